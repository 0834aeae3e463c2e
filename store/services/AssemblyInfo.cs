using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Store.Tests")]
[assembly: InternalsVisibleTo("Bench")]
