/*
 * Builds a synthetic page from nested tables in the form the player's Project reads, then times
 * single frames of it. The small helpers at the top write the tables; Setup fills them with nodes
 * and the actions that animate them, creates the project, starts the actions if Playing is set and
 * steps past the start. Frame then advances that same page, so each measured call continues where
 * the last one stopped.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BookPlayer;
using BookPlayer.Actions;
using Engine;

namespace Bench;

/// <summary>
/// One headless frame of a page on which 500 nodes follow a keyframe animator of four tracks (position,
/// rotation, scale, opacity) and 200 flip-books loop their frames; beside it, the same frame of the page with
/// nothing playing (the floor).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class AnimationBench
{
    const int ANIMATED = 500, FLIPBOOKS = 200, FRAMES = 6;

    HeadlessHost? host;
    readonly List<BaseAction> started = new();

    static OrderedHashtable T(params (string key, object? value)[] entries)
    {
        var t = new OrderedHashtable();
        foreach (var (k, v) in entries) t[k] = v;
        return t;
    }

    /// <summary>
    /// An int array passed alone stays one item, as it is no object array: the indices in Quad
    /// become a list holding a single array of six numbers.
    /// </summary>
    static List<object?> L(params object?[] items) => new(items);

    /// <summary>
    /// A unit square with its left edge at x, as two triangles sharing the diagonal from corner 0
    /// to corner 2; Quad(3) spans x from 3 to 4.
    /// </summary>
    static OrderedHashtable Quad(float x) => T(("materials", L()),
        ("vertices", L(new Vector3(x, 0, 0), new Vector3(x + 1, 0, 0), new Vector3(x + 1, 1, 0), new Vector3(x, 1, 0))),
        ("indices", L(new[] { 0, 1, 2, 0, 2, 3 })));

    static OrderedHashtable Key(float time, object value) => T(("time", time), ("value", value), ("animation_type", "Sine"), ("ease_type", "easeInOut"));

    static OrderedHashtable Track(string name, params OrderedHashtable[] keys) => T(("name", name), ("points", keys.Cast<object?>().ToList()));

    /// <summary>
    /// Set before Setup runs, which happens once for each value.
    /// </summary>
    [Params(true, false)]
    public bool Playing;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        host = new HeadlessHost();
        var nodes = new List<object?>();
        var actions = new List<object?>();
        // Nodes and actions draw from one counter, so no id repeats: the animated nodes and their
        // animators take 1000 to 1999, the flip-books and their actions 2000 to 2399.
        int id = 1000;
        for (int i = 0; i < ANIMATED; i++)
        {
            int node = id++;
            nodes.Add(T(("id", node), ("name", "n" + i), ("components", T(("mesh", Quad(0))))));
            // Runs from 0 to 0.9 and moves the middle position key to between 1 and 1.9, which
            // keeps it before the last key at 2; i = 17 gives 0.7 and a key at 1.7.
            float phase = i % 10 * 0.1f;
            actions.Add(T(("type", "Animator"), ("id", id++), ("duration", 2f), ("loop", true), ("data", L(T(("object", node), ("properties", L(
                Track("position", Key(0, Vector3.Zero), Key(1 + phase, new Vector3(3, 1, 0)), Key(2, Vector3.Zero)),
                Track("rotation", Key(0, Vector3.Zero), Key(2, new Vector3(0, 0, 3.1f))),
                Track("scale", Key(0, Vector3.One), Key(1, new Vector3(1.2f, 0.8f, 1)), Key(2, Vector3.One)),
                Track("_opacity", Key(0, 1f), Key(1, 0.4f), Key(2, 1f)))))))));
        }
        for (int i = 0; i < FLIPBOOKS; i++)
        {
            int node = id++;
            nodes.Add(T(("id", node), ("name", "f" + i), ("components", T(("frame_animation",
                T(("frames", Enumerable.Range(0, FRAMES).Select(f => (object?)Quad(f)).ToList())))))));
            // The time value takes five steps from 0.05 to 0.09, so the flip-books do not all
            // share one timing.
            actions.Add(T(("type", "Animate"), ("id", id++), ("object", node), ("loop", true), ("time", 0.05f + i % 5 * 0.01f), ("interval", 0.1f)));
        }
        var root = T(("uuid", "bench"), ("scenes", L(T(("id", 1), ("type", "scene2d"), ("name", "page"), ("nodes", nodes), ("actions", actions)))));

        var playerObject = new SceneObject("Player");
        var player = playerObject.AddComponent<Player>();
        player.player = player;
        player.transform = playerObject.Transform;
        var project = player.CreateChild<Project>(root);
        var scene = project.scenes![0];
        scene.SceneObject.SetActive(true);
        foreach (var n in scene.ChildrenEnumerator()) n.Reset();
        // Both variants build the same nodes and actions and differ only in these starts, so
        // subtracting one result from the other leaves the cost of playing.
        if (Playing)
            foreach (var action in scene.actions!)
            {
                action.Start();
                started.Add(action);
            }
        // past the first loop of every timeline and flip-book
        for (int i = 0; i < 300; i++) host.Step(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    /// <summary>
    /// All actions loop, so the work does not run out however many frames are measured.
    /// </summary>
    [Benchmark]
    public void Frame() => host!.Step(1 / 60f);
}
