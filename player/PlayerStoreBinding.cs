using Engine;
using Engine.Rendering;

namespace BookPlayer;

/// <summary>
/// The player's only channel to its host. The host fills the callbacks and factories before opening a book;
/// every operation falls back to a fixed default while its callback is empty. Also keeps the book-local flags.
/// </summary>
public class PlayerStoreBinding : Behaviour
{
    public const string STORE_ID = "playerStoreBinding";
    public const string RATE_LINK = "rate://us";

    public enum BindType
    {
        None = 0,
        Custom = 1,
        GetUserID = 6,
        CopyUserID = 7,
        GetBuildVersion = 8,
        GetPlayerVersion = 9,
        ShowInfo = 10,
        ShowVideoAd = 11,
        ShowBannerAd = 12,
        HideBannerAd = 13,
        CheckAdAvailable = 14,
        ShowCrossPromo = 15,
    }

    public enum SaveStateType
    {
        Save = 0,
        Delete = 1,
        Validate = 2,
    }

    public static PlayerStoreBinding? instance;

    public Func<bool>? isRated;
    public Action<Action?>? onRate;
    public Action<string?, int, int>? onOpenScene;
    public Action<string?, bool, bool>? onHidePopup;
    public Action<string?, bool>? onShowPopup;
    public Action<string?, Action?>? onOpenSocialPage;
    public Action<string?>? onOpenUrl;
    public Action? onSwitchBackToStore;
    public Action<string?, string?>? onCatchError;
    public Action<string?, BindType, Action<bool>?>? onGetAdStatus;
    public Action<string?, BindType, Action<string?>?>? onGetBindValue;
    public Action<string?, Dictionary<string, object?>?>? onSendAnalytics;
    public Action<string?, Action<bool>?>? onShowInfo;
    public Action<string?, Action<bool>?>? onShowCrossPromo;
    public Action<string?, Action?>? onShowAddon;
    public Func<SceneObject, MediaPlayerInterface?>? GetVideoPlayer;
    /// <summary>Decodes the bytes of a finished download of a WebP image.</summary>
    public Func<object, Texture?>? GetTexture2DFromWebP;
    public Func<string, OpusLoaderInterface?>? GetOpusAudioClip;

    public Prefs.Data? prefs;
    public Player? player;
    float soundFxVolume = 1f;
    float musicVolume = 1f;

    static PlayerStoreBinding() => EngineRuntime.Resetting += () => instance = null;

    protected override void OnCreate() => instance = this;

    protected override void OnActivate() => prefs = Prefs.Load(STORE_ID, false);

    protected override void OnDeactivate() => prefs?.Save();

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public float SoundFXVolume
    {
        get => soundFxVolume;
        set
        {
            if (value == soundFxVolume || float.IsNaN(value)) return;
            soundFxVolume = value;
            if (player?.audioManager is { } audio) audio.SoundFXVolume = value;
        }
    }

    public float MusicVolume
    {
        get => musicVolume;
        set
        {
            if (value == musicVolume || float.IsNaN(value)) return;
            musicVolume = value;
            if (player?.audioManager is { } audio) audio.MusicVolume = value;
        }
    }

    public bool IsRated => isRated != null && isRated();

    public void Rate(Action? onComplete)
    {
        if (onRate != null) onRate(onComplete);
        else onComplete?.Invoke();
    }

    public void OpenScene(string? id, int page, int totalPages) => onOpenScene?.Invoke(id, page, totalPages);

    public void OpenSocialPage(string? url, Action? onComplete)
    {
        if (onOpenSocialPage != null) onOpenSocialPage(url, onComplete);
        else onComplete?.Invoke();
    }

    /// <summary>The exact link "rate://us" asks for rating; any other link goes to the host unchanged.</summary>
    public void OpenURL(string? url)
    {
        if (string.Equals(url, RATE_LINK, StringComparison.Ordinal)) Rate(null);
        else onOpenUrl?.Invoke(url);
    }

    public void SwitchBackToStore() => onSwitchBackToStore?.Invoke();

    public void OnCatchError(string? error, string? stackTrace) => onCatchError?.Invoke(error, stackTrace);

    public void ShowPopup(string? name, bool start) => onShowPopup?.Invoke(name, start);

    public void HidePopup(string? name, bool start, bool complete) => onHidePopup?.Invoke(name, start, complete);

    public MediaPlayerInterface? CreateMediaCtrl(SceneObject obj) => GetVideoPlayer?.Invoke(obj);

    public Texture? CreateTexture2DFromWebP(object request) => GetTexture2DFromWebP?.Invoke(request);

    public OpusLoaderInterface? CreateOpusAudioClip(string path) => GetOpusAudioClip?.Invoke(path);

    /// <summary>Passes the request to the host; without a handler the debug callback runs instead.</summary>
    public void GetAdStatus(string? key, BindType type, Action<bool>? onComplete, Action? onDebugMode)
    {
        if (onGetAdStatus != null) onGetAdStatus(key, type, onComplete);
        else onDebugMode?.Invoke();
    }

    /// <summary>Passes the request to the host; without a handler the debug callback runs instead.</summary>
    public void GetBindingValue(string? key, BindType type, Action<string?>? onComplete, Action? onDebugMode)
    {
        if (onGetBindValue != null) onGetBindValue(key, type, onComplete);
        else onDebugMode?.Invoke();
    }

    public void SendAnalyticsEvent(string? name, Dictionary<string, object?>? values) => onSendAnalytics?.Invoke(name, values);

    public void ShowInfo(string? key, Action<bool>? onComplete) => onShowInfo?.Invoke(key, onComplete);

    public void ShowCrossPromo(string? key, Action<bool>? onComplete) => onShowCrossPromo?.Invoke(key, onComplete);

    public void ShowAddon(string? key, Action? onComplete) => onShowAddon?.Invoke(key, onComplete);

    /// <summary>
    /// A book-local flag under the player's book id followed by <paramref name="key"/>: save, delete or
    /// validate it; the store is saved after every call.
    /// </summary>
    public bool SaveState(string? key, SaveStateType type)
    {
        prefs ??= Prefs.Load(STORE_ID, false);
        var fullKey = (player?.projectId ?? "") + (key ?? "");
        bool result;
        switch (type)
        {
            case SaveStateType.Save:
                prefs.Set(fullKey, true);
                result = true;
                break;
            case SaveStateType.Delete:
                prefs.DeleteKey(fullKey);
                result = false;
                break;
            case SaveStateType.Validate:
                result = prefs.Get(fullKey, false);
                break;
            default:
                result = false;
                break;
        }
        prefs.Save();
        return result;
    }

    /// <summary>Removes every book-local flag of every book and saves the store.</summary>
    public void DeleteAllSavings()
    {
        prefs ??= Prefs.Load(STORE_ID, false);
        prefs.DeleteAll();
        prefs.Save();
    }

    public void OnStoreVolumeChange() { }
}
