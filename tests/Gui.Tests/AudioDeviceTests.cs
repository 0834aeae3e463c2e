using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Audio;
using Engine.Raylib;
using Xunit;
using Xunit.Abstractions;

namespace Gui.Tests;

/// <summary>Records what the sound server plays, through parec on the sink's monitor.</summary>
sealed class SinkRecorder : IDisposable
{
    public const int Rate = 48000;
    readonly Process process;
    readonly Thread reader;
    readonly List<float> samples = new();

    SinkRecorder(Process process)
    {
        this.process = process;
        reader = new Thread(Read) { IsBackground = true };
        reader.Start();
    }

    /// <summary>Why recording is impossible here, or null.</summary>
    public static string? Unavailable()
    {
        if (Find("parec") == null || Find("pactl") == null) return "parec/pactl are not installed (pulseaudio-utils)";
        try
        {
            using var p = Process.Start(new ProcessStartInfo("pactl", "info") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            if (!p.WaitForExit(5000) || p.ExitCode != 0) return "no PulseAudio server is running";
        }
        catch (Exception e) { return "pactl failed: " + e.Message; }
        return null;
    }

    static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public static SinkRecorder Start()
    {
        var sink = Environment.GetEnvironmentVariable("PB_TEST_SINK");
        var info = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            "-d", string.IsNullOrEmpty(sink) ? "@DEFAULT_MONITOR@" : sink + ".monitor",
            "--raw", "--format=float32le", $"--rate={Rate}", "--channels=1", "--latency-msec=20",
        }) info.ArgumentList.Add(a);
        return new SinkRecorder(Process.Start(info)!);
    }

    void Read()
    {
        var stream = process.StandardOutput.BaseStream;
        var buffer = new byte[8192];
        int carry = 0;
        try
        {
            while (true)
            {
                int n = stream.Read(buffer, carry, buffer.Length - carry);
                if (n <= 0) break;
                n += carry;
                int whole = n / 4 * 4;
                var floats = MemoryMarshal.Cast<byte, float>(buffer.AsSpan(0, whole));
                lock (samples) foreach (var f in floats) samples.Add(f);
                carry = n - whole;
                if (carry > 0) Array.Copy(buffer, whole, buffer, 0, carry);
            }
        }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    public int Count { get { lock (samples) return samples.Count; } }

    public float[] Snapshot() { lock (samples) return samples.ToArray(); }

    /// <summary>Samples in one tenth of a second.</summary>
    public const int Window = Rate / 10;

    /// <summary>Level of the last tenth of a second recorded, in dB.</summary>
    public double LastDb()
    {
        var s = Snapshot();
        return s.Length < Window ? -180 : Db(s, s.Length - Window, Window);
    }

    /// <summary>Whether the last <paramref name="windows"/> tenths of a second all stayed below -60 dB.</summary>
    public bool SilentFor(int windows)
    {
        var s = Snapshot();
        if (s.Length < windows * Window) return false;
        for (int k = 1; k <= windows; k++)
            if (Db(s, s.Length - k * Window, Window) > -60) return false;
        return true;
    }

    /// <summary>Level in dB (full-scale RMS) of a stretch of the recording.</summary>
    public static double Db(float[] s, int from, int count)
    {
        double sum = 0;
        int end = Math.Min(s.Length, from + count);
        for (int i = from; i < end; i++) sum += s[i] * (double)s[i];
        double rms = Math.Sqrt(sum / Math.Max(1, end - from));
        return rms <= 1e-9 ? -180 : 20 * Math.Log10(rms);
    }

    /// <summary>
    /// The recording without its gaps: runs of exact silence that the server inserts when a stream falls behind
    /// on a busy machine (a tone never has them). What is left is the mixer's output in order; <paramref name="mark"/>
    /// is moved to the same place in it.
    /// </summary>
    public static float[] WithoutGaps(float[] s, ref int mark, out int removed)
    {
        const int MinGap = 32;
        var kept = new List<float>(s.Length);
        int newMark = -1;
        for (int i = 0; i < s.Length;)
        {
            int run = 0;
            while (i + run < s.Length && s[i + run] == 0f) run++;
            if (run >= MinGap)
            {
                if (newMark < 0 && mark < i + run) newMark = kept.Count;
                i += run;
                continue;
            }
            if (run == 0) run = 1;
            for (int k = 0; k < run; k++, i++)
            {
                if (i == mark) newMark = kept.Count;
                kept.Add(s[i]);
            }
        }
        mark = newMark < 0 ? kept.Count : newMark;
        removed = s.Length - kept.Count;
        return kept.ToArray();
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(); } catch (InvalidOperationException) { }
        reader.Join(2000);
        process.Dispose();
    }
}

/// <summary>Runs alone (see <see cref="GalleryCollection"/>): the app started by other tests plays into the same sink.</summary>
[Collection("gallery")]
public sealed class AudioDeviceTests
{
    readonly ITestOutputHelper output;
    public AudioDeviceTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Scene_volume_fade_to_minus_40_dB_is_heard_falling_on_the_sink()
    {
        var reason = SinkRecorder.Unavailable();
        if (reason != null) { output.WriteLine("Skipped: " + reason); return; }
        Log.ConsoleEnabled = false;
        using var host = new HeadlessHost();
        var device = AudioDeviceOutput.TryInstall();
        if (device == null) { output.WriteLine("Skipped: no sound device opened"); return; }
        using var recorder = SinkRecorder.Start();
        try
        {
            var rate = Mixer.OutputRate;
            var tone = new float[rate];
            for (int i = 0; i < rate; i++) tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
            var source = new SceneObject("speaker").AddComponent<SoundSource>();
            source.Clip = SoundClip.FromSamples("tone", tone, 1, rate);
            source.Loop = true;
            source.Group = BookPlayer.PlayerMixer.SceneGroup();
            source.Play();

            // The null sink stays silent for a while after the device opens: wait until the tone is heard.
            const int window = SinkRecorder.Rate / 10;
            bool heard = Pump(host, 15, () =>
            {
                var s = recorder.Snapshot();
                return s.Length > window && SinkRecorder.Db(s, s.Length - window, window) > -20;
            });
            var got = recorder.Snapshot();
            Assert.True(heard, $"the tone never reached the sink (output {AudioSystem.Output.Name}, {device.FramesPlayed} frames played, {got.Length} recorded, last level {(got.Length > window ? SinkRecorder.Db(got, got.Length - window, window) : -999):0.0} dB)");
            Assert.IsType<AudioDeviceOutput>(AudioSystem.Output);
            Pump(host, 0.5, () => false);

            int fadeStart = recorder.Count;
            Assert.True(AudioSystem.Mixer.FadeParameter(BookPlayer.PlayerMixer.SCENE_VOLUME, -40f, 2.0));
            Pump(host, 3.5, () => false);
            var rec = SinkRecorder.WithoutGaps(recorder.Snapshot(), ref fadeStart, out int gaps);
            output.WriteLine($"gaps removed: {gaps} samples");

            var levels = new List<double>();
            for (int at = Math.Max(0, fadeStart - 5 * window); at + window <= rec.Length; at += window) levels.Add(SinkRecorder.Db(rec, at, window));
            output.WriteLine("levels (dB per 100 ms): " + string.Join(" ", levels.Select(l => l.ToString("0.0"))));

            // The server's mono mix of the stereo sink sets the absolute level; the fall is measured from it.
            double full = levels.Take(4).Average();
            Assert.InRange(full, -16, -6);
            double end = levels.TakeLast(5).Average();
            Assert.InRange(end, full - 43, full - 37);
            // In between it passes through the middle, falling all the way.
            Assert.Contains(levels, l => l < full - 12 && l > full - 28);
            // Linear in dB over the 2 s: from -10 dB to -30 dB takes about one second (ten windows).
            int a = levels.FindIndex(l => l < full - 10), b = levels.FindIndex(l => l < full - 30);
            Assert.InRange(b - a, 8, 12);
            for (int i = 1; i < levels.Count; i++) Assert.True(levels[i] <= levels[i - 1] + 1.5, $"level rose at window {i}: {levels[i - 1]:0.0} -> {levels[i]:0.0}");
        }
        finally
        {
            AudioSystem.UseSilentOutput();
        }
    }

    /// <summary>Runs engine frames at about 60 per second of real time until the condition holds or the time is up.</summary>
    static bool Pump(HeadlessHost host, double seconds, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            host.Step(1 / 60f);
            Thread.Sleep(16);
        }
        return done();
    }
}
