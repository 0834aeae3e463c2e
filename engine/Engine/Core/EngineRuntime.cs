namespace Engine;

/// <summary>Draws a frame; the backend supplies one (the headless default draws nothing).</summary>
public interface IFrameRenderer
{
    void Render();
}

/// <summary>
/// The frame loop and the registry of live behaviours. <see cref="RunFrame"/> runs the named phases in the
/// fixed order that engine/README.md lists; the engine's own subsystems are called by their phase, not hooked.
/// </summary>
public static class EngineRuntime
{
    const int MaxFixedStepsPerFrame = 8;

    static readonly List<Behaviour> live = new();
    static readonly List<Behaviour> pendingFirstFrame = new();
    static readonly List<Routine> routines = new();
    static readonly List<object> destroyQueue = new();
    static readonly List<Behaviour> buffer = new();
    static readonly List<Routine> routineBuffer = new();
    static double fixedAccumulator;

    /// <summary>The real clock. Hosts replace it (the headless host uses a manual clock).</summary>
    public static IClock Clock { get; set; } = new StopwatchClock();

    public static IFrameRenderer? FrameRenderer { get; set; }

    /// <summary>Reads the platform's input for the frame; set by the backend.</summary>
    public static Action? InputPoller { get; set; }

    /// <summary>Hooks of the host and the app: run after the engine's pre-frame phases, before any behaviour.</summary>
    public static event Action? PreFrame;

    /// <summary>Hooks run after each fixed step's callbacks and trigger pass.</summary>
    public static event Action? FixedStep;

    /// <summary>Runs after the end-of-frame routines, before deferred destroys.</summary>
    public static event Action? PostFrame;

    /// <summary>Raised by <see cref="Reset"/> so that static services can drop their state. Handlers stay subscribed.</summary>
    public static event Action? Resetting;

    public static bool IsInFrame { get; private set; }
    public static bool QuitRequested { get; private set; }
    public static bool IsPaused { get; private set; }

    /// <summary>Asks the host to end the application after this frame.</summary>
    public static void RequestQuit() => QuitRequested = true;

    public static int LiveBehaviourCount => live.Count;

    /// <summary>One frame: the phases in their fixed order (engine/README.md, "Frame order").</summary>
    public static void RunFrame(float realDelta)
    {
        IsInFrame = true;
        try
        {
            Time.BeginFrame(realDelta);
            LoadScenes();
            FrameProfile.Mark(FrameProfile.Scenes);
            PollInput();
            FrameProfile.Mark(FrameProfile.Input);
            LayOutInterface();
            FrameProfile.Mark(FrameProfile.Layout);
            DeliverPointerEvents();
            FrameProfile.Mark(FrameProfile.Pointer);
            CompleteRequests();
            FrameProfile.Mark(FrameProfile.Requests);
            PumpSound();
            FrameProfile.Mark(FrameProfile.Sound);
            RunPreFrameHooks();
            FrameProfile.Mark(FrameProfile.PreFrame);
            RunFixedSteps();
            FrameProfile.Mark(FrameProfile.Fixed);
            RunFirstFrames();
            FrameProfile.Mark(FrameProfile.FirstFrames);
            RunFrames();
            FrameProfile.Mark(FrameProfile.Frames);
            RunRoutines();
            FrameProfile.Mark(FrameProfile.Routines);
            RunLateFrames();
            FrameProfile.Mark(FrameProfile.LateFrames);
            Draw();
            FrameProfile.Mark(FrameProfile.Draw);
            RunEndOfFrameRoutines();
            FrameProfile.Mark(FrameProfile.EndRoutines);
            RunPostFrameHooks();
            FrameProfile.Mark(FrameProfile.PostFrame);
            ProcessDestroys();
            FrameProfile.Mark(FrameProfile.Destroys);
        }
        finally { IsInFrame = false; }
    }

    // ---- phases ----

    static void LoadScenes() => Scenes.ProcessPending();

    static void PollInput() => Guard(InputPoller, "Input");

    static void DeliverPointerEvents()
    {
        try { UI.PointerSystem.DeliverEvents(); }
        catch (Exception e) { Faults.Report("Pointer events failed", e); }
    }

    static void CompleteRequests() => Net.NetRequests.Poll();

    static void PumpSound() => Audio.AudioSystem.Pump();

    static void RunPreFrameHooks() => Guard(PreFrame, "Pre-frame hook");

    /// <summary>As many fixed steps as scaled time allows, at most 8: callbacks, the trigger pass, the hooks.</summary>
    static void RunFixedSteps()
    {
        fixedAccumulator += Time.DeltaTime;
        int steps = 0;
        while (fixedAccumulator >= Time.FixedDeltaTime && Time.FixedDeltaTime > 0f)
        {
            if (steps++ == MaxFixedStepsPerFrame) { fixedAccumulator = 0; break; }
            fixedAccumulator -= Time.FixedDeltaTime;
            ForEachLive(static b => b.OnFixedFrame());
            Physics.PhysicsWorld.StepTriggers();
            Guard(FixedStep, "Fixed step");
        }
    }

    static void RunFrames() => ForEachLive(static b => b.OnFrame());

    static void RunRoutines() => StepRoutines(endOfFrame: false);

    static void RunLateFrames() => ForEachLive(static b => b.OnLateFrame());

    /// <summary>
    /// Canvas sizes and the interface layout, once per frame, before pointer events hit-test it. What behaviours
    /// mark for layout later in the frame is rebuilt when its canvas is drawn.
    /// </summary>
    static void LayOutInterface()
    {
        try
        {
            UI.Canvas.UpdateCanvases();
            UI.LayoutRebuilder.Update();
        }
        catch (Exception e) { Faults.Report("Interface layout failed", e); }
    }

    static void Draw()
    {
        if (FrameRenderer == null || !Rendering.FrameChanges.ShouldDraw()) return;
        try { FrameRenderer.Render(); }
        catch (Exception e) { Faults.Report("Drawing failed", e); }
    }

    static void RunEndOfFrameRoutines() => StepRoutines(endOfFrame: true);

    static void RunPostFrameHooks() => Guard(PostFrame, "Post-frame hook");

    static void Guard(Action? action, string what)
    {
        if (action == null) return;
        foreach (var handler in Delegate.EnumerateInvocationList(action))
        {
            try { handler(); }
            catch (Exception e) { Faults.Report(what + " failed", e); }
        }
    }

    static void RunFirstFrames()
    {
        // Behaviours that come alive during a first frame get theirs in the same pass.
        int guard = 0;
        while (pendingFirstFrame.Count > 0 && guard++ < 64)
        {
            buffer.Clear();
            buffer.AddRange(pendingFirstFrame);
            pendingFirstFrame.Clear();
            foreach (var b in buffer)
            {
                if (b.started || !b.live) continue;
                b.started = true;
                Invoke(b, static x => x.OnFirstFrame());
            }
        }
        buffer.Clear();
    }

    static void ForEachLive(Action<Behaviour> callback)
    {
        buffer.Clear();
        buffer.AddRange(live);
        foreach (var b in buffer)
            if (b.live && b.started) Invoke(b, callback);
        buffer.Clear();
    }

    internal static void Invoke(Behaviour b, Action<Behaviour> callback)
    {
        try { callback(b); }
        catch (Exception e) { Faults.Report($"{b}: callback failed", e); }
    }

    internal static void AddRoutine(Routine routine) => routines.Add(routine);

    static void StepRoutines(bool endOfFrame)
    {
        routineBuffer.Clear();
        routineBuffer.AddRange(routines);
        foreach (var r in routineBuffer)
        {
            if (r.IsFinished) continue;
            if (endOfFrame) { if (r.WaitsForEndOfFrame) r.StepEndOfFrame(); }
            else r.StepFrame();
        }
        routineBuffer.Clear();
        routines.RemoveAll(static r =>
        {
            if (!r.IsFinished) return false;
            r.Owner.routines.Remove(r);
            return true;
        });
    }

    // ---- activation ----

    internal static void OnObjectActivated(Behaviour b)
    {
        if (!b.created)
        {
            b.created = true;
            Invoke(b, static x => x.OnCreate());
        }
        RefreshLive(b);
    }

    internal static void RefreshLive(Behaviour b)
    {
        bool should = b.created && !b.IsDestroyed && b.Enabled && b.SceneObject.ActiveInHierarchy;
        if (should == b.live) return;
        b.live = should;
        if (should)
        {
            live.Add(b);
            if (!b.started) pendingFirstFrame.Add(b);
            Invoke(b, static x => x.OnActivate());
        }
        else
        {
            live.Remove(b);
            if (!b.started) pendingFirstFrame.Remove(b); // don't hold on to objects destroyed before their first frame
            b.StopAllRoutines();
            Invoke(b, static x => x.OnDeactivate());
        }
    }

    // ---- destruction ----

    internal static void QueueDestroy(object target) => destroyQueue.Add(target);

    static void ProcessDestroys()
    {
        int guard = 0;
        while (destroyQueue.Count > 0 && guard++ < 16)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var item in batch)
            {
                switch (item)
                {
                    case SceneObject obj: obj.DestroyNow(); break;
                    case Component c when !c.IsDestroyed: c.SceneObject.RemoveComponentNow(c); break;
                }
            }
        }
    }

    // ---- application events ----

    public static void RaiseAppPause(bool paused)
    {
        IsPaused = paused;
        ForEachCreated(b => b.OnAppPause(paused));
    }

    public static void RaiseAppQuit() => ForEachCreated(static b => b.OnAppQuit());

    static void ForEachCreated(Action<Behaviour> callback)
    {
        buffer.Clear();
        buffer.AddRange(live);
        foreach (var b in buffer) Invoke(b, callback);
        buffer.Clear();
    }

    /// <summary>
    /// The one engine reset (a new <see cref="HeadlessHost"/> calls it; tests start from here): the runtime's own
    /// state, then each subsystem's one reset in this order, then the <see cref="Resetting"/> hooks of the other
    /// assemblies.
    /// </summary>
    public static void Reset()
    {
        Scenes.Reset();
        live.Clear();
        pendingFirstFrame.Clear();
        routines.Clear();
        destroyQueue.Clear();
        fixedAccumulator = 0;
        Time.Reset();
        Clock = new StopwatchClock();
        FrameRenderer = null;
        InputPoller = null;
        PreFrame = null;
        FixedStep = null;
        PostFrame = null;
        QuitRequested = false;
        IsPaused = false;

        Input.ResetState();
        UI.PointerSystem.ResetState();
        UI.Canvas.ResetState();
        UI.SafeArea.ResetState();
        UI.Letterbox.ResetState();
        UI.LayoutRebuilder.ResetState();
        UI.Selectable.ResetState();
        Physics.Collisions.ResetState();
        Physics.PhysicsWorld.ResetState();
        Net.NetRequests.CancelAll();
        Audio.AudioSystem.Reset();
        Rendering.Shaders.ClearGlobals();
        Localization.Locale.Reset();
        Platform.Display.ResetState();
        Rendering.RenderWorld.Clear();
        Rendering.FrameChanges.ResetState();
        TuningSheet.ResetState();

        Guard(Resetting, "Reset hook");
    }
}
