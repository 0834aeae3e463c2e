/*
 * Exercises AssetsManager from opening a book to releasing its files, first over scripted requests
 * and then, in AssetManagerFolderTests, over a real folder. Most scripted tests share one path:
 * Open serves the project table and steps until it is read, Register ties a key to a scene and a
 * callback, Load starts the batch for that scene, and StepUntil advances frames until it ends.
 * Registering takes no reference; loading does, and Refs reads the count, or -1 for a key without
 * a resource. A reply must be scripted before the load that needs it, because a request takes its
 * reply when created.
 */
using System.Collections;
using Engine.Audio;
using Engine.Rendering;

namespace Player.Tests;

public class AssetManagerTests : AssetTest
{
    /// <summary>
    /// The valid project the opening cases start from; they compress it, cut it in half or pair it
    /// with a broken compressed file.
    /// </summary>
    static readonly byte[] Book = BOR.Encode(ProjectTable(new[] { "a.png" }));

    [Theory]
    [InlineData("/books/b1", "file:///books/b1/out.datalzf")]
    [InlineData("C:/books/b1", "file://C:/books/b1/out.datalzf")]
    [InlineData("http://cdn.example/b1", "http://cdn.example/b1/out.datalzf")]
    [InlineData("books/b1", "books/b1/out.datalzf")]
    public void The_compressed_project_file_is_asked_for_first_under_the_local_path_rule(string folder, string url)
    {
        Assets.Initialize(folder, _ => { }, () => { });
        Assert.Equal(url, Requests.All[0].Url);
    }

    /// <summary>
    /// A null reply leaves the address without a script, so it fails as a missing file. The plain
    /// file is a fallback for a compressed one that is missing or empty; a compressed file that has
    /// content but cannot be read fails the opening, even with a good plain file beside it.
    /// </summary>
    public static TheoryData<string, byte[]?, byte[]?, bool> ProjectFiles => new()
    {
        // case, compressed reply, plain reply, opens
        { "compressed only", LZF.Compress(Book), null, true },
        { "plain only", null, Book, true },
        { "empty compressed file falls back", Array.Empty<byte>(), Book, true },
        { "both missing", null, null, false },
        { "corrupt compressed stream", new byte[] { 0x1F, 1, 2 }, Book, false },
        { "compressed stream of a match before any output", new byte[] { 0x20, 0x00 }, Book, false },
        { "plain file that is no table", null, BOR.Encode(Tree.L(1, 2)), false },
        { "plain file that is truncated", null, Book[..(Book.Length / 2)], false },
        { "project without a file list", null, BOR.Encode(Tree.T(("uuid", "x"))), false },
        { "compressed stream that expands past the limit", Bomb(), Book, false },
    };

    /// <summary>One literal, then back-references of 264 bytes each: a few MiB that expand past 512 MiB.</summary>
    static byte[] Bomb()
    {
        // 2,100,000 references of 264 bytes make 554,400,000 bytes, above the 536,870,912 of 512
        // MiB, from an input of about 6.3 million bytes.
        const int matches = 2_100_000;
        var bytes = new byte[2 + matches * 3];
        // bytes[0] keeps its zero and the literal follows it, so the three-byte references start
        // at index 2.
        bytes[1] = (byte)'a';
        for (int i = 0; i < matches; i++)
        {
            bytes[2 + i * 3] = 0xE0;
            bytes[3 + i * 3] = 0xFF;
            bytes[4 + i * 3] = 0x00;
        }
        return bytes;
    }

    [Theory]
    [MemberData(nameof(ProjectFiles))]
    public void A_book_folder_opens_from_its_compressed_or_plain_project_file(string name, byte[]? compressed, byte[]? plain, bool opens)
    {
        if (compressed != null) Requests.Serve(URL + "out.datalzf", compressed);
        if (plain != null) Requests.Serve(URL + "out.data", plain);
        Hashtable? opened = null;
        bool failed = false;
        Assets.Initialize(FOLDER, t => opened = t, () => failed = true);
        // Initialize returns while the project is still being fetched; the callbacks come in later
        // frames.
        Assert.True(Assets.Loading, name);
        StepUntil(() => opened != null || failed, 10);

        // Exactly one of the two callbacks must have run, and the file list is in place just when
        // the project opened.
        Assert.Equal(opens, opened != null);
        Assert.Equal(!opens, failed);
        Assert.False(Assets.Loading);
        Assert.Equal(opens, Assets.HasFileName("a.png"));
        // A compressed reply with content settles the matter alone, so the plain file must not
        // even be asked for.
        if (compressed is { Length: > 0 }) Assert.Equal(0, Requests.Count(URL + "out.data"));
    }

    /// <summary>
    /// The manager's own order of extensions decides, not the order of the list: a.wav wins
    /// although a.webp is listed first. That order also outranks where a file sits, as a.ogg in a
    /// group beats a listed a.png. A listed file goes before a group member when both have the same
    /// name, and a group's own name resolves to its bundle.
    /// </summary>
    [Theory]
    [InlineData("a", new[] { "a.png", "a.webp" }, new string[0], "a.png", AssetsManager.Type.Image, null)]
    [InlineData("a", new[] { "a.webp", "a.wav" }, new string[0], "a.wav", AssetsManager.Type.Audio, null)]
    [InlineData("a", new[] { "a.mp3" }, new string[0], "a.mp3", AssetsManager.Type.Audio, null)]
    [InlineData("a", new[] { "a.png" }, new[] { "g:a.png" }, "a.png", AssetsManager.Type.Image, null)]
    [InlineData("a", new[] { "a.png" }, new[] { "g:a.ogg" }, "a.ogg", AssetsManager.Type.Audio, "g")]
    [InlineData("pics/a", new[] { "b.png" }, new[] { "g:pics/a.jpg" }, "pics/a.jpg", AssetsManager.Type.Image, "g")]
    [InlineData("d", new[] { "d.bor", "d.borlzf" }, new string[0], "d.bor", AssetsManager.Type.Binary, null)]
    [InlineData("g", new[] { "x.png" }, new[] { "g:x.png" }, "g.bundle", AssetsManager.Type.Bundle, null)]
    public void A_key_resolves_by_table_order_a_listed_file_before_a_group_member(
        string key, string[] files, string[] groups, string filename, AssetsManager.Type type, string? group)
    {
        Open(ProjectTable(files, groups));
        var resource = Assets.GetResource(key);
        Assert.NotNull(resource);
        Assert.Equal(filename, resource.filename);
        Assert.Equal(type, resource.type);
        Assert.Equal(group, resource.bundle?.key);
    }

    [Theory]
    [InlineData("../secret.png")]
    [InlineData("pics/../../secret.png")]
    [InlineData("/etc/secret.png")]
    [InlineData("C:/secret.png")]
    [InlineData("http://evil/secret.png")]
    public void A_file_name_that_leaves_the_book_folder_is_dropped_with_a_log(string name)
    {
        // The bad name is given both as a listed file and as a group member, so both ways in are
        // tested. ok.png shows that the rest of the project survives.
        Open(ProjectTable(new[] { name, "ok.png" }, "g:" + name));
        var key = name[..name.LastIndexOf('.')];
        Assert.False(Assets.HasResource(key));
        Assert.False(Assets.HasFileName(name));
        Assert.True(Assets.HasFileName("ok.png"));
        Assert.Null(Assets.GetAssetPath(name));
        // GetAssetPath does not need the file to be listed: a name that stays inside the folder
        // still gets a path, while the bad name above gets null.
        Assert.Equal(FOLDER + "/movies/intro.mp4", Assets.GetAssetPath("movies/intro.mp4"));
        Assert.True(Logs.Contains(LogLevel.Error, name));
    }

    /// <summary>
    /// An empty key, an unknown key, an owner outside any scene and a scene with a negative id each
    /// give a null token and leave no scope entry behind.
    /// </summary>
    [Fact]
    public void Registration_needs_a_key_that_resolves_and_an_owner_in_a_scope()
    {
        Open(ProjectTable(new[] { "a.png" }));
        Requests.Serve(URL + "a.png", Media.Png());
        var scene = MakeScene(7);
        Assert.Null(Assets.Register<Texture>(scene, "", _ => { }));
        Assert.Null(Assets.Register<Texture>(scene, "nothing", _ => { }));
        Assert.Null(Assets.Register<Texture>(new object(), "a", _ => { }));
        Assert.Null(Assets.Register<Texture>(MakeScene(-3), "a", _ => { }));
        Assert.Empty(Assets.scopeDependencies);

        Assets.Register<Texture>(scene, "a", _ => { });
        Assets.Register<Texture>(scene, "a", _ => { });
        // The scope counts both registrations of the key, yet loading the scene takes a single
        // reference on the resource.
        Assert.Equal(2, Assets.scopeDependencies[7]["a"]);
        Assets.Load(scene, null);
        StepUntil(() => !Assets.Loading);
        Assert.Equal(1, Refs("a"));
        // An object that is no token is a caller's error and throws, unlike the refused
        // registrations above.
        Assert.Throws<ArgumentException>(() => Assets.UnRegister("not a token"));
    }

    [Fact]
    public void Unregistering_releases_one_reference_per_registration_however_often_it_is_asked()
    {
        Open(ProjectTable(new[] { "a.png" }));
        Requests.Serve(URL + "a.png", Media.Png());
        var page = MakeScene(1);
        var other = MakeScene(2);
        var token = Assets.Register<Texture>(page, "a", _ => { });
        Assets.Register<Texture>(other, "a", _ => { });
        Assets.Load(page, null);
        StepUntil(() => !Assets.Loading);
        Assets.Load(other, null);
        // The count is right without a step in between, because the asset was already loaded for
        // the first page.
        Assert.Equal(2, Refs("a"));

        // The same registration is released three times, twice by owner and once by token. Only
        // the first may lower the count; a second decrement would destroy the texture that the
        // other page still uses.
        Assets.UnRegister(page);
        Assets.UnRegister(page);
        Assets.UnRegister(token);
        Assert.Equal(1, Refs("a"));
        Assert.False(Assets.scopeDependencies[1].ContainsKey("a"));
        Assert.NotNull(Assets.resources["a"].asset);
    }

    /// <summary>Pages A and B share k; a is A's alone, b is B's alone, p is A's and tagged "page".</summary>
    [Fact]
    public void A_page_turn_moves_the_references_count_by_count()
    {
        Open(ProjectTable(new[] { "k.png", "a.png", "b.png", "p.png" }));
        foreach (var f in new[] { "k", "a", "b", "p" }) Requests.Serve(URL + f + ".png", Media.Png(), frames: 2);
        var pageA = MakeScene(10);
        var pageB = MakeScene(20);
        var seen = new List<string>();
        // Notes the page, the key and whether the callback received a texture or null, so the
        // order of handovers can be compared as text.
        void Listen(Scene page, string key) =>
            Assets.Register<Texture>(page, key, t => seen.Add($"{page.id}:{key}={(t == null ? "none" : "tex")}"));
        Listen(pageA, "k"); Listen(pageA, "a"); Listen(pageA, "p");
        Listen(pageB, "k"); Listen(pageB, "b");
        Assets.SetResourceTag("p", "page");

        Assets.Load(pageA, null);
        StepUntil(() => !Assets.Loading);
        Assert.Equal((1, 1, 1, 0), (Refs("k"), Refs("a"), Refs("p"), Refs("b")));
        var texture = Assets.resources["k"].asset;
        seen.Clear();

        bool switched = false;
        // The filter leaves resources tagged "page" out of the release, so p keeps its reference
        // although page A is being left.
        Assets.SwitchScene(pageA, pageB, () => switched = true, null, (_, tag) => tag != "page");
        Assert.Equal(0, Refs("a"));
        // k counts both pages here: B's reference is added before A's is dropped, so the count
        // goes 1, 2, 1 and never reaches zero. Otherwise the shared texture would be destroyed and
        // fetched again.
        Assert.Equal(2, Refs("k"));
        Assert.Equal(1, Refs("p"));
        // a is withdrawn first, then k is handed out again to the listeners of both pages without
        // a new request.
        Assert.Equal(new[] { "10:a=none", "10:k=tex", "20:k=tex" }, seen);
        Assert.Equal(1, Requests.Count(URL + "k.png"));
        StepUntil(() => switched);
        Assert.Equal((1, 1, 1), (Refs("k"), Refs("b"), Refs("p")));
        Assert.Same(texture, Assets.resources["k"].asset);
        Assert.False(((Texture)texture!).IsDestroyed);
        Assert.DoesNotContain(seen, s => s.Contains("k=none"));

        bool unloaded = false;
        // The opposite filter now releases just the tagged resource. k stays at 1 because that
        // reference belongs to page B, and the completion runs before Unload returns.
        Assets.Unload(pageA, () => unloaded = true, null, (_, tag) => tag == "page");
        Assert.True(unloaded);
        Assert.Equal((1, 1, 0), (Refs("k"), Refs("b"), Refs("p")));
    }

    /// <summary>
    /// With nothing to fetch, the completion runs inside SwitchScene itself, so no step is made
    /// before the checks. The old page's key is released all the same.
    /// </summary>
    [Fact]
    public void A_switch_to_a_scene_without_keys_completes_before_it_returns()
    {
        Open(ProjectTable(new[] { "a.png" }));
        Requests.Serve(URL + "a.png", Media.Png());
        var page = MakeScene(1);
        Assets.Register<Texture>(page, "a", _ => { });
        Assets.Load(page, null);
        StepUntil(() => !Assets.Loading);

        bool done = false;
        Assets.SwitchScene(page, MakeScene(2), () => done = true, null, null);
        Assert.True(done);
        Assert.Equal(0, Refs("a"));
        Assert.False(Assets.Loading);
    }

    [Fact]
    public void A_release_while_a_batch_runs_waits_for_the_first_frame_without_loading()
    {
        Open(ProjectTable(new[] { "one.png", "two.png", "slow.png" }));
        Requests.Serve(URL + "one.png", Media.Png()).Serve(URL + "two.png", Media.Png()).Serve(URL + "slow.png", Media.Png(), frames: 5);
        var page = MakeScene(1);
        var other = MakeScene(2);
        Assets.Register<Texture>(page, "one", _ => { });
        Assets.Register<Texture>(page, "two", _ => { });
        Assets.Register<Texture>(other, "two", _ => { });
        Assets.Register<Texture>(other, "slow", _ => { });
        Assets.Load(page, null);
        StepUntil(() => !Assets.Loading);
        // two is already loaded and gains its second reference at once, while slow takes five
        // frames and keeps the batch running during the releases below.
        Assets.Load(other, null);
        Assert.Equal(2, Refs("two"));

        Assets.Unload(Assets.resources["one"]);
        Assets.Unload(Assets.resources["two"]);
        // Dropping two from 2 to 1 takes effect immediately. Releasing one would bring it to zero,
        // so it keeps its reference and waits in the deferred list until the batch is over.
        Assert.Equal(1, Refs("one"));
        Assert.Equal(1, Refs("two"));
        Assert.Contains(Assets.resources["one"], Assets.deferredResourcesToUnload);

        StepUntil(() => !Assets.Loading);
        // StepUntil stops as soon as Loading turns false, before a frame without loading has run.
        // The deferred release needs that further step.
        Assert.Equal(1, Refs("one"));
        Host.Step();
        Assert.Equal(0, Refs("one"));
        Assert.Empty(Assets.deferredResourcesToUnload);
    }

    [Fact]
    public void Unloading_everything_tells_every_held_callback_once_and_forgets_the_book()
    {
        Open(ProjectTable(new[] { "a.png", "b.png", "c.png" }));
        Requests.Serve(URL + "a.png", Media.Png()).Serve(URL + "b.png", Media.Png()).Script(URL + "c.png", new Reply(null, Hang: true));
        var page = MakeScene(1);
        var calls = new List<string>();
        Assets.Register<Texture>(page, "a", t => calls.Add("a " + (t == null ? "none" : "tex")));
        Assets.Register<Texture>(page, "a", t => calls.Add("a2 " + (t == null ? "none" : "tex")));
        Assets.Register<Texture>(page, "b", t => calls.Add("b " + (t == null ? "none" : "tex")));
        Assets.Load(page, null);
        StepUntil(() => Refs("a") == 1 && Refs("b") == 1);
        var texture = (Texture)Assets.resources["a"].asset!;

        var late = MakeScene(2);
        // c never gets an answer, so its listener holds no payload and must not be told of an
        // unload. The load's completion must not run either.
        Assets.Register<Texture>(late, "c", _ => calls.Add("c"));
        bool lateDone = false;
        Assets.Load(late, () => lateDone = true);
        // Forgets the notes made during loading, so what remains comes from UnloadAll.
        calls.Clear();

        Assets.UnloadAll();
        // The notes are sorted first, so the test does not depend on the order in which listeners
        // are told. Both registrations of a are told, each once.
        Assert.Equal(new[] { "a none", "a2 none", "b none" }, calls.OrderBy(c => c));
        Assert.True(texture.IsDestroyed);
        Assert.False(Assets.Loading);
        Assert.False(Assets.HasFileName("a.png"));
        Assert.Empty(Assets.resources);
        Assert.Empty(Assets.scopeDependencies);
        Assert.Equal(0, Requests.InFlight);
        // Runs some more frames to show that the abandoned batch does not finish afterwards.
        Host.Run(5, 1 / 60f);
        Assert.False(lateDone);
    }

    [Fact]
    public void No_more_than_five_requests_run_at_once()
    {
        var names = Enumerable.Range(1, 7).Select(i => "p" + i + ".png").ToArray();
        Open(ProjectTable(names));
        foreach (var n in names) Requests.Serve(URL + n, Media.Png(), frames: 3);
        var page = MakeScene(1);
        foreach (var n in names) Assets.Register<Texture>(page, n[..^4], _ => { });
        // Opening the book made requests too, so they are counted here and subtracted below.
        int before = Requests.All.Count;

        Assets.Load(page, null);
        // Load itself starts the first five requests, before any step. They need three frames, so
        // the step that follows frees no place, and the last two files start later.
        Assert.Equal(5, Requests.All.Count - before);
        Host.Step();
        Assert.Equal(5, Requests.All.Count - before);
        StepUntil(() => !Assets.Loading);
        Assert.Equal(7, Requests.All.Count - before);
        Assert.Equal(5, Requests.MaxInFlight);
        // The range drops the four characters of ".png", which turns a file name back into its
        // key.
        Assert.All(names, n => Assert.Equal(1, Refs(n[..^4])));
    }

    /// <summary>
    /// One request and four retries make five attempts. With four failures the fifth attempt
    /// succeeds; with five it fails as well, the callback is never called, and the batch still
    /// completes.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void A_failing_file_is_retried_four_times(int failures, bool loads)
    {
        Open(ProjectTable(new[] { "a.png" }));
        var replies = Enumerable.Repeat(new Reply(null, "connection reset"), failures).Append(new Reply(Media.Png())).ToArray();
        Requests.Script(URL + "a.png", replies);
        var page = MakeScene(1);
        Texture? got = null;
        int calls = 0;
        Assets.Register<Texture>(page, "a", t => { got = t; calls++; });
        bool done = false;
        Assets.Load(page, () => done = true);
        StepUntil(() => done);

        Assert.Equal(loads, got != null);
        Assert.Equal(loads ? 1 : 0, calls);
        Assert.Equal(loads ? 1 : 0, Refs("a"));
        // Both rows log four retries, and both make five requests. They differ in the outcome of
        // the last one.
        Assert.Equal(Math.Min(failures, 4), Logs.Entries.Count(e => e.Message == "Retry downloading: " + URL + "a.png"));
        Assert.Equal(Math.Min(failures + 1, 5), Requests.Count(URL + "a.png"));
    }

    [Fact]
    public void A_request_without_progress_is_retried_after_twenty_seconds_then_every_ten_and_given_up_after_a_minute()
    {
        Open(ProjectTable(new[] { "a.png" }));
        Requests.Script(URL + "a.png", new Reply(null, Hang: true));
        var page = MakeScene(1);
        Assets.Register<Texture>(page, "a", _ => { });
        bool done = false;
        Assets.Load(page, () => done = true);
        // A quarter second is exact in binary, so the added times carry no rounding error into the
        // ranges below.
        const float dt = 0.25f;
        var starts = new List<double>();
        double t = 0;
        while (!done && t < 120)
        {
            // The first request was made inside Load, before this loop, so starts collects just
            // the retries. They are due near 20, 30, 40 and 50 s, and the file is given up near 60
            // s. The limit of 120 s ends the loop if it never is.
            int count = Requests.Count(URL + "a.png");
            Host.Step(dt);
            t += dt;
            if (Requests.Count(URL + "a.png") > count) starts.Add(t);
        }

        Assert.True(done);
        Assert.Equal(4, starts.Count);
        Assert.InRange(starts[0], 20, 21);
        for (int i = 1; i < 4; i++) Assert.InRange(starts[i] - starts[i - 1], 10, 11);
        Assert.InRange(t, 60, 62);
        Assert.False(Assets.resources["a"].loaded);
        Assert.Equal(0, Refs("a"));
    }

    [Fact]
    public void A_stalled_request_is_timed_by_the_players_clock()
    {
        Open(ProjectTable(new[] { "a.png" }));
        Requests.Script(URL + "a.png", new Reply(null, Hang: true));
        // five seconds a frame on the player's clock, a sixtieth of a second on the engine's
        Player.Services = new PlayerServices(Player) { Clock = new FakeClock { DeltaTime = 5f } };
        var page = MakeScene(1);
        Assets.Register<Texture>(page, "a", _ => { });
        Assets.Load(page, null);
        int frames = 0;
        // A hundred frames are less than two seconds on the engine's clock, so a retry timed by
        // that clock could not happen before the loop ends.
        while (Requests.Count(URL + "a.png") < 2 && frames < 100)
        {
            Host.Step(1 / 60f);
            frames++;
        }
        Assert.Equal(2, Requests.Count(URL + "a.png"));
        // twenty seconds without progress on the player's clock: four or five frames, not twelve hundred
        Assert.InRange(frames, 4, 6);
    }

    [Fact]
    public void A_file_given_up_after_stalling_is_asked_for_again_by_the_next_load()
    {
        Open(ProjectTable(new[] { "a.png" }));
        // The first request and its four retries use up the five hanging replies, so the good one
        // is the sixth. It can be reached only if the second load asks again for a file already
        // given up.
        var hung = Enumerable.Repeat(new Reply(null, Hang: true), 5);
        Requests.Script(URL + "a.png", hung.Append(new Reply(Media.Png())).ToArray());
        var first = MakeScene(1);
        Assets.Register<Texture>(first, "a", _ => { });
        bool done = false;
        Assets.Load(first, () => done = true);
        // 400 steps of a quarter second are 100 s, enough for the stalled file to be dropped after
        // about a minute.
        for (int i = 0; i < 400 && !done; i++) Host.Step(0.25f);
        Assert.True(done);
        Assert.Contains(Logs.Entries, e => e.Message == "Download stalled, given up: " + URL + "a.png");

        var second = MakeScene(2);
        Texture? got = null;
        Assets.Register<Texture>(second, "a", t => got = t);
        done = false;
        Assets.Load(second, () => done = true);
        StepUntil(() => done);

        Assert.NotNull(got);
        Assert.Equal(6, Requests.Count(URL + "a.png"));
        Assert.True(Assets.resources["a"].loaded);
    }

    [Fact]
    public void Two_missing_files_end_their_batch()
    {
        Open(ProjectTable(new[] { "gone1.png", "gone2.png", "here.png" }));
        Requests.Serve(URL + "here.png", Media.Png());
        var page = MakeScene(1);
        foreach (var k in new[] { "gone1", "gone2", "here" }) Assets.Register<Texture>(page, k, _ => { });
        bool done = false;
        Assets.Load(page, () => done = true);
        // Missing files fail at once rather than stalling, so their retries fit in 40 frames. They
        // must neither block the batch nor keep here.png from loading.
        StepUntil(() => done, 40);
        Assert.Equal(1, Refs("here"));
        Assert.Equal(0, Refs("gone1"));
        Assert.True(Requests.Count(URL + "gone1.png") <= 5);

        // A later batch tries them afresh.
        Requests.Serve(URL + "gone1.png", Media.Png());
        var next = MakeScene(2);
        Assets.Register<Texture>(next, "gone1", _ => { });
        done = false;
        Assets.Load(next, () => done = true);
        StepUntil(() => done);
        // The earlier failure is not remembered against the key: once the file is served, the new
        // batch loads it and takes a reference.
        Assert.Equal(1, Refs("gone1"));
    }

    /// <summary>
    /// A null entry leaves the address unscripted, which makes the download fail. The good case
    /// sends PNG bytes under the .webp name, and the decoder is expected to read them.
    /// </summary>
    public static TheoryData<string, byte[]?, bool> WebpCases => new()
    {
        { "decodes", Media.Png(), true },
        { "download fails", null, false },
        { "bytes are no image", new byte[] { 1, 2, 3, 4 }, false },
    };

    [Theory]
    [MemberData(nameof(WebpCases))]
    public void A_webp_image_comes_through_the_host_factory_and_a_failed_one_ends_its_batch(string name, byte[]? bytes, bool loads)
    {
        var binding = Player.SceneObject.AddComponent<PlayerStoreBinding>();
        // The decoder comes from a binding component on the player, which has to be in place
        // before the load that uses it.
        binding.GetTexture2DFromWebP = ImageLoader.DecodeWebP;
        Open(ProjectTable(new[] { "w.webp" }));
        if (bytes != null) Requests.Serve(URL + "w.webp", bytes);
        var page = MakeScene(1);
        Texture? got = null;
        Assets.Register<Texture>(page, "w", t => got = t);
        bool done = false;
        Assets.Load(page, () => done = true);
        StepUntil(() => done, 20);

        Assert.Equal(loads, got != null);
        Assert.Equal(loads ? 1 : 0, Refs("w"));
        if (!loads) Assert.True(Logs.Entries.Any(e => e.Level == LogLevel.Error), name);
        // A texture made by the host's decoder still belongs to the manager, which destroys it
        // with the rest.
        Assets.UnloadAll();
        if (got != null) Assert.True(got.IsDestroyed);
    }

    /// <summary>
    /// The extension decides what a listener gets: a .bor file arrives as its raw bytes, unparsed,
    /// while .borlzf is expanded and decoded into a table. Half a second at 8000 samples per second
    /// gives the 4000 frames checked below.
    /// </summary>
    [Fact]
    public void Each_kind_reaches_its_callbacks_as_its_payload()
    {
        var tree = Tree.T(("answer", 42));
        Open(ProjectTable(new[] { "raw.bor", "tree.borlzf", "pic.png", "snd.wav" }));
        Requests.Serve(URL + "raw.bor", new byte[] { 9, 8, 7 })
            .Serve(URL + "tree.borlzf", LZF.Compress(BOR.Encode(tree)))
            .Serve(URL + "pic.png", Media.Png(3, 2))
            .Serve(URL + "snd.wav", Media.Wav(0.5));
        var page = MakeScene(1);
        byte[]? raw = null;
        Hashtable? table = null;
        Texture? picture = null;
        SoundClip? sound = null;
        Assets.Register<byte[]>(page, "raw", v => raw = v);
        Assets.Register<Hashtable>(page, "tree", v => table = v);
        Assets.Register<Texture>(page, "pic", v => picture = v);
        Assets.Register<SoundClip>(page, "snd", v => sound = v);
        Assets.Load(page, null);
        StepUntil(() => !Assets.Loading);

        Assert.Equal(new byte[] { 9, 8, 7 }, raw);
        Assert.Equal(42, table!["answer"]);
        Assert.Equal((3, 2), (picture!.Width, picture.Height));
        Assert.Equal(4000, sound!.Frames);
    }

    /// <summary>
    /// The downloads succeed and the content is bad, so asking again would not help: there is one
    /// request, an error in the log, no callback and no reference. The batch has to end even so.
    /// </summary>
    [Theory]
    [InlineData("pic.png", "pic", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 })]
    [InlineData("snd.wav", "snd", new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 9, 9, 9, 9, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData("snd.mp3", "snd", new byte[] { (byte)'I', (byte)'D', (byte)'3', 4, 0, 0, 0, 0, 0, 0, 0xFF, 0xFB, 0x90 })]
    [InlineData("tree.borlzf", "tree", new byte[] { 0x05, 1, 2 })]
    [InlineData("g.bundle", "x", new byte[] { (byte)'P', (byte)'K', 3, 4, 0, 0 })]
    public void A_file_whose_bytes_cannot_be_read_ends_without_a_payload(string file, string key, byte[] bytes)
    {
        bool grouped = file.EndsWith(".bundle");
        // For the bundle row the key x belongs to group g, so loading x fetches g.bundle and fails
        // there.
        Open(grouped ? ProjectTable(new[] { "other.png" }, "g:x.png") : ProjectTable(new[] { file }));
        Requests.Serve(URL + file, bytes);
        var page = MakeScene(1);
        var calls = new List<object?>();
        Assets.Register<object>(page, key, v => calls.Add(v));
        bool done = false;
        Assets.Load(page, () => done = true);
        StepUntil(() => done, 20);

        Assert.Empty(calls);
        Assert.Equal(0, Refs(key));
        Assert.Equal(1, Requests.Count(URL + file));
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.False(Assets.Loading);
    }

    [Fact]
    public void Two_files_of_one_group_come_out_of_one_archive_request()
    {
        var archive = new MemoryStream();
        // The archive must be disposed before its bytes are taken, because the zip directory is
        // written at that point. The last argument keeps the memory stream open for that.
        using (var zip = new System.IO.Compression.ZipArchive(archive, System.IO.Compression.ZipArchiveMode.Create, true))
        {
            foreach (var (name, bytes) in new[] { ("x.png", Media.Png(4, 4)), ("y.wav", Media.Wav(0.25)) })
            {
                // An archive being created allows one open entry at a time, so the stream is
                // closed at the end of each round.
                using var s = zip.CreateEntry("assets/files/" + name).Open();
                s.Write(bytes);
            }
        }
        // missing.png is listed in the group but is not in the archive.
        Open(ProjectTable(new[] { "other.png" }, "g:x.png,y.wav,missing.png"));
        Requests.Serve(URL + "g.bundle", archive.ToArray());
        var page = MakeScene(1);
        Texture? x = null;
        SoundClip? y = null;
        var missing = new List<object?>();
        Assets.Register<Texture>(page, "x", v => x = v);
        Assets.Register<SoundClip>(page, "y", v => y = v);
        Assets.Register<Texture>(page, "missing", v => missing.Add(v));
        Assets.Load(page, null);
        StepUntil(() => !Assets.Loading);

        Assert.Equal(1, Requests.Count(URL + "g.bundle"));
        Assert.Equal(4, x!.Width);
        Assert.Equal(2000, y!.Frames);
        // A member absent from a readable archive is reported to its listener once, as null,
        // whereas an unreadable file gives no call at all.
        Assert.Equal(new object?[] { null }, missing);
        // The bundle holds one reference for each member that came out of it, x and y; the absent
        // one adds none. Releasing both brings it back to 0.
        Assert.Equal(2, Refs("g"));
        Assert.Equal(0, Refs("missing"));

        // Unloading calls the listeners with null and so clears x and y. These copies keep the
        // objects within reach for the checks that they were freed.
        var (texture, clip) = (x, y);
        Assets.Unload(page, null);
        Assert.Equal(0, Refs("g"));
        Assert.Null(x);
        Assert.True(texture.IsDestroyed);
        Assert.True(clip.IsDisposed);
    }

    [Fact]
    public void An_opus_file_goes_to_the_host_factory_and_its_loader_is_unloaded_at_release()
    {
        var binding = Player.SceneObject.AddComponent<PlayerStoreBinding>();
        var loader = new SpyOpusLoader();
        string? asked = null;
        binding.GetOpusAudioClip = p => { asked = p; return loader; };
        Open(ProjectTable(new[] { "voice.opus" }));
        var page = MakeScene(1);
        SoundClip? got = null;
        Assets.Register<SoundClip>(page, "voice", v => got = v);
        bool done = false;
        Assets.Load(page, () => done = true);

        Assert.True(done);
        Assert.Equal(FOLDER + "/voice.opus", asked);
        Assert.Same(loader.audioClip, got);
        Assert.Equal(0, Requests.Count(URL + "voice.opus"));
        Assets.Unload(page, null);
        Assert.Null(got);
        // Release must reach the loader exactly once, and the clip it supplied is disposed as
        // well.
        Assert.Equal(1, loader.Unloads);
        Assert.True(loader.audioClip.IsDisposed);
    }

    sealed class SpyOpusLoader : OpusLoaderInterface, IOpusLoader
    {
        /// <summary>
        /// Counts the calls, so that a second unload would show.
        /// </summary>
        public int Unloads;
        public SoundClip audioClip { get; } = SoundClip.FromSamples("voice", new float[480], 1, 48000);
        SoundClip? IOpusLoader.audioClip => audioClip;
        public void Unload() => Unloads++;
    }
}

/// <summary>A book folder on disk read through the engine's file requests.</summary>
public class AssetManagerFolderTests : PlayerTest
{
    /// <summary>
    /// Every test gets a fresh directory of its own, which Dispose deletes with its contents.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("book-folder").FullName;

    public override void Dispose()
    {
        Directory.Delete(folder, true);
        base.Dispose();
    }

    /// <summary>
    /// Steps frames until the condition holds. Reading from disk takes real time, so the limit is
    /// 20 s by the wall clock rather than a number of frames, and the short sleep gives the reads
    /// time to finish.
    /// </summary>
    void Pump(Func<bool> until)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!until())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "not done in time");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_compressed_book_folder_opens_and_its_files_load_from_disk()
    {
        var project = Tree.T(("uuid", "disk-book"), ("files", Tree.L("pics/a.png", "b.wav")));
        File.WriteAllBytes(Path.Combine(folder, "out.datalzf"), LZF.Compress(BOR.Encode(project)));
        Directory.CreateDirectory(Path.Combine(folder, "pics"));
        File.WriteAllBytes(Path.Combine(folder, "pics", "a.png"), Media.Png(5, 3));
        File.WriteAllBytes(Path.Combine(folder, "b.wav"), Media.Wav(1));

        // No request source is assigned here, unlike in the scripted tests, so the manager reads
        // through its default one.
        var assets = Player.SceneObject.AddComponent<AssetsManager>();
        assets.player = Player;
        Hashtable? opened = null;
        assets.Initialize(folder, t => opened = t, () => throw new InvalidOperationException("did not open"));
        Pump(() => opened != null);
        Assert.Equal("disk-book", opened!["uuid"]);

        var scene = new SceneObject("Page").AddComponent<Scene>();
        scene.id = 3;
        Texture? picture = null;
        SoundClip? sound = null;
        // Keys are the listed names without their extension and keep the subfolder, so "pics/a"
        // finds pics/a.png.
        assets.Register<Texture>(scene, "pics/a", t => picture = t);
        assets.Register<SoundClip>(scene, "b", c => sound = c);
        bool done = false;
        assets.Load(scene, () => done = true);
        Pump(() => done);
        Assert.Equal(5, picture!.Width);
        // One second of sound at the default rate of 8000 makes 8000 frames.
        Assert.Equal(8000, sound!.Frames);
        assets.UnloadAll();
        // UnloadAll called the listener with null, which cleared the local.
        Assert.Null(picture);
    }
}
