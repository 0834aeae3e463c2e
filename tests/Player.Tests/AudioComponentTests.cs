/*
 * Checks how an audio component picks its clip key, mixer group and volume, and how its clock
 * follows the playing sound. Audio builds a scene around one node with the given data, and Playing
 * goes on to deliver a silent clip and start it. Host.RunFor then runs time forward, while some
 * tests set the clock or the source position directly. The constructor installs the volume
 * settings before any scene is built, and a test changes them through the shared field.
 */
using Engine.Audio;

namespace Player.Tests;

public class AudioComponentTests : ComponentTest
{
    sealed class Volumes : IAudioVolumes
    {
        public float SoundFXVolume { get; set; } = 1f;
        public float MusicVolume { get; set; } = 1f;
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a changed volume does not
    /// carry over to the next one.
    /// </summary>
    readonly Volumes volumes = new();

    public AudioComponentTests() => Player.audioManager = volumes;

    AudioComponent Audio(object? data, string sceneType = "scene2d")
    {
        var scene = BuildScene(sceneType, NodeWith(2, Components(("audio", data))));
        return (AudioComponent)NodeById(scene, 2).audioComponent!;
    }

    static SoundClip Silence(float seconds) => SoundClip.FromSamples("silence", new float[(int)(8000 * seconds)], 1, 8000);

    /// <summary>
    /// The order matters: the scene is built first, which registers the clip callback, then
    /// activated, given its clip, reset to a stopped clock at 0 and played. The last registered
    /// callback is used because a test may call this twice, and the newest one belongs to the
    /// component just built.
    /// </summary>
    AudioComponent Playing(float seconds, bool loop = false, float pitch = 1f)
    {
        var audio = Audio(T(("key", "voice"), ("pitch", pitch)));
        audio.SceneObject.Transform.Parent!.SceneObject.SetActive(true);
        audio.node!.scene!.SceneObject.SetActive(true);
        Assets.Registered[^1].callback.DynamicInvoke(Silence(seconds));
        audio.Reset();
        audio.Play(loop);
        return audio;
    }

    /// <summary>
    /// Columns are the data, the locale, the key expected to be registered and the result of
    /// GetAudioKey. With "fr" and no such entry, "default" supplies the key. GetAudioKey gives only
    /// the table's own key, hence null for the localized tables. A locale entry that is not a table
    /// is passed over, and a key that is not a string registers nothing.
    /// </summary>
    public static TheoryData<object, string, string?, string?> KeyTables => new()
    {
        { T(("en", T(("key", "en_voice"))), ("default", T(("key", "any_voice")))), "fr", "any_voice", null },
        { T(("en", T(("key", "en_voice"))), ("default", T(("key", "any_voice")))), "en", "en_voice", null },
        { T(("key", "voice")), "en", "voice", "voice" },
        { T(("key", "voice"), ("en", "not a table")), "en", "voice", "voice" },
        { T(("key", 5)), "en", null, null },
        { T(), "en", null, null },
    };

    [Theory]
    [MemberData(nameof(KeyTables))]
    public void The_clip_key_comes_from_the_locale_entry_else_default_else_the_table(object data, string locale, string? registered, string? audioKey)
    {
        Player.locale = locale;
        var audio = Audio(data);
        // Gives null when nothing was registered and throws on more than one key, so a double
        // registration fails as well.
        Assert.Equal(registered, Assets.Keys.SingleOrDefault());
        Assert.Equal(audioKey, audio.GetAudioKey());
    }

    [Theory]
    [InlineData("popup", true)]
    [InlineData("hud_popup", true)]
    [InlineData("hud_fullscreen_popup", true)]
    [InlineData("scene2d", false)]
    [InlineData("mainmenu", false)]
    [InlineData("contents", false)]
    public void Popup_scenes_play_through_the_popup_group(string sceneType, bool popup)
    {
        var audio = Audio(T(("key", "voice")), sceneType);
        Assert.Same(popup ? PlayerMixer.PopupGroup() : PlayerMixer.SceneGroup(), audio.audioSource!.Group);
    }

    [Fact]
    public void Playing_takes_the_sound_effects_volume_times_the_given_volume()
    {
        volumes.SoundFXVolume = 0.5f;
        var audio = Audio(T(("key", "voice"), ("volume", 0.8f)));
        audio.Play(false);
        Assert.Equal(0.4f, audio.audioSource!.Volume, 5);
        // A volume passed to Play replaces the 0.8 from the data instead of multiplying it: 0.5
        // times 1 is 0.5, where the first call gave 0.5 times 0.8.
        audio.Play(false, 1f);
        Assert.Equal(0.5f, audio.audioSource.Volume, 5);
    }

    /// <summary>
    /// The position is clamped to the range from clock - 0.5 to clock. With the clock at 2.2, a
    /// position of 3.0 gives 2.2, 1.0 gives 1.7, and 2.0 lies inside and is kept.
    /// </summary>
    [Theory]
    [InlineData(2.2f, 3.0f, 2.2f)]
    [InlineData(2.2f, 1.0f, 1.7f)]
    [InlineData(2.2f, 2.0f, 2.0f)]
    public void GetTime_holds_the_source_position_within_half_a_second_behind_the_clock(float clock, float position, float expected)
    {
        var audio = Playing(5f);
        Assert.Equal(0f, audio.GetTime());
        audio.time = clock;
        audio.audioSource!.Time = position;
        Assert.Equal(expected, audio.GetTime(), 4);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    public void The_clock_runs_with_real_time_times_the_pitch(float pitch, float perSecond)
    {
        var audio = Playing(10f, pitch: pitch);
        Host.RunFor(1f);
        Assert.Equal(perSecond, audio.time, 1);
        Assert.InRange(audio.GetTime(), perSecond - 0.5f, perSecond);
    }

    [Fact]
    public void A_long_application_pause_is_taken_out_of_the_clock()
    {
        // The clip is longer than the 30 second pause, so reaching its end cannot disturb the
        // result.
        var audio = Playing(60f);
        Host.RunFor(1f);
        float before = audio.time;
        EngineRuntime.RaiseAppPause(true);
        Host.Clock.Advance(30);
        EngineRuntime.RaiseAppPause(false);
        Assert.Equal(30f, audio.pauseTime, 2);

        // the first frame after the resume spans the whole pause
        audio.Advance(30.02f);
        // The recorded 30 seconds are taken off the 30.02 second frame, leaving 0.02. The pause is
        // then used up, so it is not subtracted again.
        Assert.Equal(before + 0.02f, audio.time, 3);
        Assert.Equal(0f, audio.pauseTime);
    }

    [Fact]
    public void A_clip_that_ends_stops_the_component_and_a_looping_one_keeps_it_playing()
    {
        var once = Playing(0.5f);
        Host.RunFor(1f);
        Assert.False(once.IsPlaying);

        var looping = Playing(0.5f, loop: true);
        // Two seconds are four lengths of the clip; the same clip without looping had stopped
        // within one.
        Host.RunFor(2f);
        Assert.True(looping.IsPlaying);
        looping.Stop();
        Assert.Equal((false, 0f), (looping.IsPlaying, looping.time));
    }

    [Fact]
    public void Pause_stops_the_clock_until_unpause_and_reset_returns_to_silence()
    {
        var audio = Playing(10f);
        Host.RunFor(0.5f);
        audio.Pause();
        float held = audio.time;
        Host.RunFor(1f);
        Assert.Equal(held, audio.time);
        audio.UnPause();
        Host.RunFor(0.5f);
        Assert.True(audio.time > held);

        audio.Reset();
        Assert.Equal((false, false, 0f), (audio.IsPlaying, audio.IsPaused, audio.time));
        Assert.False(audio.audioSource!.IsPlaying);
    }

    [Fact]
    public void Releasing_the_clip_stops_the_sound()
    {
        var audio = Playing(10f);
        // The null is wrapped in an array because a bare null would be read as an empty argument
        // list, and the callback would not be called with a null clip.
        Assets.Registered.Single().callback.DynamicInvoke(new object?[] { null });
        Assert.False(audio.IsPlaying);
        Assert.Null(audio.audioSource!.Clip);
    }
}
