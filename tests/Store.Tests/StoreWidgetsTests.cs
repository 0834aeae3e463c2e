/*
 * Drives the store's widgets on a headless engine, one at a time, by stepping frames and reading
 * what they show or play. Small builders make a tone, numbered pictures, a music player, a frame
 * animation or a carousel, and the tests set fields, activate or start the widget and let engine
 * time pass. Components that read their fields on activation are built on inactive objects and
 * switched on last. Pictures are recognised by their position in the array they came from, so an
 * expected order is a list of zero-based indices.
 */
using System.Numerics;
using BookPlayer.UI;
using BookStore.Misc;
using BookStore.UI;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace Store.Tests;

/// <summary>The store's music, frame animations, loop animation and carousel, without the store around them.</summary>
public sealed class StoreWidgetsTests : StoreTest
{
    /// <summary>
    /// One channel at 8000 samples per second, so a length of 30 seconds gives 240,000 samples. The
    /// music tests use that length so that the clip does not reach its end while they run.
    /// </summary>
    static SoundClip Tone(float seconds) =>
        SoundClip.FromSamples("tone", Enumerable.Range(0, (int)(seconds * 8000)).Select(i => MathF.Sin(i * 0.3f) * 0.5f).ToArray(), 1, 8000);

    static Texture2D[] Frames(int n) => Enumerable.Range(0, n).Select(i => Texture2D.FromPixels(1, 1, new[] { new Color32((byte)i, 0, 0, 255) })).ToArray();

    (BackgroundMusic Music, Preferences Prefs) Music()
    {
        // The preferences go into the static instance before the music exists, because the music
        // takes its volume from there. StoreTest clears the instance again after the test.
        var prefs = MakePreferences();
        Preferences.instance = prefs;
        var music = new SceneObject("Music").AddComponent<BackgroundMusic>();
        music.audioClip = Tone(30);
        return (music, prefs);
    }

    [Fact]
    public void The_music_fades_in_and_out_and_follows_the_music_volume_at_once()
    {
        var (music, prefs) = Music();
        music.Stop(); // before any play: nothing, no source
        Assert.Null(music.AudioSource);
        prefs.MusicVolume = 0.5f;
        music.Play(1f);
        Host.RunFor(0.5f);
        Assert.True(music.IsPlaying);
        // Half of the one-second fade has passed, so the fade factor is near 0.5. The source gets
        // the factor times the user's volume, here about 0.5 * 0.5 = 0.25.
        Assert.InRange(music.volume, 0.4f, 0.6f);
        Assert.Equal(0.5f * music.volume, music.AudioSource!.Volume, 3);
        Host.RunFor(0.6f);
        Assert.Equal(0.5f, music.AudioSource.Volume, 3);
        // No frame runs between this change and the check, so the setter itself has to carry the
        // new volume to the playing source.
        prefs.MusicVolume = 0.8f;
        Assert.Equal(0.8f, music.AudioSource.Volume, 3);

        music.Stop(0.5f);
        Host.RunFor(0.25f);
        Assert.True(music.IsPlaying);
        // Halfway through a half-second fade from 0.8 the volume is about 0.4. The music still
        // counts as playing until the fade is over, which the next 0.4 seconds complete.
        Assert.InRange(music.AudioSource.Volume, 0.2f, 0.6f);
        Host.RunFor(0.4f);
        Assert.False(music.IsPlaying);
        Assert.Equal(0f, music.AudioSource.Volume);
    }

    [Fact]
    public void Play_during_a_fade_out_fades_back_in_without_restarting_and_drops_the_fade_s_continuation()
    {
        var (music, _) = Music();
        music.Play(0.1f);
        Host.RunFor(1f);
        double at = music.AudioSource!.Time;
        bool stopped = false;
        music.Stop(1f, () => stopped = true);
        Host.RunFor(0.5f);
        // This interrupts the fade-out at its middle. The run that follows ends 1.5 seconds after
        // the Stop, so a fade-out that had survived would have finished and set the flag by then.
        music.Play(0.5f);
        Host.RunFor(1f);
        Assert.False(stopped);
        Assert.True(music.IsPlaying);
        Assert.True(music.AudioSource.Time > at, "the clip started again from its beginning");
        Assert.Equal(1f, music.volume, 3);
        Assert.Equal(music.maxVolume, music.AudioSource.Volume, 3);
    }

    [Fact]
    public void Music_switched_off_plays_silently_and_is_heard_when_switched_on()
    {
        var (music, prefs) = Music();
        prefs.MusicEnabled = false;
        music.Play(0f);
        Host.Run(3);
        Assert.True(music.IsPlaying);
        Assert.Equal(0f, music.AudioSource!.Volume);
        // MusicEnabled is not set back to true: giving a volume is enough to make the music heard
        // again, at that volume. The clip has been running at volume 0 meanwhile, so nothing needs
        // to be started.
        prefs.MusicVolume = 0.7f;
        Assert.Equal(0.7f, music.AudioSource.Volume, 3);
    }

    [Fact]
    public void Nothing_plays_while_the_application_is_paused()
    {
        var (music, _) = Music();
        music.Play(0f);
        Host.Run(3);
        // Pause and resume act within the call; no frame is stepped before either check.
        EngineRuntime.RaiseAppPause(true);
        Assert.False(music.IsPlaying);
        EngineRuntime.RaiseAppPause(false);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void The_button_sound_plays_on_its_parent_at_the_effects_volume_or_at_full_volume_without_a_store()
    {
        var parent = new SceneObject("Parent").AddComponent<Decor>();
        var button = new SceneObject("Button", parent.Transform).AddComponent<ButtonSound>();
        button.audioClip = Tone(0.2f);
        button.parent = parent;
        // No preferences instance exists in this test, so the click falls back to volume 1. The
        // source is added to the parent's object and not to the button's.
        var source = button.PlayClick()!;
        Assert.Same(parent.SceneObject, source.SceneObject);
        Assert.Empty(button.GetComponents<SoundSource>());
        Assert.Equal(1f, source.Volume);
    }

    /// <summary>
    /// The material is returned as well because the animation shows a frame by changing the
    /// material's main texture, which is where the tests look for it.
    /// </summary>
    static (FrameAnimations.FrameAnimation Anim, Material Material, Texture2D[] Frames) Animation(int frames)
    {
        var shader = Shaders.Find(BuiltinShaders.Prefix + "Default")!;
        var material = new Material(shader);
        var pictures = Frames(frames);
        return (new FrameAnimations.FrameAnimation { material = material, textures = pictures }, material, pictures);
    }

    /// <summary>
    /// Notes the shown index before each step, so the frame that Start sets is caught too. A frame
    /// held over several steps is noted once, but one that comes back later is noted again, as in
    /// 3, 4, 3. A texture from outside the array would appear as -1.
    /// </summary>
    List<int> Watch(Material material, Texture2D[] frames, float seconds)
    {
        var seen = new List<int>();
        for (float t = 0; t < seconds; t += HeadlessHost.DefaultDelta)
        {
            int i = Array.IndexOf(frames, material.MainTexture);
            if (seen.Count == 0 || seen[^1] != i) seen.Add(i);
            Host.Step();
        }
        return seen;
    }

    /// <summary>
    /// The range is one-based and inclusive while textures and CurrentFrame are zero-based: frames
    /// 2 to 5 are indices 1 to 4. A ping-pong run turns at index 4 without repeating it and ends
    /// where it began.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 1, 2, 3, 4 }, 4)]
    [InlineData(true, new[] { 1, 2, 3, 4, 3, 2, 1 }, 1)]
    public void Frames_two_to_five_of_eight_run_in_order_and_end_on_the_complete_frame(bool pingPong, int[] order, int end)
    {
        var (anim, material, frames) = Animation(8);
        anim.fromFrame = 2;
        anim.toFrame = 5;
        anim.delay = 0.1f;
        anim.pingPong = pingPong;
        anim.Start();
        // The longest order has seven frames of 0.1 seconds, so one second covers the whole run
        // and shows that nothing follows it.
        var seen = Watch(material, frames, 1f);
        Assert.Equal(order, seen.ToArray());
        Assert.Equal(end, anim.CurrentFrame);
        Assert.Null(anim.animationTween);
    }

    [Fact]
    public void A_random_animation_shows_one_frame_of_its_range_and_a_stop_shows_the_first()
    {
        var (anim, material, frames) = Animation(8);
        anim.fromFrame = 2;
        anim.toFrame = 4;
        anim.isRandom = true;
        var shown = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            // A random animation picks its frame inside Start and leaves no tween behind, so the
            // result can be read without stepping.
            anim.Start();
            shown.Add(anim.CurrentFrame);
            Assert.Null(anim.animationTween);
        }
        // Assert.Subset takes the permitted set first: what was shown has to lie within indices 1
        // to 3, but not every one of them has to turn up.
        Assert.Subset(new HashSet<int> { 1, 2, 3 }, shown);
        anim.Stop();
        // Stop goes back to the first texture of the array, index 0, even though the range begins
        // at index 1.
        Assert.Same(frames[0], material.MainTexture);
    }

    [Fact]
    public void A_looping_ping_pong_wave_runs_again_after_its_interval_without_allocating()
    {
        var (anim, material, frames) = Animation(4);
        anim.delay = 0.05f;
        anim.interval = 0.3f;
        anim.loop = true;
        anim.pingPong = true;
        anim.Start();
        // warm-up: the first rounds
        Host.RunFor(2f);
        int rounds = 0, last = Array.IndexOf(frames, material.MainTexture);
        // The counter covers this thread alone, so the loop below must not allocate either: it
        // compares indices and counts, and leaves lists and asserts until after the second
        // reading.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            Host.Step();
            int shown = Array.IndexOf(frames, material.MainTexture);
            // Counts the change to index 3, not the steps spent on it, so a frame held for several
            // steps adds one round.
            if (shown == 3 && last != 3) rounds++;
            last = shown;
        }
        // Both values are compared in one assert so that a failure shows them together. The round
        // count proves that the animation was running, since an idle one would allocate nothing as
        // well.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // each round (0.3 s out and back, 0.3 s wait) reaches the last frame once
        Assert.Equal((0L, true), (allocated, rounds >= 3));
        anim.Stop();
        Assert.Same(frames[0], material.MainTexture);
        Assert.Null(anim.animationTween);
    }

    [Fact]
    public void A_loop_without_timing_logs_once_and_ends()
    {
        var (anim, _, _) = Animation(4);
        // Neither delay nor interval is set, so the loop has no time to wait for. It has to end
        // with a single message and not log again on the following 30 frames.
        anim.loop = true;
        anim.Start();
        Host.Run(30);
        Assert.Single(LogSink.Entries, e => e.Message == "Invalid timing for animate action");
        Assert.Null(anim.animationTween);
    }

    [Fact]
    public void The_loop_animation_shows_numbered_built_in_frames_in_order_and_wraps()
    {
        var frames = Frames(4);
        for (int i = 0; i < 4; i++)
        {
            // Every registered function needs its own texture variable. The loop counter is shared
            // by the closures, so frames[i] inside them would be read later with i at 4, past the
            // end of the array.
            var t = frames[i];
            // The names run from frame3 to frame6, matching a start number of 3 and a count of 4.
            // The name is the resource name followed directly by the number.
            AppResources.Register("Tests/frame" + (i + 3), () => t);
        }
        var image = new SceneObject("Loop", null, new RectTransform()).AddComponent<RawImage>();
        // Switched off before the component is added, so that the frames are looked up on
        // activation with the fields already set.
        image.SceneObject.SetActive(false);
        var loop = image.SceneObject.AddComponent<LoopAnimation>();
        loop.image = image;
        loop.resourceName = "Tests/frame";
        loop.animationStartNumber = 3;
        loop.animationCount = 4;
        loop.animationTime = 0.1f;
        image.SceneObject.SetActive(true);
        var seen = new List<int>();
        for (int f = 0; f < 33; f++)
        {
            int i = Array.IndexOf(frames, image.Texture);
            if (seen.Count == 0 || seen[^1] != i) seen.Add(i);
            Host.Step();
        }
        // The second 0 is the wrap from the last frame to the first. Whatever came after it is
        // left out of the comparison.
        Assert.Equal(new[] { 0, 1, 2, 3, 0 }, seen.Take(5));
        image.SceneObject.SetActive(false);
        // Deactivation lets go of the loaded textures, so a later activation has to fetch them
        // again.
        Assert.Null(loop.textures);
    }

    [Fact]
    public void The_loop_animation_reads_packed_files_and_a_missing_frame_stays_empty_with_one_error()
    {
        var folder = TestFolders.Fresh("packed");
        // The override is static and would reach later tests, hence the finally block that clears
        // it.
        AppResources.FolderOverride = folder;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "anim"));
            // The pictures are 2 and 3 pixels wide, so that the width tells which file landed in
            // which slot. No f2.png is written.
            File.WriteAllBytes(Path.Combine(folder, "anim", "f1.png"), Texture2D.FromPixels(2, 2, new Color32[4]).EncodePng());
            File.WriteAllBytes(Path.Combine(folder, "anim", "f3.png"), Texture2D.FromPixels(3, 3, new Color32[9]).EncodePng());
            var image = new SceneObject("Loop", null, new RectTransform()).AddComponent<RawImage>();
            image.SceneObject.SetActive(false);
            var loop = image.SceneObject.AddComponent<LoopAnimation>();
            loop.image = image;
            loop.loadFrom = LoopAnimation.LoadFrom.PackedFiles;
            loop.resourceName = "anim/f";
            loop.resourceExt = ".png";
            loop.animationStartNumber = 1;
            loop.animationCount = 3;
            loop.animationTime = 0.2f;
            image.SceneObject.SetActive(true);
            // Waits for both pictures and for the error, since the files may finish in any order.
            // The missing frame keeps its slot as null and does not shift the third one forward.
            RunUntil(() => loop.textures![0] != null && loop.textures[2] != null && LogSink.Entries.Any(e => e.Message.StartsWith("Failed to load file ")));
            Assert.Equal(new int?[] { 2, null, 3 }, loop.textures!.Select(t => t?.Width).ToArray());
            Assert.Single(LogSink.Entries, e => e.Message.StartsWith("Failed to load file ") && e.Message.Contains("f2.png"));
        }
        finally { AppResources.FolderOverride = null; }
    }

    /// <summary>A centring horizontal carousel of n cells 400 wide in a view 600 wide.</summary>
    static AutoScrollController Carousel(int n)
    {
        var root = new SceneObject("Canvas", null, new RectTransform());
        var canvas = root.AddComponent<Canvas>();
        canvas.Scaling = CanvasScaling.ConstantPixelSize;
        var viewObj = new SceneObject("View", root.Transform, new RectTransform());
        // Stays inactive when returned: the caller still sets the period or the input and then
        // activates the view.
        viewObj.SetActive(false);
        var view = (RectTransform)viewObj.Transform;
        view.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 200));
        var contentObj = new SceneObject("Content", view, new RectTransform());
        var content = (RectTransform)contentObj.Transform;
        content.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 200), new Vector2(0, 0.5f));
        // The content starts with width 0 and gets its real width from the preferred widths of the
        // cells, which is why the cells carry a LayoutElement besides their size.
        contentObj.AddComponent<SizeFitter>().Horizontal = SizeFitter.Fit.PreferredSize;
        var scroll = ScreensViewerTemplate.ScreensScroll(view, content, 0f);
        scroll.centerOnChild = true;
        scroll.movementType = CustomScrollRect.MovementType.Unrestricted;
        for (int i = 0; i < n; i++)
        {
            var cell = new SceneObject("Cell" + i, content, new RectTransform());
            ((RectTransform)cell.Transform).SizeDelta = new Vector2(400, 200);
            cell.AddComponent<LayoutElement>().PreferredWidth = 400;
        }
        var auto = viewObj.AddComponent<AutoScrollController>();
        auto.scrollRect = scroll;
        return auto;
    }

    /// <summary>
    /// Cuts off the four letters of "Cell" and joins the rest in child order, so Cell2, Cell0,
    /// Cell1 reads "2,0,1".
    /// </summary>
    static string Order(AutoScrollController a) => string.Join(",", a.scrollRect!.content!.Children.Select(c => c.SceneObject.Name[4..]));

    /// <summary>
    /// With three cells the last one moves to the front, so Cell0 has a neighbour on both sides and
    /// curIndex is 1. With two cells the order stays as built and curIndex is 0.
    /// </summary>
    [Theory]
    [InlineData(2, "0,1")]
    [InlineData(3, "2,0,1")]
    public void Activation_keeps_a_neighbour_on_each_side_of_the_first_child(int cells, string order)
    {
        var auto = Carousel(cells);
        Input.Install(new InputSource { ScreenWidth = 1024, ScreenHeight = 768 });
        auto.SceneObject.SetActive(true);
        Host.Run(5);
        Assert.Equal(order, Order(auto));
        // the first child stays the centred one
        Assert.Equal("Cell0", auto.scrollRect!.content!.GetChild(auto.curIndex).SceneObject.Name);
    }

    [Fact]
    public void The_carousel_pages_by_itself_pauses_while_dragged_and_waits_a_full_period_after_the_release()
    {
        var auto = Carousel(4);
        auto.autoScrollPeriod = 2f;
        auto.SceneObject.SetActive(true);
        var centred = new List<int>();
        auto.scrollRect!.onCenterOnChild += centred.Add;
        Host.Run(5);
        Assert.True(Tween.IsRunning(new[] { AutoScrollController.Tag }));
        // Goes past the first period of 2 seconds; the extra 1.5 seconds let the page change come
        // to rest before its state is recorded.
        Host.RunFor(2.2f);
        Host.RunFor(1.5f);
        Assert.NotEmpty(centred);
        // Order and index are kept together because paging can move children as well as the index,
        // and either alone might look unchanged.
        string paged = Order(auto) + "@" + auto.curIndex;

        auto.OnBeginDrag(new PointerEvent());
        Assert.False(Tween.IsRunning(new[] { AutoScrollController.Tag }));
        // Longer than a full period, so a timer that kept running during the drag would have
        // turned the page.
        Host.RunFor(3f);
        auto.OnEndDrag(new PointerEvent());
        Assert.True(Tween.IsRunning(new[] { AutoScrollController.Tag }));
        // Shorter than the period of 2 seconds: a timer that resumed its old count, and did not
        // start anew, could fire within this time.
        Host.RunFor(1.5f);
        // the restarted timer has not fired yet
        Assert.Equal(paged, Order(auto) + "@" + auto.curIndex);
    }

    [Fact]
    public void A_cross_promotion_tile_without_a_fitting_entry_shows_the_one_after_entries_plus_two_steps()
    {
        var obj = new SceneObject("Promo", null, new RectTransform());
        obj.SetActive(false);
        var promo = obj.AddComponent<CrossPromo>();
        promo.crossPromoData = new[]
        {
            new CrossPromo.CrossPromoData { title = "a", brand = BrandType.Gorvalen },
            new CrossPromo.CrossPromoData { title = "b", brand = BrandType.Gorvalen },
            new CrossPromo.CrossPromoData { title = "c", brand = BrandType.Peskoven },
        };
        obj.SetActive(true);
        // Three entries plus two make five steps: from index 0, 5 mod 3 is 2, entry "c". The index
        // survives the deactivation, so the next search starts at 2 and 7 mod 3 gives 1, entry
        // "b".
        Assert.Equal((2, "c"), (promo.index, promo.currentData.title));
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal((1, "b"), (promo.index, promo.currentData.title));
    }
}
