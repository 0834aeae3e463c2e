// The namespaces nearly every player test draws on.
global using System.Numerics;
global using BookPlayer;
global using BookPlayer.Actions;
global using BookPlayer.Components;
global using Engine;
global using Xunit;
global using static Player.Tests.Tree;
