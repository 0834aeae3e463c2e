using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace Gui.Tests;

/// <summary>
/// Points of the store's window at 1024 × 768 (from the top left), at the 2048 × 1536 reference layout: the menu's
/// buttons, the parent gate's keypad (digits 0 to 9), the parents' corner and its sign-up form.
/// </summary>
public static class StorePoints
{
    public static readonly (int X, int Y) ConsentAccept = (629, 496);
    public static readonly (int X, int Y) SettingsButton = (894, 43);
    public static readonly (int X, int Y) SearchButton = (819, 43);
    public static readonly (int X, int Y) FirstBrand = (136, 290);
    public static readonly (int X, int Y) FirstTile = (174, 334);
    public static readonly (int X, int Y) PreviewDownload = (587, 434);
    public static readonly (int X, int Y) AlertOk = (425, 496);
    public static readonly (int X, int Y)[] GateKeys =
    {
        (511, 566), (402, 296), (511, 296), (621, 296), (402, 386), (511, 386), (621, 386), (402, 476), (511, 476), (621, 476),
    };
    public static readonly (int X, int Y) LanguageButton = (656, 305);
    public static readonly (int X, int Y) RussianToggle = (512, 451);
    public static readonly (int X, int Y) ProfileButton = (366, 393);
    public static readonly (int X, int Y) HelpButton = (656, 393);
    public static readonly (int X, int Y) RateUsButton = (366, 481);
    public static readonly (int X, int Y) SignUpButton = (636, 322);
    public static readonly (int X, int Y) NameField = (512, 255);
    public static readonly (int X, int Y) EmailField = (512, 322);
    public static readonly (int X, int Y) SignUpSend = (512, 390);
    /// <summary>The sign-up form's error line.</summary>
    public static readonly (int X0, int Y0, int X1, int Y1) ErrorLine = (300, 437, 724, 467);
}

/// <summary>
/// The app in a real window with fresh settings (so the privacy note shows) and the demo store's build kept beside
/// the test build; its log lines are collected and xdotool drives its window.
/// </summary>
public sealed class StoreApp : IDisposable
{
    public readonly Process Process;
    public readonly ConcurrentQueue<string> Lines = new();
    readonly string data;
    string? window;

    /// <summary>Why store window tests cannot run here, or none.</summary>
    public static string? SkipReason()
    {
        if (!AppRunner.HasDisplay) return "no display (run under xvfb-run -a)";
        foreach (var tool in new[] { "xdotool", "ffmpeg" })
            if (!AppRunner.HasTool(tool)) return tool + " is not installed";
        return null;
    }

    /// <summary>Beside the test build, so that runs from other checkouts never build into the same folder.</summary>
    public static string Cache => Path.Combine(AppContext.BaseDirectory, "store-gui-cache");

    public StoreApp(int width, int height, params string[] args) : this(width, height, null, args) { }

    /// <summary>The app with some of its environment replaced (<paramref name="environment"/>: names and values).</summary>
    public StoreApp(int width, int height, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        data = Path.Combine(Path.GetTempPath(), "pb-store-data-" + Guid.NewGuid().ToString("N")[..8]);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (environment != null) foreach (var (name, value) in environment) info.Environment[name] = value;
        info.Environment["XDG_DATA_HOME"] = data;
        info.Environment["XDG_CACHE_HOME"] = Cache;
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PictureBooks.dll"));
        foreach (var a in new[] { "--size", $"{width}x{height}" }.Concat(args)) info.ArgumentList.Add(a);
        Process = Process.Start(info)!;
        Process.OutputDataReceived += (_, e) => { if (e.Data != null) Lines.Enqueue(e.Data); };
        Process.ErrorDataReceived += (_, e) => { if (e.Data != null) Lines.Enqueue(e.Data); };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public string Log => string.Join("\n", Lines);

    /// <summary>Waits for a first start's privacy note, accepts it and waits for the main menu to come to rest.</summary>
    public void AcceptPrivacyNote()
    {
        Assert.True(WaitFor("Alert: gdpr_title", 300_000), "no privacy note:\n" + Log);
        Still();
        Click(StorePoints.ConsentAccept.X, StorePoints.ConsentAccept.Y);
        Assert.True(WaitFor("Menu: MainMenu"), "no menu:\n" + Log);
        Still();
    }

    /// <summary>How many log lines match the pattern.</summary>
    public int Count(string pattern) => Lines.Count(l => Regex.IsMatch(l, pattern));

    /// <summary>Waits until at least <paramref name="count"/> log lines match the pattern.</summary>
    public bool WaitFor(string pattern, int ms = 20_000, int count = 1)
    {
        AppRunner.Until(ms / 1000.0, () => Count(pattern) >= count || Process.HasExited);
        return Count(pattern) >= count;
    }

    /// <summary>The app's window (found once).</summary>
    public string Window
    {
        get
        {
            if (window != null) return window;
            window = AppRunner.WindowOf(Process.Id);
            AppRunner.Xdo("windowfocus", window);
            return window;
        }
    }

    public void Click(int x, int y)
    {
        AppRunner.Xdo("mousemove", "--window", Window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(120);
        AppRunner.Xdo("mousedown", "1");
        Thread.Sleep(120);
        AppRunner.Xdo("mouseup", "1");
    }

    /// <summary>Presses at a point, holds until <paramref name="whileHeld"/> is true (or the time is up), then lifts.</summary>
    public bool Hold(int x, int y, Func<bool> whileHeld, double seconds = 10)
    {
        AppRunner.Xdo("mousemove", "--window", Window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(120);
        AppRunner.Xdo("mousedown", "1");
        bool seen = AppRunner.Until(seconds, whileHeld);
        AppRunner.Xdo("mouseup", "1");
        return seen;
    }

    public void Key(string key)
    {
        _ = Window;
        AppRunner.Xdo("keydown", key);
        Thread.Sleep(150);
        AppRunner.Xdo("keyup", key);
    }

    /// <summary>The window's pixels once still.</summary>
    public (int Width, int Height, byte[] Rgba) Settled(string name) => Grabbed(name, file => AppRunner.Settled(Window, file));

    /// <summary>Waits until the window's picture is still (a fade or slide has ended), up to the given time.</summary>
    public void Still(double seconds = 5) => Grabbed("still", file => AppRunner.Settled(Window, file, seconds));

    /// <summary>The window's pixels once they changed from <paramref name="before"/> (an answer to input) and are still again.</summary>
    public (int Width, int Height, byte[] Rgba) SettledAfterChange((int Width, int Height, byte[] Rgba) before, string name, int pixels = 200) =>
        Grabbed(name, file => AppRunner.SettledAfterChange(Window, file, before, pixels));

    /// <summary>The window's pixels once they meet the condition (the last grab when the time runs out).</summary>
    public (int Width, int Height, byte[] Rgba) UntilPicture(string name, double seconds, Func<(int Width, int Height, byte[] Rgba), bool> done) =>
        Grabbed(name, file => AppRunner.UntilPicture(Window, file, seconds, done));

    (int Width, int Height, byte[] Rgba) Grabbed(string name, Func<string, (int Width, int Height, byte[] Rgba)> grab)
    {
        var file = Path.Combine(Path.GetTempPath(), "pb-store-" + name + "-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        try
        {
            var png = grab(file);
            var keep = Environment.GetEnvironmentVariable("PB_KEEP_SHOTS");
            if (!string.IsNullOrEmpty(keep) && name != "still") File.Copy(file, Path.Combine(keep, name + ".png"), true);
            return png;
        }
        finally { File.Delete(file); }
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
