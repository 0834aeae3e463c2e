using ContentKit.Books;
using Engine.Audio;

namespace Gui.Tests;

/// <summary>Finds a known recording of a package in what the sink heard.</summary>
static class SoundMatch
{
    /// <summary>Amplitude of one frequency in a stretch of a recording at the sink's rate (Goertzel).</summary>
    public static double Amplitude(float[] s, int from, int count, double hz)
    {
        double w = 2 * Math.PI * hz / SinkRecorder.Rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        int end = Math.Min(s.Length, from + count);
        for (int i = Math.Max(0, from); i < end; i++)
        {
            double s0 = s[i] + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return 2 * Math.Sqrt(Math.Max(0, s1 * s1 + s2 * s2 - c * s1 * s2)) / Math.Max(1, end - from);
    }

    /// <summary>A recording of the package at the sink's rate, mono.</summary>
    public static float[] Recording(BuiltBook book, string file)
    {
        using var clip = SoundDecoder.Decode(book.Files[file], file, double.MaxValue)!;
        var mono = new float[clip.Frames];
        var own = clip.Samples;
        for (int i = 0; i < mono.Length; i++) mono[i] = own[i * clip.Channels];
        return AtSinkRate(mono, clip.Frequency);
    }

    /// <summary>Mono samples of some rate taken to the sink's rate.</summary>
    public static float[] AtSinkRate(float[] own, int rate)
    {
        int frames = own.Length;
        int n = (int)((long)frames * SinkRecorder.Rate / rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i * (double)rate / SinkRecorder.Rate;
            int a = Math.Min((int)t, frames - 1), b = Math.Min(a + 1, frames - 1);
            float f = (float)(t - a);
            s[i] = own[a] * (1 - f) + own[b] * f;
        }
        return s;
    }

    /// <summary>Every sixth sample's average: 8 kHz keeps enough of speech to tell two recordings apart, and is quick to search.</summary>
    static float[] Coarse(float[] s, int from, int to)
    {
        var c = new float[Math.Max(0, (to - from) / 6)];
        for (int i = 0; i < c.Length; i++)
        {
            float sum = 0;
            for (int k = 0; k < 6; k++) sum += s[from + i * 6 + k];
            c[i] = sum / 6;
        }
        return c;
    }

    /// <summary>
    /// How closely up to two seconds of the recording (from where it first rises above -40 dB) is found in a stretch of what
    /// the sink heard: the best normalised correlation over every start in the stretch.
    /// </summary>
    public static double Found(float[] recording, float[] heard, int from, int to)
    {
        int rise = 0;
        while (rise + SinkRecorder.Window < recording.Length && SinkRecorder.Db(recording, rise, SinkRecorder.Window / 4) < -40) rise += SinkRecorder.Window / 4;
        var needle = Coarse(recording, rise, Math.Min(recording.Length, rise + 2 * SinkRecorder.Rate));
        var hay = Coarse(heard, from, to);
        double needleEnergy = needle.Sum(v => v * (double)v);
        if (needle.Length == 0 || hay.Length < needle.Length || needleEnergy <= 0) return 0;
        double energy = 0;
        for (int i = 0; i < needle.Length; i++) energy += hay[i] * (double)hay[i];
        double best = 0;
        for (int start = 0; start + needle.Length <= hay.Length; start++)
        {
            if (start > 0) energy += hay[start + needle.Length - 1] * (double)hay[start + needle.Length - 1] - hay[start - 1] * (double)hay[start - 1];
            if (energy <= 1e-9) continue;
            double dot = 0;
            for (int i = 0; i < needle.Length; i++) dot += needle[i] * (double)hay[start + i];
            best = Math.Max(best, dot / Math.Sqrt(needleEnergy * energy));
        }
        return best;
    }
}
