// The namespaces nearly every core test draws on.
global using Xunit;
global using Engine;
