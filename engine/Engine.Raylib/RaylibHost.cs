using Raylib_cs;

namespace Engine.Backend;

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
/// Runs the engine in a native raylib window: one engine frame per displayed frame, drawn between
/// BeginDrawing and EndDrawing. Closing the window raises OnAppQuit and returns.
/// </summary>
public static class RaylibHost
{
    public static Color BackgroundColor { get; set; } = new(0.08f, 0.09f, 0.12f, 1f);

    /// <summary>Set while the window is open.</summary>
    public static bool IsOpen { get; private set; }

    public static event Action? WindowOpened;
    public static event Action? WindowClosing;

    public static int Run(WindowOptions options, Action start)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (is a display available?).");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the app's back key
        if (options.MinWidth > 0 && options.MinHeight > 0) Raylib.SetWindowMinSize(options.MinWidth, options.MinHeight);
        Raylib.SetTargetFPS(options.TargetFps);
        IsOpen = true;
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
            Raylib.CloseWindow();
        }
        return 0;
    }

    static void Loop(WindowOptions options)
    {
        int frame = 0;
        bool minimized = false;
        while (!Raylib.WindowShouldClose() && !EngineRuntime.QuitRequested)
        {
            float dt = frame == 0 ? 1f / Math.Max(1, options.TargetFps) : Raylib.GetFrameTime();

            bool nowMinimized = Raylib.IsWindowMinimized();
            if (nowMinimized != minimized)
            {
                minimized = nowMinimized;
                EngineRuntime.RaiseAppPause(minimized);
            }

            Raylib.BeginDrawing();
            var bg = BackgroundColor;
            Raylib.ClearBackground(new Raylib_cs.Color((byte)(bg.r * 255), (byte)(bg.g * 255), (byte)(bg.b * 255), (byte)255));
            EngineRuntime.RunFrame(dt);
            frame++;
            if (frame == options.ScreenshotFrame && options.ScreenshotPath != null) SaveScreenshot(options.ScreenshotPath);
            Raylib.EndDrawing();

            if (options.QuitAfterFrames > 0 && frame >= options.QuitAfterFrames) break;
        }
    }

    /// <summary>Writes what has been drawn so far this frame to a PNG file.</summary>
    public static unsafe void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            var type = ".png"u8;
            byte* data;
            fixed (byte* t = type)
            {
                var terminated = stackalloc sbyte[type.Length + 1];
                for (int i = 0; i < type.Length; i++) terminated[i] = (sbyte)t[i];
                terminated[type.Length] = 0;
                data = (byte*)Raylib.ExportImageToMemory(image, terminated, &size);
            }
            if (data == null || size <= 0)
            {
                Log.Error("Screenshot could not be encoded.");
                return;
            }
            var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, bytes);
            Log.Info("Screenshot saved: " + path);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
