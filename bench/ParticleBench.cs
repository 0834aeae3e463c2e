/*
 * Times particles in two passes that share Build and ParticleMaterial. Run calls Headless first,
 * which times the simulation step, the mesh fill and then whole frames on the same four emitters.
 * If DISPLAY is set, Run goes on to Window, which opens a real window and leaves the measuring to
 * Probe. Probe moves through its phases by counting frames and keeps its samples in static lists,
 * so that Report can print them once the window's run has returned.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Particles;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// 10,000 live particles over 4 emitters. Headless: the simulation step's time and the batch mesh fill's time per
/// frame, the managed bytes of whole frames and the draws per emitter. With a display: the window's frame times
/// with the same emitters drawn, beside the frames of the same run with their renderers off (simulation still
/// running) and with no emitter at all.
/// Run: dotnet run -c Release --project bench -- particles [frames]   (under xvfb-run -a for the window part)
/// </summary>
public static class ParticleBench
{
    const int EMITTERS = 4;
    const int PER_EMITTER = 2500;
    const float LIFETIME = 4f;

    public static int Run(string[] args)
    {
        // args[0] is the subcommand name, so the frame count is args[1]; a missing or unparsable
        // value gives 600.
        int frames = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 600;
        Log.ConsoleEnabled = false;
        Headless(frames);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("Particles: no display, window frame times skipped (run under xvfb-run -a)");
            return 0;
        }
        // Logging was off during the headless timings and comes back only for the window part.
        Log.ConsoleEnabled = true;
        return Window();
    }

    /// <summary>Four emitters kept full: rate × lifetime = capacity, prewarmed.</summary>
    static ParticleSystem[] Build(Material material)
    {
        var systems = new ParticleSystem[EMITTERS];
        for (int e = 0; e < EMITTERS; e++)
        {
            var obj = new SceneObject("emitter " + e);
            // Spreads the emitters along x at -6, -2, 2 and 6.
            obj.Transform.LocalPosition = new Vector3(-6f + 4f * e, 0f, 0f);
            var s = obj.AddComponent<ParticleSystem>();
            s.MaxParticles = PER_EMITTER;
            s.SimulationSpace = ParticleSpace.World;
            s.Shape = e % 2 == 0 ? ParticleShape.Sphere : ParticleShape.Box;
            s.ShapeRadius = 1.5f;
            s.ShapeBoxSize = new Vector3(3, 3, 0);
            // 2500 / 4 * 1.05 is 656.25 particles per second, or 2625 over one 4 s lifetime, so
            // MaxParticles is the limit that holds the count at 2500.
            s.RatePerSecond = PER_EMITTER / LIFETIME * 1.05f; // a little more than the capacity holds
            s.StartLifetime = LIFETIME;
            s.StartSpeed = new FloatRange(0.2f, 0.8f);
            s.StartSize = new FloatRange(0.1f, 0.25f);
            s.RotationSpeed = new FloatRange(-90f, 90f);
            s.Force = new Vector3(0f, -0.3f, 0f);
            s.Drift = new Vector3(0.4f, 0.4f, 0f);
            s.ColorOverLife = new ParticleGradient([new(0f, new Color(1f, 1f, 0.6f)), new(1f, new Color(0.4f, 0.7f, 1f))],
                [new(0f, 0f), new(0.2f, 1f), new(0.7f, 1f), new(1f, 0f)]);
            s.SizeOverLife = KeyframeCurve.Linear(0f, 1f, 1f, 0.4f);
            s.Prewarm = true;
            s.Renderer.Material = material;
            s.Play();
            systems[e] = s;
        }
        return systems;
    }

    /// <summary>
    /// Both callers install a rendering backend before they call this. The texture is generated in
    /// code, so the benchmark needs no image file.
    /// </summary>
    static Material ParticleMaterial()
    {
        var pixels = BookPlayer.UI.ParticleArt.Pixels();
        var texture = Texture2D.FromPixels(BookPlayer.UI.ParticleArt.SIZE, BookPlayer.UI.ParticleArt.SIZE, pixels);
        return new Material(Shaders.Find(BuiltinShaders.Prefix + "ParticlesAdditive")!) { MainTexture = texture };
    }

    static void Headless(int frames)
    {
        using var host = new HeadlessHost();
        var backend = SceneRenderer.InstallRecording(1280, 720);
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthoSize = 5f;
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var systems = Build(ParticleMaterial());
        // Two seconds of frames at 60 per second let the emitters settle before the live count is
        // read.
        host.Run(120);
        int live = systems.Sum(s => s.ParticleCount);

        // the simulation step alone, on the same emitters, frame by frame
        const float dt = 1f / 60f;
        var watch = new Stopwatch();
        // Sixty untimed passes run the same calls first, so JIT compilation and first-use costs
        // stay out of stepMs.
        for (int i = 0; i < 60; i++) foreach (var s in systems) { s.Step(dt); s.ApplyDrift(dt); }
        watch.Start();
        for (int i = 0; i < frames; i++) foreach (var s in systems) { s.Step(dt); s.ApplyDrift(dt); }
        watch.Stop();
        double stepMs = watch.Elapsed.TotalMilliseconds / frames;

        // the batch mesh fill (what drawing adds on the CPU) per frame
        watch.Restart();
        // Changed comes before each Refresh because no simulation step runs here to alter the
        // particles between two fills.
        for (int i = 0; i < frames; i++)
            foreach (var s in systems) { s.Changed(); s.Renderer.Refresh(); }
        watch.Stop();
        double fillMs = watch.Elapsed.TotalMilliseconds / frames;

        // whole headless frames: simulation, drift, batch fill and the recorded draw
        long before = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        host.Run(frames);
        watch.Stop();
        // The counter covers the calling thread alone, so allocations made on other threads would
        // not show in this figure.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Filtering by Source leaves out draws that do not come from a particle renderer.
        int draws = backend.Draws.Count(d => d.Source is ParticleRenderer);

        Console.WriteLine($"Particles: {live} live over {EMITTERS} emitters (headless, {frames} frames)");
        Console.WriteLine($"  simulation (step and drift) {stepMs:F3} ms per frame (goal < 1.5 ms)");
        Console.WriteLine($"  batch mesh fill {fillMs:F3} ms per frame");
        // The watch was restarted just before host.Run(frames), so it still holds the whole-frame
        // span here, not the step or fill time.
        Console.WriteLine($"  whole frame {watch.Elapsed.TotalMilliseconds / frames:F3} ms, {bytes / (double)frames:F2} B per frame (goal 0 B)");
        Console.WriteLine($"  draws: {draws} for {EMITTERS} emitters ({draws / (double)EMITTERS:F0} per emitter)");
    }

    static int Window()
    {
        // VSync is off and the target is 1000 fps so that waiting for the display does not hide
        // the cost of a frame. QuitAfterFrames has to stay above 1990, the frame at which Probe
        // takes its closing snapshot.
        var window = new WindowOptions { Title = "particle bench", Width = 1280, Height = 720, TargetFps = 1000, VSync = false, QuitAfterFrames = 2000 };
        DeviceBackend.Install();
        int code = RaylibHost.Run(window, () =>
        {
            RaylibRendering.Install();
            var cam = new SceneObject("camera").AddComponent<Camera>();
            cam.Orthographic = true;
            cam.OrthoSize = 5f;
            cam.Background = new Color(0.05f, 0.07f, 0.15f);
            cam.Transform.LocalPosition = new Vector3(0, 0, -10);
            new SceneObject("probe").AddComponent<Probe>().Material = ParticleMaterial();
        });
        // Runs after the window loop has ended, so it relies only on what Probe left in its static
        // fields.
        Probe.Report();
        return code;
    }

    /// <summary>
    /// Drives the window run's phases and records one frame time per OnFrame call.
    /// </summary>
    sealed class Probe : Behaviour
    {
        /// <summary>
        /// Static because Report reads them without a Probe instance; a second window run in the
        /// same process would append to the same lists.
        /// </summary>
        static readonly List<double> none = new(), hidden = new(), drawn = new();
        static string load = "";
        static int live;
        public Material? Material;
        readonly Stopwatch watch = Stopwatch.StartNew();
        ParticleSystem[]? systems;
        double last;
        int frame;

        protected override void OnFrame()
        {
            double now = watch.Elapsed.TotalMilliseconds;
            // The time between two OnFrame calls, so it spans a full frame with drawing and
            // presenting, not just this method. The first value counts from the creation of the
            // watch and falls in the discarded warm-up.
            double ms = now - last;
            last = now;
            frame++;
            // 0-99 warm up, 100-599 no emitters, 600 build, 700-1199 renderers off, 1300-1999 drawn
            if (frame == 600) { systems = Build(Material!); foreach (var s in systems) s.Renderer.Enabled = false; }
            // Renderers come on 50 frames before the drawn samples begin, so the first costs of
            // drawing are not recorded.
            if (frame == 1250 && systems != null) foreach (var s in systems) s.Renderer.Enabled = true;
            // The bounds are strict: frames 101 to 599 give 499 samples, and 701 to 1199 give
            // another 499. Frames between the phases go into no list, which keeps the spike from
            // building the emitters at 600 out of the results.
            if (frame is > 100 and < 600) none.Add(ms);
            else if (frame is > 700 and < 1200) hidden.Add(ms);
            else if (frame > 1300) drawn.Add(ms);
            // Taken while the scene is still running, shortly before the window quits at frame
            // 2000, because Report runs too late to ask the emitters.
            if (frame == 1990)
            {
                live = systems?.Sum(s => s.ParticleCount) ?? 0;
                load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "?";
            }
            FrameChanges.MarkChanged(); // every phase draws every frame
        }

        public static void Report()
        {
            Console.WriteLine($"Particles: window 1280x720 under {Environment.GetEnvironmentVariable("DISPLAY")}, no vsync, {live} live, load average {load}");
            Line("no emitters", none);
            Line("4 emitters simulated, not drawn", hidden);
            Line("4 emitters drawn", drawn);
        }

        static void Line(string what, List<double> frames)
        {
            if (frames.Count == 0) { Console.WriteLine($"  {what}: no frames"); return; }
            var sorted = frames.OrderBy(f => f).ToArray();
            // Integer indexes into the sorted copy: 499 samples give index 249 for the median and
            // 499 * 95 / 100 = 474 for p95. An even count takes the upper of the two middle
            // values.
            Console.WriteLine($"  {what}: {frames.Count} frames, mean {frames.Average():F2} ms, median {sorted[sorted.Length / 2]:F2} ms, p95 {sorted[sorted.Length * 95 / 100]:F2} ms");
        }
    }
}
