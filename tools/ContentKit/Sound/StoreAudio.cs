namespace ContentKit.Sound;

/// <summary>The store's own sounds: a looping tune for the menu, a click for its buttons and a hello from the decoration.</summary>
public static class StoreAudio
{
    const int Rate = Synth.RATE;
    const double Beat = 0.375; // 160 beats a minute, two beats a bar of the tune

    // The tune: a simple lullaby line in C major over a bass of whole bars; 16 bars loop seamlessly.
    static readonly int[] Tune =
    {
        72, 76, 79, 76, 77, 74, 72, 0, 74, 77, 81, 77, 79, 76, 74, 0,
        72, 76, 79, 84, 83, 79, 77, 0, 76, 74, 72, 74, 72, 0, 67, 0,
    };

    static readonly int[] Bass = { 48, 53, 55, 48, 48, 53, 55, 48 };

    static Pcm? music, click;

    /// <summary>Twelve seconds of music whose end runs into its start, for a looping source.</summary>
    public static Pcm Music() => music ??= MakeMusic();

    /// <summary>A soft wooden knock of 70 ms.</summary>
    public static Pcm Click() => click ??= MakeClick();

    static Pcm MakeMusic()
    {
        int total = (int)(Tune.Length * Beat * Rate);
        var mix = new float[total];
        for (int i = 0; i < Tune.Length; i++)
        {
            if (Tune[i] == 0) continue;
            AddWrapped(mix, (int)(i * Beat * Rate), Pluck(Synth.NoteHz(Tune[i]), Beat * 2.2, 0.32));
        }
        double bar = Beat * 4;
        for (int i = 0; i < Bass.Length; i++)
        {
            AddWrapped(mix, (int)(i * bar * Rate), Pluck(Synth.NoteHz(Bass[i]), bar * 1.05, 0.22));
            AddWrapped(mix, (int)((i * bar + Beat * 2) * Rate), Pluck(Synth.NoteHz(Bass[i] + 7), bar * 0.5, 0.12));
        }
        return new Pcm(mix, Rate).Normalise(0.6f);
    }

    // Sounds that run past the end come back in at the start, so the loop has no seam.
    static void AddWrapped(float[] mix, int at, float[] sound)
    {
        for (int i = 0; i < sound.Length; i++) mix[(at + i) % mix.Length] += sound[i];
    }

    static float[] Pluck(double hz, double seconds, double volume)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double env = Math.Exp(-t * 3.2) * Math.Min(1, t * 250) * Math.Min(1, (n - i) / (Rate * 0.03));
            double v = Math.Sin(2 * Math.PI * hz * t) + 0.25 * Math.Sin(4 * Math.PI * hz * t) + 0.08 * Math.Sin(6 * Math.PI * hz * t);
            s[i] = (float)(v * env * volume);
        }
        return s;
    }

    static Pcm MakeClick()
    {
        int n = (int)(0.07 * Rate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            phase += 2 * Math.PI * (1100 - 5000 * t) / Rate;
            s[i] = (float)(Math.Sin(phase) * Math.Exp(-t * 80) * Math.Min(1, i / 30.0) * 0.6);
        }
        return new Pcm(s, Rate);
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Pcm>> hellos = new(StringComparer.Ordinal);

    /// <summary>
    /// The decoration's greeting in a language: a rising chirp and the word, spoken as the narration is (by the
    /// speech engine when the machine has one, else a hum in the word's rhythm). Made once per language.
    /// </summary>
    public static Pcm Hello(string language) =>
        hellos.GetOrAdd(language, l => new Lazy<Pcm>(() => MakeHello(l), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>Makes the greetings of the languages on a worker thread, so the first call later finds them ready.</summary>
    public static Task PrepareHellos(params string[] languages) =>
        Task.Run(() => { foreach (string l in languages) Hello(l); });

    /// <summary>The word the decoration says.</summary>
    public static string HelloWord(string language) => language == "ru" ? "Привет!" : "Hello!";

    static Pcm MakeHello(string language)
    {
        var voice = Speech.Say(HelloWord(language), language, language == "ru" ? 7 : 3).Resample(Rate);
        var chirp = Synth.Boing(500, 900, 0.18);
        var s = new float[chirp.Samples.Length + voice.Samples.Length];
        Array.Copy(chirp.Samples, s, chirp.Samples.Length);
        Array.Copy(voice.Samples, 0, s, chirp.Samples.Length, voice.Samples.Length);
        return new Pcm(s, Rate).Normalise(0.7f);
    }
}
