/*
 * Turns the command line into one options object that the start-up code reads to choose the scene,
 * content service, window size and test captures. Parse walks the arguments once, left to right,
 * starting from the property defaults. The first bad option ends the walk: the error text goes out
 * through the out parameter, and the object returned holds only what was read up to then. Callers
 * must therefore check the error before using the values. The Scenes table serves both the check
 * of --scene and the help text, so a scene added there is accepted and listed together.
 */
namespace App;

/// <summary>Command-line options of the application.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// 0 stands for no frame limit given, so "--frames 0" leaves the same value as leaving the
    /// option out.
    /// </summary>
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public int ScreenshotFrame { get; private set; } = 30;
    /// <summary>--screenshot-frame was given (otherwise the store's screenshot is its main menu).</summary>
    public bool ScreenshotFrameGiven { get; private set; }
    public string Scene { get; private set; } = "start";
    /// <summary>
    /// Null makes ContentBootstrap build and serve the local demo store; an address here is used as
    /// ready at once, without a worker thread.
    /// </summary>
    public string? ContentUrl { get; private set; }
    public string? ApiUrl { get; private set; }
    public string? StoreId { get; private set; }
    public int Width { get; private set; } = 1024;
    public int Height { get; private set; } = 768;
    public bool ShowHelp { get; private set; }
    /// <summary>
    /// When set, AppScenes.Start starts no content service at all, so AppScenes.Content stays null.
    /// </summary>
    public string? BookFolder { get; private set; }
    public int BookNextPages { get; private set; }
    public string? BookLanguage { get; private set; }
    public bool FrameStats { get; private set; }

    /// <summary>The scenes <c>--scene</c> opens, with what each shows.</summary>
    public static readonly (string Name, string What)[] Scenes =
    [
        (StoreStartScene.Name, "the store (the default)"),
        (GalleryScene.Name, "the widget gallery"),
        (LayoutDemoScene.Name, "the layout demo"),
        (PlayerTest.PlayerTestScene.Name, "the book player without the store (--book opens a folder in it)"),
        (DevScenes.StagingTestScene.Name, "the account service test buttons"),
    ];

    /// <summary>
    /// Built anew on each read. Every scene begins with its own line break because the raw string
    /// before it ends without one; the name is padded to 22 characters so that the descriptions
    /// line up.
    /// </summary>
    public static string Usage => UsageHead + string.Concat(Scenes.Select(s => $"\n          {s.Name,-22}  {s.What}")) + "\n" + UsageOptions;

    const string UsageHead = """
        Usage: PictureBooks [options]
          --scene NAME            scene to open (default: start), one of:
        """;

    const string UsageOptions = """
          --content-url URL       content service base address (default: built-in local service)
          --api-url URL           account API base address
          --store-id ID           store to show
          --size WxH              window size (default 1024x768)
          --frames N              quit after N frames
          --screenshot PATH       save a PNG of one frame; in the store: of its main menu (on a first start
                                  of the privacy note before it), with a picture
                                  after each step beside it (PATH-1.png, ...), then quit unless --frames is given
          --screenshot-frame N    which frame to save (default 30; in the store, the main menu)
          --book FOLDER           open a book folder in the player test scene
          --book-next N           then turn N pages forward, one after another
          --book-language CODE    open the book in that language (en, ru; default: the book's own)
          --frame-stats           print the frame loop's counters once a second (CPU, allocations, GCs, memory)
          --help                  this text
        """;

    public static AppOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new AppOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Moves the shared index on, so the loop does not see the value again as an option. At
            // the end of the arguments it gives null: the number options, --scene, --size and
            // --book-language turn that into an error, while the address and path options simply
            // stay unset.
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (arg)
            {
                // Only sets the flag; the arguments after it are still parsed and can still give
                // an error.
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--scene":
                    o.Scene = Next() ?? "";
                    if (!Scenes.Any(s => s.Name == o.Scene)) { error = "--scene takes one of: " + string.Join(", ", Scenes.Select(s => s.Name)); return o; }
                    break;
                case "--content-url": o.ContentUrl = Next(); break;
                case "--api-url": o.ApiUrl = Next(); break;
                case "--store-id": o.StoreId = Next(); break;
                // Also picks the player scene. Options apply in order, so a --scene after --book
                // wins over this, and one before it is replaced.
                case "--book": o.BookFolder = Next(); o.Scene = "player-test"; break;
                case "--book-next":
                    if (!int.TryParse(Next(), out var pages) || pages < 0) { error = "--book-next takes a whole number"; return o; }
                    o.BookNextPages = pages;
                    break;
                case "--book-language":
                    var code = Next();
                    // The test for empty is needed because All is true for an empty string. "en"
                    // passes; "en-US" fails on its hyphen.
                    if (string.IsNullOrEmpty(code) || !code.All(char.IsAsciiLetter)) { error = "--book-language takes a language code such as en or ru"; return o; }
                    o.BookLanguage = code;
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), out var frames) || frames < 0) { error = "--frames takes a whole number"; return o; }
                    o.Frames = frames;
                    break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--frame-stats": o.FrameStats = true; break;
                case "--screenshot-frame":
                    if (!int.TryParse(Next(), out var sf) || sf < 1) { error = "--screenshot-frame takes a number from 1"; return o; }
                    o.ScreenshotFrame = sf;
                    // Tells an explicit "--screenshot-frame 30" from the default of 30.
                    o.ScreenshotFrameGiven = true;
                    break;
                case "--size":
                    var parts = (Next() ?? "").Split('x');
                    // "800x600" splits into two parts and passes. "800" gives one part and "8x6x4"
                    // three, so both fail before any parsing; 160x120 is the smallest size taken.
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 160 || h < 120)
                    { error = "--size takes WIDTHxHEIGHT"; return o; }
                    o.Width = w; o.Height = h;
                    break;
                default:
                    error = "Unknown option: " + arg;
                    return o;
            }
        }
        return o;
    }
}
