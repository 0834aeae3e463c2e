namespace Engine;

/// <summary>Runs frames without a window on a manual clock. Creating one resets the runtime.</summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultDelta = 1f / 60f;

    public ManualClock Clock { get; } = new();

    public HeadlessHost()
    {
        EngineRuntime.Reset();
        EngineRuntime.Clock = Clock;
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

    public void Dispose() => EngineRuntime.Reset();
}
