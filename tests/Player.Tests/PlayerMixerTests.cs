/*
 * Checks that the player's Scene and Popup groups join Master in the mixer, added directly or on
 * first request.
 */
using Engine.Audio;

namespace Player.Tests;

public class PlayerMixerTests
{
    [Fact]
    public void The_players_groups_are_added_once_each_with_the_volume_the_switches_fade()
    {
        var mixer = new Mixer();
        PlayerMixer.AddGroups(mixer);
        // A repeated call must leave the groups as they are.
        PlayerMixer.AddGroups(mixer);

        Assert.Equal(new[] { "Master", "Scene", "Popup" }, mixer.Groups.Select(g => g.Name));
        Assert.True(mixer.SetParameter(SceneSwitch.SCENE_VOLUME, -40f));
        // Set under SceneSwitch's name and read under PlayerMixer's: the two constants must agree,
        // or fades would miss the group.
        Assert.Equal(-40f, mixer.GetParameter(PlayerMixer.SCENE_VOLUME));
        Assert.True(mixer.TryGetParameter(SceneSwitch.POPUP_VOLUME, out _));
        Assert.Same(mixer.FindGroup("Scene"), PlayerMixer.SceneGroup(mixer));
    }

    [Fact]
    public void The_engines_fresh_mixer_gets_the_groups_when_they_are_first_asked_for()
    {
        using var host = new HeadlessHost();
        Assert.Null(AudioSystem.Mixer.FindGroup("Popup"));
        var popup = PlayerMixer.PopupGroup();
        Assert.Same(AudioSystem.Mixer, popup.Mixer);
        Assert.Equal("Popup", popup.Name);
    }
}
