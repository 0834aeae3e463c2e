/*
 * Checks how the audio manager keeps its on/off tags, its volumes and its one-shot sounds. xUnit
 * creates a new instance per test case, so the constructor gives each case a fresh manager and an
 * empty event list. The listener added there records tag changes as "tag=value" text, which the
 * tests compare with what Get returns. The sound tests step the host in frames of 1/60 second, so
 * the end of a clip is reached by counting frames.
 */
using Engine.Audio;

namespace Player.Tests;

public class AudioManagerTests : PlayerTest
{
    readonly AudioManager audio;
    readonly List<string> events = new();

    public AudioManagerTests()
    {
        audio = Player.SceneObject.AddComponent<AudioManager>();
        audio.player = Player;
        Player.audioManager = audio;
        audio.onChange += (tag, value) => events.Add(tag + "=" + value);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("never-set", true)]
    public void A_tag_that_is_empty_or_never_set_is_on(string? tag, bool expected) => Assert.Equal(expected, audio.Get(tag));

    [Theory]
    [InlineData("SoundFX")]
    [InlineData("soundfx")]
    [InlineData("  SOUNDFX ")]
    public void A_tag_is_kept_trimmed_and_lower_case(string asked)
    {
        audio.Set(" SoundFX ", false);
        Assert.False(audio.Get(asked));
        // The event carries the tag exactly as it was passed to Set, spaces and capitals included;
        // only the stored key is trimmed and lowered. "False" has a capital because it is the text
        // of a C# bool.
        Assert.Equal(new[] { " SoundFX =False" }, events);
    }

    /// <summary>
    /// Only a real change raises an event or switches the partner off. With tips off,
    /// "narration=true" changes nothing because narration is already on, so tips stays off. After
    /// "narration=false" the same step is a change and adds "tips=False". The partner rule compares
    /// the tag as passed, so "Narration" leaves tips alone.
    /// </summary>
    public static TheoryData<string[], string[], bool, bool> Switches => new()
    {
        // "tag=value" steps, events, narration, tips afterwards
        { new[] { "narration=true" }, new string[0], true, true },
        { new[] { "tips=false", "narration=true" }, new[] { "tips=False" }, true, false },
        { new[] { "narration=false" }, new[] { "narration=False" }, false, true },
        { new[] { "narration=false", "tips=true" }, new[] { "narration=False" }, false, true },
        { new[] { "narration=false", "narration=true" }, new[] { "narration=False", "narration=True", "tips=False" }, true, false },
        { new[] { "tips=false", "tips=true" }, new[] { "tips=False", "tips=True", "narration=False" }, false, true },
        { new[] { "Narration=false", "Narration=true" }, new[] { "Narration=False", "Narration=True" }, true, true },
        { new[] { "=false" }, new string[0], true, true },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Narration_and_tips_switched_on_switch_each_other_off(string[] steps, string[] expected, bool narration, bool tips)
    {
        foreach (var step in steps)
        {
            var parts = step.Split('=');
            audio.Set(parts[0], bool.Parse(parts[1]));
        }
        Assert.Equal(expected, events);
        Assert.Equal((narration, tips), (audio.Get("narration"), audio.Get("tips")));
    }

    [Fact]
    public void Volumes_raise_their_event_only_on_change_and_music_is_chosen_by_the_exact_tag()
    {
        int changes = 0;
        audio.onAudioVolumeChange += () => changes++;
        // Setting 1 raises nothing, as that is already the value. The two counted changes are
        // music to 0.25 and effects to 0.5; the repeated 0.25 adds none.
        audio.SoundFXVolume = 1f;
        audio.MusicVolume = 0.25f;
        audio.SoundFXVolume = 0.5f;
        audio.MusicVolume = 0.25f;
        Assert.Equal(2, changes);
        Assert.Equal(0.25f, audio.VolumeByTag("music"));
        Assert.Equal(0.5f, audio.VolumeByTag("Music"));
        Assert.Equal(0.5f, audio.VolumeByTag(null));
    }

    [Fact]
    public void Initialize_turns_every_tag_on_drops_listeners_and_takes_the_host_volumes()
    {
        var binding = Player.SceneObject.AddComponent<PlayerStoreBinding>();
        Player.playerStoreBinding = binding;
        binding.MusicVolume = 0.3f;
        audio.Set("music", false);
        int changes = 0;
        audio.onAudioVolumeChange += () => changes++;
        events.Clear();

        audio.Initialize();
        Assert.True(audio.Get("music"));
        Assert.Equal(0.3f, audio.MusicVolume);
        Assert.Equal(1, changes);
        audio.Set("music", false);
        // Initialize dropped the constructor's tag listener, so this Set goes unrecorded. The
        // volume listener was still called once during Initialize.
        Assert.Empty(events);
    }

    static SoundClip Clip(double seconds) => SoundClip.FromSamples("shot", new float[(int)(seconds * 1000)], 1, 1000);

    [Fact]
    public void A_sound_shot_completes_after_its_clip_and_then_its_source_goes()
    {
        audio.SoundFXVolume = 0.5f;
        bool done = false;
        var source = audio.PlaySoundShot(Clip(2), 0.8f, () => done = true);
        Assert.NotNull(source);
        Assert.Equal(0.4f, source.Volume, 3);
        // 110 frames are about 1.83 s, short of the 2 s clip; 20 more make about 2.17 s.
        Host.Run(110, 1 / 60f);
        Assert.False(done);
        Host.Run(20, 1 / 60f);
        Assert.True(done);
        Assert.True(source.IsDestroyed);
        // A null clip gives no source, and the throwing callback shows that completion is not
        // called on the spot.
        Assert.Null(audio.PlaySoundShot(null, 1f, () => throw new InvalidOperationException()));
    }

    [Fact]
    public void Removing_all_stops_the_sound_shots_before_they_complete()
    {
        bool done = false;
        var source = audio.PlaySoundShot(Clip(2), 1f, () => done = true);
        var other = Player.SceneObject.AddComponent<SoundSource>();
        Host.Run(30, 1 / 60f);
        audio.RemoveAll();
        Host.Run(200, 1 / 60f);
        Assert.False(done);
        Assert.True(source!.IsDestroyed);
        Assert.True(other.IsDestroyed);
        // RemoveAll also drops the tag listeners; otherwise this would record "tips=False".
        audio.Set("tips", false);
        Assert.Empty(events);
    }
}
