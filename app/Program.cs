/*
 * Starts the app: parses the options, checks them, claims the data folder for one running
 * instance, then hands control to the window host until it closes. The checks come before the
 * claim, so a mistyped command ends with its message without calling a running window forward.
 * Scenes start inside the host's callback, after the device backend and fault counter are
 * installed.
 */
using Engine;
using Engine.Raylib;

namespace App;

public static class Program
{
    public const string AppName = "Picture Books";

    /// <summary>The exit code once the window has closed; a failure during the run sets it.</summary>
    public static int ExitCode;

    /// <summary>
    /// Returns 2 for bad arguments or a window below the minimum size, 1 for a missing book folder,
    /// and 0 after help or when another instance is open. Otherwise the run itself decides.
    /// </summary>
    public static int Main(string[] args)
    {
        var options = AppOptions.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }

        if (options.BookFolder != null && !Directory.Exists(options.BookFolder))
        {
            Console.Error.WriteLine("No book folder at " + Path.GetFullPath(options.BookFolder));
            return 1;
        }

        var sheet = TuningSheet.Load("app-window");
        var minimum = sheet.Vec2("min_size");
        if (options.Width < minimum.X || options.Height < minimum.Y)
        {
            Console.Error.WriteLine($"--size: the window is at least {minimum.X}x{minimum.Y}");
            return 2;
        }
        // outside this aspect range the store and the player are letterboxed, so nothing is cut off
        Engine.UI.Letterbox.MinAspect = sheet.Float("aspect.min");
        Engine.UI.Letterbox.MaxAspect = sheet.Float("aspect.max");

        // A null instance with otherRunning false means the folder could not be locked, and the
        // run goes on without one. The using keeps the lock held until Main returns.
        using var instance = SingleInstance.TryClaim(Engine.Platform.AppPaths.PersistentDataPath, out bool otherRunning);
        if (otherRunning)
        {
            Console.WriteLine(AppName + " is already open.");
            return 0;
        }

        var window = new WindowOptions
        {
            MinWidth = (int)minimum.X,
            MinHeight = (int)minimum.Y,
            Title = AppName,
            Width = options.Width,
            Height = options.Height,
            QuitAfterFrames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            // the store saves its own picture once its main menu shows (the first start may take a while)
            ScreenshotFrame = StoreStartScene.TakesMenuShot(options) ? 0 : options.ScreenshotFrame,
        };
        DeviceBackend.Install();
        FaultCounter.Install();
        if (options.FrameStats) FrameStatsReporter.Start();
        int code = RaylibHost.Run(window, () =>
        {
            // Without a lock there is no watcher to poll, so no hook is added.
            if (instance != null)
                EngineRuntime.PreFrame += () =>
                {
                    // The watcher sets its flag on another thread, so the flag is polled here and
                    // the window is raised from the frame loop. Taking the request clears it, so
                    // one request raises the window once.
                    if (!instance.TakeRaiseRequest()) return;
                    Log.Info("App: another start was asked for; this window comes forward");
                    RaylibHost.BringToFront();
                };
            AppScenes.Start(options);
        });
        // A failing host code wins. ExitCode counts only when the host returns 0, so host 0 with
        // ExitCode 1 ends as 1.
        return code != 0 ? code : ExitCode;
    }
}
