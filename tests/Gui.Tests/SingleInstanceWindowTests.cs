/*
 * Starts the app as real processes that share one temporary data folder and judges them by their
 * output lines and exit codes. The first start stays open while the second runs and exits, is then
 * killed, and a third start must open on the same folder. Started collects each process's output,
 * and its Dispose ends the process and checks the lines for faults.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Xunit;
using Xunit.Abstractions;

using static Gui.Tests.AppRunner;

namespace Gui.Tests;

/// <summary>One app per data folder: a second start on the same folder leaves the running window alone.</summary>
[Collection("gallery")]
public class SingleInstanceWindowTests
{
    readonly ITestOutputHelper output;
    public SingleInstanceWindowTests(ITestOutputHelper output) { this.output = output; }

    sealed class Started : IDisposable
    {
        public readonly Process Process;
        /// <summary>
        /// Output and error lines arrive on background threads while the test reads, hence the
        /// concurrent queue.
        /// </summary>
        public readonly ConcurrentQueue<string> Lines = new();

        public Started(string data, params string[] args)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            info.Environment["XDG_DATA_HOME"] = data;
            info.ArgumentList.Add(AppDll);
            foreach (var a in args) info.ArgumentList.Add(a);
            Process = Process.Start(info)!;
            // Data is null once the stream ends, so that last call adds no line.
            Process.OutputDataReceived += (_, e) => { if (e.Data != null) Lines.Enqueue(e.Data); };
            Process.ErrorDataReceived += (_, e) => { if (e.Data != null) Lines.Enqueue(e.Data); };
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public bool WaitFor(string text, int ms = 60_000)
        {
            // An exit also ends the wait, so a failed start need not use up the whole time; 60_000
            // ms becomes 60.0 seconds here.
            Until(ms / 1000.0, () => Lines.Any(l => l.Contains(text, StringComparison.Ordinal)) || Process.HasExited);
            // Searching again tells the text from a mere exit: a process that ended without
            // printing it gives false.
            return Lines.Any(l => l.Contains(text, StringComparison.Ordinal));
        }

        public string Log => string.Join("\n", Lines);

        public void Dispose()
        {
            if (!Process.HasExited)
            {
                Process.Kill(true);
                Process.WaitForExit(10_000);
            }
            Process.Dispose();
            // Runs on each disposal, so a fault in the log fails the test even when its own
            // assertions passed.
            AssertNoFaults(Lines);
        }
    }

    [Fact]
    public void A_second_start_on_the_same_data_says_the_app_is_open_and_a_killed_app_leaves_no_stale_lock()
    {
        if (!HasDisplay) { output.WriteLine("Skipped: no display (run under xvfb-run -a)."); return; }
        var data = Path.Combine(Path.GetTempPath(), $"pb-single-{Guid.NewGuid():N}");
        Directory.CreateDirectory(data);
        try
        {
            using (var first = new Started(data, "--scene", "gallery", "--size", "640x480"))
            {
                Assert.True(first.WaitFor("Gallery: ready"), "the first start did not open:\n" + first.Log);
                using (var second = new Started(data, "--scene", "gallery", "--size", "640x480"))
                {
                    // The timed wait puts a limit on a hung second start, but can return before
                    // the redirected output has all been handled.
                    Assert.True(second.Process.WaitForExit(60_000), "the second start did not exit");
                    second.Process.WaitForExit(); // the output streams are read to their end
                    Assert.Equal(0, second.Process.ExitCode);
                    // The whole line must match here, unlike WaitFor, which accepts the text
                    // anywhere in a line.
                    Assert.Contains(second.Lines, l => l == App.Program.AppName + " is already open.");
                    Assert.DoesNotContain(second.Lines, l => l.StartsWith("Gallery:", StringComparison.Ordinal));
                }
                Assert.True(first.WaitFor("App: another start was asked for; this window comes forward", 10_000),
                    "the running app was not asked forward:\n" + first.Log);
                Assert.False(first.Process.HasExited);
                // Once this kill has ended the process, Dispose finds it exited and only releases
                // it and checks its lines.
                first.Process.Kill(true); // a crash: the system drops the lock with the process
                first.Process.WaitForExit(10_000);
            }
            // Declared inside the try, so it is disposed, and its process stopped, before the
            // finally block deletes the folder it uses.
            using var third = new Started(data, "--scene", "gallery", "--size", "640x480");
            Assert.True(third.WaitFor("Gallery: ready"), "the lock outlived the killed app:\n" + third.Log);
        }
        finally
        {
            // An IOException from the cleanup is swallowed so that it cannot hide the test's own
            // result.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
