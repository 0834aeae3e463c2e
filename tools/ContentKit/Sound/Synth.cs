/*
 * Computes sounds sample by sample and returns them as Pcm at RATE. Each generator multiplies a
 * waveform by an envelope that starts at or near zero, because a sudden jump would be heard as a
 * click. Nothing is shared between calls, and the generators that use random numbers take a seed,
 * so equal arguments give equal samples.
 */
namespace ContentKit.Sound;

/// <summary>Generated sounds: chimes, pops, melodies and a speech-like hum for machines without a speech engine.</summary>
public static class Synth
{
    public const int RATE = 48000;

    /// <summary>A note: frequency in Hz (0 = rest) and length in seconds.</summary>
    public readonly record struct Note(double Hz, double Seconds);

    /// <summary>
    /// MIDI note 69 is 440 Hz and twelve semitones double the frequency: 81 gives 880 and 57 gives
    /// 220.
    /// </summary>
    public static double NoteHz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>A bell-like tone with harmonics and an exponential decay.</summary>
    public static Pcm Bell(double hz, double seconds, float volume = 0.6f)
    {
        int n = (int)(seconds * RATE);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / RATE;
            // The second factor climbs to 1 in 1/400 s (120 samples), which softens the attack;
            // the exponential then leaves about 1% after one second.
            double env = Math.Exp(-t * 4.5) * Math.Min(1, t * 400);
            // The overtones sit slightly off whole multiples (2.01 and 3.02), so they drift
            // against the base tone as those of a bell do.
            double v = Math.Sin(2 * Math.PI * hz * t) + 0.45 * Math.Sin(2 * Math.PI * hz * 2.01 * t) + 0.2 * Math.Sin(2 * Math.PI * hz * 3.02 * t);
            // 1.65 is the sum of the three weights (1 + 0.45 + 0.2), so no sample exceeds volume.
            s[i] = (float)(v * env * volume / 1.65);
        }
        return new Pcm(s, RATE);
    }

    /// <summary>A soft melody of plucked notes, mixed with a little echo.</summary>
    public static Pcm Melody(IEnumerable<Note> notes, float volume = 0.5f)
    {
        var parts = new List<float>();
        foreach (var note in notes)
        {
            int n = (int)(note.Seconds * RATE);
            for (int i = 0; i < n; i++)
            {
                double t = (double)i / RATE;
                // The last factor fades the final 960 samples (20 ms) towards zero, so the next
                // note starts without a click. A rest still passes through here and adds its n
                // zeros, which keeps the timing.
                double env = Math.Exp(-t * 3.0) * Math.Min(1, t * 300) * Math.Min(1, (n - i) / (RATE * 0.02));
                double v = note.Hz <= 0 ? 0 : Math.Sin(2 * Math.PI * note.Hz * t) + 0.3 * Math.Sin(4 * Math.PI * note.Hz * t);
                parts.Add((float)(v * env * volume / 1.3));
            }
        }
        var s = parts.ToArray();
        int delay = (int)(0.18 * RATE);
        // The extra 8640 samples hold the echo of the last notes; without them o[i + delay] would
        // run past the end.
        var o = new float[s.Length + delay];
        for (int i = 0; i < s.Length; i++)
        {
            o[i] += s[i];
            o[i + delay] += s[i] * 0.3f;
        }
        return new Pcm(o, RATE);
    }

    /// <summary>A rising "boing" (tap sounds).</summary>
    public static Pcm Boing(double fromHz = 220, double toHz = 660, double seconds = 0.45)
    {
        int n = (int)(seconds * RATE);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            // The square root makes the pitch rise fast at first: with the defaults it is already
            // at 440 Hz, half way, after a quarter of the time.
            double hz = fromHz + (toHz - fromHz) * Math.Sqrt(t);
            // The phase is summed step by step because the frequency changes; multiplying the
            // current frequency by the time would bend the pitch wrongly.
            phase += 2 * Math.PI * hz / RATE;
            double wobble = 1 + 0.08 * Math.Sin(2 * Math.PI * 18 * t * seconds);
            s[i] = (float)(Math.Sin(phase * wobble) * Math.Exp(-t * 3) * Math.Min(1, i / 200.0) * 0.6);
        }
        return new Pcm(s, RATE);
    }

    /// <summary>A short bubble pop.</summary>
    public static Pcm Pop()
    {
        int n = (int)(0.12 * RATE);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            phase += 2 * Math.PI * (900 - 600 * t) / RATE;
            s[i] = (float)(Math.Sin(phase) * (1 - t) * (1 - t) * 0.7);
        }
        return new Pcm(s, RATE);
    }

    /// <summary>A page-turn swish: filtered noise with a swell (a fixed seed keeps it the same on every build).</summary>
    public static Pcm Swish(int seed = 1)
    {
        var rng = new Random(seed);
        int n = (int)(0.5 * RATE);
        var s = new float[n];
        double lp = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            double noise = rng.NextDouble() * 2 - 1;
            double k = 0.05 + 0.25 * Math.Sin(Math.PI * t);
            // A one-pole low-pass: lp moves towards the noise by the share k, which goes from 0.05
            // up to 0.30 in the middle and back, so the swish is brightest half way.
            lp += (noise - lp) * k;
            s[i] = (float)(lp * Math.Sin(Math.PI * t) * 0.9);
        }
        return new Pcm(s, RATE).Normalise(0.5f);
    }

    /// <summary>A gentle hum that follows the syllables of a text: the narration of machines without a speech engine.</summary>
    public static Pcm Murmur(string text, int seed)
    {
        var rng = new Random(seed);
        var parts = new List<float>();
        double baseHz = 190 + rng.Next(60);
        foreach (string word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Each listed vowel letter counts as a syllable, and a word without one, such as
            // "123", still gets one. "Hello!" has two: 2 × 7680 samples of hum and 16800 of pause,
            // 0.67 s.
            int syllables = Math.Max(1, word.Count(ch => "aeiouyаеёиоуыэюяAEIOUYАЕЁИОУЫЭЮЯ".IndexOf(ch) >= 0));
            for (int k = 0; k < syllables; k++)
            {
                double hz = baseHz * (1 + 0.12 * (rng.NextDouble() - 0.5));
                int n = (int)(0.16 * RATE);
                for (int i = 0; i < n; i++)
                {
                    double t = (double)i / n;
                    // Half a sine wave brings every syllable to about zero at both ends, so the
                    // tones join cleanly although each restarts its phase at a new pitch.
                    double env = Math.Sin(Math.PI * t);
                    double v = Math.Sin(2 * Math.PI * hz * i / RATE) + 0.5 * Math.Sin(2 * Math.PI * hz * 2 * i / RATE) + 0.25 * Math.Sin(2 * Math.PI * hz * 3 * i / RATE);
                    parts.Add((float)(v * env * 0.25));
                }
            }
            int gap = (int)((word.EndsWith('.') || word.EndsWith('!') || word.EndsWith('?') ? 0.35 : 0.08) * RATE);
            for (int i = 0; i < gap; i++) parts.Add(0);
        }
        return new Pcm(parts.ToArray(), RATE);
    }
}
