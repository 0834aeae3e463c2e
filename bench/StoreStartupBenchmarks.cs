using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench;

/// <summary>
/// The real application in a window (run under xvfb-run -a, with xdotool installed), against the built-in demo
/// content service: from process start to the store's menu drawn, and from tapping Open in a book's preview to
/// the book's first page. Setup accepts the consent dialog and downloads the first book once; every measured run
/// then starts with the same settings and library.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class StoreStartupBenchmarks
{
    string data = "", cache = "", appDll = "";

    /// <summary>Whether the app compiles the player's code while the store shows its menu.</summary>
    [Params(true, false)]
    public bool CodeWarmup { get; set; }

    static readonly (int X, int Y) ConsentAccept = (629, 496), FirstBrand = (202, 421), FirstTile = (174, 214), PreviewButton = (587, 434);

    sealed class Run : IDisposable
    {
        public readonly Process App;
        public readonly ConcurrentQueue<(long Ticks, string Line)> Lines = new();
        public string Window = "";

        public Run(string appDll, string data, string cache, bool warmup = true)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            info.Environment["PICTUREBOOKS_CODE_WARMUP"] = warmup ? "1" : "0";
            info.Environment["XDG_DATA_HOME"] = data;
            info.Environment["XDG_CACHE_HOME"] = cache;
            info.ArgumentList.Add(appDll);
            info.ArgumentList.Add("--size");
            info.ArgumentList.Add("1024x768");
            App = Process.Start(info)!;
            App.OutputDataReceived += (_, e) => { if (e.Data != null) Lines.Enqueue((Stopwatch.GetTimestamp(), e.Data)); };
            App.ErrorDataReceived += (_, e) => { if (e.Data != null) Lines.Enqueue((Stopwatch.GetTimestamp(), e.Data)); };
            App.BeginOutputReadLine();
            App.BeginErrorReadLine();
        }

        public long WaitFor(string pattern, int ms = 180_000)
        {
            var re = new Regex(pattern);
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < ms && !App.HasExited)
            {
                foreach (var (t, l) in Lines) if (re.IsMatch(l)) return t;
                Thread.Sleep(2);
            }
            throw new TimeoutException("no line like " + pattern + ":\n" + string.Join("\n", Lines.Select(x => x.Line)));
        }

        public void FindWindow()
        {
            Window = Xdo("search", "--sync", "--name", "^Picture Books$").Split('\n')[0];
            Xdo("windowfocus", Window);
        }

        /// <summary>Presses and releases the button over a point; gives the time just before the release (a tap acts on it).</summary>
        public long Click((int X, int Y) p)
        {
            Xdo("mousemove", "--window", Window, p.X.ToString(), p.Y.ToString());
            Thread.Sleep(100);
            Xdo("mousedown", "1");
            Thread.Sleep(80);
            long release = Stopwatch.GetTimestamp();
            Xdo("mouseup", "1");
            return release;
        }

        public void Dispose()
        {
            if (!App.HasExited) App.Kill(true);
            App.WaitForExit(10_000);
            App.Dispose();
        }
    }

    static string Xdo(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(20_000);
        return text.Trim();
    }

    internal static string FindApp()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var dll = Path.Combine(dir.FullName, "app", "bin", "Release", "net10.0", "PictureBooks.dll");
            if (File.Exists(Path.Combine(dir.FullName, "PictureBooks.slnx")) && File.Exists(dll)) return dll;
        }
        throw new FileNotFoundException("Build app/App.csproj in Release first.");
    }

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) throw new InvalidOperationException("Run under xvfb-run -a.");
        appDll = FindApp();
        var root = Path.Combine(Path.GetTempPath(), "store-startup-bench");
        data = Path.Combine(root, "data");
        cache = Path.Combine(root, "cache");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        using var run = new Run(appDll, data, cache);
        run.WaitFor("Alert: gdpr_title");
        run.FindWindow();
        Thread.Sleep(500);
        run.Click(ConsentAccept);
        run.WaitFor("Menu: MainMenu");
        Thread.Sleep(800);
        run.Click(FirstBrand);
        run.WaitFor("Menu: MyBooksWindow");
        Thread.Sleep(1200);
        run.Click(FirstTile);
        run.WaitFor("Preview: ");
        Thread.Sleep(800);
        run.Click(PreviewButton);
        run.WaitFor("Store: opened book", 60_000);
    }

    /// <summary>Process start to the first menu window shown (drawn in the same frame).</summary>
    [Benchmark]
    public double ProcessStartToMenu()
    {
        long start = Stopwatch.GetTimestamp();
        using var run = new Run(appDll, data, cache, CodeWarmup);
        long shown = run.WaitFor("Menu: MainMenu");
        var ms = Stopwatch.GetElapsedTime(start, shown).TotalMilliseconds;
        Console.WriteLine("StoreStartup: process start to menu " + ms.ToString("F0") + " ms");
        return ms;
    }

    /// <summary>Tap on Open in the preview of a downloaded book (the button's release) to the book's first page shown.</summary>
    [Benchmark]
    public double OpenToFirstPage()
    {
        using var run = new Run(appDll, data, cache, CodeWarmup);
        run.WaitFor("Menu: MainMenu");
        run.FindWindow();
        Thread.Sleep(800);
        run.Click(FirstBrand);
        run.WaitFor("Menu: MyBooksWindow");
        Thread.Sleep(1200);
        run.Click(FirstTile);
        run.WaitFor("Preview: ");
        Thread.Sleep(800);
        long tap = run.Click(PreviewButton);
        long opened = run.WaitFor("Store: opened book", 60_000);
        var ms = Stopwatch.GetElapsedTime(tap, opened).TotalMilliseconds;
        Console.WriteLine("StoreStartup: open to first page " + ms.ToString("F0") + " ms");
        return ms;
    }
}
