
namespace Engine.Audio;

/// <summary>Where the mixer's output goes: a sound device, or the silent clock-driven output.</summary>
public interface IAudioOutput : IDisposable
{
    string Name { get; }
    /// <summary>True when a real device plays the sound.</summary>
    bool IsDevice { get; }
    /// <summary>Called once per frame on the main thread.</summary>
    void Pump();
}

/// <summary>
/// Renders the mixer into nothing at the pace of a clock, so playback positions, fades and
/// completions advance as if a device were playing.
/// </summary>
public sealed class SilentOutput : IAudioOutput
{
    const int ChunkFrames = 1024;
    /// <summary>Longest stretch rendered in one pump; a longer stall skips ahead in the clock.</summary>
    const double MaxCatchUpSeconds = 5.0;

    readonly Mixer mixer;
    readonly Func<double> clock;
    readonly float[] scratch = new float[ChunkFrames * Mixer.OutputChannels];
    double lastNow;
    double owed; // frames due but not rendered yet (fractional)

    public SilentOutput(Mixer mixer, Func<double> clock)
    {
        this.mixer = mixer;
        this.clock = clock;
        lastNow = clock();
    }

    public string Name => "silent";
    public bool IsDevice => false;

    public void Pump()
    {
        double now = clock();
        double delta = now - lastNow;
        lastNow = now;
        if (!(delta > 0)) return; // a clock that was replaced or went back renders nothing
        owed = Math.Min(owed + delta * Mixer.OutputRate, MaxCatchUpSeconds * Mixer.OutputRate);
        long due = (long)Math.Floor(owed + 1e-6);
        owed -= due;
        while (due > 0)
        {
            int n = (int)Math.Min(ChunkFrames, due);
            mixer.Render(scratch.AsSpan(0, n * Mixer.OutputChannels));
            due -= n;
        }
    }

    public void Dispose() { }
}

/// <summary>
/// The engine's sound service: the mixer, its output, one-shot sounds, and the per-frame pump that
/// delivers completions and render-thread errors on the main thread.
/// </summary>
public static class AudioSystem
{
    static Mixer mixer = new();
    static IAudioOutput? output;
    static Func<double> clock = DefaultClock;

    public static Mixer Mixer => mixer;

    /// <summary>The output in use; a silent output on the clock until a backend installs a device.</summary>
    public static IAudioOutput Output => output ??= new SilentOutput(mixer, clock);

    /// <summary>The clock that paces the silent output (seconds).</summary>
    public static Func<double> Clock
    {
        get => clock;
        set
        {
            clock = value ?? DefaultClock;
            if (output is SilentOutput) UseSilentOutput();
        }
    }

    static double DefaultClock() => EngineRuntime.Clock.Seconds;

    /// <summary>Replaces the output (the old one is disposed).</summary>
    public static void UseOutput(IAudioOutput newOutput)
    {
        ArgumentNullException.ThrowIfNull(newOutput);
        var old = output;
        output = newOutput;
        if (old != null && !ReferenceEquals(old, newOutput))
        {
            try { old.Dispose(); }
            catch (Exception e) { Log.Warning("Closing the sound output failed: " + e.Message); }
        }
    }

    public static void UseSilentOutput() => UseOutput(new SilentOutput(mixer, clock));

    /// <summary>Plays a clip once through a group (the master when null) and forgets it at its end.</summary>
    public static Playback? PlayOnce(SoundClip? clip, float volume = 1f, MixerGroup? group = null, Action? finished = null)
    {
        if (clip == null) return null;
        var p = mixer.CreatePlayback(group);
        p.Clip = clip;
        p.Volume = volume;
        p.DisposeWhenFinished = true;
        if (finished != null) p.Finished += _ => finished();
        p.Play();
        return p;
    }

    /// <summary>Once per frame on the main thread: drives the output, then raises completions and logs render errors.</summary>
    public static void Pump()
    {
        try { Output.Pump(); }
        catch (Exception e)
        {
            Log.Error($"Sound output {Output.Name} failed, using the silent output: {e.Message}");
            UseSilentOutput();
        }
        mixer.DeliverEvents();
    }

    /// <summary>
    /// A fresh mixer (tests and restarts). A silent output is remade on the new mixer; a device output stays
    /// and plays the new mixer, since device outputs render <see cref="Mixer"/> as it is at each callback.
    /// </summary>
    public static void Reset()
    {
        mixer = new Mixer();
        if (output is null or SilentOutput) output = null;
    }
}
