/*
 * Supplies the fixtures on which the player tests stand: builders for data tables, spies that note
 * calls, fakes for assets, flip book and clock, and a base class that sets up a headless engine. A
 * test builds tables with Tree, turns them into a project through Build, then reads what the spies
 * recorded. Journal and the log are static and shared, so test parallelization is switched off for
 * the assembly and PlayerTest clears the journal before it creates its player.
 */
using System.Collections;
using BookPlayer.Popups;
using Engine.Rendering;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Player.Tests;

/// <summary>Data tree builders for fixtures.</summary>
public static class Tree
{
    /// <summary>
    /// Entries are written through the indexer in order, so a repeated key keeps the last value
    /// instead of throwing.
    /// </summary>
    public static OrderedHashtable T(params (string key, object? value)[] entries)
    {
        var table = new OrderedHashtable();
        foreach (var (key, value) in entries) table[key] = value;
        return table;
    }

    public static List<object?> L(params object?[] items) => new(items);

    /// <summary>
    /// The extra entries go in last, so one named "id" or "name" replaces the value given by the
    /// parameters.
    /// </summary>
    public static OrderedHashtable NodeData(int id, string? name = null, params (string key, object? value)[] more)
    {
        var table = T(("id", id));
        if (name != null) table["name"] = name;
        foreach (var (key, value) in more) table[key] = value;
        return table;
    }

    /// <summary>
    /// Starts with an empty "actions" list, so a scene without actions still has the key; passing
    /// "actions" in the extra entries replaces it.
    /// </summary>
    public static OrderedHashtable SceneData(int id, string type, params (string key, object? value)[] more)
    {
        var table = T(("id", id), ("type", type), ("actions", L()));
        foreach (var (key, value) in more) table[key] = value;
        return table;
    }

    public static OrderedHashtable ActionData(string type, int id, params (string key, object? value)[] more)
    {
        var table = T(("type", type), ("id", id));
        foreach (var (key, value) in more) table[key] = value;
        return table;
    }
}

/// <summary>A shared journal of calls made on spies, in order.</summary>
public static class Journal
{
    /// <summary>
    /// One list for the whole process: entries from several spies interleave in call order, which
    /// lets a test compare order across objects.
    /// </summary>
    public static readonly List<string> Entries = new();
    public static void Note(string entry) => Entries.Add(entry);
}

/// <summary>An action that notes its life cycle calls.</summary>
public class SpyAction : BaseAction
{
    /// <summary>
    /// Falls back to the id when there is no name, so an unnamed action with id 7 is noted as "a7".
    /// </summary>
    public string Label => string.IsNullOrEmpty(name) ? "a" + id : name;
    public readonly List<string> Inputs = new();

    public override void Initialize(Hashtable data)
    {
        // The base call must run first, because the note reads the name, id and child actions
        // afterwards; the overrides below note first, so whatever their base call triggers appears
        // after their own entry.
        base.Initialize(data);
        Journal.Note(Label + ".Initialize(children " + (actions == null ? "none" : actions.Length.ToString()) + ")");
    }

    public override void Prepare() { Journal.Note(Label + ".Prepare"); base.Prepare(); }
    public override void Awake() { Journal.Note(Label + ".Awake"); base.Awake(); }
    public override void AutoStart() { Journal.Note(Label + ".AutoStart"); base.AutoStart(); }
    public override void Start() { Journal.Note(Label + ".Start"); base.Start(); }
    public override void ResetAction() { Journal.Note(Label + ".ResetAction"); base.ResetAction(); }
    public override void Pause() { Journal.Note(Label + ".Pause"); base.Pause(); }
    public override void Unpause() { Journal.Note(Label + ".Unpause"); base.Unpause(); }
    /// <summary>
    /// Only notes the call; unlike its neighbours it does not run the base update.
    /// </summary>
    public override void Update() => Journal.Note(Label + ".Update");

    public override void InvokeMethod(string name)
    {
        // Inputs are kept per instance and stay out of the journal, so they do not disturb
        // comparisons of life cycle order.
        Inputs.Add(name);
        base.InvokeMethod(name);
    }
}

public sealed class SpySwipe : SpyAction { }

/// <summary>A popup-opening action as the scene sees it.</summary>
public sealed class SpyPopupOpener : SpyAction, IPopupSceneAction
{
    public int sceneId = -1;
    public int PopupSceneId => sceneId;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        // A table without "scene" gives -1, the same value the field holds before initialization.
        sceneId = data.Get("scene", -1);
    }
}

/// <summary>A mesh component that records what its node pushes.</summary>
public sealed class SpyMesh : MeshComponent
{
    public bool? PushedVisible;
    /// <summary>
    /// NaN differs from every real opacity, so a mesh that was never pushed to cannot pass for one
    /// that was pushed 0.
    /// </summary>
    public float PushedOpacity = float.NaN;
    public int Pushes;
    public int Resets;
    public int Virtual;

    /// <summary>
    /// Records the last pushed values and counts the pushes without calling the base, so no
    /// rendering state changes here.
    /// </summary>
    public override void UpdateVisibility(bool visible, float nodeOpacity)
    {
        PushedVisible = visible;
        PushedOpacity = nodeOpacity;
        Pushes++;
    }

    public override void Reset() => Resets++;

    /// <summary>
    /// Returns whatever the test stored in Virtual, which lets a test choose the order directly.
    /// </summary>
    public override int VirtualRenderOrder => Virtual;
}

public sealed class SpyPopup : BasePopup
{
    /// <summary>
    /// Initialize alone runs the base behaviour; the other overrides replace theirs with a journal
    /// entry.
    /// </summary>
    public override void Initialize() { base.Initialize(); Journal.Note("popup.Initialize"); }
    public override void Reset() => Journal.Note("popup.Reset");
    public override void PreparePlaying() => Journal.Note("popup.PreparePlaying");
    public override void StartPlaying() => Journal.Note("popup.StartPlaying");
    public override void StopPlaying() => Journal.Note("popup.StopPlaying");
    public override void UpdateRenderOrder(int sortingOrder) => Journal.Note("popup.UpdateRenderOrder " + sortingOrder);
}

/// <summary>The player with its HUD hooks noted.</summary>
public sealed class SpyPlayer : BookPlayer.Player
{
    public int HudUpdates;
    /// <summary>
    /// Counted instead of journalled, so HUD refreshes do not appear between the ordered entries.
    /// </summary>
    public override void UpdateHudState() => HudUpdates++;
    public override void ResetPopupButtons() => Journal.Note("player.ResetPopupButtons");
    public override void HideHint(HudKind hud) => Journal.Note("player.HideHint " + hud);
    public readonly List<(int sceneId, Texture? texture)> PopupButtonTextures = new();
    public override void SetPopupButtonTexture(int sceneId, Texture? texture) => PopupButtonTextures.Add((sceneId, texture));
}

/// <summary>An asset manager that records registrations and delivers on demand.</summary>
public sealed class FakeAssets : IBookAssets
{
    public readonly List<(object owner, string key, Delegate callback)> Registered = new();
    public readonly Dictionary<string, string> Tags = new();

    /// <summary>
    /// A null or empty key records nothing and returns null; otherwise the callback itself is
    /// returned as the registration handle.
    /// </summary>
    public object? Register<T>(object owner, string? key, Action<T?> onUpdate) where T : class
    {
        if (string.IsNullOrEmpty(key)) return null;
        Registered.Add((owner, key, onUpdate));
        return onUpdate;
    }

    public void SetResourceTag(string key, string tag) => Tags[key] = tag;

    public IEnumerable<string> Keys => Registered.Select(r => r.key);

    public void Deliver(string key, Texture? texture)
    {
        // Iterates over a copy, so a callback may register more assets during delivery without
        // breaking the loop; those new entries are not called in this round. The cast needs
        // callbacks under this key to accept a Texture, and throws for an unrelated type.
        foreach (var (_, k, callback) in Registered.ToArray())
            if (k == key) ((Action<Texture?>)callback)(texture);
    }
}

/// <summary>
/// Texture setters log the method name and the texture's name, so a null texture leaves an entry
/// that ends in a space, such as "SetTable ".
/// </summary>
public sealed class FakeFlipBook : IFlipBook
{
    public Material? defaultLeftPage { get; set; }
    public Material? defaultRightPage { get; set; }
    public int PageUpdates;
    public readonly List<string> Calls = new();

    public void UpdatePages() => PageUpdates++;
    public void UpdateEnvironmentVisibility(bool wall, bool floor, bool table) => Calls.Add($"env {wall} {floor} {table}");
    public void SetCoverLeft(Texture? t) => Calls.Add("SetCoverLeft " + t?.Name);
    public void SetCoverRight(Texture? t) => Calls.Add("SetCoverRight " + t?.Name);
    public void SetCoverInsideLeft(Texture? t) => Calls.Add("SetCoverInsideLeft " + t?.Name);
    public void SetCoverInsideRight(Texture? t) => Calls.Add("SetCoverInsideRight " + t?.Name);
    public void SetCoverBinding(Texture? t) => Calls.Add("SetCoverBinding " + t?.Name);
    public void SetPageSide(Texture? t) => Calls.Add("SetPageSide " + t?.Name);
    public void SetBackground(Texture? t) => Calls.Add("SetBackground " + t?.Name);
    public void SetTable(Texture? t) => Calls.Add("SetTable " + t?.Name);
    public void SetFloor(Texture? t) => Calls.Add("SetFloor " + t?.Name);
    public void SetRayCameraBackground(Color32 color) => Calls.Add("ray " + color);
}

/// <summary>A headless engine, a player object and a log capture for each test.</summary>
public abstract class PlayerTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly MemoryLogSink Logs = new();
    protected readonly SpyPlayer Player;

    /// <summary>
    /// The sink is added and the journal emptied before the player exists, so whatever its creation
    /// logs or notes belongs to this test.
    /// </summary>
    protected PlayerTest()
    {
        Log.ConsoleEnabled = false;
        Host = new HeadlessHost();
        Log.AddSink(Logs);
        Journal.Entries.Clear();
        var obj = new SceneObject("Player");
        Player = obj.AddComponent<SpyPlayer>();
        // The player acts as its own player, and gets its transform by hand, before Build uses it
        // as the parent of a project.
        Player.player = Player;
        Player.transform = obj.Transform;
    }

    public virtual void Dispose()
    {
        // The log is static and outlives the test, so the sink has to be taken out again or it
        // would go on collecting later output.
        Log.RemoveSink(Logs);
        Host.Dispose();
    }

    protected static void UseSpyActions(params string[] typeStrings)
    {
        // The factory makes a new spy per created action, so each has its own Inputs list.
        foreach (var type in typeStrings) ActionTypeTable.SetFactory(type, () => new SpyAction());
    }

    /// <summary>Builds a project from a root table the way the player does.</summary>
    protected Project Build(Hashtable root) => Player.CreateChild<Project>(root);

    protected static OrderedHashtable Root(params Hashtable[] scenes) =>
        Tree.T(("uuid", "book-uuid"), ("scenes", Tree.L(scenes.Cast<object?>().ToArray())));
}

/// <summary>A frame clock that stands still until a test moves it.</summary>
public sealed class FakeClock : IFrameClock
{
    /// <summary>
    /// The properties are independent: setting DeltaTime does not advance Now, so a test sets each
    /// value it relies on.
    /// </summary>
    public float DeltaTime { get; set; }
    public float UnscaledDeltaTime { get; set; }
    public double Now { get; set; }
    public double UnscaledNow { get; set; }
    public double RealTimeSinceStartup { get; set; }
}
