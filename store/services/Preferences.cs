/*
 * Holds the store's settings. The named properties read and write the static Prefs store, while
 * Get and Set by key use "store-prefs", loaded in OnCreate together with "books-prefs". Setters
 * that raise a change event store the value first, so listeners read the new one. Save writes all
 * three stores and runs on pause, quit and deactivation. The static getters work without an
 * instance.
 */
using System.Globalization;
using Engine;

namespace BookStore;

/// <summary>The localisation service as the settings object sees it.</summary>
public interface ILanguageService
{
    /// <summary>Re-reads the language sources.</summary>
    void RefreshSources();

    /// <summary>Makes the language of exactly that code current; false when the service has no such language.</summary>
    bool TrySetCurrentLanguage(string code);
}

/// <summary>The engine's localisation service.</summary>
public sealed class EngineLanguageService : ILanguageService
{
    public void RefreshSources() => Engine.Localization.Locale.Refresh();

    public bool TrySetCurrentLanguage(string code) => Engine.Localization.Locale.TrySetCurrent(code);
}

/// <summary>The store's typed settings with defaults, their change events and the two shared stores.</summary>
public sealed class Preferences : Behaviour
{
    public static Preferences? instance;
    /// <summary>
    /// Static, so the language sources are refreshed for the first instance only, while each new
    /// instance still applies the current language.
    /// </summary>
    public static bool localizationManagerInitialized;

    /// <summary>The localisation service (the engine's by default).</summary>
    public static ILanguageService? localization = new EngineLanguageService();

    public event Action? onLanguageChange;
    public event Action? onAudioVolumeChange;
    public event Action<bool>? onUseExternalStorageChange;

    public Prefs.Data? prefs;
    public Prefs.Data? booksPrefs;

    /// <summary>
    /// Ties a key to the build, as in "app_install-745", so each build number gets its own record.
    /// </summary>
    static string BuildKey(string prefix) => prefix + AppVersion.BuildNumber.ToString(CultureInfo.InvariantCulture);

    protected override void OnCreate()
    {
        // The first instance keeps the shared slot; a later one loads its data but does not
        // replace it.
        instance ??= this;
        prefs = Prefs.Load("store-prefs", false);
        booksPrefs = Prefs.Load("books-prefs", false);
        // Written on the first start of a build only. Later starts must leave the date alone,
        // because CanRate measures from it.
        if (!prefs.HasKey(BuildKey("app_install-")))
        {
            prefs.Set(BuildKey("app_install_date-"), DateTime.Now);
            prefs.Set(BuildKey("app_install-"), AppVersion.Version);
        }
        if (!localizationManagerInitialized)
        {
            localizationManagerInitialized = true;
            localization?.RefreshSources();
        }
        localization?.TrySetCurrentLanguage(Language);
    }

    protected override void OnDestroyed()
    {
        // Only the instance that holds the slot may clear it; destroying another one leaves it in
        // place.
        if (instance == this) instance = null;
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) Save();
    }

    protected override void OnAppQuit() => Save();

    protected override void OnDeactivate()
    {
        Save();
        Prefs.Save();
    }

    public void Save()
    {
        prefs?.Save();
        booksPrefs?.Save();
        Prefs.Save();
    }

    /// <summary>The interface language as stored, or the system default; no instance needed.</summary>
    public static string CurrentLanguage =>
        Prefs.HasKey("language") ? Prefs.Get("language", "en") : StoreServices.Current.systemLanguage() == "en" ? "en" : "ru";

    public string Language
    {
        // With nothing stored, the system language "en" gives "en" and any other gives "ru".
        get => CurrentLanguage;
        set
        {
            // Choosing the language already in effect stores nothing, so an unsaved choice keeps
            // following the system language.
            if (value == Language) return;
            Prefs.Set("language", value);
            localization?.TrySetCurrentLanguage(value);
            onLanguageChange?.Invoke();
            Analytics.ReportEvent("SettingsChangeLoc", new OrderedHashtable { ["interface_loc"] = value });
        }
    }

    /// <summary>
    /// Callers pass the current value with its default applied, so setting a default that was never
    /// stored writes no key.
    /// </summary>
    static void SetIfChanged<T>(string key, T value, T current)
    {
        if (!EqualityComparer<T>.Default.Equals(value, current)) Prefs.Set(key, value);
    }

    public bool ParentGateEnabled
    {
        get => Prefs.Get("parent_gate_enabled", true);
        set => SetIfChanged("parent_gate_enabled", value, ParentGateEnabled);
    }

    public bool IsWiFiAlertShown
    {
        get => Prefs.Get("wifi_alert_shown", false);
        set => SetIfChanged("wifi_alert_shown", value, IsWiFiAlertShown);
    }

    public bool RateUs
    {
        get => Prefs.Get("rate_us", false);
        set => SetIfChanged("rate_us", value, RateUs);
    }

    /// <summary>
    /// A stored switch wins. Without one the answer follows the screen: false for a longer side
    /// below 1300 pixels, true otherwise.
    /// </summary>
    public static bool WebpSupport =>
        Prefs.HasKey("is_webp_support")
            ? Prefs.Get("is_webp_support", true)
            : Common.GetDeviceResolution() != Common.DeviceResolution.LowRes;

    public bool IsWebpSupport => WebpSupport;

    public string AppVersionOnPlistUpdated
    {
        get => Prefs.Get("app_version_on_plist_updated", "");
        set => Prefs.Set("app_version_on_plist_updated", value);
    }

    public string AppVersionOnStart
    {
        get => Prefs.Get("app_version_on_start", "");
        set => Prefs.Set("app_version_on_start", value);
    }

    public static bool UseExternalStorageSetting => Prefs.Get("use_external_storage", false);

    public bool UseExternalStorage
    {
        get => UseExternalStorageSetting;
        set
        {
            if (value == UseExternalStorage) return;
            Prefs.Set("use_external_storage", value);
            onUseExternalStorageChange?.Invoke(value);
        }
    }

    public DateTime UpdateAlertDate
    {
        get => Common.ToDateTime(Prefs.Get("update_alert_date", 0));
        // Compares whole seconds, so a change within the same second writes nothing. A date never
        // stored reads as 1970-01-01.
        set => SetIfChanged("update_alert_date", Common.UnixTime(value), Prefs.Get("update_alert_date", 0));
    }

    // Music and sound effects: a stored switch and a stored volume each.
    bool musicEnabled { get => Prefs.Get("music_enabled", true); set => Prefs.Set("music_enabled", value); }
    /// <summary>
    /// Clamped on writing, so 1.5 is stored as 1 and -0.2 as 0.
    /// </summary>
    float musicVolume { get => Prefs.Get("music_volume", 0.5f); set => Prefs.Set("music_volume", Math.Clamp(value, 0f, 1f)); }
    bool soundFXEnabled { get => Prefs.Get("sfx_enabled", true); set => Prefs.Set("sfx_enabled", value); }
    float soundFXVolume { get => Prefs.Get("sfx_volume", 1.0f); set => Prefs.Set("sfx_volume", Math.Clamp(value, 0f, 1f)); }

    /// <summary>
    /// On means switch on and volume above zero. Switching off keeps the stored volume, so 0.3
    /// comes back when music is switched on again.
    /// </summary>
    public bool MusicEnabled
    {
        get => musicEnabled && musicVolume > 0;
        set
        {
            if (value == MusicEnabled) return;
            musicEnabled = value;
            // With a zero volume the getter would still answer false after switching on, so the
            // volume goes to full.
            if (value && musicVolume == 0) musicVolume = 1.0f;
            onAudioVolumeChange?.Invoke();
        }
    }

    /// <summary>
    /// Reads as 0 while the switch is off. Setting 0 then changes nothing and keeps the stored
    /// volume, whereas setting 0.4 turns the switch on and stores 0.4. Setting 0 while music is on
    /// leaves the switch on.
    /// </summary>
    public float MusicVolume
    {
        get => musicEnabled ? musicVolume : 0;
        set
        {
            if (value == MusicVolume) return;
            if (!musicEnabled && value > 0) musicEnabled = true;
            musicVolume = value;
            onAudioVolumeChange?.Invoke();
        }
    }

    /// <summary>
    /// Follows the same switch and volume rules as MusicEnabled and raises the same event, so a
    /// listener must read both pairs to learn what changed.
    /// </summary>
    public bool SoundFXEnabled
    {
        get => soundFXEnabled && soundFXVolume > 0;
        set
        {
            if (value == SoundFXEnabled) return;
            soundFXEnabled = value;
            if (value && soundFXVolume == 0) soundFXVolume = 1.0f;
            onAudioVolumeChange?.Invoke();
        }
    }

    public float SoundFXVolume
    {
        get => soundFXEnabled ? soundFXVolume : 0;
        set
        {
            if (value == SoundFXVolume) return;
            // Without this, a volume chosen while effects are off would be stored but still read
            // as 0.
            if (!soundFXEnabled && value > 0) soundFXEnabled = true;
            soundFXVolume = value;
            onAudioVolumeChange?.Invoke();
        }
    }

    /// <summary>
    /// Before OnCreate has loaded the store, reads give the default and Set drops the value
    /// silently.
    /// </summary>
    public T Get<T>(string key, T defaultValue) => prefs == null ? defaultValue : prefs.Get(key, defaultValue);

    public T? Get<T>(string key) => prefs == null ? default : prefs.Get<T>(key);

    public void Set(string key, object? value) => prefs?.Set(key, value);

    /// <summary>More than an hour has passed since the first start of this build.</summary>
    public bool CanRate
    {
        get
        {
            // A missing date reads as default(DateTime), which is far more than an hour ago and so
            // gives true. Exactly 3600 seconds is still false; 3601 is true.
            var installed = Get(BuildKey("app_install_date-"), default(DateTime));
            return Math.Truncate((DateTime.Now - installed).TotalSeconds) > 3600;
        }
    }
}
