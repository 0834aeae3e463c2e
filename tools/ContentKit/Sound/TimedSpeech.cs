using System.Collections.Concurrent;

namespace ContentKit.Sound;

/// <summary>
/// Narration whose every phrase is timed exactly: each phrase (a word or a few) is spoken on its own, its
/// silence trimmed, and the pieces joined with short pauses, so each phrase's start in the joined sound is
/// known. A phrase's range runs from its start to the start of the next one (the last to its own end), so a
/// highlight that follows it does not blink in the pauses. Without a speech engine the murmur gets the same
/// treatment, phrase by phrase.
/// </summary>
public sealed class TimedSpeech
{
    /// <summary>Pause after a phrase, and after one that ends a sentence.</summary>
    public const double GAP = 0.08, SENTENCE_GAP = 0.32;
    /// <summary>Lip-sync step in seconds.</summary>
    public const double MOUTH_STEP = 0.08;

    private static readonly ConcurrentDictionary<string, Lazy<TimedSpeech>> made = new(StringComparer.Ordinal);

    public readonly record struct Span(double From, double To);

    private TimedSpeech(Pcm pcm, IReadOnlyList<string> phrases, IReadOnlyList<Span> spans)
    {
        Pcm = pcm;
        Phrases = phrases;
        Spans = spans;
    }

    public Pcm Pcm { get; }
    public IReadOnlyList<string> Phrases { get; }
    /// <summary>One range per phrase, in seconds of <see cref="Pcm"/>.</summary>
    public IReadOnlyList<Span> Spans { get; }

    /// <summary>Forgets the speech made so far (a process that has finished building keeps serving without it).</summary>
    public static void ForgetMade() => made.Clear();

    /// <summary>The phrases spoken in a language (made once per process for the same phrases and language).</summary>
    public static TimedSpeech Say(IReadOnlyList<string> phrases, string language, int seed) =>
        made.GetOrAdd(language + "\u0001" + seed + "\u0001" + string.Join("\u0002", phrases),
            _ => new Lazy<TimedSpeech>(() => Make(phrases, language, seed, Speech.Say))).Value;

    /// <summary>The phrases joined from pieces made by <paramref name="speak"/> (text, language, seed).</summary>
    public static TimedSpeech Make(IReadOnlyList<string> phrases, string language, int seed, Func<string, string, int, Pcm> speak)
    {
        const int rate = Synth.RATE;
        var samples = new List<float>();
        var starts = new List<double>();
        double lastEnd = 0;
        for (int i = 0; i < phrases.Count; i++)
        {
            var piece = Trim(speak(phrases[i], language, seed + i).Resample(rate));
            starts.Add((double)samples.Count / rate);
            samples.AddRange(piece);
            lastEnd = (double)samples.Count / rate;
            if (i < phrases.Count - 1)
                samples.AddRange(new float[(int)(rate * (EndsSentence(phrases[i]) ? SENTENCE_GAP : GAP))]);
        }
        var spans = new Span[phrases.Count];
        for (int i = 0; i < spans.Length; i++)
            spans[i] = new Span(starts[i], i + 1 < spans.Length ? starts[i + 1] : lastEnd);
        var pcm = new Pcm(samples.ToArray(), rate);
        return new TimedSpeech(pcm.Normalise(0.8f), phrases.ToArray(), spans);
    }

    private static bool EndsSentence(string phrase)
    {
        string t = phrase.TrimEnd();
        return t.Length > 0 && ".!?…".Contains(t[^1]);
    }

    /// <summary>The samples between the first and the last that rise above a fiftieth of the peak (10 ms kept each side).</summary>
    public static float[] Trim(Pcm pcm)
    {
        var s = pcm.Samples;
        float peak = 0;
        foreach (float v in s) peak = Math.Max(peak, Math.Abs(v));
        if (peak <= 0) return s.Length == 0 ? new float[(int)(pcm.SampleRate * 0.1)] : s;
        float floor = peak / 50;
        int first = 0, last = s.Length - 1;
        while (first < s.Length && Math.Abs(s[first]) < floor) first++;
        while (last > first && Math.Abs(s[last]) < floor) last--;
        int margin = pcm.SampleRate / 100;
        first = Math.Max(0, first - margin);
        last = Math.Min(s.Length - 1, last + margin);
        return s[first..(last + 1)];
    }

    /// <summary>
    /// Lip-sync keys: every <see cref="MOUTH_STEP"/> the mouth frame of the loudness (0 closed, 1 half open,
    /// 2 open); a key only where the frame changes, the first at 0.
    /// </summary>
    public IReadOnlyList<(double Time, int Frame)> MouthFrames()
    {
        var keys = new List<(double, int)>();
        var s = Pcm.Samples;
        int step = (int)(Pcm.SampleRate * MOUTH_STEP);
        int previous = -1;
        for (int start = 0; start < s.Length; start += step)
        {
            double sum = 0;
            int end = Math.Min(s.Length, start + step);
            for (int i = start; i < end; i++) sum += s[i] * s[i];
            double rms = Math.Sqrt(sum / Math.Max(1, end - start));
            int frame = rms < 0.03 ? 0 : rms < 0.12 ? 1 : 2;
            if (frame == previous) continue;
            keys.Add((Math.Round((double)start / Pcm.SampleRate, 3), frame));
            previous = frame;
        }
        if (previous != 0) keys.Add((Math.Round(Pcm.Seconds, 3), 0));
        return keys;
    }
}
