using System.Reflection;

namespace ContentKit.Demo;

/// <summary>
/// Marks a static method returning <c>IEnumerable&lt;BookSource&gt;</c>: the books that show one group of features,
/// each group in a file of its own, joined to the demo store's books by id.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class FeatureBooksAttribute : Attribute { }

public static class FeatureBooks
{
    /// <summary>Every feature book, in id order.</summary>
    public static IEnumerable<BookSource> All() =>
        typeof(FeatureBooks).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Where(m => m.GetCustomAttribute<FeatureBooksAttribute>() != null)
            .SelectMany(m => (IEnumerable<BookSource>)m.Invoke(null, null)!)
            .OrderBy(b => b.Id)
            .ToList();
}
