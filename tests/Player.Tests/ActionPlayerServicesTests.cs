/*
 * Runs audio actions against a real audio manager attached to the player, covering narration
 * switched by tags and the global track shared by a project. The constructor wires the manager,
 * the clip source and a recording Variable action before a test builds its page. Relations then
 * lead from an audio action's Complete exit to the recorder, whose journal entry shows that
 * playback ended.
 */
using Engine.Audio;

namespace Player.Tests;

/// <summary>Actions on the player's own audio manager and global track.</summary>
public class ActionPlayerServicesTests : PlayerTest
{
    readonly AudioManager audio;
    /// <summary>
    /// Clips reach the player only when a test delivers them by key, so a test decides when a sound
    /// becomes available.
    /// </summary>
    readonly ClipAssets assets = new();

    public ActionPlayerServicesTests()
    {
        audio = Player.SceneObject.AddComponent<AudioManager>();
        audio.player = Player;
        Player.audioManager = audio;
        Player.assetsManager = assets;
        ActionTypeTable.SetFactory("Variable", () => new RecorderAction());
    }

    /// <summary>
    /// Builds one scene from the entries and activates it, since a built scene is not assumed to be
    /// showing.
    /// </summary>
    Scene Page(params object?[] actions)
    {
        var scene = Build(Root(SceneData(100, "scene2d", ("actions", L(actions))))).scenes![0];
        scene.SceneObject.SetActive(true);
        return scene;
    }

    [Fact]
    public void Narration_follows_the_audio_manager_tag_and_tips_switch_it_off()
    {
        var scene = Page(ActionData("Audio", 1, ("tag", "narration"), ("audio", T(("key", "n"))),
            ("relations", L(T(("action", 9), ("in", "done"), ("out", "Complete"))))), ActionData("Variable", 9, ("name", "x")));
        // 12000 mono samples at 48000 per second make a clip of 0.25 s.
        assets.Deliver("n", SoundClip.FromSamples("n", new float[48000 / 4], 1, 48000));
        var narration = (AudioAction)scene.project!.references[1];
        narration.Start();

        audio.Set("tips", false);
        Assert.False(narration.paused);
        // Turning tips on pauses the narration, while turning them off a moment earlier left it
        // playing.
        audio.Set("tips", true);
        Assert.True(narration.paused);
        // One second is four times the clip's length, so a missing "x:done" proves that playback
        // was really held.
        Host.RunFor(1f);
        Assert.DoesNotContain("x:done", Journal.Entries);

        audio.Set("narration", true);
        Assert.False(narration.paused);
        Host.RunFor(0.5f);
        Assert.Contains("x:done", Journal.Entries);
    }

    [Fact]
    public void The_global_track_is_the_project_track_kept_across_a_reset_and_not_restarted_for_its_key()
    {
        var scene = Page(ActionData("Audio", 1, ("global", true), ("loop", true), ("audio", T(("key", "song")))),
            ActionData("Audio", 2, ("global", true), ("audio", T(("key", "song")))));
        var first = (AudioAction)scene.project!.references[1];

        first.Start();
        var track = GlobalAudio.Find(scene.project, Player).currentAudio;
        Assert.NotNull(track);
        Assert.Equal("song", track!.audioKey);
        // The second action starts after the scene has stopped and asks for the same key, so it
        // must find the existing track object and not create another.
        scene.StopPlaying();
        ((BaseAction)scene.project.references[2]).Start();

        Assert.Same(track, GlobalAudio.Find(scene.project, Player).currentAudio);
        Assert.Equal(GlobalAudio.OBJECT_NAME, track.SceneObject.Transform.Parent!.SceneObject.Name);
    }
}
