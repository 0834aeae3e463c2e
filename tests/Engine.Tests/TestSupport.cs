/*
 * Supplies the common ground for the engine tests: a behaviour that writes its lifecycle callbacks
 * to a static journal, and a base class that builds a headless host for each test and disposes it
 * afterwards. xUnit creates a new class instance per test case, so the base constructor empties
 * the journal before each one. Test parallelization is off because the journal and the log's
 * console switch are static.
 */
using Engine;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Engine.Tests;

/// <summary>Records lifecycle callbacks into a shared journal.</summary>
public class Probe : Behaviour
{
    public static readonly List<string> Journal = new();
    public string Label = "";

    /// <summary>
    /// A set label replaces the object name, so a probe labelled "a" journals "a.Create".
    /// </summary>
    static void Note(Probe p, string what) => Journal.Add($"{(p.Label.Length > 0 ? p.Label : p.Name)}.{what}");

    protected override void OnCreate() => Note(this, "Create");
    protected override void OnActivate() => Note(this, "Activate");
    protected override void OnDeactivate() => Note(this, "Deactivate");
    protected override void OnFirstFrame() => Note(this, "FirstFrame");
    protected override void OnFrame() => Note(this, "Frame");
    protected override void OnLateFrame() => Note(this, "LateFrame");
    protected override void OnDestroyed() => Note(this, "Destroyed");
}

public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost Host;

    protected EngineTest()
    {
        Log.ConsoleEnabled = false;
        Host = new HeadlessHost();
        Probe.Journal.Clear();
    }

    public virtual void Dispose() => Host.Dispose();

    protected static SceneObject Make(string name, Transform? parent = null)
    {
        var obj = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        return obj;
    }

    protected static Probe MakeProbe(string name, Transform? parent = null, bool active = true)
    {
        var obj = Make(name, parent);
        // Deactivation comes before AddComponent, so the probe joins an object that is already
        // inactive.
        if (!active) obj.SetActive(false);
        return obj.AddComponent<Probe>();
    }
}
