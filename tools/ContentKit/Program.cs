namespace ContentKit;

/// <summary>The kit's command line: "build-demo &lt;outFolder&gt;" builds the demo store; "samples &lt;outFolder&gt;" writes sample pictures.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "samples")
        {
            Samples.Write(args[1]);
            return 0;
        }
        Console.Error.WriteLine("usage: ContentKit build-demo <outFolder> | samples <outFolder>");
        return 2;
    }
}
