// The namespaces nearly every picture and book file draws on.
global using System.Numerics;
global using ContentKit.Art;
global using ContentKit.Books;
global using Engine;
global using SkiaSharp;
global using static ContentKit.Books.Tree;
