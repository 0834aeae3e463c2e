/*
 * Builds demo books through BookBuilder and checks the project trees, media files and packages
 * that come out. Most tests call Build for a BuiltBook, take its scene list with Scenes, and
 * search the nested tables with TreeAssert.Tables, which lets them find a component or action
 * without spelling out its path. Scene positions matter: several tests index the list directly, so
 * a change in scene order breaks them even when the content is right. The later tests compare
 * whole packages: one language against two, and one build against a repeat of it. The builds share
 * one static media cache.
 */
using System.Collections;
using System.IO.Compression;
using ContentKit.Books;
using ContentKit.Demo;

namespace Tools.Tests;

public sealed class BookBuilderTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test; an instance field
    /// would give each test its own cache.
    /// </summary>
    private static readonly MediaCache Cache = new();

    /// <summary>
    /// Single makes an unknown or duplicated book id throw here rather than let a test run on the
    /// wrong book. The defaults give book 101 in English, the book whose page layout several tests
    /// below spell out by index.
    /// </summary>
    private static BuiltBook Build(int id = 101, string lang = "en") =>
        BookBuilder.Build(DemoBooks.Books.Single(b => b.Id == id), lang, PackageVariant.Low, Cache);

    /// <summary>
    /// Keeps the order of the project's scene list, which the index-based tests rely on. ToList
    /// runs the cast at once, so a scene that is not a Hashtable fails here and not later inside an
    /// assertion.
    /// </summary>
    private static List<Hashtable> Scenes(BuiltBook b) => ((List<object?>)b.Project["scenes"]!).Cast<Hashtable>().ToList();

    /// <summary>
    /// Checks both stored forms of the project: the plain file must decode to a tree equal to the
    /// one in memory, and the compressed file must expand to exactly the bytes of the plain one.
    /// </summary>
    [Fact]
    public void ProjectFileDecodesBackToTheSourceTree()
    {
        var book = Build();
        var files = BookWriter.FolderFiles(book);
        TreeAssert.Equal(book.Project, BOR.Decode(files["out.data"]));
        Assert.Equal(files["out.data"], LZF.Decompress(files["out.datalzf"]));
    }

    [Fact]
    public void FirstBookHasMenuHudAndSixNarratedPages()
    {
        var book = Build();
        var scenes = Scenes(book);
        // Fixes the positions used below: index 0 is the menu, 1 the hud, 2 to 7 the six pages and
        // 8 the popup, nine scenes in all.
        Assert.Equal(new[] { "mainmenu", "hud" }.Concat(Enumerable.Repeat("scene2d", 6)).Append("popup"), scenes.Select(s => (string)s["type"]!));
        Assert.Equal(6, book.Project["converter_version"]);
        Assert.Equal(new List<object?> { "en" }, book.Project["locales"]);

        // Tables without a ui_type are dropped, and the rest must come in this order, so a
        // reordered hud fails as well as a missing button.
        var hudTypes = TreeAssert.Tables(scenes[1]).Where(t => t.ContainsKey("ui_type")).Select(t => (string)t["ui_type"]!);
        Assert.Equal(new[] { "PREV", "NEXT", "MAIN_MENU" }, hudTypes);

        // Index 7 is the last page. Single demands exactly one Popup table there, and its scene
        // value must be the id of the popup scene at index 8.
        var opener = TreeAssert.Tables(scenes[7]).Single(t => t["type"] is "Popup");
        Assert.Equal(scenes[8]["id"], opener["scene"]);
        Assert.Contains(TreeAssert.Tables(scenes[2]), t => t["type"] is "Sequence");
        Assert.Contains(TreeAssert.Tables(scenes[8]), t => t["type"] is "Timer");

        foreach (var page in scenes.Skip(2).Take(6))
        {
            var actions = ((List<object?>)page["actions"]!).Cast<Hashtable>().ToList();
            // The order of the conditions matters: autostart is unboxed only once the type is
            // known to be Audio, since the cast would throw on an action that has no such entry.
            Assert.Contains(actions, a => (string)a["type"]! == "Audio" && (bool)a["autostart"]! && (string)a["tag"]! == "narration");
            // A tap animation counts only when its audio table holds a string key, so a silent tap
            // does not satisfy the page.
            Assert.Contains(actions, a => (string)a["type"]! == "TapTween" && ((Hashtable)a["audio"]!)["key"] is string);
            Assert.Contains(TreeAssert.Tables(page), t => t["content"] is string { Length: > 0 });
            Assert.Contains((string)page["transition"]!, new[] { "default", "fade", "screen_flip" });
        }
    }

    /// <summary>
    /// Runs per variant because the required pixel width grows with the variant's scale while the
    /// panel's own shape must stay the same.
    /// </summary>
    [Theory]
    [InlineData(PackageVariant.Low)]
    [InlineData(PackageVariant.High)]
    public void TheTalkPanelsPictureHasThePanelsShapeAndEnoughPixels(PackageVariant variant)
    {
        var book = BookBuilder.Build(DemoBooks.Books.Single(b => b.Id == ReadingBooks.BOOK_ID), "en", variant, Cache);
        // Single across the whole book means this test also breaks if a second table with a
        // dialogue is added to it.
        var dialogue = Scenes(book).SelectMany(TreeAssert.Tables).Single(t => t["dialogue"] is Hashtable);
        var background = (Hashtable)((Hashtable)dialogue["dialogue"]!)["background"]!;
        var corners = (System.Numerics.Vector3[])background["vertices"]!;
        // Corners 0 to 1 run along X and corners 1 to 2 along Y, so the two differences are the
        // panel's width and height. Dividing by UNIT turns mesh coordinates back into the units
        // that the pixel check uses.
        float w = (corners[1].X - corners[0].X) / BookBuilder.UNIT, h = (corners[2].Y - corners[1].Y) / BookBuilder.UNIT;
        string key = (string)((Hashtable)((List<object?>)background["materials"]!)[0]!)["key"]!;
        // The dot after the key stops one key from matching a file whose longer key merely begins
        // with it, which could also make Single throw.
        using var picture = SkiaSharp.SKBitmap.Decode(book.Files.Single(f => f.Key.StartsWith(key + ".", StringComparison.Ordinal)).Value);
        // Compares the two width-to-height ratios rounded to two decimals, which leaves room for
        // the picture's whole-pixel sizes.
        Assert.Equal(w / h, picture.Width / (float)picture.Height, 2);
        // Allows five percent below the scaled width. A panel 400 units wide at a scale of 0.5
        // would need at least 190 pixels.
        Assert.True(picture.Width >= w * variant.Scale() * 0.95f, $"{picture.Width} pixels for a panel {w} units wide");
    }

    /// <summary>
    /// Yields one theory case per demo book, so a new book is covered without editing the tests and
    /// a failure names its id.
    /// </summary>
    public static TheoryData<int> BookIds()
    {
        var data = new TheoryData<int>();
        foreach (var b in DemoBooks.Books) data.Add(b.Id);
        return data;
    }

    /// <summary>
    /// A particle emitter above a text panel must have a lower render_order than the text, or its
    /// particles would be drawn over the words.
    /// </summary>
    [Theory]
    [MemberData(nameof(BookIds))]
    public void ParticlesFallingAcrossATextPanelDrawUnderIt(int id)
    {
        foreach (var scene in Scenes(Build(id)))
        {
            if (scene["nodes"] is not List<object?> list) continue;
            // Takes the scene's top-level nodes; emitters and texts nested in child nodes are not
            // compared.
            var nodes = list.Cast<Hashtable>().ToList();
            var texts = nodes.Where(n => n["components"] is Hashtable c && c["ui_text"] is Hashtable).ToList();
            foreach (var emitter in nodes)
            {
                if (emitter["components"] is not Hashtable c || c["particles"] is not Hashtable p || p["emitter_type"] is not "CubeZone") continue;
                // The pattern needs a Vector3 with a negative Y, so emitters that rise, stand
                // still or have no velocity are passed over.
                if (p["velocity"] is not System.Numerics.Vector3 { Y: < 0 }) continue;
                var at = (System.Numerics.Vector3)emitter["position"]!;
                float half = ((System.Numerics.Vector3)p["box_size"]!).X / 2;
                foreach (var text in texts)
                {
                    var t = (System.Numerics.Vector3)text["position"]!;
                    var size = (System.Numerics.Vector2)((Hashtable)((Hashtable)text["components"]!)["ui_text"]!)["size"]!;
                    // Size is in units and positions are in scene coordinates, hence the factor
                    // UNIT; halving gives the distance from the panel's centre to its edges.
                    float w = size.X * BookBuilder.UNIT / 2, h = size.Y * BookBuilder.UNIT / 2;
                    // True when the emitter's box overlaps the panel sideways and starts above its
                    // lower edge. With an emitter at X 0 and half width 5, and a text at X 6 with
                    // half width 2, -5 < 8 and 5 > 4 hold, so they overlap. An emitter below the
                    // panel cannot fall across it.
                    bool across = at.X - half < t.X + w && at.X + half > t.X - w && at.Y > t.Y - h;
                    if (!across) continue;
                    // Strictly less, so an equal render_order also fails.
                    Assert.True((int)emitter["render_order"]! < (int)text["render_order"]!,
                        $"{scene["name"]}: \"{emitter["name"]}\" falls over the text \"{text["name"]}\"");
                }
            }
        }
    }

    /// <summary>
    /// The expected button list decides which rules apply: two entries mean a game cover, three
    /// mean a book cover. A new case must keep to those lengths, because the test derives the kind
    /// of cover from the count.
    /// </summary>
    [Theory]
    [InlineData(101, "en", new[] { "READ_TO_ME", "READ_MYSELF", "EXIT" })]
    [InlineData(MiniGameBooks.CARDS_BOOK_ID, "en", new[] { "READ_TO_ME", "EXIT" })]
    [InlineData(MiniGameBooks.JIGSAW_BOOK_ID, "ru", new[] { "READ_TO_ME", "EXIT" })]
    [InlineData(PuzzleGames.MAZE_ID, "en", new[] { "READ_TO_ME", "EXIT" })]
    public void AGameCoverOffersOnePlayButtonWhereABookOffersBothWaysToRead(int id, string lang, string[] buttons)
    {
        var book = Build(id, lang);
        var menu = Scenes(book).Single(s => s["type"] is "mainmenu");
        var nodes = ((List<object?>)menu["nodes"]!).Cast<Hashtable>().ToList();
        Assert.Equal(buttons, TreeAssert.Tables(menu).Where(t => t.ContainsKey("ui_type")).Select(t => (string)t["ui_type"]!));
        bool game = buttons.Length == 2;
        // The node names must agree with the button types: a game has a Play node and no
        // ReadMyself node, a book the reverse.
        Assert.Equal(game, nodes.Any(n => n["name"] is "Play"));
        Assert.Equal(!game, nodes.Any(n => n["name"] is "ReadMyself"));
        // the label pictures are the ones the menu names
        var labels = new[] { "play", "read_to_me", "read_myself" }.Where(k => book.Files.Keys.Any(f => f.StartsWith(k, StringComparison.Ordinal))).ToArray();
        // The labels come out in the order of the fixed array above, not in the order of the
        // files, so this comparison does not depend on how the dictionary is enumerated.
        Assert.Equal(game ? new[] { "play" } : new[] { "read_to_me", "read_myself" }, labels);
    }

    /// <summary>
    /// Uses both languages because the layout must hold whichever text fills the page.
    /// </summary>
    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void OnlyTheLongTextPageHasScrollBarsAndSwitchButtonsAndTheirStateAction(string lang)
    {
        var pages = Scenes(Build(101, lang)).Skip(2).Take(6).ToList();
        // Index 4 is the fifth page. Comparing with i == 4 checks both sides at once: that page
        // must have a scroll button and the other five must not.
        for (int i = 0; i < pages.Count; i++)
            Assert.Equal(i == 4, TreeAssert.Tables(pages[i]).Any(t => t.ContainsKey("scroll_button")));

        var page = pages[4];
        var text = ((List<object?>)page["nodes"]!).Cast<Hashtable>().Single(n => n["name"] is "Text");
        var data = (Hashtable)((Hashtable)text["components"]!)["ui_text"]!;
        Assert.True(data.ContainsKey("expand_size"));
        Assert.Equal(true, data["start_expanded"]);
        var children = ((List<object?>)text["nodes"]!).Cast<Hashtable>().ToList();
        // The expanded panel is a child of the text node, marked by a flag among its own entries,
        // so it is found by the flag and not by its position.
        var expanded = children.Single(c => c["ui_text_expanded"] is true);
        // Each panel carries the button that leads to the other state: the normal panel expands,
        // the expanded one collapses.
        foreach (var (panel, button) in new[] { (text, "UI_TEXT_EXPAND"), (expanded, "UI_TEXT_COLLAPSE") })
        {
            var own = ((List<object?>)panel["nodes"]!).Cast<Hashtable>().ToList();
            Assert.Contains(own, n => TreeAssert.Tables(n).Any(t => t["ui_type"] as string == button));
            // the thumb sits on a track, which sits right under the panel
            var bar = own.Single(n => n["components"] is Hashtable c && c["scroll"] is Hashtable s && s["type"] is "UIScrollPanel");
            // Single requires the thumb to be the only child of the track.
            var thumb = ((List<object?>)bar["nodes"]!).Cast<Hashtable>().Single();
            var parts = (Hashtable)thumb["components"]!;
            Assert.True(parts.ContainsKey("scroll_button"));
            Assert.Equal("UIScrollButton", ((Hashtable)parts["scroll"]!)["type"]);
        }

        var actions = ((List<object?>)page["actions"]!).Cast<Hashtable>().ToList();
        var state = actions.Single(a => a["type"] is "UITextState");
        // The state action must point at the outer text node, not at its expanded child.
        Assert.Equal(text["id"], state["object"]);
        var ports = ((List<object?>)state["relations"]!).Cast<Hashtable>().ToList();
        Assert.Equal(new[] { "Expanded", "Collapsed" }, ports.Select(r => r["out"]));
        // Each state change must start an Audio action on the same page. Equals compares the boxed
        // ids by value; == on two objects would compare references and fail for equal numbers.
        Assert.All(ports, r => Assert.Contains(actions, a => a["type"] is "Audio" && Equals(a["id"], r["action"])));
    }

    /// <summary>
    /// Checks the links inside a project: media keys to files, relations to actions, the scene
    /// change to its page and audio actions to their nodes.
    /// </summary>
    [Fact]
    public void EveryReferencedKeyAndIdResolves()
    {
        var book = Build(102, "ru");
        var listed = ((List<object?>)book.Project["files"]!).Cast<string>().ToHashSet();
        // Set equality works both ways, so neither an unlisted file nor a listed name without a
        // file gets through.
        Assert.Equal(book.Files.Keys.ToHashSet(), listed);
        // Tables name media by key without an extension, so the file names are cut down the same
        // way before the lookup.
        var keys = listed.Select(f => Path.GetFileNameWithoutExtension(f)).ToHashSet();

        var tables = TreeAssert.Tables(book.Project).ToList();
        foreach (var t in tables.Where(t => t.ContainsKey("key") && t["key"] is string))
            Assert.Contains((string)t["key"]!, keys);

        // Counts an id only on tables that also have components, a type or nodes. Comparing the
        // count with the distinct count shows any id used twice.
        var ids = tables.Where(t => t["id"] is int && (t.ContainsKey("components") || t.ContainsKey("type") || t.ContainsKey("nodes"))).Select(t => (int)t["id"]!).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // && binds tighter than ||, so this takes typed tables that have an autostart entry, plus
        // ChangeScene tables whether or not they have one.
        var actionIds = tables.Where(t => t["type"] is string && t.ContainsKey("autostart") || t["type"] is "ChangeScene").Select(t => (int)t["id"]!).ToHashSet();
        foreach (var rel in tables.Where(t => t.ContainsKey("action") && t.ContainsKey("in")))
            Assert.Contains((int)rel["action"]!, actionIds);
        var change = tables.Single(t => t["type"] is "ChangeScene");
        // Index 2 is the first page after the menu and the hud.
        Assert.Equal(Scenes(book)[2]["id"], change["scene"]);
        foreach (var t in tables.Where(t => t.ContainsKey("object") && t["type"] is "Audio"))
            Assert.Contains(tables, n => n["id"] is int i && i == (int)t["object"]! && n.ContainsKey("components"));
    }

    /// <summary>Calls back with each string of the one-language tree and the string at the same place of the other.</summary>
    private static void Pair(object? one, object? other, Action<string, object?> found)
    {
        // Numbers, booleans, nulls and typed arrays match no case and are passed over, so callers
        // compare only strings, names and the shape of tables and lists.
        switch (one)
        {
            case string s: found(s, other); break;
            case Hashtable t:
                var o = Assert.IsAssignableFrom<Hashtable>(other);
                foreach (DictionaryEntry e in t)
                {
                    // Names are compared directly and never reach the callback, so a name that
                    // happens to equal a media key is not treated as a reference to a file.
                    if (e.Key is "name") Assert.Equal(e.Value, o[e.Key]);
                    else Pair(e.Value, o[e.Key], found);
                }
                break;
            // Typed arrays such as mesh vertices also implement IList; the guard keeps them from
            // being walked as lists of nodes.
            case IList l when l is not Array:
                var ol = Assert.IsAssignableFrom<IList>(other);
                Assert.Equal(l.Count, ol.Count);
                for (int i = 0; i < l.Count; i++) Pair(l[i], ol[i], found);
                break;
        }
    }

    /// <summary>
    /// Builds a book once for both languages and once for each, then walks the matching scenes side
    /// by side. Keys may differ between the packages, so media are compared by the bytes they lead
    /// to and other strings by value.
    /// </summary>
    [Theory]
    [InlineData(101)]
    [InlineData(ReadingBooks.BOOK_ID)]
    [InlineData(Book3D.ID)]
    [InlineData(MediaBooks.BOOK_ID)]
    public void EachLanguageOfATwoLanguagePackageShowsWhatItsOwnPackageShows(int id)
    {
        var source = DemoBooks.Books.Single(b => b.Id == id);
        var both = BookBuilder.Build(source, new[] { "en", "ru" }, PackageVariant.Low, Cache);
        Assert.Equal(new List<object?> { "en", "ru" }, both.Project["locales"]);
        Assert.Equal(both.Files.Keys.ToHashSet(), ((List<object?>)both.Project["files"]!).Cast<string>().ToHashSet());
        var scenes = Scenes(both);
        // Covers the scenes of both languages together, so an id repeated between the English and
        // the Russian scenes fails too.
        var ids = scenes.SelectMany(TreeAssert.Tables).Where(t => t["id"] is int && (t.ContainsKey("components") || t.ContainsKey("type") || t.ContainsKey("nodes")))
            .Select(t => (int)t["id"]!).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());

        // Groups files by name without extension, as one key may have several formats. Each value
        // joins extension and SHA-256 hash, so two keys are equal only when their formats and
        // contents both match.
        static Dictionary<string, string> ByKey(BuiltBook b) => b.Files.GroupBy(f => Path.GetFileNameWithoutExtension(f.Key))
            .ToDictionary(g => g.Key, g => string.Join(" ", g.Select(f => Path.GetExtension(f.Key) + ":" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(f.Value)))));
        var files = ByKey(both);
        int shared = 0;
        // The English scenes also carry the default locale. SequenceEqual below needs these exact
        // lists in this order, which splits the scenes into one set per language.
        foreach (var (lang, locales) in new[] { ("en", new[] { "en", "default" }), ("ru", new[] { "ru" }) })
        {
            var own = Build(id, lang);
            var ownFiles = ByKey(own);
            var ownScenes = Scenes(own);
            var mine = scenes.Where(s => ((List<object?>)s["locales"]!).SequenceEqual(locales)).ToList();
            Assert.Equal(ownScenes.Count, mine.Count);
            // every text is the same, and every media key names a file with the same bytes
            for (int i = 0; i < ownScenes.Count; i++)
                Pair(ownScenes[i], mine[i], (text, there) =>
                {
                    var s = Assert.IsType<string>(there);
                    // A string that is a key in the single-language package is a media reference,
                    // so its bytes are compared; anything else must be the same text.
                    if (ownFiles.TryGetValue(text, out var bytes)) Assert.True(bytes == files[s], $"{lang} {text} is {s}, whose bytes differ");
                    else Assert.Equal(text, s);
                });
            var settings = own.Project["settings"] as Hashtable;
            // Some books may have no settings. Where they exist, the single package maps a name
            // straight to a key, while the joint one maps it to a table of keys by language.
            if (settings != null)
                foreach (DictionaryEntry e in settings)
                    Assert.True(ownFiles[(string)e.Value!] == files[(string)((Hashtable)((Hashtable)both.Project["settings"]!)[e.Key]!)[lang]!], $"{lang} {e.Key}");
            // Sums the key counts of the two separate packages, the size the joint package would
            // have if it shared nothing.
            shared += ownFiles.Count;
        }
        // what both languages show alike (pictures, sounds) is stored once
        Assert.True(files.Count < shared, $"{files.Count} files for {shared} of the two packages");
    }

    [Fact]
    public void MeshesAreTexturedQuadsInTheirTypedArrays()
    {
        var mesh = TreeAssert.Tables(Build().Project).First(t => t.ContainsKey("vertices"));
        Assert.Equal(4, Assert.IsType<System.Numerics.Vector3[]>(mesh["vertices"]).Length);
        Assert.Equal(4, Assert.IsType<System.Numerics.Vector2[]>(mesh["uv0"]).Length);
        // There is one index list, holding the two triangles 0-1-2 and 0-2-3. They share the edge
        // from corner 0 to corner 2 and together fill the quad.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, Assert.IsType<int[]>(Assert.Single((List<object?>)mesh["indices"]!)));
    }

    [Fact]
    public void PackageUnzipsToAFolderWithTheProjectAndEveryListedFile()
    {
        var book = Build(201, "en");
        byte[] zip = BookWriter.Package(book);
        // A second build and packaging must give identical bytes, so anything that varies between
        // runs, such as a clock time in a zip entry, would break this.
        Assert.Equal(zip, BookWriter.Package(Build(201, "en")));

        // A random folder name keeps parallel or repeated runs from extracting into each other's
        // files.
        string dir = Path.Combine(Path.GetTempPath(), "pkg-" + Guid.NewGuid().ToString("N"));
        try
        {
            ZipFile.ExtractToDirectory(new MemoryStream(zip), dir);
            // Reads the project from the extracted compressed file, not from memory, so the file
            // list checked below is the one a reader of the package would get.
            var decoded = (Hashtable)BOR.Decode(LZF.Decompress(File.ReadAllBytes(Path.Combine(dir, "out.datalzf"))))!;
            foreach (string f in ((List<object?>)decoded["files"]!).Cast<string>())
                Assert.Equal(book.Files[f], File.ReadAllBytes(Path.Combine(dir, f)));
            
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
