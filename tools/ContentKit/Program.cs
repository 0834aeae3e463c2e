namespace ContentKit;

/// <summary>The kit's command line: "build-demo &lt;outFolder&gt;" builds the demo store; "samples &lt;outFolder&gt;" writes sample pictures.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "build-demo")
        {
            int last = -1;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            string folder = Demo.DemoStore.Build(args[1], (f, what) =>
            {
                int pct = (int)(f * 100);
                if (Interlocked.Exchange(ref last, pct) != pct) Console.WriteLine($"{pct,3}% {what}");
            });
            Console.WriteLine($"built {folder} in {sw.Elapsed.TotalSeconds:0.0} s");
            return 0;
        }
        if (args.Length == 2 && args[0] == "samples")
        {
            Samples.Write(args[1]);
            return 0;
        }
        Console.Error.WriteLine("usage: ContentKit build-demo <outFolder> | samples <outFolder>");
        return 2;
    }
}
