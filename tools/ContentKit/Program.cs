/*
 * Runs one of four commands, picked by the first argument together with the number of arguments. A
 * command does its work through the demo, service, book or sample classes and returns 0. An
 * unknown book id returns 1, and anything that matches no command prints the usage and returns 2.
 */
namespace ContentKit;

/// <summary>The kit's command line: "build-demo &lt;outFolder&gt;" builds the demo store, "serve &lt;outFolder&gt; [port]" runs the local content service over it, "write-book &lt;id&gt; &lt;lang[,lang]&gt; &lt;folder&gt;" writes one book folder (in one or several languages), "samples &lt;outFolder&gt;" writes sample pictures.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "build-demo")
        {
            // Starts at -1 so that 0% is printed too.
            int last = -1;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            string folder = Demo.DemoStore.Build(args[1], (f, what) =>
            {
                int pct = (int)(f * 100);
                // The exchange stores the new percentage and returns the old one in a single step,
                // so a line appears only when the whole number changes: 0.421 and 0.429 both give
                // 42 and print once.
                if (Interlocked.Exchange(ref last, pct) != pct) Console.WriteLine($"{pct,3}% {what}");
            });
            Console.WriteLine($"built {folder} in {sw.Elapsed.TotalSeconds:0.0} s");
            return 0;
        }
        if ((args.Length == 2 || args.Length == 3) && args[0] == "serve")
        {
            // A port that is missing or not a number becomes 0.
            int port = args.Length == 3 && int.TryParse(args[2], out int p) ? p : 0;
            using var server = ContentService.LocalContentServer.Start(args[1], port, new ContentService.LocalContentServerOptions
            {
                RequestLogPath = Path.Combine(args[1], ".service", "requests.log"),
            });
            Console.WriteLine("store root " + server.StoreUrl(Demo.DemoStore.STORE_ID));
            Console.WriteLine("account API " + server.ApiUrl);
            Console.WriteLine("press Ctrl+C to stop");
            var stop = new ManualResetEventSlim();
            // Cancel stops the runtime from ending the process on the signal. Main then wakes from
            // Wait and returns normally, which disposes the server.
            using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
                System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
            using var intr = System.Runtime.InteropServices.PosixSignalRegistration.Create(
                System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; stop.Set(); });
            stop.Wait();
            return 0;
        }
        // An id that is not a number fails this condition and ends at the usage text, not at the
        // "no demo book" message.
        if (args.Length == 4 && args[0] == "write-book" && int.TryParse(args[1], out int id))
        {
            var source = Demo.DemoBooks.Books.FirstOrDefault(b => b.Id == id);
            if (source == null)
            {
                Console.Error.WriteLine("no demo book " + id);
                return 1;
            }
            // "en,ru" writes one folder holding both languages
            var built = Books.BookBuilder.Build(source, args[2].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
                Books.PackageVariant.High, new Books.MediaCache());
            Books.BookWriter.WriteFolder(built, args[3]);
            Console.WriteLine("wrote " + Path.GetFullPath(args[3]));
            return 0;
        }
        if (args.Length == 2 && args[0] == "samples")
        {
            Samples.Write(args[1]);
            return 0;
        }
        Console.Error.WriteLine("usage: ContentKit build-demo <outFolder> | serve <outFolder> [port] | write-book <id> <lang> <folder> | samples <outFolder>");
        return 2;
    }
}
