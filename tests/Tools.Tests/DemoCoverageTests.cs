/*
 * Compares the type names used by the demo books with the tables of the player, in both
 * directions. Used builds each demo book on first access and sends its scenes through Walk, which
 * hands nodes to Node and actions to Action; these two recurse and record what they find in a
 * Usage. The theories then set that record against Known, one kind at a time. The last test runs
 * the same walk on a small hand-made tree, since a walk that missed nested entries would let an
 * unknown type pass unseen.
 */
using System.Collections;
using BookPlayer;
using BookPlayer.Actions;
using BookPlayer.Components;
using ContentKit.Books;
using ContentKit.Demo;
using Xunit.Abstractions;

namespace Tools.Tests;

/// <summary>
/// What the built demo store's projects use, against what the player knows: every action, component, scene and
/// button type of the player's tables is shown by some demo book, and no book names a type the player lacks.
/// </summary>
public sealed class DemoCoverageTests
{
    /// <summary>
    /// Receives the list of books per type, so a test's output shows which book covers what.
    /// </summary>
    private readonly ITestOutputHelper output;
    public DemoCoverageTests(ITestOutputHelper output) => this.output = output;

    /// <summary>The one global track of a book is an audio action of its own kind here.</summary>
    private const string GLOBAL_AUDIO = "Audio (global)";

    /// <summary>Each kind of type the built projects use, with the books that use each one.</summary>
    private sealed class Usage
    {
        /// <summary>
        /// The four keys are fixed and must match those of Known and Kinds. The inner dictionaries
        /// sort ordinally, which gives messages a stable order and lets the last test compare keys
        /// as sequences.
        /// </summary>
        public readonly Dictionary<string, SortedDictionary<string, SortedSet<int>>> Kinds = new()
        {
            ["action"] = new(StringComparer.Ordinal),
            ["component"] = new(StringComparer.Ordinal),
            ["scene"] = new(StringComparer.Ordinal),
            ["button"] = new(StringComparer.Ordinal),
        };

        public void Add(string kind, string type, int book)
        {
            // The set is created on the first use of a type; later books join it, and a repeat
            // within one book changes nothing. An unknown kind throws, because the outer
            // dictionary is never extended.
            if (!Kinds[kind].TryGetValue(type, out var books)) Kinds[kind][type] = books = new SortedSet<int>();
            books.Add(book);
        }
    }

    /// <summary>
    /// Building the books is the costly step, so Lazy runs it once and the theory cases share the
    /// result. It covers the English, low-resolution builds.
    /// </summary>
    private static readonly Lazy<Usage> Used = new(() =>
    {
        var usage = new Usage();
        var cache = new MediaCache();
        foreach (var book in DemoBooks.Books)
            foreach (var scene in ((List<object?>)BookBuilder.Build(book, "en", PackageVariant.Low, cache).Project["scenes"]!).Cast<Hashtable>())
                Walk(usage, book.Id, scene);
        return usage;
    });

    /// <summary>
    /// Records the scene's own type and starts the two recursions. Missing lists are skipped, and
    /// so are list entries that are not tables.
    /// </summary>
    private static void Walk(Usage usage, int book, Hashtable scene)
    {
        if (scene["type"] is string sceneType) usage.Add("scene", sceneType, book);
        if (scene["nodes"] is IList nodes) foreach (var n in nodes.OfType<Hashtable>()) Node(usage, book, n);
        if (scene["actions"] is IList actions) foreach (var a in actions.OfType<Hashtable>()) Action(usage, book, a);
    }

    private static void Node(Usage usage, int book, Hashtable node)
    {
        if (node["components"] is Hashtable components)
        {
            foreach (DictionaryEntry c in components)
            {
                usage.Add("component", (string)c.Key, book);
                // A button without a ui_type still counts as a component but adds no button type.
                if ((string)c.Key == "button" && c.Value is Hashtable button && button["ui_type"] is string ui) usage.Add("button", ui, book);
            }
        }
        // Stands outside the components check, so a node that only groups others still has its
        // children visited.
        if (node["nodes"] is IList children) foreach (var n in children.OfType<Hashtable>()) Node(usage, book, n);
    }

    private static void Action(Usage usage, int book, Hashtable action)
    {
        if (action["type"] is string type)
        {
            usage.Add("action", type, book);
            // A global track is recorded twice, as Audio and under its own name, so a book with
            // only a local Audio action cannot stand in for it.
            if (type == "Audio" && action["global"] is true) usage.Add("action", GLOBAL_AUDIO, book);
        }
        // Also runs for a table that has no type of its own, so its nested actions are still
        // counted.
        if (action["actions"] is IList children) foreach (var a in children.OfType<Hashtable>()) Action(usage, book, a);
    }

    /// <summary>The type strings each of the player's tables knows (the skipped note and the empty button type left out).</summary>
    private static readonly Dictionary<string, string[]> Known = new()
    {
        ["action"] = ActionTypeTable.FullNames.Keys.Where(t => t != ActionTypeTable.NOTE).Append(GLOBAL_AUDIO).ToArray(),
        ["component"] = ComponentTypeTable.Rows.Select(r => r.typeString).ToArray(),
        ["scene"] = Scene.TypeStrings.ToArray(),
        ["button"] = ButtonComponent.TypeStrings.ToArray(),
    };

    /// <summary>
    /// These strings index both Usage.Kinds and Known, so a new kind has to be added in all three
    /// places.
    /// </summary>
    public static readonly TheoryData<string> Kinds = new() { "action", "component", "scene", "button" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryTypeOfThePlayersTableIsUsedBySomeDemoBook(string kind)
    {
        var used = Used.Value.Kinds[kind];
        // Written before the assertion, so the coverage is in the output even when the test fails.
        foreach (var (type, books) in used) output.WriteLine($"{kind} {type}: {string.Join(", ", books)}");
        var unused = Known[kind].Where(t => !used.ContainsKey(t)).OrderBy(t => t, StringComparer.Ordinal).ToArray();
        Assert.True(unused.Length == 0, $"no demo book uses the {kind} types: {string.Join(", ", unused)}");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryTypeADemoBookNamesIsOneThePlayerKnows(string kind)
    {
        // The opposite direction: a used name missing from the player's table is reported together
        // with the books that use it.
        var known = Known[kind].ToHashSet(StringComparer.Ordinal);
        var strange = Used.Value.Kinds[kind].Where(u => !known.Contains(u.Key)).Select(u => $"{u.Key} (books {string.Join(", ", u.Value)})").ToArray();
        Assert.True(strange.Length == 0, $"the player knows no {kind} type named: {string.Join("; ", strange)}");
    }

    [Fact]
    public void TheCoverageWalkFindsNestedActionsChildNodesAndTheGlobalTrack()
    {
        // a small project tree: an action inside a group, a button two nodes down, a global audio track
        var scene = new Hashtable
        {
            ["type"] = "scene2d",
            ["nodes"] = new List<object?> { new Hashtable { ["nodes"] = new List<object?> { new Hashtable
                { ["components"] = new Hashtable { ["button"] = new Hashtable { ["ui_type"] = "NEXT" } } } } } },
            ["actions"] = new List<object?>
            {
                new Hashtable { ["type"] = "Group", ["actions"] = new List<object?> { new Hashtable { ["type"] = "Timer" } } },
                new Hashtable { ["type"] = "Audio", ["global"] = true },
                new Hashtable { ["type"] = "Audio", ["global"] = false },
            },
        };
        var usage = new Usage();
        Walk(usage, 7, scene);
        // Ordinal order puts Audio before its longer global form. Timer shows that the group was
        // entered, and the two Audio actions fold into one key.
        Assert.Equal(new[] { "Audio", GLOBAL_AUDIO, "Group", "Timer" }, usage.Kinds["action"].Keys);
        // Neither outer node has components of its own, so button can only have come from the
        // inner one.
        Assert.Equal(new[] { "button" }, usage.Kinds["component"].Keys);
        Assert.Equal(new[] { "NEXT" }, usage.Kinds["button"].Keys);
        Assert.Equal(new[] { "scene2d" }, usage.Kinds["scene"].Keys);
    }
}
