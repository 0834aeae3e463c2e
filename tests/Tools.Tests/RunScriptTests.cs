using System.Diagnostics;

namespace Tools.Tests;

/// <summary>
/// scripts/run.sh in a copy of the checkout with stand-in programs on the PATH: it installs what is missing (through
/// sudo only when not root), builds only when a source is newer than the built app, and then runs the app.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class RunScriptTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "pb-run-" + Guid.NewGuid().ToString("N"));
    private readonly string bin;
    private readonly string log;

    public RunScriptTests()
    {
        bin = Path.Combine(root, "fake-bin");
        log = Path.Combine(root, "calls.log");
        Directory.CreateDirectory(Path.Combine(root, "scripts"));
        Directory.CreateDirectory(Path.Combine(root, "app"));
        Directory.CreateDirectory(bin);
        File.Copy(Path.Combine(RepoRoot(), "scripts", "run.sh"), Path.Combine(root, "scripts", "run.sh"));
        File.WriteAllText(Path.Combine(root, "app", "Program.cs"), "// source");
        // every package is missing; apt-get, sudo and dotnet only note their calls (a build leaves the app's file)
        Fake("dpkg-query", "exit 1");
        Fake("apt-get", $"echo \"apt-get $*\" >> '{log}'");
        Fake("sudo", $"echo \"sudo\" >> '{log}'; \"$@\"");
        Fake("dotnet", $"""
            echo "dotnet $*" >> '{log}'
            if [ "$1" = build ]; then mkdir -p app/bin/Release/net10.0; echo built > app/bin/Release/net10.0/PictureBooks.dll; fi
            exit 0
            """);
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "PictureBooks.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no checkout above " + AppContext.BaseDirectory);
    }

    private void Fake(string name, string body)
    {
        string path = Path.Combine(bin, name);
        File.WriteAllText(path, "#!/bin/bash\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private string[] Run(params string[] args)
    {
        if (File.Exists(log)) File.Delete(log);
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(root, "scripts", "run.sh"));
        foreach (var a in args) info.ArgumentList.Add(a);
        // only the stand-ins and the basic tools: no real sudo, apt-get or dotnet is reached
        info.Environment["PATH"] = bin + ":/usr/bin:/bin";
        info.Environment["DISPLAY"] = ":99";
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "run.sh did not end");
        Assert.True(p.ExitCode == 0, "run.sh failed: " + err.Result);
        return File.Exists(log) ? File.ReadAllLines(log) : Array.Empty<string>();
    }

    [Fact]
    public void InstallsWhatIsMissingWithSudoOnlyWhenNotRootAndBuildsOnlyAfterAChange()
    {
        var calls = Run("--size", "800x600");
        Assert.Contains(calls, c => c.StartsWith("apt-get install", StringComparison.Ordinal) && c.Contains("espeak-ng", StringComparison.Ordinal));
        Assert.Equal(geteuid() != 0, calls.Contains("sudo"));
        Assert.Contains("dotnet build app -c Release -nologo -v quiet", calls);
        Assert.Equal("dotnet app/bin/Release/net10.0/PictureBooks.dll --size 800x600", calls[^1]);

        // nothing changed: no build, straight to the app
        calls = Run("--help");
        Assert.DoesNotContain(calls, c => c.StartsWith("dotnet build", StringComparison.Ordinal));
        Assert.Equal("dotnet app/bin/Release/net10.0/PictureBooks.dll --help", calls[^1]);

        // a source newer than the build: built again
        File.SetLastWriteTimeUtc(Path.Combine(root, "app", "Program.cs"), DateTime.UtcNow.AddMinutes(1));
        calls = Run();
        Assert.Contains("dotnet build app -c Release -nologo -v quiet", calls);
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern uint geteuid();

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
