using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

public sealed class WindowOptions
{
    public string Title { get; set; } = "Application";
    public int Width { get; set; } = 1024;
    public int Height { get; set; } = 768;
    public int TargetFps { get; set; } = 60;
    public bool VSync { get; set; } = true;
    /// <summary>Save a PNG of this frame (1-based) to <see cref="ScreenshotPath"/>.</summary>
    public int ScreenshotFrame { get; set; }
    public string? ScreenshotPath { get; set; }
    /// <summary>Quit after this many frames (0: run until the window closes).</summary>
    public int QuitAfterFrames { get; set; }
    /// <summary>The smallest size the window can be made (0: no limit).</summary>
    public int MinWidth { get; set; }
    public int MinHeight { get; set; }
}

/// <summary>
/// Runs the engine in a native raylib window, one engine frame per display frame at the target rate. A frame
/// where nothing drawn changed (see <see cref="FrameChanges"/>) is not drawn: the window keeps showing the
/// last picture and the host only reads input and waits for the next frame. Closing the window raises
/// OnAppQuit and returns.
/// </summary>
public static class RaylibHost
{
    public static Color BackgroundColor { get; set; } = new(0.08f, 0.09f, 0.12f, 1f);

    /// <summary>Set while the window is open.</summary>
    public static bool IsOpen { get; private set; }

    public static event Action? WindowOpened;
    public static event Action? WindowClosing;

    static bool drawing;

    /// <summary>Whether this frame has begun drawing into the window (it is then shown at the end of the frame).</summary>
    public static bool IsDrawingFrame => drawing;

    /// <summary>
    /// Starts drawing the frame into the window (the renderer calls it before its first draw of a frame); without
    /// <paramref name="clear"/> the window is left as it is, for a renderer that covers all of it.
    /// </summary>
    public static void BeginFrameDrawing(bool clear = true)
    {
        if (drawing || !IsOpen) return;
        drawing = true;
        RL.BeginDrawing();
        if (!clear) return;
        var bg = BackgroundColor;
        RL.ClearBackground(new Raylib_cs.Color((byte)(bg.r * 255), (byte)(bg.g * 255), (byte)(bg.b * 255), (byte)255));
    }

    public static int Run(WindowOptions options, Action start)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            Log.Error("The window could not be opened (is a display available?).");
            return 1;
        }
        RL.SetExitKey(KeyboardKey.Null); // Escape is the app's back key
        if (options.MinWidth > 0 && options.MinHeight > 0) RL.SetWindowMinSize(options.MinWidth, options.MinHeight);
        RL.SetTargetFPS(0); // the loop keeps the pace itself: undrawn frames do not pass through raylib's timing
        IsOpen = true;
        FrameChanges.SkipUnchangedFrames = Environment.GetEnvironmentVariable("PICTUREBOOKS_DRAW_EVERY_FRAME") != "1";
        if (double.TryParse(Environment.GetEnvironmentVariable("PICTUREBOOKS_LONG_FRAMES"), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var longFrame)) FrameProfile.LongFrameMs = longFrame;
        FrameProfile.TrackBytes = Environment.GetEnvironmentVariable("PICTUREBOOKS_FRAME_BYTES") == "1";
        FrameChanges.MarkChanged();
        EngineRuntime.Clock = new StopwatchClock();
        try
        {
            WindowOpened?.Invoke();
            start();
            Loop(options);
            EngineRuntime.RaiseAppQuit();
            WindowClosing?.Invoke();
        }
        finally
        {
            IsOpen = false;
            RL.CloseWindow();
        }
        return 0;
    }

    static void Loop(WindowOptions options)
    {
        int frame = 0;
        bool minimized = false;
        int width = RL.GetRenderWidth(), height = RL.GetRenderHeight();
        double period = 1.0 / Math.Max(1, options.TargetFps);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0, next = 0;
        while (!RL.WindowShouldClose() && !EngineRuntime.QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            FrameProfile.BeginFrame();
            float dt = frame == 0 ? (float)period : (float)(now - last);
            last = now;

            bool nowMinimized = RL.IsWindowMinimized();
            if (nowMinimized != minimized)
            {
                minimized = nowMinimized;
                EngineRuntime.RaiseAppPause(minimized);
                FrameChanges.MarkChanged();
            }
            int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
            if (w != width || h != height) { width = w; height = h; FrameChanges.MarkChanged(); }
            bool shot = frame + 1 == options.ScreenshotFrame && options.ScreenshotPath != null;
            if (shot) FrameChanges.MarkChanged();
            FrameMustShow = shot;

            drawing = false;
            EngineRuntime.RunFrame(dt);
            frame++;
            if (!drawing && EngineRuntime.FrameRenderer == null)
            {
                BeginFrameDrawing(); // nothing draws frames yet: the background is shown
            }
            bool drawn = drawing;
            if (drawing)
            {
                if (shot) SaveScreenshot(options.ScreenshotPath!);
                RL.EndDrawing(); // shows the frame and reads input
                drawing = false;
            }
            else RL.PollInputEvents();
            FrameStats.FrameEnded(drawn);
            FrameProfile.EndFrame();

            if (options.QuitAfterFrames > 0 && frame >= options.QuitAfterFrames) break;
            // keep the pace; a frame that ran late starts the count again
            next += period;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -period) next = clock.Elapsed.TotalSeconds;
        }
    }

    /// <summary>Restores the window if minimised and asks the window system to raise and focus it.</summary>
    public static void BringToFront()
    {
        if (!IsOpen) return;
        if (RL.IsWindowMinimized()) RL.RestoreWindow();
        RL.SetWindowFocused();
        FrameChanges.MarkChanged();
    }

    /// <summary>Sets the window's title.</summary>
    public static void SetTitle(string title)
    {
        if (IsOpen) RL.SetWindowTitle(title);
    }

    /// <summary>Writes what has been drawn so far this frame to a PNG file.</summary>
    /// <summary>This frame is drawn and shown even when nothing on screen changed (a screenshot is taken of it).</summary>
    internal static bool FrameMustShow;

    public static unsafe void SaveScreenshot(string path)
    {
        // a frame that was not drawn has no picture in the window's back buffer: the renderer gives the last one
        if (!drawing && RenderSystem.Backend is GlRenderBackend gl)
        {
            var pixels = gl.ReadScreen();
            for (int i = 0; i < pixels.Length; i++) pixels[i].a = 255; // a picture of the screen is opaque
            fixed (Color32* p = pixels)
            {
                var shown = new Image { Data = p, Width = gl.ScreenWidth, Height = gl.ScreenHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                WritePng(shown, path);
            }
            return;
        }
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try { WritePng(image, path); }
        finally { RL.UnloadImage(image); }
    }

    static unsafe void WritePng(Image image, string path)
    {
        {
            int size = 0;
            var type = ".png"u8;
            byte* data;
            fixed (byte* t = type)
            {
                var terminated = stackalloc sbyte[type.Length + 1];
                for (int i = 0; i < type.Length; i++) terminated[i] = (sbyte)t[i];
                terminated[type.Length] = 0;
                data = (byte*)RL.ExportImageToMemory(image, terminated, &size);
            }
            if (data == null || size <= 0)
            {
                Log.Error("Screenshot could not be encoded.");
                return;
            }
            var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
            RL.MemFree(data);
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, bytes);
            Log.Info("Screenshot saved: " + path);
        }
    }
}
