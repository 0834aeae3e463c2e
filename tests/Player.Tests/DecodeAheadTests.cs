/*
 * Checks that pictures and sounds decoded in advance on workers give the same result as decoding
 * during the load, and that unsuitable jobs are discarded. OpenFolder writes a small project to a
 * temporary folder and opens it; tests then register for assets, optionally call DecodeAheadOf,
 * and call Load. Pump steps the host until a callback has fired, since opening and loading finish
 * over several frames. Loading goes through the static DecodeAhead.Shared, while tests of the job
 * store itself create their own instance.
 */
using System.Collections;
using Engine.Audio;
using Engine.Rendering;

namespace Player.Tests;

/// <summary>Pictures and sounds decoded on workers before their batch: same payloads, same failure path.</summary>
public class DecodeAheadTests : PlayerTest
{
    readonly string folder = Directory.CreateTempSubdirectory("decode-ahead").FullName;

    public override void Dispose()
    {
        // The shared store outlives a test, so leftover jobs would change the Pending counts of
        // the next one. It is emptied before the folder is deleted.
        DecodeAhead.Shared.Clear();
        Directory.Delete(folder, true);
        base.Dispose();
    }

    /// <summary>A picture whose every pixel differs, so a mix-up of two decodes shows.</summary>
    static byte[] Gradient(int width, int height, byte blue)
    {
        // Red follows the column, green the row and alpha falls with the column, while blue tells
        // one picture from another. The byte casts would wrap from column 16 or row 9 on; the
        // largest picture here, 9 by 5, stays below that.
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = new Color32((byte)(x * 17), (byte)(y * 29), blue, (byte)(255 - x));
        return ImageCodec.EncodePng(width, height, pixels);
    }

    void Pump(Func<bool> until)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before each step, so nothing runs if it already holds. The pause
        // gives worker threads time, and the deadline turns a hang into a failed test.
        while (!until())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "not done in time");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The project table lists the file names with their extension, but tests register assets
    /// without it: "a" for a.png. The player's component is returned only once the project has
    /// opened.
    /// </summary>
    AssetsManager OpenFolder(params (string Name, byte[] Bytes)[] files)
    {
        var project = Tree.T(("uuid", "ahead"), ("files", Tree.L(files.Select(f => (object?)f.Name).ToArray())));
        // The table is encoded as BOR first and compressed after that, and it has to be on disk
        // before Initialize reads the folder.
        File.WriteAllBytes(Path.Combine(folder, "out.datalzf"), LZF.Compress(BOR.Encode(project)));
        foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(folder, name), bytes);
        var assets = Player.SceneObject.AddComponent<AssetsManager>();
        assets.player = Player;
        Hashtable? opened = null;
        assets.Initialize(folder, t => opened = t, () => throw new InvalidOperationException("did not open"));
        Pump(() => opened != null);
        return assets;
    }

    static Scene MakeScene(int id)
    {
        var scene = new SceneObject("Page " + id).AddComponent<Scene>();
        scene.id = id;
        return scene;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_decoded_ahead_loads_the_same_pictures_and_sounds_and_leaves_no_job(bool ahead)
    {
        var picture = Gradient(9, 5, 77);
        var sound = Media.Wav(0.25);
        var assets = OpenFolder(("a.png", picture), ("b.wav", sound), ("c.png", Gradient(4, 4, 3)));
        var scene = MakeScene(2);
        Texture2D? a = null, c = null;
        SoundClip? b = null;
        assets.Register<Texture>(scene, "a", t => a = t as Texture2D);
        assets.Register<SoundClip>(scene, "b", s => b = s);
        assets.Register<Texture>(scene, "c", t => c = t as Texture2D);

        if (ahead)
        {
            // Comes after the registrations, which tell it what the scene needs, and before Load,
            // which uses up the jobs. The three registered assets give three jobs.
            assets.DecodeAheadOf(scene);
            Assert.Equal(3, DecodeAhead.Shared.Pending);
        }
        bool done = false;
        assets.Load(scene, () => done = true);
        Pump(() => done);

        var expected = ImageCodec.Decode(picture);
        Assert.Equal((9, 5), (a!.Width, a.Height));
        Assert.Equal(expected.Pixels, a.PendingPixels);
        Assert.Equal(ImageCodec.Decode(Gradient(4, 4, 3)).Pixels, c!.PendingPixels);
        Assert.Equal(SoundDecoder.Decode(sound, "b")!.Frames, b!.Frames);
        // Holds on both routes: without decoding ahead no job remains either.
        Assert.Equal(0, DecodeAhead.Shared.Pending);
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
    }

    public static TheoryData<string, byte[], string[]> BadFiles => new()
    {
        { "pic.png", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 }, new[] { "Texture decode failed (pic)" } },
        { "pic.jpg", new byte[] { 1, 2, 3, 4, 5 }, new[] { "Texture decode failed (pic)" } },
        { "pic.wav", new byte[] { 7, 7, 7, 7, 7, 7, 7, 7 }, new[] { "Cannot decode sound pic", "Cannot decode the sound" } },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_decoded_ahead_ends_without_a_payload_and_logs_its_errors_once(string file, byte[] bytes, string[] errors)
    {
        var assets = OpenFolder((file, bytes));
        var scene = MakeScene(4);
        var calls = new List<object?>();
        // Registered as object so that one test serves pictures and sounds. The callback must not
        // run at all, not even with null.
        assets.Register<object>(scene, "pic", v => calls.Add(v));
        assets.DecodeAheadOf(scene);
        bool done = false;
        assets.Load(scene, () => done = true);
        // The load still reports that it is done when its only file cannot be decoded, so a bad
        // file does not hold up the scene.
        Pump(() => done);

        Assert.Empty(calls);
        Assert.False(assets.Loading);
        foreach (var error in errors)
            Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(error, StringComparison.Ordinal));
        Assert.Equal(0, DecodeAhead.Shared.Pending);
    }

    [Fact]
    public void A_decode_is_only_handed_out_for_the_bytes_it_was_made_from()
    {
        var first = Gradient(3, 3, 1);
        var second = Gradient(3, 3, 2);
        var ahead = new DecodeAhead();

        ahead.Start("file:///x.png", first, AssetsManager.Type.Image, "x");
        // Asking with other bytes fails and also uses up the job, so the right bytes find nothing
        // on the next line.
        Assert.False(ahead.TryTake("file:///x.png", second, out _));
        Assert.False(ahead.TryTake("file:///x.png", first, out _)); // the mismatched job is gone

        ahead.Start("file:///x.png", first, AssetsManager.Type.Image, "x");
        // Passing a copy shows that the bytes are compared by content, not by reference.
        Assert.True(ahead.TryTake("file:///x.png", first.ToArray(), out var decoded));
        Assert.Equal(ImageCodec.Decode(first).Pixels, ((DecodedImage)decoded!).Pixels);
    }

    [Fact]
    public void A_picture_changed_on_disk_after_its_decode_ahead_loads_as_the_request_read_it()
    {
        var path = Path.Combine(folder, "p.png");
        File.WriteAllBytes(path, Gradient(5, 5, 10));
        var ahead = new DecodeAhead();
        var url = AssetsManager.LocalUrl(path);
        // Unlike Start, which is handed the bytes, Prefetch gets just the URL of the file. The
        // array "now" then stands for what a later request has read, and its blue of 200 instead
        // of 10 makes the contents differ.
        ahead.Prefetch(url, AssetsManager.Type.Image, "p");
        var now = Gradient(5, 5, 200);

        Assert.False(ahead.TryTake(url, now, out _));
        Assert.Equal(0, ahead.Pending);
    }

    [Fact]
    public void Jobs_of_other_scenes_are_dropped_and_remote_or_undecoded_kinds_are_not_started()
    {
        var ahead = new DecodeAhead();
        ahead.Start("file:///keep.png", Gradient(2, 2, 1), AssetsManager.Type.Image, "keep");
        ahead.Start("file:///drop.png", Gradient(2, 2, 2), AssetsManager.Type.Image, "drop");
        ahead.Prefetch("https://example.invalid/remote.png", AssetsManager.Type.Image, "remote");
        ahead.Start("file:///data.bor", new byte[] { 1 }, AssetsManager.Type.Binary, "data");

        // Keeps only jobs whose URL is in the set. The picture taken below is encoded afresh,
        // which works because equal pixels give equal bytes.
        ahead.Retain(new HashSet<string> { "file:///keep.png" });

        Assert.Equal(1, ahead.Pending);
        Assert.True(ahead.TryTake("file:///keep.png", Gradient(2, 2, 1), out _));
    }
}
