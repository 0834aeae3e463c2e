using System.Collections.Concurrent;

namespace Engine.Audio;

/// <summary>
/// A bus of the mixer. Its volume is in dB (0 dB full); the gain of a playback is
/// its own volume × the gains of its group and every parent group × the master volume.
/// </summary>
public sealed class MixerGroup
{
    internal double volumeDb;
    internal double fadeFrom, fadeTo;
    internal long fadeTotal, fadeDone;
    internal float[] gains = Array.Empty<float>();

    public Mixer Mixer { get; }
    public string Name { get; }
    public MixerGroup? Parent { get; }
    /// <summary>Name under which the volume is exposed as a mixer parameter, or null.</summary>
    public string? ExposedParameter { get; }

    internal MixerGroup(Mixer mixer, string name, MixerGroup? parent, string? exposedParameter, float volumeDb)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        ExposedParameter = exposedParameter;
        this.volumeDb = volumeDb;
    }

    internal bool IsFading => fadeDone < fadeTotal;

    /// <summary>Volume in dB; during a fade, the value reached at the mixer's current position.</summary>
    public float VolumeDb
    {
        get { lock (Mixer.Sync) return (float)volumeDb; }
        set { lock (Mixer.Sync) { volumeDb = value; fadeTotal = fadeDone = 0; } }
    }

    public override string ToString() => Name;
}

/// <summary>
/// The application's own mixer: groups with dB volumes, exposed float parameters, a master volume and
/// the active playbacks, rendered as interleaved stereo floats at <see cref="OutputRate"/>.
/// Render runs on the output's thread; everything else takes the same lock.
/// </summary>
public sealed class Mixer
{
    public const int OutputRate = 48000;
    public const int OutputChannels = 2;
    /// <summary>At or below this level a group is silent.</summary>
    public const float SilentDb = -80f;

    internal readonly object Sync = new();
    readonly List<MixerGroup> groups = new();
    internal readonly List<Playback> playbacks = new();
    readonly List<Playback> renderList = new();
    /// <summary>Render-thread and reader errors for the main thread; an exception is carried where the error is a fault.</summary>
    internal readonly ConcurrentQueue<(string Message, Exception? Fault)> errors = new();
    float masterVolume = 1f;
    long framesRendered;

    public MixerGroup Master { get; }

    public Mixer()
    {
        Master = new MixerGroup(this, "Master", null, null, 0f);
        groups.Add(Master);
    }

    /// <summary>Linear master volume, 0..1.</summary>
    public float MasterVolume
    {
        get { lock (Sync) return masterVolume; }
        set { lock (Sync) masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    }

    /// <summary>Frames rendered so far (the mixer's clock).</summary>
    public long FramesRendered { get { lock (Sync) return framesRendered; } }

    public IReadOnlyList<MixerGroup> Groups { get { lock (Sync) return groups.ToArray(); } }

    public MixerGroup AddGroup(string name, MixerGroup? parent = null, string? exposedParameter = null, float volumeDb = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Sync)
        {
            if (parent != null && parent.Mixer != this) throw new ArgumentException("parent belongs to another mixer");
            if (groups.Any(g => g.Name == name)) throw new ArgumentException($"group {name} exists");
            if (exposedParameter != null && FindByParameter(exposedParameter) != null)
                throw new ArgumentException($"parameter {exposedParameter} is exposed already");
            var group = new MixerGroup(this, name, parent ?? Master, exposedParameter, volumeDb);
            groups.Add(group); // parents always precede their children
            return group;
        }
    }

    public MixerGroup? FindGroup(string name)
    {
        lock (Sync)
        {
            foreach (var g in groups)
                if (g.Name == name) return g;
            return null;
        }
    }

    // a plain loop: parameters are set every frame of a fade or a finger turn, and must not allocate
    MixerGroup? FindByParameter(string name)
    {
        foreach (var g in groups)
            if (g.ExposedParameter == name) return g;
        return null;
    }

    /// <summary>Reads an exposed parameter (dB); false when the mixer exposes none of that name.</summary>
    public bool TryGetParameter(string name, out float value)
    {
        lock (Sync)
        {
            var group = FindByParameter(name);
            value = group == null ? 0f : (float)group.volumeDb;
            return group != null;
        }
    }

    /// <summary>Reads an exposed parameter (dB); throws <see cref="KeyNotFoundException"/> when it does not exist.</summary>
    public float GetParameter(string name) =>
        TryGetParameter(name, out var value) ? value : throw new KeyNotFoundException($"mixer has no parameter {name}");

    /// <summary>Sets an exposed parameter (dB) from the next rendered frame on, ending a fade of it; false when it does not exist.</summary>
    public bool SetParameter(string name, float value)
    {
        if (!float.IsFinite(value)) return false;
        lock (Sync)
        {
            var group = FindByParameter(name);
            if (group == null) return false;
            group.volumeDb = value;
            group.fadeTotal = group.fadeDone = 0;
            return true;
        }
    }

    /// <summary>
    /// Moves an exposed parameter linearly in dB to <paramref name="target"/> over exactly
    /// round(<paramref name="seconds"/> × rate) frames of output, frame by frame. False when it does not exist.
    /// </summary>
    public bool FadeParameter(string name, float target, double seconds)
    {
        if (!float.IsFinite(target) || !double.IsFinite(seconds)) return false;
        lock (Sync)
        {
            var group = FindByParameter(name);
            if (group == null) return false;
            long frames = (long)Math.Round(Math.Max(0, seconds) * OutputRate);
            if (frames == 0) { group.volumeDb = target; group.fadeTotal = group.fadeDone = 0; return true; }
            group.fadeFrom = group.volumeDb;
            group.fadeTo = target;
            group.fadeTotal = frames;
            group.fadeDone = 0;
            return true;
        }
    }

    public bool IsFading(string name)
    {
        lock (Sync) return FindByParameter(name)?.IsFading ?? false;
    }

    public static float DbToGain(float db) => db <= SilentDb ? 0f : MathF.Pow(10f, db / 20f);

    public static float GainToDb(float gain) => gain <= 0f ? SilentDb : Math.Max(SilentDb, 20f * MathF.Log10(gain));

    /// <summary>A new stopped playback routed to <paramref name="group"/> (the master when null).</summary>
    public Playback CreatePlayback(MixerGroup? group = null)
    {
        var playback = new Playback(this);
        playback.Group = group;
        lock (Sync) playbacks.Add(playback);
        return playback;
    }

    internal void Remove(Playback playback)
    {
        lock (Sync) playbacks.Remove(playback);
    }

    public int PlaybackCount { get { lock (Sync) return playbacks.Count; } }

    /// <summary>Mixes the next frames into <paramref name="output"/> (interleaved stereo, overwritten). Never throws.</summary>
    public void Render(Span<float> output)
    {
        int frames = output.Length / OutputChannels;
        output.Clear();
        if (frames == 0) return;
        lock (Sync)
        {
            try
            {
                ComputeGroupGains(frames);
                renderList.Clear();
                renderList.AddRange(playbacks);
                foreach (var p in renderList)
                {
                    try { p.Render(output[..(frames * OutputChannels)], (p.Group ?? Master).gains); }
                    catch (Exception e)
                    {
                        p.Fail();
                        errors.Enqueue(($"Sound {p.Clip?.Name ?? "(none)"} stopped: {e.Message}", e));
                    }
                }
                renderList.Clear();
                for (int i = 0; i < frames * OutputChannels; i++)
                {
                    float s = output[i];
                    output[i] = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
                }
            }
            catch (Exception e)
            {
                output.Clear();
                errors.Enqueue(("Mixer failed: " + e.Message, e));
            }
            framesRendered += frames;
        }
    }

    void ComputeGroupGains(int frames)
    {
        foreach (var g in groups)
        {
            if (g.gains.Length < frames) g.gains = new float[Math.Max(frames, 1024)];
            var gains = g.gains.AsSpan(0, frames);
            if (g.IsFading)
            {
                for (int i = 0; i < frames; i++)
                {
                    if (g.fadeDone < g.fadeTotal)
                    {
                        g.volumeDb = g.fadeFrom + (g.fadeTo - g.fadeFrom) * g.fadeDone / g.fadeTotal;
                        g.fadeDone++;
                    }
                    else g.volumeDb = g.fadeTo;
                    gains[i] = DbToGain((float)g.volumeDb);
                }
                // The stored level is the one of the next frame.
                g.volumeDb = g.fadeDone >= g.fadeTotal ? g.fadeTo : g.fadeFrom + (g.fadeTo - g.fadeFrom) * g.fadeDone / g.fadeTotal;
            }
            else gains.Fill(DbToGain((float)g.volumeDb));

            if (g.Parent != null)
            {
                var parent = g.Parent.gains.AsSpan(0, frames);
                for (int i = 0; i < frames; i++) gains[i] *= parent[i];
            }
            else if (masterVolume != 1f)
            {
                for (int i = 0; i < frames; i++) gains[i] *= masterVolume;
            }
        }
    }

    readonly List<Playback> eventBuffer = new();

    /// <summary>Main thread, once per frame: logs render-thread errors and raises the completions seen since the last call.</summary>
    public void DeliverEvents()
    {
        while (errors.TryDequeue(out var error))
        {
            Log.Error(error.Message);
            if (error.Fault != null) Faults.Notify("Sound output", error.Fault);
        }
        eventBuffer.Clear();
        lock (Sync) eventBuffer.AddRange(playbacks);
        foreach (var p in eventBuffer)
        {
            try { p.DeliverFinished(); }
            catch (Exception e) { Log.Error("Sound completion handler failed: " + e); Faults.Notify("Sound completion", e); }
        }
        eventBuffer.Clear();
    }
}
