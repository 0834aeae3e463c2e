namespace ContentKit.Books;

/// <summary>Sounds the kit can make for taps.</summary>
public enum TapSound
{
    Boing,
    Pop,
    Bell,
    Chirp,
    Splash,
    Giggle,
}

/// <summary>A text in several languages, keyed by language code ("en", "ru").</summary>
public sealed class Loc : Dictionary<string, string>
{
    public Loc() : base(StringComparer.Ordinal) { }

    public static Loc Of(string en, string ru) => new() { ["en"] = en, ["ru"] = ru };

    /// <summary>The text of the language, else the English one, else any.</summary>
    public string For(string language) =>
        TryGetValue(language, out string? s) ? s : TryGetValue("en", out s) ? s : Values.FirstOrDefault() ?? "";
}

/// <summary>Something on a page that answers a tap: a character or a prop drawn as its own cut-out, with a sound and a floating word.</summary>
public sealed record Tappable(float X, float Y, float Size, TapSound Sound, Loc Word, Hero? Hero = null, Prop? Prop = null, bool FacingLeft = false);

/// <summary>One page of a book: its picture (design units of <see cref="Pictures.PAGE_W"/> × <see cref="Pictures.PAGE_H"/>),
/// its text (also narrated) and what answers taps.</summary>
public sealed record PageSource(PictureSpec Picture, Loc Text, IReadOnlyList<Tappable> Tappables, string Transition = "default")
{
    /// <summary>The text is longer than its panel: the panel gets a scroll bar and a button that opens a larger panel.</summary>
    public bool LongText { get; init; }

    /// <summary>Adds the page's own nodes and actions (animations, games, effects) after the picture, tappables and text.</summary>
    public Action<PageKit>? Extras { get; init; }

    /// <summary>False leaves out the page text panel and its narration (the extras bring their own).</summary>
    public bool ShowText { get; init; } = true;

    /// <summary>A page of a 3D book that is a 3D scene: the camera looks across the table at the open book, and
    /// the extras stand cut-outs up on its pages (<see cref="PageKit.PopUp"/>).</summary>
    public bool Scene3D { get; init; }

    /// <summary>The scene type of a 2D book's page: "scene2d", or "contents" for a contents page, "video" for a movie page.</summary>
    public string SceneType { get; init; } = "scene2d";
}

/// <summary>
/// The readable source of a book or book-game: everything the kit needs to write its project file, media,
/// package and catalog entry.
/// </summary>
public sealed record BookSource
{
    public required int Id { get; init; }
    public required string Name { get; init; }
    public required Loc Title { get; init; }
    public required Loc Description { get; init; }
    /// <summary>The brand's identifier as the catalog names it (a member name of the store's brand type).</summary>
    public required string Brand { get; init; }
    /// <summary>"book" or "game".</summary>
    public string Kind { get; init; } = "book";
    public int Version { get; init; } = 1;
    public int ImagesVersion { get; init; } = 1;
    public string? Keywords { get; init; }
    public int Order { get; init; }
    public required PictureSpec Cover { get; init; }
    /// <summary>The back cover's picture of a 3D book; the front cover's picture when none.</summary>
    public PictureSpec? BackCover { get; init; }
    public required IReadOnlyList<PageSource> Pages { get; init; }
    /// <summary>The colour of the book's ribbons and text panels ("#RRGGBB").</summary>
    public string Accent { get; init; } = "#F07A5A";
    public IReadOnlyList<string> Languages { get; init; } = new[] { "en", "ru" };
    /// <summary>The project's book type: "2d", or "3d" for a book drawn as a 3D book.</summary>
    public string BookType { get; init; } = "2d";
    /// <summary>Each page gets a thumbnail picture ("screen-" + its scene id) and is marked as having one.</summary>
    public bool Thumbnails { get; init; }
    /// <summary>Adds nodes and actions of the book's own to its HUD scene, after the HUD buttons.</summary>
    public Action<PageKit>? HudExtras { get; init; }
    /// <summary>The locale codes the project lists; the built language alone when none.</summary>
    public IReadOnlyList<string>? ProjectLocales { get; init; }
    /// <summary>Adds scenes of the book's own (game popups and the like) after its pages; ids come from <see cref="PageKit.SceneId"/>.</summary>
    public Action<PageKit>? ExtraScenes { get; init; }
    /// <summary>Store screenshots after the pages' (a game being played): each draws a 1366 × 768 design page for a language.</summary>
    public IReadOnlyList<Action<SkiaSharp.SKCanvas, string>> ExtraScreens { get; init; } = Array.Empty<Action<SkiaSharp.SKCanvas, string>>();

    /// <summary>A stable uuid derived from the book id, so rebuilding keeps the reader's saved state valid.</summary>
    public string Uuid
    {
        get
        {
            byte[] h = System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes("book:" + Id + ":" + Name));
            return new Guid(h).ToString("D");
        }
    }
}
