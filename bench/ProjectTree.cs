/*
 * Generates a book-like tree of tables and lists as input for comparing formats. Build creates the
 * scenes, and Node and Action fill them, sharing one Random and one id counter, so the same
 * arguments give the same tree. Adding, removing or reordering a random call changes everything
 * generated after it. ToPlain walks a finished tree and returns a copy with each Hashtable turned
 * into a dictionary and each list rebuilt, while other values pass through.
 */
using System.Collections;

namespace Bench;

/// <summary>
/// A generated tree shaped like a book's project file: scenes of nested nodes with components and actions,
/// the same keys recurring thousands of times. Only kinds every compared format carries (tables, lists,
/// integers, floats, doubles, booleans, strings).
/// </summary>
static class ProjectTree
{
    static readonly string[] ComponentTypes = { "mesh", "texture", "ui_text", "audio", "button", "particles", "anchor", "mask" };
    static readonly string[] ActionTypes = { "TapTween", "MoveTween", "AudioAction", "TimerAction", "SceneChange", "VariableAction" };

    public static OrderedHashtable Build(int scenes = 40, int nodesPerScene = 60, int seed = 1)
    {
        var random = new Random(seed);
        int nextId = 1;
        var sceneList = new List<object?>();
        for (int s = 0; s < scenes; s++)
        {
            var nodes = new List<object?>();
            for (int n = 0; n < nodesPerScene; n++) nodes.Add(Node(random, ref nextId, depth: 0));
            var actions = new List<object?>();
            // Half as many actions as top-level nodes, 30 per scene by default. They come after
            // the nodes because their targets are drawn from ids already given out.
            for (int a = 0; a < nodesPerScene / 2; a++) actions.Add(Action(random, ref nextId));
            // The scene takes its id last, so it is higher than those of its nodes and actions.
            sceneList.Add(new OrderedHashtable
            {
                ["id"] = nextId++,
                ["name"] = $"page_{s}",
                ["type"] = "page",
                ["transition"] = "flip",
                ["nodes"] = nodes,
                ["actions"] = actions,
            });
        }
        return new OrderedHashtable
        {
            ["converter_version"] = 6,
            ["uuid"] = "5b0f6a4e-3f7e-4c0e-9d61-2a6c0d1b7e42",
            ["type"] = "2d",
            ["scenes"] = sceneList,
        };
    }

    static OrderedHashtable Node(Random random, ref int nextId, int depth)
    {
        var components = new OrderedHashtable();
        // The upper bound is exclusive, so this is 1 or 2. If the same type is drawn twice, the
        // second table replaces the first and the node keeps one component.
        int count = random.Next(1, 3);
        for (int c = 0; c < count; c++)
        {
            components[ComponentTypes[random.Next(ComponentTypes.Length)]] = new OrderedHashtable
            {
                ["texture"] = $"images/img_{random.Next(400)}",
                ["opacity"] = (float)random.NextDouble(),
                ["visible"] = random.Next(4) != 0,
                ["sortingOrder"] = random.Next(-50, 500),
                ["size"] = new List<object?> { (float)random.Next(1024), (float)random.Next(768) },
            };
        }
        var node = new OrderedHashtable
        {
            ["id"] = nextId++,
            ["name"] = $"node_{random.Next(2000)}",
            ["position"] = new List<object?> { (float)random.Next(-512, 512), (float)random.Next(-384, 384), (float)random.NextDouble() },
            ["rotation"] = new List<object?> { 0f, 0f, (float)random.Next(360) },
            ["scale"] = new List<object?> { 1f, 1f, 1f },
            ["opacity"] = 1.0,
            ["visible"] = true,
            ["components"] = components,
        };
        // Depth is tested first, so nodes at depth 2 draw no number and nesting stops at three
        // levels. Above that, about one node in three gets children.
        if (depth < 2 && random.Next(3) == 0)
        {
            var children = new List<object?>();
            // The start value is drawn once, giving one to three children, whose ids are higher
            // than their parent's.
            for (int i = random.Next(1, 4); i > 0; i--) children.Add(Node(random, ref nextId, depth + 1));
            node["children"] = children;
        }
        return node;
    }

    static OrderedHashtable Action(Random random, ref int nextId)
    {
        var relations = new List<object?>();
        // Zero to two relations. The target is below nextId, so it is an id already issued, though
        // it may belong to a node or a scene as well as an action.
        for (int r = random.Next(0, 3); r > 0; r--)
            relations.Add(new OrderedHashtable { ["action"] = random.Next(1, nextId), ["in"] = "Start", ["out"] = "Complete" });
        // The initializers run in order, so nextId has already moved on when the object id is
        // drawn, and an action can pick its own id.
        return new OrderedHashtable
        {
            ["id"] = nextId++,
            ["type"] = ActionTypes[random.Next(ActionTypes.Length)],
            ["time"] = (float)(random.NextDouble() * 2),
            ["object"] = random.Next(1, nextId),
            ["autoStart"] = random.Next(2) == 0,
            ["ease"] = "easeOutQuad",
            ["relations"] = relations,
        };
    }

    /// <summary>The same tree with plain dictionaries, as MessagePack's typeless serializer carries it.</summary>
    public static object? ToPlain(object? value) => value switch
    {
        Hashtable t => t.Cast<DictionaryEntry>().ToDictionary(e => e.Key, e => ToPlain(e.Value)),
        List<object?> l => l.Select(ToPlain).ToList(),
        _ => value,
    };
}
