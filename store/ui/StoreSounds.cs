using Engine.Audio;

namespace BookStore.UI;

/// <summary>The store's interface sounds, made in code: a soft wooden tick for keys and buttons.</summary>
public static class StoreSounds
{
    const int Rate = 44100;
    static SoundClip? tick;

    /// <summary>A 60 ms tick: a falling tone with a quick decay.</summary>
    public static SoundClip Tick => tick is { IsDisposed: false } ? tick : tick = MakeTick();

    static SoundClip? click;
    static readonly Dictionary<string, SoundClip> voices = new(StringComparer.Ordinal);

    /// <summary>The main menu decoration's greeting in a language, none when the store was given none.</summary>
    public static SoundClip? Voice(string language) => voices.TryGetValue(language, out var v) && !v.IsDisposed ? v : null;

    public static void SetVoice(string language, SoundClip clip) => voices[language] = clip;

    /// <summary>The click of the menu's buttons: the one the store was given, else the tick.</summary>
    public static SoundClip Click
    {
        get => click is { IsDisposed: false } ? click : Tick;
        set => click = value;
    }

    static SoundClip MakeTick()
    {
        int frames = Rate * 60 / 1000;
        var samples = new float[frames];
        double phase = 0;
        for (int i = 0; i < frames; i++)
        {
            double t = (double)i / Rate;
            double freq = 1400 - 6000 * t;
            phase += 2 * Math.PI * freq / Rate;
            double envelope = Math.Exp(-t * 70) * Math.Min(1, i / 40.0);
            samples[i] = (float)(Math.Sin(phase) * envelope * 0.5);
        }
        return SoundClip.FromSamples("tick", samples, 1, Rate);
    }
}
