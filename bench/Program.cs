using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "alloc-trace": return AllocTrace.Run(args);
            case "curl": return PageCurlBench.Run(args);
            default:
                BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
                return 0;
        }
    }
}
