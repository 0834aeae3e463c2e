namespace ContentKit.Sound;

/// <summary>Mono audio as floats in -1..1 at a sample rate.</summary>
public sealed class Pcm
{
    public float[] Samples { get; }
    public int SampleRate { get; }

    public Pcm(float[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Samples = samples;
        SampleRate = sampleRate;
    }

    public double Seconds => (double)Samples.Length / SampleRate;

    /// <summary>The same sound at another rate (linear interpolation; enough for speech and simple tones).</summary>
    public Pcm Resample(int rate)
    {
        if (rate == SampleRate) return this;
        int n = (int)Math.Round((long)Samples.Length * rate / (double)SampleRate);
        var o = new float[n];
        double step = (double)SampleRate / rate;
        for (int i = 0; i < n; i++)
        {
            double pos = i * step;
            int a = (int)pos;
            float t = (float)(pos - a);
            float s0 = a < Samples.Length ? Samples[a] : 0;
            float s1 = a + 1 < Samples.Length ? Samples[a + 1] : s0;
            o[i] = s0 + (s1 - s0) * t;
        }
        return new Pcm(o, rate);
    }

    /// <summary>Scales the sound so its loudest sample reaches peak.</summary>
    public Pcm Normalise(float peak = 0.85f)
    {
        float max = 0;
        foreach (float s in Samples) max = Math.Max(max, Math.Abs(s));
        if (max <= 0) return this;
        float k = peak / max;
        return new Pcm(Samples.Select(s => s * k).ToArray(), SampleRate);
    }

    /// <summary>This sound followed by silence of the given length.</summary>
    public Pcm Pad(double seconds)
    {
        var o = new float[Samples.Length + (int)(seconds * SampleRate)];
        Samples.CopyTo(o, 0);
        return new Pcm(o, SampleRate);
    }

    /// <summary>Root mean square of the samples.</summary>
    public double Rms()
    {
        if (Samples.Length == 0) return 0;
        double sum = 0;
        foreach (float s in Samples) sum += s * s;
        return Math.Sqrt(sum / Samples.Length);
    }
}
