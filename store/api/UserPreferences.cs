using System.Collections;
using System.Globalization;
using Engine;

namespace BookStore.Api;

/// <summary>
/// What the device knows about the user's account: the values the service sent, the signed-in mark, the
/// launch counter, the session token (memory only) and the queue of events waiting for upload.
/// </summary>
public sealed class UserPreferences : Behaviour
{
    public const string app_version = "app-version";
    public const string USER_DEVICE_EVENT = "user-device";
    /// <summary>Events uploaded in one batch at most.</summary>
    public const int SYNC_BATCH = 901;
    /// <summary>Seconds a stored session token stays usable.</summary>
    public const int SESSION_SECONDS = 72000;

    public Prefs.Data? prefs;
    public Prefs.Data? prefsToSync;
    public Prefs.Data? tmpPrefs;

    string session_token = "";
    int session_expire_date;

    protected override void OnCreate() => Init();

    protected override void OnAppPause(bool paused)
    {
        if (paused) Save();
    }

    protected override void OnAppQuit() => Save();

    /// <summary>Opens the stores once; queues the device information once per application version.</summary>
    public void Init()
    {
        if (prefs == null)
        {
            prefs = Prefs.Load("user-prefs", false);
            prefsToSync = Prefs.Load("user-prefs-sync", false);
            tmpPrefs = Prefs.Load("user-prefs-tmp", true);
        }
        var version = AppVersion.Version;
        if (prefs.Get<string?>(app_version, null) == version) return;
        ReportEvent(USER_DEVICE_EVENT, Common.GetSystemInfo());
        prefs.Set("SystemInfo", version);
        prefs.Set(app_version, version);
    }

    public void Save()
    {
        SaveStore(prefs);
        SaveStore(prefsToSync);
    }

    static void SaveStore(Prefs.Data? store)
    {
        if (store == null) return;
        try
        {
            store.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("UserPreferences: can't save store " + store.Id + ": " + e.Message);
        }
    }

    Prefs.Data Store
    {
        get
        {
            if (prefs == null) Init();
            return prefs!;
        }
    }

    // ------------------------------------------------------------ session

    /// <summary>The session token while it is set and not expired; storing one starts its 20 hours and marks the account migrated.</summary>
    public string? userKey
    {
        get => session_token.Length > 0 && session_expire_date >= StoreServices.Current.unixTimeNow() ? session_token : null;
        set
        {
            session_token = value ?? "";
            session_expire_date = StoreServices.Current.unixTimeNow() + SESSION_SECONDS;
            UserMigrated = true;
        }
    }

    public bool IsAuthorized => userKey != null;

    /// <summary>Forgets the session token.</summary>
    public void ClearSession()
    {
        session_token = "";
        session_expire_date = 0;
    }

    // ------------------------------------------------------------ account values

    public string UserID { get => Store.Get("user_id", ""); set => Store.Set("user_id", value); }
    public string UserName { get => Store.Get("user_name", ""); set => Store.Set("user_name", value); }
    public string? UserEmail { get => Store.Get<string?>("user_email", null); set => Store.Set("user_email", value); }
    public string UserFullName { get => Store.Get("user_full_name", ""); set => Store.Set("user_full_name", value); }
    public bool isSignedIn { get => Store.Get("user_sign_in", false); set => Store.Set("user_sign_in", value); }
    public bool isSignedWithSocialNetwork { get => Store.Get("signed_with_social_network", false); set => Store.Set("signed_with_social_network", value); }

    /// <summary>Set (and saved at once) whenever a session token is stored.</summary>
    public bool UserMigrated
    {
        get => Store.Get("user_migrated_1.9.0", false);
        set
        {
            Store.Set("user_migrated_1.9.0", value);
            SaveStore(prefs);
        }
    }

    /// <summary>The launch counter; a write saves both stores.</summary>
    public int Session
    {
        get => Store.Get("app-session", 0);
        set
        {
            Store.Set("app-session", value);
            Save();
        }
    }

    /// <summary>Stores the values of a user object of the service; a missing one changes nothing.</summary>
    public void FillUserData(Hashtable? user)
    {
        if (user == null) return;
        UserID = NumberOrZero(user["id"]).ToString(CultureInfo.InvariantCulture);
        UserName = user.Get("username", "");
        UserEmail = user.Get("email", "");
        if (!string.IsNullOrEmpty(UserEmail)) isSignedIn = true;
        UserFullName = user.Get("fullName", "");
        Save();
    }

    /// <summary>A JSON number as an integer (truncated, clamped); any other kind counts as missing.</summary>
    static int NumberOrZero(object? value) => value switch
    {
        int i => i,
        float f => Truncate(f),
        double d => Truncate(d),
        long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
        _ => 0,
    };

    static int Truncate(double d) => double.IsNaN(d) ? 0 : (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue);

    /// <summary>Drops the account values of a signed-out user (the queue and the launch counter stay).</summary>
    public void ClearUserData()
    {
        foreach (var key in new[] { "user_id", "user_name", "user_email", "user_full_name", "user_sign_in", "signed_with_social_network" })
            if (Store.HasKey(key)) Store.DeleteKey(key);
        Save();
    }

    // ------------------------------------------------------------ event queue

    /// <summary>Queues one event (not saved here).</summary>
    public void ReportEvent(string name, Hashtable? parameters)
    {
        if (prefsToSync == null) Init();
        parameters ??= new OrderedHashtable();
        if (!parameters.ContainsKey(app_version)) parameters[app_version] = AppVersion.BuildNumber;
        var entry = new OrderedHashtable
        {
            ["name"] = name,
            ["data"] = parameters,
            ["client_date"] = StoreServices.Current.localNow().ToString("yyyy-MM-dd\\THH:mm:ss", CultureInfo.InvariantCulture),
        };
        prefsToSync!.Set(Guid.NewGuid().ToString(), Common.FixHashTable(entry));
    }

    public void ReportError(string condition, string stackTrace) =>
        ReportEvent(condition, new OrderedHashtable { ["stack"] = stackTrace });

    /// <summary>Events waiting for upload.</summary>
    public int QueuedEventCount => prefsToSync?.Count ?? 0;

    /// <summary>Rebuilds the batch: the first <see cref="SYNC_BATCH"/> queued events, in queue order.</summary>
    public void PrepareToSync()
    {
        if (tmpPrefs == null) Init();
        tmpPrefs!.DeleteAll();
        int n = 0;
        foreach (DictionaryEntry e in prefsToSync!)
        {
            if (n++ >= SYNC_BATCH) break;
            if (e.Key is string key) tmpPrefs.Set(key, e.Value);
        }
    }

    public Hashtable GetSyncEvents()
    {
        PrepareToSync();
        return tmpPrefs!.GetData();
    }

    public void RemoveSyncedEvents(IEnumerable keys)
    {
        if (prefsToSync == null) return;
        foreach (var key in keys)
            if (key is string k && prefsToSync.HasKey(k)) prefsToSync.DeleteKey(k);
        Save();
    }

    public void RemoveSyncedEvents(Hashtable batch) => RemoveSyncedEvents(batch.Keys);
}
