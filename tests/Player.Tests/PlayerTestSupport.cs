/*
 * Supplies the fakes and the base class that let tests run a real player on a headless engine.
 * PlayerHostTest builds host, player and store binding and swaps the player's managers for fakes.
 * Calls, HostNotes and the shared Journal collect what happens as strings, so a test can check
 * order across objects. Completions run at once unless HoldLoads or FakeCamera.Hold is set; then
 * they queue until Release or ReleaseAll. The journal and the camera queue are static, so the
 * constructor clears them.
 */
using System.Collections;
using BookPlayer.Misc;
using BookPlayer.SceneSwitchEffects;
using Engine.Audio;
using Engine.Rendering;

namespace Player.Tests;

/// <summary>An asset manager that hands over a given root table and notes every scope call.</summary>
public sealed class FakePlayerAssets : IPlayerAssets
{
    /// <summary>
    /// Null makes Initialize report failure, which is how a test plays an unreadable project file.
    /// </summary>
    public Hashtable? Root;
    public bool Loading { get; set; }
    public readonly List<string> Calls = new();
    /// <summary>When set, scene loads wait for <see cref="Release"/>.</summary>
    public bool HoldLoads;
    /// <summary>When set, reading the project file reports this download progress first.</summary>
    public float? ReadProgress;
    public Action<float>? LoadingProgress { get; set; }
    /// <summary>
    /// Completions queued by Complete while HoldLoads is set, in the order they came.
    /// </summary>
    readonly List<Action> held = new();

    public object? Register<T>(object owner, string? key, Action<T?> onUpdate) where T : class => null;
    public void SetResourceTag(string key, string tag) { }

    public void Initialize(string folder, Action<Hashtable>? onComplete, Action? onFail)
    {
        Calls.Add("initialize " + folder);
        if (ReadProgress is { } progress) LoadingProgress?.Invoke(progress);
        // a fresh tree each time, as a file read gives: building a book consumes parts of it
        if (Root != null) onComplete?.Invoke((Hashtable)Copy(Root)!);
        else onFail?.Invoke();
    }

    /// <summary>
    /// Copies tables and object lists all the way down; other values, such as strings or an int
    /// array, are handed over as the same instance. A List with another element type would also be
    /// shared, not copied.
    /// </summary>
    static object? Copy(object? value)
    {
        switch (value)
        {
            case Hashtable table:
                var copy = new OrderedHashtable();
                foreach (DictionaryEntry e in table) copy[e.Key] = Copy(e.Value);
                return copy;
            case List<object?> list:
                return list.Select(Copy).ToList();
            default:
                return value;
        }
    }

    public void Load(Project? project, Action? onComplete)
    {
        Calls.Add("load project");
        Complete(onComplete);
    }

    public void Load(Scene? scene, Action? onComplete, Func<string, string?, bool>? loadCallback = null, Func<string, string?, bool>? unloadCallback = null)
    {
        Calls.Add("load " + Name(scene));
        Journal.Note("assets.load " + Name(scene));
        Complete(onComplete);
    }

    /// <summary>
    /// Completes directly even while HoldLoads is set, so only loads and switches can be held back.
    /// </summary>
    public void Unload(Scene? scene, Action? onComplete, Func<string, string?, bool>? loadCallback = null, Func<string, string?, bool>? unloadCallback = null)
    {
        // The filter is probed with one page-tagged key: true is noted as page, false as other,
        // and a missing callback adds nothing.
        string filter = unloadCallback == null ? "" : unloadCallback("k", Scene.PAGE_TAG) ? " page" : " other";
        Calls.Add("unload " + Name(scene) + filter);
        Journal.Note("assets.unload " + Name(scene) + filter);
        onComplete?.Invoke();
    }

    public void SwitchScene(Scene? oldScene, Scene? newScene, Action? onComplete, Func<string, string?, bool>? loadCallback, Func<string, string?, bool>? unloadCallback)
    {
        Calls.Add("switch " + Name(oldScene) + " -> " + Name(newScene));
        // The probe is inverted here: a callback that refuses to unload the page tag gives keeps
        // page True, while no callback at all gives False.
        Journal.Note("assets.switch " + Name(oldScene) + " -> " + Name(newScene)
            + " keeps page " + (unloadCallback != null && !unloadCallback("k", Scene.PAGE_TAG)));
        Complete(onComplete);
    }

    void Complete(Action? onComplete)
    {
        if (onComplete == null) return;
        if (HoldLoads) held.Add(onComplete);
        else onComplete();
    }

    public void Release()
    {
        // The queue is copied and emptied before the calls because a completion may start another
        // load. With HoldLoads still set, that load waits in the queue for the next Release
        // instead of changing a list that is being walked.
        var pending = held.ToArray();
        held.Clear();
        foreach (var a in pending) a();
    }

    public void UnloadAll()
    {
        Calls.Add("unload all");
        Journal.Note("assets.UnloadAll");
    }

    static string Name(Scene? s) => s == null ? "none" : s.data?["name"] as string ?? s.id.ToString();
}

public sealed class FakeAudio : IPlayerAudio
{
    public readonly Dictionary<string, bool> Tags = new();
    public float SoundFXVolume { get; set; } = 1;
    public float MusicVolume { get; set; } = 1;
    public void Initialize() => Tags.Clear();
    /// <summary>
    /// A null tag is dropped, since a Dictionary throws on a null key.
    /// </summary>
    public void Set(string? tag, bool value) { if (tag != null) Tags[tag] = value; }
    public void RemoveAll() => Journal.Note("audio.RemoveAll");
}

public sealed class FakeMaterials : IPlayerMaterials
{
    public Material? Register(BaseBehaviour owner, string? shaderName, string? mainKey, string? secondaryKey, Action<Material?, object?>? onUpdate, object? userValue) => null;
    public void RemoveAll() => Journal.Note("materials.RemoveAll");
}

public sealed class FakeOrientation : IScreenOrientationLock
{
    /// <summary>
    /// The unload test expects this 3 back in the orientation note.
    /// </summary>
    public int CurrentLock { get; set; } = 3;
    public void RestoreLock(int orientation) => Journal.Note("orientation.Restore " + orientation);
}

/// <summary>A scene camera whose popup moves complete when told, or at once.</summary>
public sealed class FakeCamera : CameraComponent, IPlayerCamera
{
    /// <summary>
    /// Static, so a test can hold the moves of cameras that scene building creates, without having
    /// an instance at hand.
    /// </summary>
    public static bool Hold;
    public static readonly List<Action> Pending = new();
    Camera? camera;

    /// <summary>
    /// The new members hide those of CameraComponent, and listing IPlayerCamera on this class
    /// routes interface calls here. A call through a CameraComponent reference would still reach
    /// the base versions.
    /// </summary>
    public new Camera? RenderCamera => camera ??= SceneObject.GetComponent<Camera>() ?? SceneObject.AddComponent<Camera>();

    public new void OpenPopup(Action onComplete) => Move("open", onComplete);
    public new void HidePopup(Action onComplete) => Move("hide", onComplete);

    void Move(string what, Action onComplete)
    {
        Journal.Note("camera." + what + " " + node?.scene?.data?["name"]);
        if (Hold) Pending.Add(onComplete);
        else onComplete();
    }

    public static void ReleaseAll()
    {
        // Copied first for the same reason as in FakePlayerAssets.Release: a completion may queue
        // another move.
        var all = Pending.ToArray();
        Pending.Clear();
        foreach (var a in all) a();
    }
}

/// <summary>An effect that notes its steps and calls back at once.</summary>
public sealed class RecordingEffect : BaseEffect
{
    public readonly List<SceneSwitch.Direction> Directions = new();

    public override void PreProcess(Action onComplete)
    {
        Journal.Note("effect.PreProcess");
        Directions.Add(direction);
        base.PreProcess(onComplete);
    }

    public override void Process(Action onComplete)
    {
        Journal.Note("effect.Process");
        base.Process(onComplete);
    }

    public override void PostProcess(Action onComplete)
    {
        Journal.Note("effect.PostProcess");
        base.PostProcess(onComplete);
    }
}

/// <summary>A change-scene action as the switch sees it.</summary>
public sealed class SpySceneAction : SpyAction, ISceneChangeListener
{
    public void OnSceneChange(Scene targetScene) => Journal.Note("sceneAction " + scene?.data?["name"] + " -> " + targetScene.data?["name"]);
}

/// <summary>A popup-opening action whose completion the player drives.</summary>
public sealed class SpyPopupAction : SpyAction, IPopupAction
{
    public int sceneId = -1;
    public bool active = true;
    public int PopupSceneId => sceneId;
    public bool IsActive => active;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        // Data without a scene entry leaves the id at -1.
        sceneId = data.Get("scene", -1);
    }

    /// <summary>
    /// The note is written before the base call, so anything the base sets off appears later in the
    /// journal.
    /// </summary>
    public override void Complete() { Journal.Note(Label + ".Complete"); base.Complete(); }
    public override void Stop() { Journal.Note(Label + ".Stop"); base.Stop(); }
}

/// <summary>A headless engine with a real player whose managers are fakes.</summary>
public abstract class PlayerHostTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly MemoryLogSink Logs = new();
    protected readonly BookPlayer.Player Player;
    protected readonly FakePlayerAssets Assets = new();
    protected readonly FakeAudio Audio = new();
    protected readonly PlayerStoreBinding Binding;
    protected readonly List<string> HostNotes = new();

    protected PlayerHostTest()
    {
        Log.ConsoleEnabled = false;
        Host = new HeadlessHost();
        Log.AddSink(Logs);
        Journal.Entries.Clear();
        ComponentTypeTable.SetStandIn("camera", typeof(FakeCamera));
        FakeCamera.Hold = false;
        FakeCamera.Pending.Clear();

        var obj = new SceneObject("Player");
        Player = obj.AddComponent<BookPlayer.Player>();
        Player.assetsManager = Assets;
        Player.audioManager = Audio;
        Player.audioMixer = PlayerMixer.Create();
        Player.materialPool = new FakeMaterials();
        Player.orientationLock = new FakeOrientation();
        Binding = obj.AddComponent<PlayerStoreBinding>();
        Binding.player = Player;
        Player.playerStoreBinding = Binding;
        Binding.onOpenScene = (id, page, total) => HostNotes.Add($"open {id} {page}/{total}");
        Binding.onShowPopup = (name, start) => HostNotes.Add($"show {name} {start}");
        Binding.onHidePopup = (name, start, complete) => HostNotes.Add($"hide {name} {start} {complete}");
        Binding.onSwitchBackToStore = () => HostNotes.Add("store");
        Binding.onCatchError = (e, _) => HostNotes.Add("error " + e);
    }

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so host and log
    /// sink last for one case only.
    /// </summary>
    public virtual void Dispose()
    {
        Log.RemoveSink(Logs);
        Host.Dispose();
    }

    protected static OrderedHashtable Camera() => T(("name", "Camera"), ("id", 900), ("components", T(("camera", T()))));

    /// <summary>
    /// Name and nodes are set after the extra pairs, so a name or nodes entry passed in more is
    /// overwritten.
    /// </summary>
    protected static OrderedHashtable Page(int id, string name, params (string key, object? value)[] more)
    {
        var scene = SceneData(id, "scene2d", more);
        scene["name"] = name;
        scene["nodes"] = L(Camera());
        return scene;
    }

    protected static OrderedHashtable Special(int id, string type, string name, params (string key, object? value)[] more)
    {
        var scene = SceneData(id, type, more);
        scene["name"] = name;
        scene["nodes"] = L(Camera());
        return scene;
    }

    /// <summary>A book: main menu, HUD and three pages.</summary>
    protected static OrderedHashtable Book(params OrderedHashtable[] extra)
    {
        // Page indexes follow this order: ids 10, 11 and 12 are pages 0, 1 and 2, while menu and
        // HUD are not counted.
        var scenes = new List<object?>
        {
            Special(1, "mainmenu", "Menu"),
            Special(2, "hud", "Hud"),
            Page(10, "Page 1"),
            Page(11, "Page 2"),
            Page(12, "Page 3"),
        };
        scenes.AddRange(extra);
        return T(("converter_version", 6), ("uuid", "book-1"), ("name", "Book"), ("id", 100), ("scenes", scenes));
    }

    /// <summary>
    /// Has the same header as Book but only the scenes given, for books that lack a menu, HUD or
    /// pages.
    /// </summary>
    protected static OrderedHashtable RootOf(params OrderedHashtable[] scenes) =>
        T(("converter_version", 6), ("uuid", "book-1"), ("name", "Book"), ("id", 100), ("scenes", L(scenes.Cast<object?>().ToArray())));

    protected readonly List<string> Outcomes = new();

    /// <summary>Loads a root table and runs frames until the load has answered.</summary>
    protected void Open(Hashtable root, Hashtable? state = null, bool popupProject = false, int frames = 200)
    {
        Assets.Root = root;
        Player.Load("42", "/books/b", () => Outcomes.Add("complete"), e => Outcomes.Add("fail " + e), state, popupProject);
        // The number of frames is fixed: the default 200 are about 3.3 seconds, and they run in
        // full even when the load answers in the first one.
        Run(frames);
    }

    protected void Run(int frames) => Host.Run(frames, 1 / 60f);

    /// <summary>
    /// Rounds up and adds a frame so that summed float steps do not end just short: 2.5 seconds
    /// give 150 + 1 = 151 frames.
    /// </summary>
    protected void RunSeconds(float seconds) => Host.Run((int)Math.Ceiling(seconds * 60) + 1, 1 / 60f);

    /// <summary>
    /// Needs a loaded project; First throws when no scene has the name.
    /// </summary>
    protected Scene SceneNamed(string name) => Player.project!.scenes!.First(s => s.data?["name"] as string == name);
}
