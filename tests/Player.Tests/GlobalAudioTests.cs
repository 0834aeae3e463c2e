/*
 * Plays the project's global music track on a simulated clock and checks its volume, its state and
 * the clip references it holds. The first class uses the player's own asset loading over canned
 * WAV replies, so a clip arrives only after some frames have run. The usual path is Play, then Run
 * to pass loading and the fade-in, then Stop or another key, then Run again past the fade-out,
 * after which the reference count shows what was given back. The second class swaps in an assets
 * service that logs each call and delivers clips on demand, so the exact order of calls can be
 * compared.
 */
using Engine.Rendering;

namespace Player.Tests;

public class GlobalAudioTests : AssetTest
{
    /// <summary>
    /// Fifty frames make a second, so a delay given in frames converts directly: 10 frames are 0.2
    /// s and 150 frames are 3 s.
    /// </summary>
    const float DT = 1 / 50f;
    readonly AudioManager audio;
    readonly GlobalAudio global;

    public GlobalAudioTests()
    {
        audio = Player.SceneObject.AddComponent<AudioManager>();
        audio.player = Player;
        Player.audioManager = audio;
        // The volumes expected below are the volume given to Play times this one: 1 settles at 0.5
        // and 0.8 at 0.4.
        audio.MusicVolume = 0.5f;
        var project = MakeProject(1);
        // The table makes the three keys known, and the replies must be in place before a test
        // plays one of them. A test that needs a slow clip serves the same address again with a
        // frame count.
        Open(ProjectTable(new[] { "song.wav", "tune.wav", "short.wav" }));
        Requests.Serve(URL + "song.wav", Media.Wav(30)).Serve(URL + "tune.wav", Media.Wav(30)).Serve(URL + "short.wav", Media.Wav(3));
        global = GlobalAudio.Find(project, Player);
    }

    /// <summary>
    /// Rounding matters because the quotient is seldom exact in floating point; a plain cast could
    /// drop a frame from spans that tests place close to a boundary.
    /// </summary>
    void Run(double seconds) => Host.Run((int)Math.Round(seconds / DT), DT);

    [Fact]
    public void The_track_object_is_made_once_below_the_project()
    {
        Assert.Same(global, GlobalAudio.Find(Player.project!, Player));
        Assert.Same(Player.project!.Transform, global.Transform.Parent);
        Assert.Equal(GlobalAudio.OBJECT_NAME, global.SceneObject.Name);
    }

    [Fact]
    public void Playing_the_key_that_prepares_or_plays_returns_the_same_track()
    {
        var first = global.Play("song", true, 1f, 1f, "music", null);
        Assert.True(first.IsPreparing);
        // The second call differs in loop, volume and tag, yet it is matched by key alone. The tag
        // stays "music" and the count stays 1, so a repeated Play neither restarts the track nor
        // takes another reference.
        Assert.Same(first, global.Play("song", false, 0.2f, 1f, "other", null));
        Run(0.2);
        Assert.True(first.IsPlaying);
        Assert.Same(first, global.Play("song", false, 0.2f, 1f, "other", null));
        Assert.Equal("music", first.audioTag);
        Assert.Equal(1, Refs("song"));
    }

    [Fact]
    public void Another_key_fades_the_old_track_out_while_the_new_one_fades_in()
    {
        var song = global.Play("song", true, 1f, 1f, "music", null);
        Run(1.5);
        Assert.Equal(0.5f, song.Volume, 2);

        var tune = global.Play("tune", true, 0.8f, 1f, "music", null);
        Assert.NotSame(song, tune);
        // Half a second is the middle of both fades: the old track is near 0.25 on its way down
        // from 0.5, the new one near 0.2 on its way up to 0.4. The ranges are wide because the new
        // clip needs some frames to load first.
        Run(0.5);
        Assert.InRange(song.Volume, 0.15f, 0.35f);
        Assert.InRange(tune.Volume, 0.1f, 0.3f);
        Run(0.7);
        // 1.2 s after the switch the old track is gone and its reference with it, while the new
        // one has settled at 0.8 times 0.5.
        Assert.True(song.IsDestroyed);
        Assert.Equal(0, Refs("song"));
        Assert.Equal(0.4f, tune.Volume, 2);
        Assert.Equal(1, Refs("tune"));
    }

    [Fact]
    public void A_track_whose_tag_is_off_starts_paused_and_plays_when_the_tag_comes_on()
    {
        audio.Set("music", false);
        var song = global.Play("song", true, 1f, 1f, "music", null);
        Run(0.2);
        // The track counts as playing even though its source is paused. The tag acts on the source
        // only, so switching it on resumes the sound at once, with no frame run in between.
        Assert.True(song.IsPlaying);
        Assert.True(song.audioSource!.IsPaused);
        audio.Set("music", true);
        Assert.False(song.audioSource.IsPaused);
        Assert.True(song.audioSource.IsPlaying);
    }

    [Fact]
    public void A_track_that_does_not_loop_completes_then_fades_out_and_releases_its_clip()
    {
        bool completed = false;
        var track = global.Play("short", false, 1f, 1f, "music", () => completed = true);
        Run(0.1);
        Assert.True(track.IsPlaying);
        // The clip lasts 3 s. At 2.9 s it is still running and at 3.1 s the callback has fired,
        // but the track lives on through its fade-out and holds its reference until that ends.
        Run(2.8);
        Assert.False(completed);
        Run(0.2);
        Assert.True(completed);
        Assert.False(track.IsDestroyed);
        Assert.Equal(1, Refs("short"));
        Run(1.1);
        Assert.True(track.IsDestroyed);
        Assert.Equal(0, Refs("short"));
        Assert.Null(track.audioKey);
    }

    [Fact]
    public void Stopping_releases_only_the_track_reference_so_a_page_keeps_the_clip()
    {
        // The page takes its own reference first, so the counts go 1 for the page, 2 with the
        // track and back to 1 after the stop, with the clip still loaded.
        var page = MakeScene(5);
        Assets.Register<Engine.Audio.SoundClip>(page, "song", _ => { });
        Assets.Load(page, null);
        StepUntil(() => !Assets.Loading);
        Assert.Equal(1, Refs("song"));

        var track = global.Play("song", true, 1f, 1f, "music", null);
        Run(0.1);
        Assert.Equal(2, Refs("song"));
        global.Stop();
        Run(1.2);
        Assert.True(track.IsDestroyed);
        Assert.Equal(1, Refs("song"));
        Assert.NotNull(Assets.resources["song"].asset);
        // Scope 1 is the number given to MakeProject and the page uses 5, so the track's callback
        // must be gone, not just its reference.
        Assert.DoesNotContain(Assets.resources["song"].callbacks, c => c.scope == 1);
    }

    [Fact]
    public void A_volume_written_while_preparing_is_where_the_fade_in_starts()
    {
        // The clip is held back for 10 frames, so the volume is written while the track still
        // prepares. Run(0.3) is 15 frames, which leaves only a few for the fade: it is still close
        // to 0.9, where a fade from zero would be far below 0.6.
        Requests.Serve(URL + "song.wav", Media.Wav(30), frames: 10);
        var track = global.Play("song", true, 1f, 1f, "music", null);
        track.Volume = 0.9f;
        Assert.Equal(0.9f, track.Volume);
        Run(0.3);
        Assert.True(track.IsPlaying);
        Assert.True(track.Volume > 0.6f);
        Run(1.2);
        Assert.Equal(0.5f, track.Volume, 2);
    }

    [Fact]
    public void A_track_stopped_before_its_clip_arrives_gives_the_late_reference_back()
    {
        // The reply takes 150 frames, or 3 s. The track is destroyed by 1.2 s, and the clip
        // arrives before the 3.7 s reached at the end, so the reference must be given back with no
        // live track to do it.
        Requests.Serve(URL + "song.wav", Media.Wav(30), frames: 150);
        var track = global.Play("song", true, 1f, 1f, "music", null);
        global.Stop();
        Run(1.2);
        Assert.True(track.IsDestroyed);
        Run(2.5);
        Assert.Equal(0, Refs("song"));
        Assert.Null(Assets.resources["song"].asset);
    }

    [Fact]
    public void A_track_whose_clip_another_batch_fetches_takes_no_reference_of_that_batch()
    {
        Requests.Serve(URL + "song.wav", Media.Wav(30), frames: 20);
        var page = MakeScene(5);
        Assets.Register<Engine.Audio.SoundClip>(page, "song", _ => { });
        bool pageLoaded = false;
        Assets.Load(page, () => pageLoaded = true);
        // The page's batch is already fetching the clip when the track asks for it. The track
        // plays from that delivery but adds nothing to the count, so stopping it must leave the
        // page's single reference alone.
        var track = global.Play("song", true, 1f, 1f, "music", null);
        StepUntil(() => pageLoaded);
        Assert.True(track.IsPlaying);
        Assert.Equal(1, Refs("song"));

        global.Stop();
        Run(1.2);
        Assert.True(track.IsDestroyed);
        Assert.Equal(1, Refs("song"));
    }
}

/// <summary>The global track through an assets service other than the book's asset manager.</summary>
public class GlobalAudioServiceTests : PlayerTest
{
    /// <summary>Hands out clips on demand and notes the references and registrations the track takes and gives back.</summary>
    sealed class HoldingAssets : IBookAssets
    {
        /// <summary>
        /// One list holds all the calls, so a test can compare their order as well as their number.
        /// </summary>
        public readonly List<string> Calls = new();
        public readonly List<(string key, Action<Engine.Audio.SoundClip?> onUpdate)> Registered = new();

        public object? Register<T>(object owner, string? key, Action<T?> onUpdate) where T : class
        {
            Calls.Add("register " + key);
            // Registrations for other asset types are logged but not kept, as Deliver can only
            // hand out sound clips.
            if (onUpdate is Action<Engine.Audio.SoundClip?> clip) Registered.Add((key!, clip));
            return "registration " + key;
        }

        public void SetResourceTag(string key, string tag) { }

        /// <summary>
        /// The reference is handed over before Hold returns, well ahead of the clip, so a track
        /// owns something to release even while it is still preparing.
        /// </summary>
        public void Hold(IEnumerable<string> keys, Action<object> referenced)
        {
            foreach (var key in keys)
            {
                Calls.Add("hold " + key);
                referenced("reference " + key);
            }
        }

        public void Release(object reference) => Calls.Add("release " + reference);
        public void Forget(object? registration) => Calls.Add("forget " + registration);

        public void Deliver(string key, Engine.Audio.SoundClip clip)
        {
            // Walks a copy, because a callback that registers again would change the list and
            // break the enumeration. Forget only logs, so entries stay in the list after it.
            foreach (var (k, onUpdate) in Registered.ToArray())
                if (k == key) onUpdate(clip);
        }
    }

    [Fact]
    public void A_track_loads_plays_and_gives_back_its_own_reference_through_the_assets_service()
    {
        var assets = new HoldingAssets();
        // The service has to be in place before the track is made and played. The project is put
        // together by hand, so no book loading adds calls to the log.
        Player.Services = new PlayerServices(Player) { Assets = assets };
        var project = new SceneObject("Project").AddComponent<Project>();
        project.player = Player;
        project.transform = project.Transform;
        Player.project = project;
        var global = GlobalAudio.Find(project, Player);

        var track = global.Play("song", true, 1f, 1f, "music", null);
        Assert.Equal(new[] { "register song", "hold song" }, assets.Calls);
        Assert.True(track.IsPreparing);
        // No frame runs between delivery and the checks, so the track must start its source inside
        // the callback itself.
        assets.Deliver("song", Engine.Audio.SoundClip.FromSamples("song", new float[48000], 1, 48000));
        Assert.True(track.IsPlaying);
        Assert.True(track.audioSource!.IsPlaying);

        global.Stop();
        // 75 frames are 1.5 s, enough for the fade-out to end. The reference is then released
        // before the registration is forgotten.
        Host.Run(75, 1 / 50f);
        Assert.True(track.IsDestroyed);
        Assert.Equal(new[] { "register song", "hold song", "release reference song", "forget registration song" }, assets.Calls);
    }
}
