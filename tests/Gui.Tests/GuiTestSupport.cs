using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using ContentKit.Books;
using Raylib_cs;

namespace Gui.Tests;

/// <summary>Runs the application in a real window and reads back what it drew.</summary>
public static class AppRunner
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Why window tests cannot run here (no display, no xdotool or ffmpeg), or none.</summary>
    public static string? SkipReason()
    {
        if (!HasDisplay) return "no display (run under xvfb-run -a)";
        foreach (var tool in new[] { "xdotool", "ffmpeg" })
            if (!HasTool(tool)) return tool + " is not installed";
        return null;
    }

    /// <summary>Whether a program is on the PATH.</summary>
    public static bool HasTool(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    /// <summary>Runs xdotool with the arguments and returns what it printed.</summary>
    public static string Xdo(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(20_000);
        return text.Trim();
    }

    /// <summary>Runs a program with the arguments and returns what it printed on both streams.</summary>
    public static string RunTool(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var text = p.StandardOutput.ReadToEnd() + stderr.Result;
        p.WaitForExit(30_000);
        return text.Trim();
    }

    /// <summary>Polls until <paramref name="done"/> holds or the time is up; the last answer is returned.</summary>
    public static bool Until(double seconds, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            Thread.Sleep(50);
        }
        return done();
    }

    /// <summary>The window's pixels now, grabbed from the X display (without the pointer).</summary>
    /// <summary>The first visible window of the process, waiting for it to map.</summary>
    public static string WindowOf(int pid) =>
        RunTool("xdotool", "search", "--sync", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture)).Split('\n')[0];

    /// <summary>Builds the book in English at the low variant into a fresh temporary folder and returns the folder.</summary>
    public static string WriteBook(BookSource source, string tag)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"pb-{tag}-{Guid.NewGuid():N}");
        BookWriter.WriteFolder(BookBuilder.Build(source, "en", PackageVariant.Low, new MediaCache()), folder);
        return folder;
    }

    public static (int Width, int Height, byte[] Rgba) Grab(string window, string file)
    {
        var geometry = RunTool("xdotool", "getwindowgeometry", "--shell", window)
            .Split('\n').Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        RunTool("ffmpeg", "-loglevel", "error", "-y", "-f", "x11grab", "-draw_mouse", "0", "-video_size", geometry["WIDTH"] + "x" + geometry["HEIGHT"],
            "-i", Environment.GetEnvironmentVariable("DISPLAY")! + "+" + geometry["X"] + "," + geometry["Y"], "-frames:v", "1", file);
        return ReadPng(file);
    }

    /// <summary>Starts recording the window into numbered PNGs (frame-0001.png, ...) in a folder; wait for the process to end.</summary>
    public static Process StartRecording(string window, string folder, double seconds, int fps = 30)
    {
        Directory.CreateDirectory(folder);
        var geometry = RunTool("xdotool", "getwindowgeometry", "--shell", window)
            .Split('\n').Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-loglevel", "error", "-y", "-f", "x11grab", "-draw_mouse", "0", "-framerate", fps.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-video_size", geometry["WIDTH"] + "x" + geometry["HEIGHT"], "-i", Environment.GetEnvironmentVariable("DISPLAY")! + "+" + geometry["X"] + "," + geometry["Y"],
            "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), Path.Combine(folder, "frame-%04d.png") })
            info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    /// <summary>A grab of the window once its picture is still: two grabs half a second apart agree (up to 20 s, or the given time).</summary>
    public static (int Width, int Height, byte[] Rgba) Settled(string window, string file, double seconds = 20)
    {
        var last = Grab(window, file);
        for (int i = 0; i < (int)(seconds * 2); i++)
        {
            Thread.Sleep(500);
            var now = Grab(window, file);
            if (Changed(last, now) < 20) return now;
            last = now;
        }
        return last;
    }

    /// <summary>
    /// Grabs the window until its picture differs from <paramref name="before"/> in more than <paramref name="pixels"/>
    /// points (an answer to input), then until it is still; the still grab (the last one when no change came in time).
    /// </summary>
    public static (int Width, int Height, byte[] Rgba) SettledAfterChange(string window, string file,
        (int Width, int Height, byte[] Rgba) before, int pixels = 200, double seconds = 10)
    {
        Until(seconds, () => Changed(before, Grab(window, file)) > pixels);
        return Settled(window, file);
    }

    /// <summary>Grabs the window until its picture meets the condition; the last grab.</summary>
    public static (int Width, int Height, byte[] Rgba) UntilPicture(string window, string file, double seconds,
        Func<(int Width, int Height, byte[] Rgba), bool> done)
    {
        var shot = Grab(window, file);
        Until(seconds, () => done(shot = Grab(window, file)));
        return shot;
    }

    /// <summary>How many pixels differ clearly (by more than 48 in a channel) between two grabs.</summary>
    public static int Changed((int Width, int Height, byte[] Rgba) a, (int Width, int Height, byte[] Rgba) b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return a.Width * a.Height;
        int n = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
            if (Math.Abs(a.Rgba[i] - b.Rgba[i]) > 48 || Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) > 48 || Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 48) n++;
        return n;
    }

    /// <summary>How many pixels differ clearly (as <see cref="Changed"/> counts) inside a rectangle (X1, Y1 excluded).</summary>
    public static int ChangedIn((int Width, int Height, byte[] Rgba) a, (int Width, int Height, byte[] Rgba) b, (int X0, int Y0, int X1, int Y1) r)
    {
        int n = 0;
        for (int y = r.Y0; y < r.Y1; y++)
            for (int x = r.X0; x < r.X1; x++)
            {
                int i = (y * a.Width + x) * 4;
                if (Math.Abs(a.Rgba[i] - b.Rgba[i]) > 48 || Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) > 48 || Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 48) n++;
            }
        return n;
    }

    /// <summary>
    /// The window pixel (from the top left) of a point of the 1366 × 768 design box of the demo books' pages,
    /// whose height fills the window; an anchored HUD button is pulled inward on screens narrower than 16:9.
    /// </summary>
    public static (int X, int Y) DesignToWindow(float x, float y, int width, int height, bool anchored = false)
    {
        float perUnit = height / (768 * ContentKit.Books.BookBuilder.UNIT);
        float lx = (x - 683) * ContentKit.Books.BookBuilder.UNIT, ly = (384 - y) * ContentKit.Books.BookBuilder.UNIT;
        if (anchored)
            lx = BookPlayer.Components.ButtonComponent.AnchorTarget(new System.Numerics.Vector3(lx, ly, 0), BookPlayer.Components.ScreenLock.Landscape,
                (float)Math.Max(width, height) / Math.Min(width, height)).X;
        return ((int)MathF.Round(width / 2f + lx * perUnit), (int)MathF.Round(height / 2f - ly * perUnit));
    }

    internal static string AppDll => Path.Combine(AppContext.BaseDirectory, "PictureBooks.dll");

    /// <summary>
    /// Fails when the app wrote a fault line: an exception its code caught, logged and survived is still a bug.
    /// Each window test calls it once its checks have passed.
    /// </summary>
    public static void AssertNoFaults(IEnumerable<string> lines)
    {
        var faults = lines.Where(l => l.Contains(App.FaultCounter.LinePrefix, StringComparison.Ordinal)).ToList();
        if (faults.Count > 0)
            throw new Xunit.Sdk.XunitException("The app reported " + faults.Count + " fault(s):\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// One app runs per data folder, so apps this test run starts get a folder of this run's own (those that
    /// start several at once give each its own), never the user's nor another checkout's.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void PrivateDataFolder()
    {
        var data = Path.Combine(Path.GetTempPath(), "pb-gui-data-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(data);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", data);
    }

    /// <summary>Starts the app with the given arguments (and a data folder of its own) and waits for it to exit.</summary>
    public static (int ExitCode, string Output) Run(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        var data = Path.Combine(Path.GetTempPath(), $"pb-run-data-{Guid.NewGuid():N}");
        info.Environment["XDG_DATA_HOME"] = data;
        info.ArgumentList.Add(AppDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(true);
            throw new TimeoutException("The app did not exit.");
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        AssertNoFaults((stdout.Result + stderr.Result).Split('\n'));
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Pixels of a PNG as (width, height, rgba rows top-down).</summary>
    public static unsafe (int Width, int Height, byte[] Rgba) ReadPng(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return (image.Width, image.Height, bytes);
        }
        finally { Raylib.UnloadImage(image); }
    }

    public static (byte R, byte G, byte B) PixelAt((int Width, int Height, byte[] Rgba) png, int x, int y)
    {
        int i = (y * png.Width + x) * 4;
        return (png.Rgba[i], png.Rgba[i + 1], png.Rgba[i + 2]);
    }
}

/// <summary>The app with its own data folders; its log lines are collected.</summary>
public sealed class BookApp : IDisposable
{
    public readonly Process Process;
    public readonly ConcurrentQueue<string> Lines = new();
    readonly string data;

    public BookApp(params string[] args)
    {
        data = Path.Combine(Path.GetTempPath(), $"pb-data-{Guid.NewGuid():N}");
        Directory.CreateDirectory(data);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(AppRunner.AppDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["XDG_DATA_HOME"] = data;
        info.Environment["XDG_CACHE_HOME"] = data;
        Process = Process.Start(info)!;
        Process.OutputDataReceived += (_, e) => { if (e.Data != null) Lines.Enqueue(e.Data); };
        Process.ErrorDataReceived += (_, e) => { if (e.Data != null) Lines.Enqueue(e.Data); };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    /// <summary>
    /// Writes <paramref name="book"/>, opens it at <paramref name="page"/> (1 = its first page) in a window of the
    /// given size, waits for the page and runs the body with the app, its focused window and a grab file; the book
    /// folder and the grab go afterwards.
    /// </summary>
    public static void OnPage(BookSource book, string tag, int page, int width, int height, Action<BookApp, string, string> body,
        int waitMs = 30_000)
    {
        var folder = AppRunner.WriteBook(book, tag);
        var shot = Path.Combine(Path.GetTempPath(), $"pb-{tag}-{Guid.NewGuid():N}.png");
        try
        {
            using var app = new BookApp("--book", folder, "--book-next", page.ToString(CultureInfo.InvariantCulture), "--size", $"{width}x{height}");
            Xunit.Assert.True(app.WaitFor("showing Page " + page, waitMs), string.Join("\n", app.Lines));
            body(app, app.FocusWindow(), shot);
        }
        finally
        {
            File.Delete(shot);
            Directory.Delete(folder, true);
        }
    }

    /// <summary>The app's window, focused for keys and clicks.</summary>
    public string FocusWindow()
    {
        string window = AppRunner.WindowOf(Process.Id);
        AppRunner.RunTool("xdotool", "windowfocus", window);
        return window;
    }

    /// <summary>Waits for a log line holding the text (false when the app ends first or the time runs out).</summary>
    public bool WaitFor(string fragment, int ms = 30_000)
    {
        bool Seen() => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
        AppRunner.Until(ms / 1000.0, () => Seen() || Process.HasExited);
        return Seen();
    }

    public void Dispose()
    {
        if (!Process.HasExited)
        {
            Process.Kill(true);
            Process.WaitForExit(10_000);
        }
        Process.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
        AppRunner.AssertNoFaults(Lines);
    }
}
