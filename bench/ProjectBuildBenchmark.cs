/*
 * Measures decoding an encoded book and building its Project tree. Setup generates the book with
 * GenerateBook, encodes it once and registers a factory for each action kind used. DecodeAndBuild
 * then decodes the bytes, builds the project under the player and destroys it again, so that
 * invocations do not pile up objects.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BookPlayer;
using BookPlayer.Actions;
using Engine;

namespace Bench;

/// <summary>Decoding a generated 40-page book's project file and building its project.</summary>
[MemoryDiagnoser]
public class ProjectBuildBenchmark
{
    const int PAGES = 40;
    static readonly string[] ActionKinds = { "Timer", "Group", "TapTween", "Audio", "Transform", "Sequence" };

    byte[] file = Array.Empty<byte>();
    HeadlessHost? host;
    Player? player;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        host = new HeadlessHost();
        // Each generated kind becomes a plain BaseAction, so the build does not depend on the real
        // action classes. The table is static, which is why Cleanup clears it.
        foreach (var kind in ActionKinds) ActionTypeTable.SetFactory(kind, static () => new BaseAction());
        var obj = new SceneObject("Player");
        player = obj.AddComponent<Player>();
        player.player = player;
        player.transform = obj.Transform;
        file = BOR.Encode(GenerateBook(PAGES));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ActionTypeTable.ClearFactories();
        host?.Dispose();
    }

    [Benchmark]
    public int DecodeAndBuild()
    {
        var root = (Hashtable)BOR.Decode(file)!;
        var project = player!.CreateChild<Project>(root);
        // Read before the project is destroyed; returning it also keeps the build's result in use.
        int count = project.references.Count;
        SceneObject.DestroyImmediate(project.SceneObject);
        // one frame lets the engine drop the destroyed objects it still lists (as it does in the app)
        host!.Step();
        return count;
    }

    /// <summary>A book of <paramref name="pages"/> pages (each 24 nodes two levels deep, 12 actions), a menu and a HUD.</summary>
    public static OrderedHashtable GenerateBook(int pages)
    {
        // Passed by ref through all scenes, so ids are unique across the whole book.
        int nextId = 1;
        var scenes = new List<object?> { Scene(ref nextId, "mainmenu", "Menu", 4, 2), Scene(ref nextId, "hud", "Hud", 6, 2) };
        for (int p = 0; p < pages; p++) scenes.Add(Scene(ref nextId, "scene2d", "Page " + (p + 1), 24, 12));
        return Table(("converter_version", 6), ("uuid", "bench-book"), ("type", "2d"), ("scenes", scenes));
    }

    static OrderedHashtable Scene(ref int nextId, string type, string name, int nodes, int actions)
    {
        int sceneId = nextId++;
        var nodeList = new List<object?>();
        var nodeIds = new List<int>();
        // Each pass adds two children and their parent, so the count is rounded up to a multiple
        // of three: 24 gives 8 groups, and the menu's 4 gives 6 nodes.
        for (int n = 0; n < nodes; n += 3)
        {
            var children = new List<object?>();
            for (int c = 0; c < 2; c++)
            {
                nodeIds.Add(nextId);
                children.Add(Node(nextId++, "Part " + c, c == 0 ? "camera_off" : "mesh"));
            }
            // Children take their ids before the parent. In the first scene, whose id is 1, the
            // first group gets 2 and 3 for the children and 4 for the parent.
            nodeIds.Add(nextId);
            var parent = Node(nextId++, "Object " + n, "mesh");
            parent["nodes"] = children;
            nodeList.Add(parent);
        }
        var actionList = new List<object?>();
        for (int a = 0; a < actions; a++)
        {
            int target = nodeIds[a % nodeIds.Count];
            // Arguments are evaluated in order, so the relation's nextId is already one past this
            // action's own id: action 10 points to 11. That is the nested Timer when a % 4 is 1,
            // otherwise whatever is numbered next.
            var action = Table(("type", ActionKinds[a % ActionKinds.Length]), ("id", nextId++), ("object", target),
                ("time", 0.5f), ("autostart", a == 0),
                ("relations", new List<object?> { Table(("action", nextId), ("in", "Start"), ("out", "Complete")) }));
            if (a % 4 == 1)
                action["actions"] = new List<object?> { Table(("type", "Timer"), ("id", nextId++), ("time", 1f)) };
            actionList.Add(action);
        }
        return Table(("id", sceneId), ("type", type), ("name", name), ("filter", "ALL"), ("transition", "fade"),
            ("nodes", nodeList), ("actions", actionList));
    }

    static OrderedHashtable Node(int id, string name, string component)
    {
        // Any component other than "mesh" yields an empty table, so the first child of each group
        // has no mesh. Each mesh gets its own material key from the node id.
        var components = component == "mesh"
            ? Table(("mesh", Table(("width", 200f), ("height", 100f), ("materials", new List<object?> { Table(("key", "picture-" + id)) }))))
            : Table();
        return Table(("id", id), ("name", name), ("position", new Vector3(id, 2, 3)), ("scale", Vector3.One),
            ("rotation", new Vector3(0, 0, 15)), ("visible", true), ("render_order", 1), ("components", components));
    }

    static OrderedHashtable Table(params (string key, object? value)[] entries)
    {
        var table = new OrderedHashtable(entries.Length);
        foreach (var (key, value) in entries) table[key] = value;
        return table;
    }
}
