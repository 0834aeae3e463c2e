/*
 * Entry point that picks a tool by the first argument and returns its exit code. The named tools
 * do their own timing and receive the full argument array, so their options start at args[1].
 */
using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "alloc-trace": return AllocTrace.Run(args);
            case "flipbook-frames": return FlipBookFrames.Run(args);
            case "flipbook-headless": return FlipBookHeadlessFrames.Run(args);
            case "flipbook-reopen": return FlipBookReopen.Run(args);
            case "frame-cost": return FrameCost.Run(args);
            case "minimal-window": return FrameCost.MinimalWindow();
            case "book-open": return BookOpen.Run(args);
            case "book-memory": return BookMemory.Run(args);
            case "curl": return PageCurlBench.Run(args);
            case "capture": return CaptureBench.Run(args);
            case "particles": return ParticleBench.Run(args);
            case "pathfinding": return PathfindingSideBySide.Run(args);
            default:
                // Reached with no argument or an unknown one; the arguments then go to
                // BenchmarkDotNet, for example a --filter option.
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
                return 0;
        }
    }
}
