using System.Collections;

namespace Engine;

/// <summary>
/// A component with an enabled flag and per-frame callbacks.
/// OnCreate runs once when the object is first active in the hierarchy; OnActivate and OnDeactivate follow
/// the behaviour being enabled and its object active; OnFirstFrame runs once before the first OnFrame.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool created;
    internal bool started;
    internal bool live; // active and enabled, in the runtime's lists
    internal List<Routine> routines = new();

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Engine.Rendering.FrameChanges.MarkChanged();
            if (IsAttached && !IsDestroyed) EngineRuntime.RefreshLive(this);
        }
    }

    public bool IsActiveAndEnabled => live;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnActivate() { }
    protected internal virtual void OnDeactivate() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnFixedFrame() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppQuit() { }

    /// <summary>Starts a routine; it advances once per frame while this behaviour is active and enabled.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var routine = new Routine(this, body);
        if (!live)
        {
            Log.Warning($"Routine not started: {this} is inactive.");
            routine.Finish();
            return routine;
        }
        routines.Add(routine);
        EngineRuntime.AddRoutine(routine);
        routine.Begin();
        return routine;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null) return;
        routine.Finish();
        routines.Remove(routine);
    }

    public void StopAllRoutines()
    {
        foreach (var r in routines.ToArray()) r.Finish();
        routines.Clear();
    }

    private protected override void ResetCopiedState()
    {
        created = started = live = false;
        routines = new List<Routine>();
    }
}
