using Engine.Audio;

namespace BookPlayer;

/// <summary>
/// The player's mixer groups: scene sounds and popup sounds, each under an exposed volume (dB) that the scene
/// and popup switches fade.
/// </summary>
public static class PlayerMixer
{
    public const string SCENE_GROUP = "Scene";
    public const string POPUP_GROUP = "Popup";
    public const string SCENE_VOLUME = "sceneVolume";
    public const string POPUP_VOLUME = "popupVolume";

    /// <summary>Adds the scene and popup groups under the master where the mixer lacks them; returns the mixer.</summary>
    public static Mixer AddGroups(Mixer mixer)
    {
        if (mixer.FindGroup(SCENE_GROUP) == null) mixer.AddGroup(SCENE_GROUP, null, SCENE_VOLUME);
        if (mixer.FindGroup(POPUP_GROUP) == null) mixer.AddGroup(POPUP_GROUP, null, POPUP_VOLUME);
        return mixer;
    }

    /// <summary>A new mixer with the player's groups.</summary>
    public static Mixer Create() => AddGroups(new Mixer());

    /// <summary>The scene group of the mixer (the engine's when none is given), added when missing.</summary>
    public static MixerGroup SceneGroup(Mixer? mixer = null) => AddGroups(mixer ?? AudioSystem.Mixer).FindGroup(SCENE_GROUP)!;

    /// <summary>The popup group of the mixer (the engine's when none is given), added when missing.</summary>
    public static MixerGroup PopupGroup(Mixer? mixer = null) => AddGroups(mixer ?? AudioSystem.Mixer).FindGroup(POPUP_GROUP)!;
}
