using System.Runtime.CompilerServices;
using Engine;

[assembly: InternalsVisibleTo("Core.Tests")]
[assembly: InternalsVisibleTo("Bench")]

/// <summary>
/// The animation and timer service: tweens are made by the factories, configured by chained setters,
/// started with <see cref="Base.Start()"/> and advanced once per frame by one shared pass that runs on the
/// behaviour of the scene object "Tween", which survives scene loads.
/// </summary>
public partial class Tween : Behaviour
{
    public const string HOST_NAME = "Tween";
    const int INITIAL_CAPACITY = 100;
    const float REAL_TIME_CAP = 0.1f;

    public static Tween? instance;
    public static bool initialized;
    static Base?[] tweens = new Base?[INITIAL_CAPACITY];
    static int count;
    /// <summary>The scaled frame time of the last pass that had tweens.</summary>
    public static float deltaTime;
    /// <summary>The unscaled frame time of the last pass that had tweens, capped at 0.1 s.</summary>
    public static float realDeltaTime;

    static Tween()
    {
        EngineRuntime.Resetting += ResetService;
    }

    /// <summary>The engine was reset (tests): the host is gone, so every tween is dropped with it.</summary>
    static void ResetService()
    {
        for (int i = 0; i < count; i++)
            if (tweens[i] is { } t) t.listed = false;
        tweens = new Base?[INITIAL_CAPACITY];
        count = 0;
        instance = null;
        initialized = false;
        deltaTime = 0f;
        realDeltaTime = 0f;
    }

    protected override void OnFrame() => Step(Engine.Time.DeltaTime, Engine.Time.UnscaledDeltaTime);

    /// <summary>Sets up the host object on first use (or again when it was destroyed).</summary>
    static void EnsureHost()
    {
        if (initialized && instance != null && !instance.IsDestroyed && !instance.SceneObject.IsDestroyed) return;
        var host = SceneObject.Find(HOST_NAME);
        if (host == null)
        {
            host = new SceneObject(HOST_NAME);
            SceneObject.DontDestroyOnLoad(host);
        }
        instance = host.GetComponent<Tween>() ?? host.AddComponent<Tween>();
        initialized = true;
    }

    /// <summary>
    /// The per-frame pass: steps every listed tween once, in start order, and drops the ended ones. Tweens
    /// started by callbacks during the pass stay listed and get their first step in the next pass.
    /// </summary>
    internal static void Step(float scaledDelta, float unscaledDelta)
    {
        if (count < 1) return;
        deltaTime = scaledDelta;
        realDeltaTime = Math.Min(unscaledDelta, REAL_TIME_CAP);

        int entries = count;
        int i = 0;
        for (int j = 0; j < count; j++)
        {
            var tween = tweens[j]!;
            if (tween.stop)
            {
                tween.listed = false;
                continue;
            }
            if (j < entries)
            {
                try { tween.Update(); }
                catch (Exception e) { Faults.Report("Tween step failed", e); }
            }
            if (i != j) tweens[i] = tween;
            i++;
        }
        if (i == count) return;
        Array.Clear(tweens, i, count - i);
        count = i;
    }

    static void Append(Base tween)
    {
        if (tween.listed) return;
        if (count == tweens.Length) Array.Resize(ref tweens, tweens.Length * 2);
        tweens[count++] = tween;
        tween.listed = true;
    }

    /// <summary>The transform a target stands for: its own when it is a scene object or an attached component.</summary>
    internal static Transform? ResolveTransform(object? target) => target switch
    {
        Transform t => t,
        SceneObject o => o.Transform,
        Component c when !c.IsDestroyed && IsAttached(c) => c.Transform,
        _ => null,
    };

    static bool IsAttached(Component c)
    {
        try { _ = c.SceneObject; return true; }
        catch (InvalidOperationException) { return false; }
    }

    static bool IsGone(Transform? t) => t == null || t.SceneObject == null || t.SceneObject.IsDestroyed;

    internal static void RunGuarded(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Faults.Report("Tween callback failed", e); }
    }

    // ---------------------------------------------------------------- selection

    static bool Running(Base t) => !t.stop;

    /// <summary>Stops every running tween of <paramref name="target"/>.</summary>
    public static void Stop(object? target) => EndRunning(target, null, finish: false);

    /// <summary>Stops every running tween of <paramref name="target"/> that carries <paramref name="tag"/>.</summary>
    public static void Stop(object? target, string? tag) => EndRunning(target, tag, finish: false);

    /// <summary>For each tag in turn, stops every running tween carrying it.</summary>
    public static void Stop(string[]? tags)
    {
        if (tags == null) return;
        foreach (var tag in tags)
            for (int k = 0; k < count; k++)
            {
                var t = tweens[k]!;
                if (Running(t) && t.HasTag(tag)) t.Stop();
            }
    }

    /// <summary>Finishes every running tween of <paramref name="target"/>.</summary>
    public static void Finish(object? target) => EndRunning(target, null, finish: true);

    /// <summary>Finishes every running tween of <paramref name="target"/> that carries <paramref name="tag"/>.</summary>
    public static void Finish(object? target, string? tag) => EndRunning(target, tag, finish: true);

    /// <summary>Stops or finishes every running tween of <paramref name="target"/> (carrying <paramref name="tag"/> when given).</summary>
    static void EndRunning(object? target, string? tag, bool finish)
    {
        if (target == null) return;
        for (int k = 0; k < count; k++)
        {
            var t = tweens[k]!;
            if (!Running(t) || !ReferenceEquals(t.target, target) || (tag != null && !t.HasTag(tag))) continue;
            if (finish) t.Finish();
            else t.Stop();
        }
    }

    /// <summary>Pauses every listed tween of <paramref name="target"/>, stopped ones included.</summary>
    public static void Pause(object? target) => SetPausedByTarget(target, true);

    public static void Pause(object? target, string? tag) => SetPaused(target, tag, true);

    public static void Pause(string[]? tags) => SetPaused(tags, true);

    public static void Unpause(object? target) => SetPausedByTarget(target, false);

    public static void Unpause(object? target, string? tag) => SetPaused(target, tag, false);

    public static void Unpause(string[]? tags) => SetPaused(tags, false);

    static void SetPausedByTarget(object? target, bool paused)
    {
        if (target == null) return;
        for (int k = 0; k < count; k++)
        {
            var t = tweens[k]!;
            if (ReferenceEquals(t.target, target)) t.paused = paused;
        }
    }

    static void SetPaused(object? target, string? tag, bool paused)
    {
        if (tag == null) { SetPausedByTarget(target, paused); return; }
        if (target == null) return;
        for (int k = 0; k < count; k++)
        {
            var t = tweens[k]!;
            if (Running(t) && ReferenceEquals(t.target, target) && t.HasTag(tag)) t.paused = paused;
        }
    }

    static void SetPaused(string[]? tags, bool paused)
    {
        if (tags == null) return;
        foreach (var tag in tags)
            for (int k = 0; k < count; k++)
            {
                var t = tweens[k]!;
                if (Running(t) && t.HasTag(tag)) t.paused = paused;
            }
    }

    /// <summary>
    /// True when a listed tween (stopped or not, paused or not) works on the transform of
    /// <paramref name="target"/> and, when <paramref name="tag"/> is given, carries it.
    /// </summary>
    public static bool IsRunning(object? target, string? tag)
    {
        var transform = ResolveTransform(target);
        if (transform == null) return false;
        for (int k = 0; k < count; k++)
        {
            var t = tweens[k]!;
            if (ReferenceEquals(t.transform, transform) && (tag == null || t.HasTag(tag))) return true;
        }
        return false;
    }

    /// <summary>True at the first running tween carrying one of <paramref name="tags"/>.</summary>
    public static bool IsRunning(string[]? tags)
    {
        if (tags == null) return false;
        foreach (var tag in tags)
            for (int k = 0; k < count; k++)
            {
                var t = tweens[k]!;
                if (Running(t) && t.HasTag(tag)) return true;
            }
        return false;
    }

    /// <summary>Calls <paramref name="callback"/> with every running tween of <paramref name="target"/>, or every running tween for a null target.</summary>
    public static void Iterate(object? target, Action<Base>? callback)
    {
        if (callback == null) return;
        for (int k = 0; k < count; k++)
        {
            var t = tweens[k]!;
            if (Running(t) && (target == null || ReferenceEquals(t.target, target))) callback(t);
        }
    }

    /// <summary>Stops every listed tween.</summary>
    public static void StopAll()
    {
        for (int k = 0; k < count; k++) tweens[k]!.Stop();
    }

    /// <summary>The running list itself; the first <paramref name="listed"/> entries are in use.</summary>
    public static Base?[] GetTweens(out int listed)
    {
        listed = count;
        return tweens;
    }

    /// <summary>Stops every running tween of exactly class <typeparamref name="T"/> on <paramref name="target"/>, except <paramref name="tween"/>.</summary>
    public static void Stop<T>(Base? tween, object? target) where T : Base
    {
        if (target == null) return;
        for (int k = 0; k < count; k++)
        {
            var t = tweens[k]!;
            if (Running(t) && t.GetType() == typeof(T) && ReferenceEquals(t.target, target) && !ReferenceEquals(t, tween)) t.Stop();
        }
    }
}
