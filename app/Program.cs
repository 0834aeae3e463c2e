using Engine;
using Engine.Backend;

namespace App;

public static class Program
{
    public const string AppName = "Picture Books";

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

        var window = new WindowOptions
        {
            Title = AppName,
            Width = options.Width,
            Height = options.Height,
            QuitAfterFrames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotFrame = options.ScreenshotFrame,
        };
        DeviceBackend.Install();
        return RaylibHost.Run(window, () => AppScenes.Start(options));
    }
}
