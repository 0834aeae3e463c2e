/*
 * Keeps a list of application ids in the "cross-promo-data" store, reports an event for an id
 * found installed and then drops it. The list is loaded on creation, checked when an id is added
 * and on every pause change, and written back by Save, which deactivation calls.
 */
using Engine;

namespace BookStore;

/// <summary>Remembers the applications the user was sent to from a cross-promotion tile and notices their installation.</summary>
public sealed class CrossPromoManager : Behaviour
{
    public static CrossPromoManager? instance;

    public Prefs.Data? prefs;
    public List<string> appsToTrack = new();

    protected override void OnCreate()
    {
        instance = this;
        prefs = Prefs.Load("cross-promo-data", false);
        if (prefs["appsToTrack"] is System.Collections.IEnumerable stored and not string)
        {
            appsToTrack = stored.OfType<string>().ToList();
        }
        else
        {
            appsToTrack = new List<string>();
            prefs.Set("appsToTrack", new List<object?>());
        }
    }

    protected override void OnAppPause(bool paused) => CheckInstalledApps();

    protected override void OnDeactivate() => Save();

    public void TrackAppToInstall(string appId)
    {
        appsToTrack.Add(appId);
        CheckInstalledApps();
    }

    public void CheckInstalledApps()
    {
        if (appsToTrack.Count == 0) return;
        // Found ids are collected first, because removing from appsToTrack inside its own foreach
        // would throw. An id tracked twice is reported twice, and both entries go.
        var installed = new List<string>();
        foreach (var id in appsToTrack)
        {
            if (!IsAppInstalled(id)) continue;
            Analytics.ReportEvent("Cross-Promo Install", new OrderedHashtable { ["promo"] = id });
            installed.Add(id);
        }
        foreach (var id in installed) appsToTrack.Remove(id);
    }

    public bool IsAppInstalled(string appId) => StoreServices.Current.isInstalled(appId);

    public void Save()
    {
        prefs?.Set("appsToTrack", appsToTrack.Cast<object?>().ToList());
        prefs?.Save();
    }
}
