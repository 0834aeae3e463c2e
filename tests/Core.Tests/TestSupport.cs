// Tween and engine state is static: tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Core.Tests;

/// <summary>A headless engine with a quiet console and a log that tests can read.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly MemoryLogSink Logged = new();
    protected readonly List<string> Journal = new();

    protected EngineTest()
    {
        Log.ConsoleEnabled = false;
        Host = new HeadlessHost();
        Log.AddSink(Logged);
    }

    public virtual void Dispose()
    {
        Log.RemoveSink(Logged);
        Host.Dispose();
    }

    protected Action Note(string what) => () => Journal.Add(what);

    protected static SceneObject Make(string name, Transform? parent = null) =>
        parent == null ? new SceneObject(name) : new SceneObject(name, parent);
}

/// <summary>Short forms for the encoder tests' values: bytes as spaced hex, lists and ordered tables.</summary>
public static class TestData
{
    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));
    public static string Hex(byte[] bytes) => Convert.ToHexString(bytes);
    public static List<object?> L(params object?[] items) => new(items);

    public static OrderedHashtable T(params (string Key, object? Value)[] entries)
    {
        var t = new OrderedHashtable();
        foreach (var (k, v) in entries) t[k] = v;
        return t;
    }
}
