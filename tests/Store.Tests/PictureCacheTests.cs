/*
 * Checks the picture cache behind Assets by comparing four things: the bytes handed to callbacks,
 * the files under cachePath, the version index in prefs and the requests the server logged. A
 * typical test serves bytes with ServeFile, starts a load, and pumps with RunUntil until the
 * callback has answered. Load only queues a fetch, so tests that inspect or cancel waiting work do
 * so before pumping.
 */
namespace Store.Tests;

public class PictureCacheTests : ServiceTest
{
    /// <summary>
    /// The last byte tells which served version came back. Five bytes are enough for byte
    /// comparisons but do not decode as an image, which the texture test relies on.
    /// </summary>
    static byte[] Picture(byte mark) => new byte[] { 0x89, 0x50, 0x4E, 0x47, mark };

    /// <summary>
    /// Null is a valid answer, so a separate flag ends the wait. The bytes are copied inside the
    /// callback, and the result does not depend on the reply afterwards.
    /// </summary>
    byte[]? LoadAndWait(string file, int version, bool force = false)
    {
        byte[]? got = null;
        bool answered = false;
        Assets.Load(file, version, reply => { got = reply?.ToArray(); answered = true; }, force);
        RunUntil(() => answered);
        return got;
    }

    [Fact]
    public void Version_rules_of_the_cache()
    {
        ServeFile("covers/en/12.jpg", Picture(1));
        Assert.Equal(Picture(1), LoadAndWait("/covers/en/12.jpg", 3));
        Assert.Equal(Picture(1), File.ReadAllBytes(Path.Combine(Assets.cachePath, "covers/en/12.jpg")));
        Assert.Equal(3, Assets.prefs!.Get("/covers/en/12.jpg", 0));

        ServeFile("covers/en/12.jpg", Picture(2));
        // The index holds 3, so requests for 1, 2 and 3 are met from disk and the server's newer
        // bytes stay unseen.
        foreach (var version in new[] { 1, 2, 3 }) Assert.Equal(Picture(1), LoadAndWait("/covers/en/12.jpg", version));
        Assert.Single(Requests("/covers/en/12.jpg"));

        // 4 exceeds the stored 3, which triggers a fetch and raises the index.
        Assert.Equal(Picture(2), LoadAndWait("/covers/en/12.jpg", 4));
        Assert.Equal(4, Assets.prefs.Get("/covers/en/12.jpg", 0));
        // Force fetches even though 1 is below the stored 4, giving three requests in total.
        Assert.Equal(Picture(2), LoadAndWait("/covers/en/12.jpg", 1, force: true));
        Assert.Equal(3, Requests("/covers/en/12.jpg").Count);
    }

    [Fact]
    public void Copy_without_index_entry_is_version_one_for_Load_but_refetched_by_the_prefetch()
    {
        ServeFile("img/a.png", Picture(5));
        var copy = Path.Combine(Assets.cachePath, "img/a.png");
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.WriteAllBytes(copy, Picture(4));

        Assert.Equal(Picture(4), LoadAndWait("img/a.png", 1));
        Assert.Empty(Requests("/img/a.png"));

        bool done = false;
        Assets.LoadResources("/img/a.png\nignored", 0, () => done = true);
        // Asserted without pumping: with 0 the callback runs before LoadResources returns. The
        // single request counted below shows that this call fetched nothing.
        Assert.True(done);
        done = false;
        Assets.LoadResources(" /img/a.png \n", 1, () => done = true);
        RunUntil(() => done);
        Assert.Single(Requests("/img/a.png"));
        // With and without the leading "/" the copy is the same but the index entries differ.
        Assert.Equal(1, Assets.prefs!.Get("/img/a.png", 0));
        Assert.Equal(-1, Assets.prefs.Get("img/a.png", -1));
        // Lacking its own index entry, this name counts as version 1 and reads the bytes the
        // prefetch just wrote.
        Assert.Equal(Picture(5), LoadAndWait("img/a.png", 1));
    }

    [Fact]
    public void Callers_of_one_address_share_one_fetch()
    {
        ServeFile("covers/1.jpg", Picture(1));
        int answers = 0;
        // Only five-byte replies count, so a null answer to either caller would keep the wait from
        // completing.
        Assets.Load("/covers/1.jpg", 1, r => { if (r?.length == 5) answers++; });
        Assets.Load("/covers/1.jpg", 1, r => { if (r?.length == 5) answers++; });
        RunUntil(() => answers == 2);
        Assert.Single(Requests("/covers/1.jpg"));
    }

    [Fact]
    public void Six_fetches_run_at_once_and_the_newest_queued_goes_first()
    {
        for (int i = 0; i < 10; i++) ServeFile($"c/{i}.jpg", Picture((byte)i));
        // The delay keeps the first six fetches in flight while the counters and queue are read.
        Server.Switches.DelayMs = 300;
        int answers = 0;
        for (int i = 0; i < 10; i++) Assets.Load($"/c/{i}.jpg", 1, _ => answers++);
        Host.Step();
        Assert.Equal(6, Assets.loadingCount);
        Assert.Equal(6, Assets.activeLoadingCount);
        static int Index(string path) => int.Parse(Path.GetFileNameWithoutExtension(path));
        // The newest six run; the four oldest wait with the most recent in front.
        Assert.Equal(new[] { 3, 2, 1, 0 }, Assets.loadingQueue.Select(l => Index(l.path)));
        RunUntil(() => answers == 10);
        var finished = Server.Log.Entries.Select(e => Index(e.Path)).ToList();
        // Sorted because parallel fetches may be logged in any order; only membership of the first
        // six matters.
        Assert.Equal(new[] { 4, 5, 6, 7, 8, 9 }, finished.Take(6).Order());
        Assert.Equal(0, Assets.activeLoadingCount);
        Assert.Equal(0, Assets.loadingCount);
    }

    [Fact]
    public void Failing_fetch_is_tried_five_times_and_caches_nothing()
    {
        Server.Switches.Html500 = true;
        Assert.Null(LoadAndWait("/covers/9.jpg", 1));
        // One Load makes all five attempts before its callback gets null.
        Assert.Equal(5, Requests("/covers/9.jpg").Count);
        Assert.False(File.Exists(Path.Combine(Assets.cachePath, "covers/9.jpg")));
        Assert.Equal(0, Assets.activeLoadingCount);
    }

    [Fact]
    public void Offline_sends_nothing_and_keeps_no_slot()
    {
        Services.internetReachable = () => false;
        Assert.Null(LoadAndWait("/covers/9.jpg", 1));
        Assert.Empty(Server.Log.Entries);
        Assert.Equal(0, Assets.loadingCount);
        Assert.Equal(0, Assets.activeLoadingCount);
    }

    [Fact]
    public void Cancelling_the_only_subscriber_of_a_waiting_fetch_drops_it()
    {
        ServeFile("covers/1.jpg", Picture(1));
        bool called = false;
        // Kept in a variable so that Load and CancelLoad receive the same delegate.
        Action<AssetsManager.Reply?> callback = _ => called = true;
        Assets.Load("/covers/1.jpg", 1, callback);
        Assets.CancelLoad("/covers/1.jpg", callback);
        // No callback is expected, so the test pumps for a fixed time to let a stray fetch show
        // up.
        RunFor(0.3);
        Assert.False(called);
        Assert.Empty(Server.Log.Entries);
        Assert.Empty(Assets.allLoadings);
    }

    [Theory]
    [InlineData("/../../escape.jpg")]
    [InlineData("../x.jpg")]
    [InlineData("/covers/../../../etc/x")]
    public void Names_leading_outside_the_cache_are_refused(string file)
    {
        ServeFile("escape.jpg", Picture(1));
        bool answered = false;
        AssetsManager.Reply? got = null;
        Assets.Load(file, 1, r => { got = r; answered = true; });
        // Refusal answers inside Load itself, before any pumping or request.
        Assert.True(answered);
        Assert.Null(got);
        Assert.Empty(Server.Log.Entries);
    }

    [Fact]
    public void Pictures_can_be_handed_over_as_textures()
    {
        // Six pixels fill the 3 by 2 image.
        var pixels = Enumerable.Repeat(new Engine.Color32(10, 20, 30, 255), 6).ToArray();
        ServeFile("covers/t.png", Engine.Rendering.ImageCodec.EncodePng(3, 2, pixels));
        ServeFile("covers/bad.png", Picture(1));
        var textures = new Dictionary<string, Engine.Rendering.Texture2D?>();
        Assets.LoadTexture("/covers/t.png", 1, t => textures["t"] = t);
        Assets.LoadTexture("/covers/bad.png", 1, t => textures["bad"] = t);
        Assets.LoadTexture("/covers/missing.png", 1, t => textures["missing"] = t);
        // Failed loads also add a key, with a null value, so the count reaches 3.
        RunUntil(() => textures.Count == 3);
        Assert.Equal((3, 2), (textures["t"]!.Width, textures["t"]!.Height));
        Assert.Null(textures["bad"]);
        Assert.Null(textures["missing"]);
    }

    [Fact]
    public void Empty_reply_caches_nothing()
    {
        ServeFile("covers/0.jpg", Array.Empty<byte>());
        Assert.Null(LoadAndWait("/covers/0.jpg", 2));
        Assert.False(File.Exists(Path.Combine(Assets.cachePath, "covers/0.jpg")));
        // The fallback -1 comes back, so version 2 was not recorded.
        Assert.Equal(-1, Assets.prefs!.Get("/covers/0.jpg", -1));
    }
}
