// The namespaces nearly every engine test draws on.
global using Xunit;
global using System.Numerics;
