/*
 * Connects the sound and music controls to the settings store, which holds the only copy of the
 * four values. Activation loads them into the sliders and graphics. A click or a slider move
 * writes to the store first and then repaints from what the store returns. Sound and music follow
 * the same steps and share Paint.
 */
using Engine;
using Engine.UI;

namespace BookStore;

/// <summary>Sound effects and music: an on/off button and a volume slider each, all kept in the settings store.</summary>
public sealed class SoundPopup : BasePopup
{
    public Slider? soundSlider;
    public Slider? musicSlider;
    public Color enabledColor = Color.White;
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 1f);
    /// <summary>
    /// Handles are tinted with the enabled or disabled color, while the icon arrays are shown and
    /// hidden in opposition to each other.
    /// </summary>
    public Graphic[] soundHandles = Array.Empty<Graphic>();
    public Graphic[] musicHandles = Array.Empty<Graphic>();
    public Graphic[] soundEnabledIcons = Array.Empty<Graphic>();
    public Graphic[] soundDisabledIcons = Array.Empty<Graphic>();
    public Graphic[] musicEnabledIcons = Array.Empty<Graphic>();
    public Graphic[] musicDisabledIcons = Array.Empty<Graphic>();

    static Preferences? Settings => Preferences.instance;

    public bool SoundEnabled
    {
        // With no settings store the getters give false or 0 and the setters do nothing, so the
        // popup can still be drawn.
        get => Settings?.SoundFXEnabled ?? false;
        set { if (Settings != null) Settings.SoundFXEnabled = value; }
    }

    public float SoundVolume
    {
        get => Settings?.SoundFXVolume ?? 0f;
        set { if (Settings != null) Settings.SoundFXVolume = value; }
    }

    public bool MusicEnabled
    {
        get => Settings?.MusicEnabled ?? false;
        set { if (Settings != null) Settings.MusicEnabled = value; }
    }

    public float MusicVolume
    {
        get => Settings?.MusicVolume ?? 0f;
        set { if (Settings != null) Settings.MusicVolume = value; }
    }

    protected override void OnCreate()
    {
        soundSlider?.ValueChanged.AddListener(SoundValueChange);
        musicSlider?.ValueChanged.AddListener(MusicValueChange);
    }

    protected override void OnActivate()
    {
        // Set without notifying, so opening the popup does not write the volume back through
        // SoundValueChange.
        soundSlider?.SetValueWithoutNotify(SoundVolume);
        EnableSound(SoundEnabled);
        musicSlider?.SetValueWithoutNotify(MusicVolume);
        EnableMusic(MusicEnabled);
    }

    /// <summary>
    /// Changes only the graphics, never a setting; empty arrays are fine, so a layout may leave out
    /// any of the groups.
    /// </summary>
    static void Paint(Graphic[] handles, Graphic[] onIcons, Graphic[] offIcons, bool enable, Color on, Color off)
    {
        foreach (var g in handles) if (g != null) g.Color = enable ? on : off;
        foreach (var g in onIcons) g?.SceneObject.SetActive(enable);
        foreach (var g in offIcons) g?.SceneObject.SetActive(!enable);
    }

    public void EnableSound(bool enable) => Paint(soundHandles, soundEnabledIcons, soundDisabledIcons, enable, enabledColor, disabledColor);

    public void EnableMusic(bool enable) => Paint(musicHandles, musicEnabledIcons, musicDisabledIcons, enable, enabledColor, disabledColor);

    public void SoundClick()
    {
        SoundEnabled = !SoundEnabled;
        // The volume is read again after the switch, so the slider shows what the store now holds.
        // Setting Value, unlike SetValueWithoutNotify, can reach SoundValueChange, which stores
        // the same volume.
        if (soundSlider != null) soundSlider.Value = SoundVolume;
        // Repaints here as well, because the slider may be absent or its value unchanged, and then
        // no change event does it.
        EnableSound(SoundEnabled);
        Log.Info("Sound: effects " + (SoundEnabled ? "on" : "off"));
    }

    public void MusicClick()
    {
        MusicEnabled = !MusicEnabled;
        // Same order as for the effects: switch first, then take the volume from the store for the
        // slider.
        if (musicSlider != null) musicSlider.Value = MusicVolume;
        EnableMusic(MusicEnabled);
        Log.Info("Sound: music " + (MusicEnabled ? "on" : "off"));
    }

    public void SoundValueChange(float value)
    {
        SoundVolume = value;
        // Paints from the stored switch, not from the value: dragging to 0 shows the disabled look
        // only if the store reports effects as off.
        EnableSound(SoundEnabled);
    }

    public void MusicValueChange(float value)
    {
        MusicVolume = value;
        // The music switch is read after the volume is written, so the icons match the store's
        // state at that point.
        EnableMusic(MusicEnabled);
    }
}
