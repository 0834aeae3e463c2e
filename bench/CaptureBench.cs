using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;

namespace Bench;

/// <summary>
/// The frame that captures the screen (a page curl's first frame), in a real 1024 × 768 window: a page of
/// full-screen pictures moving every frame, a capture at the end of every sixth frame, by turns copying the
/// window's frame (not shown yet) and drawing the frame again into the offscreen target, beside the frames
/// without a capture. Each figure is the wall
/// time from one frame's start to the next (the capture, the swap and the GL work it waits for included).
/// Run: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench -- capture [captures]
/// </summary>
public static class CaptureBench
{
    public static int Run(string[] args)
    {
        int captures = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 40;
        var options = new WindowOptions { Title = "capture bench", Width = 1024, Height = 768, TargetFps = 1000, VSync = false };
        return RaylibHost.Run(options, () =>
        {
            RaylibRendering.Install();
            var camObj = new SceneObject("Camera");
            var cam = camObj.AddComponent<Camera>();
            cam.Background = new Color(0.2f, 0.2f, 0.2f, 1f);
            var root = new SceneObject("Canvas", transform: new RectTransform());
            root.AddComponent<Canvas>();
            var rng = new Random(7);
            var pixels = new Color32[1024 * 768];
            for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), 255);
            var texture = Texture2D.FromPixels(1024, 768, pixels);
            var images = new List<RectTransform>();
            for (int i = 0; i < 3; i++)
            {
                var obj = new SceneObject("Picture " + i, root.Transform, new RectTransform());
                var rt = (RectTransform)obj.Transform;
                rt.Stretch();
                obj.AddComponent<RawImage>().Texture = texture;
                images.Add(rt);
            }
            var driver = root.AddComponent<Driver>();
            driver.images = images;
            driver.captures = captures;
        });
    }

    sealed class Driver : Behaviour
    {
        public List<RectTransform> images = null!;
        public int captures;
        readonly Stopwatch watch = Stopwatch.StartNew();
        readonly List<double> blit = new(), copy = new(), plain = new();
        double last;
        int frame, taken;
        List<double>? measuring;

        protected override void OnFrame()
        {
            double now = watch.Elapsed.TotalMilliseconds;
            if (frame > 60) (measuring ?? plain).Add(now - last);
            measuring = null;
            last = now;
            frame++;
            for (int i = 0; i < images.Count; i++) images[i].AnchoredPosition = new Vector2((frame % 7) - 3 + i, 0);
            if (frame <= 60 || frame % 6 != 0) return;
            if (taken >= captures)
            {
                Report();
                EngineRuntime.RequestQuit();
                return;
            }
            bool byBlit = taken++ % 2 == 0;
            measuring = byBlit ? blit : copy;
            StartRoutine(Capture(byBlit));
        }

        static System.Collections.IEnumerator Capture(bool byBlit)
        {
            yield return WaitEndOfFrame.Instance;
            if (RenderSystem.Backend is GlRenderBackend gl) gl.CaptureCopiesWindow = byBlit;
            ScreenCapture.CaptureLastFrame().Destroy();
        }

        void Report()
        {
            Console.WriteLine($"Capture: window 1024x768, load average {(File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "?")}");
            Line("frame with a capture copying the window", blit);
            Line("frame with a capture drawing the frame again", copy);
            Line("frame without a capture", plain);
        }

        static void Line(string what, List<double> ms)
        {
            var sorted = ms.OrderBy(x => x).ToArray();
            Console.WriteLine($"  {what}: {ms.Count} frames, median {sorted[sorted.Length / 2]:F1} ms, mean {ms.Average():F1} ms, worst {sorted[^1]:F1} ms");
        }
    }
}
