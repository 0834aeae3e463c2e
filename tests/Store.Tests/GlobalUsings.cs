// The namespaces nearly every store test draws on.
global using Xunit;
global using BookStore;
global using Engine;
