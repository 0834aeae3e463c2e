namespace Engine;

/// <summary>
/// Runs frames without a window on a manual clock. Creating one resets the runtime. It is the test host: every
/// exception reported to <see cref="Faults"/> while it lives is recorded, and disposing it throws
/// <see cref="UnexpectedFaultsException"/> for those the test did not declare with <see cref="ExpectFault"/>.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultDelta = 1f / 60f;

    public ManualClock Clock { get; } = new();

    readonly object gate = new();
    readonly List<(string? context, Exception exception)> faults = new();
    readonly List<Func<string?, Exception, bool>> expected = new();
    bool disposed;

    public HeadlessHost()
    {
        EngineRuntime.Reset();
        EngineRuntime.Clock = Clock;
        Faults.Handler = OnFault;
    }

    /// <summary>Every exception reported while the host lives, expected or not.</summary>
    public IReadOnlyList<(string? context, Exception exception)> CaughtFaults
    {
        get { lock (gate) return faults.ToArray(); }
    }

    /// <summary>Declares exceptions of type <typeparamref name="T"/> (whose message contains the text, when given) expected.</summary>
    public void ExpectFault<T>(string? messagePart = null) where T : Exception =>
        ExpectFault((_, e) => e is T && (messagePart == null || e.Message.Contains(messagePart, StringComparison.Ordinal)));

    /// <summary>Declares the exceptions the predicate accepts (context, exception) expected.</summary>
    public void ExpectFault(Func<string?, Exception, bool> accepts)
    {
        lock (gate) expected.Add(accepts);
    }

    void OnFault(string? context, Exception exception)
    {
        lock (gate) faults.Add((context, exception));
    }

    /// <summary>The recorded exceptions no declaration accepts.</summary>
    public IReadOnlyList<(string? context, Exception exception)> UnexpectedFaults()
    {
        lock (gate) return faults.Where(f => !expected.Any(accepts => accepts(f.context, f.exception))).ToArray();
    }

    /// <summary>Advances the clock by <paramref name="delta"/> seconds and runs one frame.</summary>
    public void Step(float delta = DefaultDelta)
    {
        Clock.Advance(delta);
        EngineRuntime.RunFrame(delta);
    }

    public void Run(int frames, float delta = DefaultDelta)
    {
        for (int i = 0; i < frames; i++) Step(delta);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float delta = DefaultDelta)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(delta);
        }
        return condition();
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of clock time.</summary>
    public void RunFor(float seconds, float delta = DefaultDelta)
    {
        int frames = (int)MathF.Ceiling(seconds / delta - 1e-4f);
        Run(frames, delta);
    }

    /// <summary>Resets the runtime; throws when an unexpected exception was reported while the host lived.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        EngineRuntime.Reset();
        if (Faults.Handler == OnFault) Faults.Handler = null;
        var unexpected = UnexpectedFaults();
        if (unexpected.Count > 0) throw new UnexpectedFaultsException(unexpected);
    }
}
