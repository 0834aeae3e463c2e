namespace Engine;

public enum SceneLoadMode { Single, Additive }

/// <summary>An application scene: a named set of root objects, built by its registered builder.</summary>
public sealed class AppScene
{
    readonly List<SceneObject> roots = new();

    public string Name { get; }
    public bool IsLoaded { get; internal set; }

    internal AppScene(string name) { Name = name; }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    internal void AddRoot(SceneObject obj)
    {
        if (!roots.Contains(obj)) roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);
    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!roots.Remove(obj)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
    }

    internal void DestroyAll()
    {
        foreach (var root in roots.ToArray()) root.DestroyNow();
        roots.Clear();
    }

    public override string ToString() => Name;
}

/// <summary>
/// Scenes by name. A load or unload requested during a frame is carried out at the start of the next frame,
/// and its completion callback runs then.
/// </summary>
public static class Scenes
{
    public const string DefaultSceneName = "Untitled";

    static readonly Dictionary<string, Action<AppScene>> builders = new(StringComparer.Ordinal);
    static readonly List<AppScene> loaded = new();
    static readonly Queue<Action> pending = new();
    static AppScene? persistent;
    static AppScene? building;

    public static AppScene? Active { get; private set; }

    /// <summary>Loaded scenes in load order (without the scene of objects that survive loads).</summary>
    public static IReadOnlyList<AppScene> Loaded => loaded;

    /// <summary>The scene of objects that survive scene loads.</summary>
    public static AppScene Persistent => persistent ??= new AppScene("DontDestroyOnLoad") { IsLoaded = true };

    internal static IEnumerable<AppScene> AllScenes
    {
        get
        {
            foreach (var s in loaded) yield return s;
            if (persistent != null) yield return persistent;
        }
    }

    /// <summary>Where new root objects go: the scene being built, else the active scene.</summary>
    internal static AppScene CreationTarget
    {
        get
        {
            if (building != null) return building;
            if (Active != null) return Active;
            var scene = new AppScene(DefaultSceneName) { IsLoaded = true };
            loaded.Add(scene);
            Active = scene;
            return scene;
        }
    }

    public static void Register(string name, Action<AppScene> build) => builders[name] = build;
    public static bool IsRegistered(string name) => builders.ContainsKey(name);

    public static AppScene? GetByName(string name) => loaded.FirstOrDefault(s => s.Name == name);

    public static void SetActive(AppScene scene)
    {
        if (scene.IsLoaded) Active = scene;
    }

    /// <summary>Queues a load. Returns false (and logs) when no builder has that name.</summary>
    public static bool Load(string name, SceneLoadMode mode = SceneLoadMode.Single, Action<AppScene>? done = null)
    {
        if (!builders.TryGetValue(name, out var build))
        {
            Log.Error("Scene is not registered: " + name);
            return false;
        }
        pending.Enqueue(() => LoadNow(name, build, mode, done));
        return true;
    }

    /// <summary>Queues an unload. Returns false when no loaded scene has that name.</summary>
    public static bool Unload(string name, Action? done = null)
    {
        if (GetByName(name) == null) return false;
        pending.Enqueue(() =>
        {
            var scene = GetByName(name);
            if (scene != null) UnloadNow(scene);
            done?.Invoke();
        });
        return true;
    }

    static void LoadNow(string name, Action<AppScene> build, SceneLoadMode mode, Action<AppScene>? done)
    {
        if (mode == SceneLoadMode.Single)
            foreach (var old in loaded.ToArray()) UnloadNow(old);

        var scene = new AppScene(name) { IsLoaded = true };
        loaded.Add(scene);
        if (mode == SceneLoadMode.Single || Active == null) Active = scene;

        var outer = building;
        building = scene;
        try { build(scene); }
        catch (Exception e) { Faults.Report("Building scene " + name + " failed", e); }
        finally { building = outer; }

        try { done?.Invoke(scene); }
        catch (Exception e) { Faults.Report("Scene load callback failed", e); }
    }

    static void UnloadNow(AppScene scene)
    {
        scene.DestroyAll();
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (Active == scene) Active = loaded.Count > 0 ? loaded[^1] : null;
    }

    internal static void ProcessPending()
    {
        int count = pending.Count; // work queued by these runs waits for the next frame
        for (int i = 0; i < count; i++) pending.Dequeue()();
    }

    internal static void Reset()
    {
        foreach (var scene in AllScenes.ToArray())
            foreach (var root in scene.RootObjects.ToArray()) root.DestroyNow();
        builders.Clear();
        loaded.Clear();
        pending.Clear();
        persistent = null;
        building = null;
        Active = null;
    }
}
