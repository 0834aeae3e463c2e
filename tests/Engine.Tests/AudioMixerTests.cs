/*
 * Tests the mixer by calling Render by hand and checking the numbers, with no audio device. Clips
 * of a constant value or a few samples make each expected output easy to work out: clip value
 * times source, group and master gain. Rendering is what moves time, so playback positions and
 * fades advance by the frames asked for. Finished events and logged errors wait until
 * DeliverEvents is called. The last test puts SilentOutput in front, which turns elapsed clock
 * time into rendering.
 */
using Engine.Audio;

namespace Engine.Tests;

public class AudioMixerTests
{
    /// <summary>
    /// Group names and the names of their volume parameters are separate keys, and both are matched
    /// exactly.
    /// </summary>
    const string Scene = "Scene", Popup = "Popup", SceneVolume = "sceneVolume", PopupVolume = "popupVolume";

    /// <summary>A mixer with two groups under the master, each exposing its volume.</summary>
    static Mixer TwoGroups()
    {
        var mixer = new Mixer();
        mixer.AddGroup(Scene, null, SceneVolume);
        mixer.AddGroup(Popup, null, PopupVolume);
        return mixer;
    }

    /// <summary>
    /// A constant stays constant under resampling and looping, so the output shows the gain
    /// directly.
    /// </summary>
    static SoundClip Constant(float value, int frames, int channels = 1, int rate = Mixer.OutputRate)
    {
        var data = new float[frames * channels];
        Array.Fill(data, value);
        return SoundClip.FromSamples("dc", data, channels, rate);
    }

    /// <summary>
    /// Frames and chunk are counted in stereo frames, the buffer in floats. 1000 frames in chunks
    /// of 512 are rendered as 512 and 488.
    /// </summary>
    static float[] Render(Mixer mixer, int frames, int chunk = 512)
    {
        var output = new float[frames * 2];
        for (int pos = 0; pos < frames; pos += chunk)
            mixer.Render(output.AsSpan(pos * 2, Math.Min(chunk, frames - pos) * 2));
        return output;
    }

    /// <summary>
    /// Gain is 10^(dB / 20), except that -80 dB and below is full silence. The plain formula would
    /// give 0.0001 at -80, which fails at four decimals.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void Decibels_convert_to_gain(float db, float gain)
    {
        Assert.Equal(gain, Mixer.DbToGain(db), 4);
        // Silence is left out of the way back, since -80 and -200 both map to 0 and no single
        // level can be recovered.
        if (gain > 0) Assert.Equal(db, Mixer.GainToDb(gain), 3);
    }

    /// <summary>
    /// The clip itself is 0.5. The fourth row is 0.5 clip * 0.5 source * 0.5 group * 0.5 master =
    /// 0.0625; the last is below the silence floor and gives exactly 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 0.5f)]
    [InlineData(0.5f, 0f, 1f, 0.25f)]
    [InlineData(0.5f, -6.0206f, 1f, 0.125f)]
    [InlineData(0.5f, -6.0206f, 0.5f, 0.0625f)]
    [InlineData(1f, -40f, 1f, 0.005f)]
    [InlineData(1f, -90f, 1f, 0f)]
    public void Gain_is_source_times_group_times_master(float sourceVolume, float groupDb, float master, float expected)
    {
        var mixer = TwoGroups();
        Assert.True(mixer.SetParameter(SceneVolume, groupDb));
        mixer.MasterVolume = master;
        var p = mixer.CreatePlayback(mixer.FindGroup(Scene));
        // Longer than the 1000 frames rendered, so no silence after the end gets into the check.
        p.Clip = Constant(0.5f, 4800);
        p.Volume = sourceVolume;
        p.Play();
        var output = Render(mixer, 1000);
        Assert.All(output, s => Assert.Equal(expected, s, 5));
    }

    /// <summary>
    /// Voices at 0.5 inside Scene at 0.5 gives 0.25. Popup's -20 dB must have no effect until the
    /// playback is moved there.
    /// </summary>
    [Fact]
    public void Nested_groups_multiply_and_the_popup_group_is_separate()
    {
        var mixer = TwoGroups();
        var scene = mixer.FindGroup(Scene)!;
        var voices = mixer.AddGroup("Voices", scene, "voiceVolume", -6.0206f);
        mixer.SetParameter(SceneVolume, -6.0206f);
        mixer.SetParameter(PopupVolume, -20f);
        var a = mixer.CreatePlayback(voices);
        a.Clip = Constant(1f, 4800);
        a.Play();
        Assert.All(Render(mixer, 100), s => Assert.Equal(0.25f, s, 4));
        // Moving a running playback takes effect at the next render and drops both former gains,
        // leaving 0.1.
        a.Group = mixer.FindGroup(Popup);
        Assert.All(Render(mixer, 100), s => Assert.Equal(0.1f, s, 4));
    }

    /// <summary>
    /// An unknown name is reported as false by the Try, Set and Fade calls, but GetParameter
    /// throws.
    /// </summary>
    [Fact]
    public void Unknown_parameter_cannot_be_read_or_written()
    {
        var mixer = TwoGroups();
        Assert.False(mixer.TryGetParameter("musicVolume", out _));
        Assert.Throws<KeyNotFoundException>(() => mixer.GetParameter("musicVolume"));
        Assert.False(mixer.SetParameter("musicVolume", -3f));
        Assert.False(mixer.FadeParameter("musicVolume", -3f, 1));
        Assert.False(mixer.TryGetParameter("SceneVolume", out _)); // names are exact

        Assert.True(mixer.TryGetParameter(SceneVolume, out var scene));
        Assert.Equal(0f, scene);
        Assert.True(mixer.SetParameter(PopupVolume, -40f));
        Assert.Equal(-40f, mixer.GetParameter(PopupVolume));
    }

    /// <summary>
    /// The chunk sizes make the fade end inside a chunk, on single frames and within large blocks.
    /// With 480 frames in chunks of 100 it ends in the fifth chunk, so gain has to be worked out
    /// per frame and not per call.
    /// </summary>
    [Theory]
    [InlineData(0f, -40f, 480, 100)]
    [InlineData(-40f, 0f, 480, 333)]
    [InlineData(0f, -40f, 1000, 1)]
    [InlineData(-10f, -30f, 48000, 4096)]
    public void Fade_moves_in_decibels_frame_by_frame(float from, float to, int fadeFrames, int chunk)
    {
        var mixer = TwoGroups();
        mixer.SetParameter(SceneVolume, from);
        var p = mixer.CreatePlayback(mixer.FindGroup(Scene));
        // Looped, so that a short clip outlasts the longest fade.
        p.Clip = Constant(1f, 100);
        p.Loop = true;
        p.Play();
        Render(mixer, 77);  // the fade starts wherever the mixer is
        Assert.True(mixer.FadeParameter(SceneVolume, to, fadeFrames / (double)Mixer.OutputRate));

        int total = fadeFrames + 200;
        var output = Render(mixer, total, chunk);
        for (int i = 0; i < total; i++)
        {
            // The level is linear in decibels, not in gain: from 0 to -40 over 480 frames, frame
            // 240 is at -20 dB, a gain of 0.1. Frame 0 still has the old level and frame 480 is
            // the first with the target.
            float db = i < fadeFrames ? from + (to - from) * i / fadeFrames : to;
            float expected = Mixer.DbToGain(db);
            Assert.True(Math.Abs(output[2 * i] - expected) < 1e-5f, $"frame {i}: {output[2 * i]} vs {expected}");
            Assert.Equal(output[2 * i], output[2 * i + 1]);
        }
        Assert.False(mixer.IsFading(SceneVolume));
        // Compared without tolerance: the fade has to land on the target itself, not on a sum of
        // small steps.
        Assert.Equal(to, mixer.GetParameter(SceneVolume));
    }

    /// <summary>
    /// Nothing is playing here, so this also shows that fades advance with rendered frames alone.
    /// 12000 frames are 0.25 s: a quarter of the way to -40 is -10, then half of the 0.5 s fade
    /// from -10 to 0 is -5.
    /// </summary>
    [Fact]
    public void Parameter_read_during_a_fade_gives_the_level_reached_and_a_write_ends_the_fade()
    {
        var mixer = TwoGroups();
        mixer.FadeParameter(PopupVolume, -40f, 1.0);
        Render(mixer, 12000);
        Assert.Equal(-10f, mixer.GetParameter(PopupVolume), 3);
        // A fade up from the level reached, as a page switch does.
        mixer.FadeParameter(PopupVolume, 0f, 0.5);
        Render(mixer, 12000);
        Assert.Equal(-5f, mixer.GetParameter(PopupVolume), 3);
        mixer.SetParameter(PopupVolume, -20f);
        // Renders on after the write; a fade still running would have moved the level away from
        // -20.
        Render(mixer, 12000);
        Assert.Equal(-20f, mixer.GetParameter(PopupVolume));
    }

    /// <summary>
    /// Each clip has as many frames as its rate, so it lasts one second at pitch 1, and the time
    /// needed is 1 / pitch whatever the rate.
    /// </summary>
    [Theory]
    [InlineData(48000, 1f, 1.0)]
    [InlineData(24000, 1f, 1.0)]
    [InlineData(44100, 1f, 1.0)]
    [InlineData(48000, 2f, 0.5)]
    [InlineData(24000, 0.5f, 2.0)]
    public void Clip_rate_and_pitch_set_the_playing_speed(int rate, float pitch, double seconds)
    {
        var mixer = new Mixer();
        var p = mixer.CreatePlayback();
        p.Clip = Constant(0.5f, rate, 1, rate); // one second of clip
        p.Pitch = pitch;
        p.Play();
        int frames = (int)Math.Round(seconds * Mixer.OutputRate);
        // Stops ten output frames before the end. Time is measured in seconds of the clip, so it
        // is just under 1 even at pitch 2 or 0.5.
        Render(mixer, frames - 10);
        Assert.True(p.IsPlaying);
        Assert.InRange(p.Time, 0.99, 1.0);
        Render(mixer, 20);
        Assert.False(p.IsPlaying);
        // A playback that reaches its end goes back to the start.
        Assert.Equal(0, p.Time);
    }

    /// <summary>
    /// At 24000 Hz each clip frame spans two output frames, so every second output lies halfway
    /// between neighbours: 0 and 1 give 0.5, -1 and 0 give -0.5.
    /// </summary>
    [Fact]
    public void Resampling_interpolates_between_frames()
    {
        var mixer = new Mixer();
        var p = mixer.CreatePlayback();
        p.Clip = SoundClip.FromSamples("ramp", new[] { 0f, 1f, 0f, -1f, 0f, 0f }, 1, 24000);
        p.Play();
        var output = Render(mixer, 8);
        float[] left = Enumerable.Range(0, 8).Select(i => output[2 * i]).ToArray();
        Assert.Equal(new[] { 0f, 0.5f, 1f, 0.5f, 0f, -0.5f, -1f, -0.5f }, left);
    }

    /// <summary>
    /// Mono is added to both sides at full level: 0.25 + 0.1 on the left, -0.5 + 0.1 on the right.
    /// </summary>
    [Fact]
    public void Stereo_channels_stay_apart_and_mono_goes_to_both()
    {
        var mixer = new Mixer();
        var stereo = mixer.CreatePlayback();
        stereo.Clip = SoundClip.FromSamples("lr", new[] { 0.25f, -0.5f, 0.25f, -0.5f }, 2, 48000);
        stereo.Play();
        var mono = mixer.CreatePlayback();
        mono.Clip = SoundClip.FromSamples("m", new[] { 0.1f, 0.1f }, 1, 48000);
        mono.Play();
        var output = Render(mixer, 2);
        Assert.Equal(new[] { 0.35f, -0.4f, 0.35f, -0.4f }, output.Select(v => MathF.Round(v, 5)));
    }

    /// <summary>
    /// The steps build on one another. Five frames of a three-frame loop leave the position at 2,
    /// pausing holds it there, two more frames bring it to 1, and two muted ones wrap it to 0.
    /// </summary>
    [Fact]
    public void Loop_wraps_and_pause_mute_stop_behave()
    {
        var mixer = new Mixer();
        var p = mixer.CreatePlayback();
        p.Clip = SoundClip.FromSamples("n", new[] { 0.1f, 0.2f, 0.3f }, 1, 48000);
        p.Loop = true;
        p.Play();
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.1f, 0.2f }, Left(Render(mixer, 5)));
        p.Pause();
        // A paused playback still counts as playing here, whereas SoundSource reports false for
        // IsPlaying while paused.
        Assert.True(p.IsPlaying && p.IsPaused);
        Assert.Equal(new float[3], Left(Render(mixer, 3)));
        p.Resume();
        Assert.Equal(new[] { 0.3f, 0.1f }, Left(Render(mixer, 2)));
        p.Mute = true;
        Assert.Equal(new float[2], Left(Render(mixer, 2)));
        Assert.Equal(0, p.TimeFrames); // muted sound still advances (and wrapped)
        p.Mute = false;
        p.Stop();
        Assert.False(p.IsPlaying);
        Assert.Equal(0, p.TimeFrames);
        // A position set while stopped is kept by the next Play, but Play on a running sound
        // rewinds it.
        p.TimeFrames = 2;
        p.Play();
        Assert.Equal(new[] { 0.3f, 0.1f }, Left(Render(mixer, 2)));
        p.Play(); // while playing: from the start
        Assert.Equal(new[] { 0.1f }, Left(Render(mixer, 1)));
    }

    /// <summary>
    /// Left channel only, rounded to five decimals so that arrays can be compared for equality.
    /// </summary>
    static float[] Left(float[] output) => Enumerable.Range(0, output.Length / 2).Select(i => MathF.Round(output[2 * i], 5)).ToArray();

    /// <summary>
    /// Both sounds end inside one render, but the handler runs and the one-shot is removed only in
    /// DeliverEvents. The second call shows that the event is not repeated. The ordinary playback
    /// stays registered and can be played again.
    /// </summary>
    [Fact]
    public void Finished_is_raised_once_on_the_main_thread_and_one_shots_go_away()
    {
        var mixer = new Mixer();
        var p = mixer.CreatePlayback();
        p.Clip = Constant(0.5f, 100);
        int finished = 0;
        p.Finished += _ => finished++;
        p.Play();
        var once = mixer.CreatePlayback();
        once.Clip = Constant(0.5f, 50);
        once.DisposeWhenFinished = true;
        once.Play();
        Render(mixer, 200);
        Assert.Equal(0, finished); // only delivered by the pump
        Assert.Equal(2, mixer.PlaybackCount);
        mixer.DeliverEvents();
        mixer.DeliverEvents();
        Assert.Equal(1, finished);
        Assert.Equal(1, mixer.PlaybackCount);
        Assert.True(once.IsDisposed);
    }

    /// <summary>
    /// Most of the clip is still unplayed when it is disposed, so the silence comes from the
    /// disposal and not from the end.
    /// </summary>
    [Fact]
    public void Disposed_clip_stops_its_playbacks()
    {
        var mixer = new Mixer();
        var clip = Constant(0.5f, 48000);
        var p = mixer.CreatePlayback();
        p.Clip = clip;
        p.Play();
        Render(mixer, 100);
        clip.Dispose();
        Assert.All(Render(mixer, 100), s => Assert.Equal(0f, s));
        Assert.False(p.IsPlaying);
    }

    /// <summary>
    /// The read callback throws during Render. The exception must not reach the caller or take the
    /// other sound with it.
    /// </summary>
    [Fact]
    public void Failing_stream_stops_that_sound_only_and_is_logged_later()
    {
        var mixer = new Mixer();
        var bad = mixer.CreatePlayback();
        bad.Clip = SoundClip.FromCallbacks("bad", 48000, 1, 48000, true, _ => throw new IOException("disk gone"), null);
        bad.Play();
        var good = mixer.CreatePlayback();
        good.Clip = Constant(0.5f, 48000);
        good.Play();
        var output = Render(mixer, 100);
        Assert.All(output, s => Assert.Equal(0.5f, s));
        Assert.False(bad.IsPlaying);
        Assert.True(good.IsPlaying);
        mixer.DeliverEvents(); // logs, does not throw
    }

    /// <summary>
    /// Two sounds at 0.8 add up to 1.6, which needs clamping. The range pattern is false for NaN,
    /// so it catches a NaN in the output as well.
    /// </summary>
    [Fact]
    public void Output_is_clamped_and_free_of_nan()
    {
        var mixer = new Mixer();
        foreach (var v in new[] { 0.8f, 0.8f, float.NaN })
        {
            var p = mixer.CreatePlayback();
            p.Clip = Constant(v, 10);
            p.Play();
        }
        Assert.All(Render(mixer, 10), s => Assert.True(s is >= -1f and <= 1f));
    }

    [Fact]
    public void Silent_output_advances_playback_by_the_clock()
    {
        var mixer = TwoGroups();
        // The test moves this clock by hand. It starts at 100 so that only differences can matter,
        // not the absolute time.
        double now = 100;
        var output = new SilentOutput(mixer, () => now);
        var p = mixer.CreatePlayback(mixer.FindGroup(Scene));
        p.Clip = Constant(0.5f, 48000);
        bool done = false;
        p.Finished += _ => done = true;
        p.Play();
        mixer.FadeParameter(SceneVolume, -40f, 1.0);

        // A quarter of a second moves both the clip and the fade: 0.25 s played and -10 dB of the
        // way to -40.
        now += 0.25; output.Pump();
        Assert.Equal(0.25, p.Time, 4);
        Assert.Equal(-10f, mixer.GetParameter(SceneVolume), 3);
        now += 0.5; output.Pump();
        Assert.Equal(0.75, p.Time, 4);
        output.Pump(); // no time passed
        Assert.Equal(0.75, p.Time, 4);
        // The total is now 1.05 s, past the end of both the one-second clip and the one-second
        // fade.
        now += 0.3; output.Pump();
        mixer.DeliverEvents();
        Assert.True(done);
        Assert.False(p.IsPlaying);
        Assert.Equal(-40f, mixer.GetParameter(SceneVolume));
    }
}
