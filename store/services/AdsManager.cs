/*
 * Holds one shared ads component and answers its callers without showing an ad. Initialize reuses
 * a component found in the loaded scenes or creates one, while OnCreate and OnDestroyed keep
 * instance in step with that component's life. A result can come back by two ways: ShowVideoAd
 * answers its own argument directly, and OnAdsFinished answers the callback stored in
 * onCompleteAd.
 */
using Engine;

/// <summary>The ads facade. This system shows no ads: banners do nothing and every video request fails at once.</summary>
public sealed class AdsManager : Behaviour
{
    public enum ShowResult { Failed = 0, Skipped = 1, Finished = 2 }

    public static AdsManager? instance;

    public Action<ShowResult>? onCompleteAd;

    static AdsManager() => EngineRuntime.Resetting += () => instance = null;

    public static void Initialize(string? gameId, bool testMode)
    {
        if (instance != null) return;
        instance = FindInScenes() ?? new SceneObject("AdsManager").AddComponent<AdsManager>();
    }

    static AdsManager? FindInScenes()
    {
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.RootObjects)
                if (root.GetComponentInChildren<AdsManager>(true) is { } found) return found;
        return null;
    }

    protected override void OnCreate()
    {
        instance ??= this;
    }

    protected override void OnDestroyed()
    {
        // Destroying a second component leaves the registered one in place.
        if (instance == this) instance = null;
    }

    public void ShowBannerAd() { }

    public void HideBannerAd() { }

    public bool IsReady() => false;

    public void ShowVideoAd(Action<ShowResult>? onComplete) => onComplete?.Invoke(ShowResult.Failed);

    public void OnAdsReady(string placementId) { }

    public void OnAdsError(string message) { }

    public void OnAdsStarted(string placementId) { }

    public void OnAdsFinished(string placementId, ShowResult result)
    {
        // The field is emptied before the call, so a callback that stores a new onCompleteAd keeps
        // it.
        var callback = onCompleteAd;
        onCompleteAd = null;
        callback?.Invoke(result);
    }
}
