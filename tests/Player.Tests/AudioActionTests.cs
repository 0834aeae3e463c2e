/*
 * Checks when Audio and Volume actions start, hold, complete and stop, and how loud they play.
 * Each test builds a one-scene page from data tables and starts actions by id. Relations lead to a
 * recorder, action 9, which leaves a note such as "x:start-1" for an event, and Step moves time on
 * between looks at Noted(). Most assertions compare the whole list of notes, so order and unwanted
 * extra events count too. Where a test needs a clip, it delivers it after building the page and
 * before starting the action.
 */
using Engine.Audio;

namespace Player.Tests;

public class AudioActionTests : ActionTest
{
    /// <summary>
    /// One channel of zero samples at 48000 per second, so 0.5 seconds gives 24000 samples; the
    /// tests depend on its length, not its content.
    /// </summary>
    static SoundClip Clip(string name, float seconds) => SoundClip.FromSamples(name, new float[(int)(48000 * seconds)], 1, 48000);

    Scene Page(params object?[] actions)
    {
        var scene = OneScene(actions);
        scene.SceneObject.SetActive(true);
        return scene;
    }

    /// <summary>
    /// The three relations make action 9 note start, stop and completion with this action's id.
    /// Extra pairs are set on the action entry itself, beside the "audio" table rather than inside
    /// it, and replace a value already stored under the same key.
    /// </summary>
    static OrderedHashtable Sound(int id, string key, params (string, object?)[] more)
    {
        var entry = ActionData("Audio", id, ("audio", T(("key", key))), Rels(Rel(9, "start-" + id, "Start"), Rel(9, "stop-" + id, "Stop"), Rel(9, "done-" + id, "Complete")));
        foreach (var (k, v) in more) entry[k] = v;
        return entry;
    }

    [Fact]
    public void A_sound_completes_when_it_has_played_to_its_end()
    {
        var scene = Page(Sound(1, "a.wav"), Rec(9, "x"));
        Assets.Deliver("a.wav", Clip("a", 0.5f));

        Act<BaseAction>(scene, 1).Start();
        // 0.3 of the 0.5 seconds has played, so only the start is noted. The later step brings the
        // total to 0.7, past the end, which adds the completion and clears the source.
        Step(0.3f);
        Assert.Equal(new[] { "x:start-1" }, Noted());
        Assert.True(Act<AudioAction>(scene, 1).hwPlaying);

        Step(0.4f);
        Assert.Equal(new[] { "x:start-1", "x:done-1" }, Noted());
        Assert.Null(Act<AudioAction>(scene, 1).audioSource);
    }

    [Fact]
    public void A_sound_without_a_loaded_clip_starts_and_completes_at_once()
    {
        // No clip is delivered for this key and no Step follows, so both notes have to come from
        // within Start.
        var scene = Page(Sound(1, "missing.wav"), Rec(9, "x"));
        Act<BaseAction>(scene, 1).Start();
        Assert.Equal(new[] { "x:start-1", "x:done-1" }, Noted());
    }

    [Fact]
    public void A_looping_sound_never_completes()
    {
        var scene = Page(Sound(1, "a.wav", ("loop", true)), Rec(9, "x"));
        Assets.Deliver("a.wav", Clip("a", 0.2f));
        Act<BaseAction>(scene, 1).Start();
        // One second covers five lengths of the 0.2 second clip, so an end that was not looped
        // would show up as a completion.
        Step(1f);
        Assert.Equal(new[] { "x:start-1" }, Noted());
    }

    [Fact]
    public void Narration_that_is_off_holds_the_sound_until_it_is_turned_on()
    {
        // The tag is switched off before the start: the start is still noted, but the action stays
        // paused.
        Audio.Set("narration", false);
        var scene = Page(Sound(1, "n.wav", ("tag", "narration")), Rec(9, "x"));
        Assets.Deliver("n.wav", Clip("n", 0.3f));

        Act<BaseAction>(scene, 1).Start();
        Step(1f);
        Assert.Equal(new[] { "x:start-1" }, Noted());
        Assert.True(Act<AudioAction>(scene, 1).paused);

        // The second spent on hold must not count as played. After 0.2 of 0.3 seconds there is
        // still one note; the next step reaches 0.4 and completes the sound.
        Audio.Set("narration", true);
        Step(0.2f);
        Assert.Single(Noted());
        Step(0.2f);
        Assert.Equal(new[] { "x:start-1", "x:done-1" }, Noted());
    }

    [Fact]
    public void The_scene_pause_holds_a_sound_and_resumes_it_only_when_its_tag_is_on()
    {
        var scene = Page(Sound(1, "n.wav", ("tag", "narration")), Rec(9, "x"));
        Assets.Deliver("n.wav", Clip("n", 0.3f));
        var audio = Act<AudioAction>(scene, 1);
        audio.Start();
        Step(0.1f);

        // The tag goes off while the scene is paused, so lifting the scene pause meets a tag that
        // is off and must leave the sound held, with 0.1 of its 0.3 seconds played.
        scene.IsPaused = true;
        Audio.Set("narration", false);
        scene.IsPaused = false;
        Step(1f);
        Assert.True(audio.paused);
        Assert.Single(Noted());

        Audio.Set("narration", true);
        Step(0.4f);
        Assert.Equal(new[] { "x:start-1", "x:done-1" }, Noted());
    }

    [Fact]
    public void Starting_a_singleton_stops_the_other_singletons_only()
    {
        var scene = Page(Sound(1, "a.wav", ("singleton", true)), Sound(2, "b.wav", ("singleton", true)), Sound(3, "c.wav"), Rec(9, "x"));
        foreach (var key in new[] { "a.wav", "b.wav", "c.wav" }) Assets.Deliver(key, Clip(key, 1f));
        Act<BaseAction>(scene, 1).Start();
        Act<BaseAction>(scene, 3).Start();
        // Drops the notes of the first two starts, so the check below sees only what the second
        // singleton causes: sound 1 stops before sound 2 starts, while the plain sound 3 plays on.
        Journal.Entries.Clear();

        Act<BaseAction>(scene, 2).Start();

        Assert.Equal(new[] { "x:stop-1", "x:start-2" }, Noted());
        Assert.True(Act<AudioAction>(scene, 3).playing);
    }

    [Fact]
    public void The_global_track_outlives_resets_and_ends_only_with_stop()
    {
        var scene = Page(Sound(1, "music.wav", ("global", true), ("tag", "music")), Rec(9, "x"));
        var audio = Act<AudioAction>(scene, 1);

        audio.Start();
        Assert.Equal(new[] { "Play music.wav loop=False volume=1 tag=music" }, Global.Calls);
        Assert.Equal(new[] { "x:start-1" }, Noted());

        // Neither call may end the global track, although both act on the scene whose action
        // started it.
        scene.StopPlaying();
        scene.Reset();
        Assert.NotNull(Global.current);

        // Completion is raised by hand through the track's callback, and it still reaches the
        // action's relations after the scene was reset.
        Global.current!.onComplete!();
        Assert.Equal(new[] { "x:start-1", "x:done-1" }, Noted());

        audio.Stop();
        Assert.Equal("Stop", Global.Calls[^1]);
        Assert.DoesNotContain("x:stop-1", Noted());
    }

    [Fact]
    public void A_global_action_with_an_empty_key_plays_nothing_and_never_completes()
    {
        // There is no "audio" table here, so no key is given. The start is noted, but no call
        // reaches the global player.
        var scene = Page(ActionData("Audio", 1, ("global", true), Rels(Rel(9, "s", "Start"), Rel(9, "c", "Complete"))), Rec(9, "x"));
        Act<BaseAction>(scene, 1).Start();
        Step(0.5f);
        Assert.Empty(Global.Calls);
        Assert.Equal(new[] { "x:s" }, Noted());
    }

    /// <summary>A looping sound playing and a volume action fading it to silence over two seconds ("x:faded" when done).</summary>
    (Scene Scene, AudioAction Audio) StartFadeToSilence()
    {
        // The volume action finds its target by id through "action". The sound loops because its 1
        // second clip would otherwise end halfway through the 2 second fade.
        var scene = Page(Sound(1, "a.wav", ("loop", true)),
            ActionData("Volume", 2, ("action", 1), ("volume", 0f), ("time", 2f), Rels(Rel(9, "faded", "Complete"))), Rec(9, "x"));
        Assets.Deliver("a.wav", Clip("a", 1f));
        var audio = Act<AudioAction>(scene, 1);
        audio.Start();
        Act<BaseAction>(scene, 2).Start();
        return (scene, audio);
    }

    [Fact]
    public void A_volume_action_fades_linearly_and_completes()
    {
        var (_, audio) = StartFadeToSilence();

        Step(1f);
        // Halfway through, the volume is about 1 - 1/2 = 0.5; the range leaves room for the length
        // of a frame.
        Assert.InRange(audio.Volume, 0.45f, 0.55f);
        Assert.Equal(audio.Volume, audio.audioSource!.Volume, 3);
        // The total of 2.05 seconds passes the end of the fade, where the volume must be exactly 0
        // and not merely close to it.
        Step(1.05f);
        Assert.Equal(0f, audio.Volume);
        Assert.Contains("x:faded", Noted());
    }

    [Fact]
    public void A_stopped_fade_leaves_the_volume_and_does_not_complete()
    {
        var (scene, audio) = StartFadeToSilence();
        Step(1f);
        Act<BaseAction>(scene, 2).Stop();
        float held = audio.Volume;
        // Two more seconds would carry the fade to its end if it were still running, so an
        // unchanged volume proves that it stopped.
        Step(2f);
        Assert.Equal(held, audio.Volume);
        Assert.DoesNotContain("x:faded", Noted());
    }

    [Fact]
    public void A_volume_action_without_an_audio_action_only_starts()
    {
        // The target id 9 exists but belongs to the recorder, which is not an audio action, so the
        // start is noted and no completion follows.
        var scene = Page(ActionData("Volume", 2, ("action", 9), Rels(Rel(9, "s", "Start"), Rel(9, "c", "Complete"))), Rec(9, "x"));
        Act<BaseAction>(scene, 2).Start();
        Step(0.1f);
        Assert.Equal(new[] { "x:s" }, Noted());
    }

    [Fact]
    public void An_own_sound_plays_at_the_action_volume_times_the_volume_of_its_tag()
    {
        Audio.music = 0.5f;
        var scene = Page(Sound(1, "m.wav", ("tag", "music"), ("loop", true)));
        Assets.Deliver("m.wav", Clip("m", 1f));
        var audio = Act<AudioAction>(scene, 1);
        audio.Volume = 0.8f;
        audio.Start();
        // 0.8 from the action times 0.5 from the music tag gives 0.4. Both are set before Start.
        Assert.Equal(0.4f, audio.audioSource!.Volume, 3);
        Assert.Same(scene.transform, audio.audioGo!.Transform.Parent);
    }
}
