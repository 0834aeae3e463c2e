using System.Globalization;
using BookStore.UI;
using Engine;
using Engine.UI;

namespace BookStore;

/// <summary>The parents' corner: behind the parent gate, it leads to sound, language, profile, help and rating.</summary>
public sealed class SettingsPopup : BasePopup
{
    public Label? version;

    public override void Show(Action? onComplete)
    {
        var gate = bookStore?.GetPopup<ParentGatePopup>();
        if (gate == null)
        {
            if (Prefs.Get("parent_gate_enabled", true))
            {
                Log.Error("No parent gate popup; the settings stay closed.");
                return;
            }
            base.Show(onComplete);
            return;
        }
        gate.Show(() =>
        {
            Log.Info("Settings: opened");
            base.Show(onComplete);
        });
    }

    protected override void OnActivate()
    {
        if (version != null)
            version.Text = string.Format(CultureInfo.InvariantCulture, "v {0} ({1})", AppVersion.Version, AppVersion.BuildNumber);
    }

    void Open<T>() where T : BasePopup
    {
        var popup = bookStore?.GetPopup<T>();
        if (popup == null) Log.Warning("No " + typeof(T).Name + " in this store.");
        else popup.Show();
    }

    public void SoundClick() => Open<SoundPopup>();
    public void LanguageClick() => Open<LanguagePopup>();
    public void ProfileClick() => Open<ProfilePopup>();
    public void HelpClick() => Open<HelpPopup>();

    public void RateUsClick()
    {
        Analytics.ReportEvent("SettingsTapLike");
        bookStore?.Rate("settings");
    }

    public void signOut(Action<bool>? onComplete)
    {
        var account = BookStore.AccountOf(bookStore);
        if (account == null) { onComplete?.Invoke(false); return; }
        account.SignOut(onComplete);
    }
}

/// <summary>Sound effects and music: an on/off button and a volume slider each, all kept in the settings store.</summary>
public sealed class SoundPopup : BasePopup
{
    public Slider? soundSlider;
    public Slider? musicSlider;
    public Color enabledColor = Color.White;
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 1f);
    public Graphic[] soundHandles = Array.Empty<Graphic>();
    public Graphic[] musicHandles = Array.Empty<Graphic>();
    public Graphic[] soundEnabledIcons = Array.Empty<Graphic>();
    public Graphic[] soundDisabledIcons = Array.Empty<Graphic>();
    public Graphic[] musicEnabledIcons = Array.Empty<Graphic>();
    public Graphic[] musicDisabledIcons = Array.Empty<Graphic>();

    static Preferences? Settings => Preferences.instance;

    public bool SoundEnabled
    {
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
        soundSlider?.SetValueWithoutNotify(SoundVolume);
        EnableSound(SoundEnabled);
        musicSlider?.SetValueWithoutNotify(MusicVolume);
        EnableMusic(MusicEnabled);
    }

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
        if (soundSlider != null) soundSlider.Value = SoundVolume;
        EnableSound(SoundEnabled);
        Log.Info("Sound: effects " + (SoundEnabled ? "on" : "off"));
    }

    public void MusicClick()
    {
        MusicEnabled = !MusicEnabled;
        if (musicSlider != null) musicSlider.Value = MusicVolume;
        EnableMusic(MusicEnabled);
        Log.Info("Sound: music " + (MusicEnabled ? "on" : "off"));
    }

    public void SoundValueChange(float value)
    {
        SoundVolume = value;
        EnableSound(SoundEnabled);
    }

    public void MusicValueChange(float value)
    {
        MusicVolume = value;
        EnableMusic(MusicEnabled);
    }
}

/// <summary>One language toggle of the language popup (it sits on the toggle's object, so copies of the popup keep it).</summary>
public sealed class ToggleData : Behaviour
{
    public Toggle? toggle;
    public string language = "";
}

/// <summary>Picks the interface language; the change reaches every open window and popup at once and is kept.</summary>
public sealed class LanguagePopup : BasePopup
{
    public ToggleData[] toggles = Array.Empty<ToggleData>();

    protected override void OnActivate()
    {
        if (bookStore == null) return;
        string current = Preferences.CurrentLanguage;
        foreach (var data in toggles)
        {
            if (data.toggle == null) continue;
            data.toggle.SetIsOnWithoutNotify(data.language == current);
            string lang = data.language;
            data.toggle.ValueChanged.AddListener(on => { if (on) ChangeLanguage(lang); });
        }
    }

    protected override void OnDeactivate()
    {
        foreach (var data in toggles) data.toggle?.ValueChanged.RemoveAllListeners();
    }

    public void ChangeLanguage(string lang)
    {
        if (Preferences.instance != null)
        {
            Preferences.instance.Language = lang;
            Preferences.instance.Save();
        }
        Log.Info("Language: " + lang);
        Hide();
    }
}
