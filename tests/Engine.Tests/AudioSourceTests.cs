/*
 * Tests the SoundSource component and AudioSystem inside a running engine, where Host.Run advances
 * the frame clock and the sound follows it. Sources play through the shared AudioSystem.Mixer, so
 * the checks on PlaybackCount rely on no playbacks being left from elsewhere. Times are checked as
 * ranges where the sound has been moving, because the position advances in whole engine frames.
 */
using Engine.Audio;

namespace Engine.Tests;

public class AudioSourceTests : EngineTest
{
    static SoundClip Tone(double seconds, int rate = 48000) =>
        SoundClip.FromSamples("tone", AudioFixtures.Sine((int)(seconds * rate), 1, rate, 440, 0.5f), 1, rate);

    /// <summary>
    /// Some tests make two sources, so the group is looked up first and added only when it is
    /// missing.
    /// </summary>
    SoundSource MakeSource(SoundClip clip)
    {
        var source = Make("speaker").AddComponent<SoundSource>();
        source.Clip = clip;
        source.Group = AudioSystem.Mixer.FindGroup("Scene") ?? AudioSystem.Mixer.AddGroup("Scene");
        return source;
    }

    /// <summary>
    /// 30 frames are 0.5 s, and 40 more pass the end of the one-second clip. Finished arrives
    /// during the run, with no call to DeliverEvents here; the last ten frames check that it does
    /// not come twice.
    /// </summary>
    [Fact]
    public void Playing_follows_the_frame_clock_and_finishes_once()
    {
        var source = MakeSource(Tone(1.0));
        int finished = 0;
        source.Finished += _ => finished++;
        source.Play();
        Host.Run(30, 1 / 60f);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.45, 0.5);
        Host.Run(40, 1 / 60f);
        Assert.False(source.IsPlaying);
        Assert.Equal(1, finished);
        Host.Run(10);
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// After the pause, 0.5 s at pitch 2 advances the clip by about one second from the held
    /// position.
    /// </summary>
    [Fact]
    public void Pause_holds_the_position_and_pitch_speeds_it_up()
    {
        var source = MakeSource(Tone(4.0));
        source.Play();
        Host.RunFor(0.5f);
        source.Pause();
        Assert.True(source.IsPaused);
        Assert.False(source.IsPlaying);
        double held = source.Time;
        Host.RunFor(1f);
        Assert.Equal(held, source.Time, 6);
        source.UnPause();
        source.Pitch = 2f;
        Host.RunFor(0.5f);
        Assert.InRange(source.Time, held + 0.95, held + 1.05);
    }

    /// <summary>
    /// Time set before Play is where playing starts: 2.0 plus 0.5 s gives about 2.5, inside the
    /// three-second clip.
    /// </summary>
    [Fact]
    public void Time_can_be_set_and_stop_rewinds()
    {
        var source = MakeSource(Tone(3.0));
        source.Time = 2.0;
        source.Play();
        Host.RunFor(0.5f);
        Assert.InRange(source.Time, 2.45, 2.55);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);
    }

    /// <summary>
    /// 1.1 s is more than four rounds of the clip, so the position must have wrapped.
    /// </summary>
    [Fact]
    public void Looping_source_keeps_playing_until_stopped()
    {
        var source = MakeSource(Tone(0.25));
        source.Loop = true;
        source.Play();
        Host.RunFor(1.1f);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0, 0.25);
    }

    /// <summary>
    /// The three playbacks are the two sources' own and one one-shot. Switching a off stops its
    /// voice and drops the one-shot; destroying b removes b's voice, so one is left.
    /// </summary>
    [Fact]
    public void Switching_the_object_off_or_destroying_it_stops_the_sound()
    {
        var a = MakeSource(Tone(2.0));
        var b = MakeSource(Tone(2.0));
        a.Play();
        b.Play();
        a.PlayOneShot(Tone(2.0));
        Host.Run(3);
        Assert.Equal(3, AudioSystem.Mixer.PlaybackCount);
        a.SceneObject.SetActive(false);
        Assert.False(a.IsPlaying);
        SceneObject.Destroy(b.SceneObject);
        Host.Run(1);
        Assert.Equal(1, AudioSystem.Mixer.PlaybackCount); // a's voice stays, stopped, for a later Play
    }

    /// <summary>
    /// The source itself is not played and adds nothing to the count, and a null clip gives null
    /// without a playback. That leaves two one-shots, both over after 0.3 s.
    /// </summary>
    [Fact]
    public void One_shots_are_forgotten_at_their_end_and_play_on_once()
    {
        var source = MakeSource(Tone(2.0));
        bool done = false;
        var p = AudioSystem.PlayOnce(Tone(0.2), 0.5f, AudioSystem.Mixer.AddGroup("Popup"), () => done = true);
        source.PlayOneShot(Tone(0.2));
        Assert.NotNull(p);
        Assert.Null(AudioSystem.PlayOnce(null));
        Assert.Equal(2, AudioSystem.Mixer.PlaybackCount);
        Host.RunFor(0.3f);
        Assert.True(done);
        Assert.Equal(0, AudioSystem.Mixer.PlaybackCount);
    }

    /// <summary>
    /// The clip is shared, while volume and loop are copied. Playing state is not copied, and
    /// stopping the copy must leave the first voice running.
    /// </summary>
    [Fact]
    public void Copied_source_has_its_own_settings_and_voice()
    {
        var source = MakeSource(Tone(2.0));
        source.Volume = 0.3f;
        source.Loop = true;
        source.Play();
        var copy = SceneObject.Instantiate(source.SceneObject).GetComponent<SoundSource>()!;
        Assert.Same(source.Clip, copy.Clip);
        Assert.Equal(0.3f, copy.Volume);
        Assert.True(copy.Loop);
        Assert.False(copy.IsPlaying);
        copy.Play();
        copy.Stop();
        Assert.True(source.IsPlaying);
    }
}
