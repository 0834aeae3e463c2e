/*
 * Carries requests from a book's actions to the host and turns its answers into ports. Settings
 * are read from the project data in Initialize; most actions then act in Start, while OpenURL
 * waits for taps and SaveStateAction answers named method calls. Services.Host may be null, in
 * which case a call is skipped or answered locally. ChangeLocaleAction does not call the host at
 * all: it leaves its request in PendingLocale, which the whole process shares.
 */
using System.Collections;
using Engine;
using Engine.UI;

namespace BookPlayer.Actions;

/// <summary>A link opened through the host each time the target node is tapped.</summary>
public class OpenURL : BaseAction
{
    public string? url;
    public bool eventAssigned;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        url = ActionKeys.Strict<string?>(data, "url", null, this);
    }

    public override void Start()
    {
        StopPlaying();
        // Without a living target that has a mesh nothing is registered, and eventAssigned stays
        // false, so StopPlaying has nothing to undo.
        if (targetNode is not { meshComponent: { } mesh } node || node.IsDestroyed) return;
        var receiver = node.SceneObject.GetComponent<PointerEventReceiver>() ?? node.SceneObject.AddComponent<PointerEventReceiver>();
        var clicks = receiver.GetOrAddEntry(PointerEventKind.Click);
        // Removing first keeps the handler in the list once and puts it last.
        clicks.Remove(OnTap);
        clicks.Add(OnTap);
        // Counts this action as a user of the mesh's collider; StopPlaying gives the count back
        // with -1.
        ColliderUsers.Add(mesh, 1);
        eventAssigned = true;
    }

    public override void StopPlaying()
    {
        if (!eventAssigned) return;
        // Cleared before the target is examined, so a destroyed node cannot leave the action
        // marked as assigned.
        eventAssigned = false;
        if (targetNode is not { meshComponent: { } mesh } node || node.IsDestroyed) return;
        if (node.SceneObject.GetComponent<PointerEventReceiver>()?.Entry(PointerEventKind.Click) is not { } clicks) return;
        clicks.Remove(OnTap);
        ColliderUsers.Add(mesh, -1);
    }

    void OnTap(PointerEvent e) => Tap();

    /// <summary>One tap on the target: the link goes to the host, then "Start" and "Complete" fire.</summary>
    public void Tap()
    {
        // A blank link opens nothing, yet both ports still fire.
        if (!string.IsNullOrWhiteSpace(url)) Services.Host?.OpenURL(url.Trim());
        InvokeRelations("Start");
        InvokeRelations("Complete");
    }
}

/// <summary>Opens the link written for the device's operating system.</summary>
public class CrossPlatformUrlAction : BaseAction
{
    public string? ios_url;
    public string? android_url;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        ios_url = ActionKeys.Strict<string?>(data, "ios_url", null, this);
        android_url = ActionKeys.Strict<string?>(data, "android_url", null, this);
    }

    public override void Start()
    {
        InvokeRelations("Start");
        // Every system other than Android, desktops included, gets ios_url.
        var link = OperatingSystem.IsAndroid() ? android_url : ios_url;
        if (!string.IsNullOrWhiteSpace(link)) Services.Host?.OpenURL(link.Trim());
    }
}

/// <summary>Sends a named analytics event with fixed parameters to the host.</summary>
public class AnalyticEventAction : BaseAction
{
    public string? eventName;
    public Dictionary<string, object?> eventParams = new();

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        eventName = ActionKeys.Strict<string?>(data, "eventName", null, this);
        // A fresh dictionary per call, so a second Initialize does not meet its own earlier keys
        // and report them as repeated.
        eventParams = new Dictionary<string, object?>();
        // A missing "params", or one that is not a list, means an event without parameters, not an
        // error.
        if (data["params"] is not IList list) return;
        foreach (var item in list)
        {
            if (item is not Hashtable entry || entry["key"] is not string key)
                throw new InvalidProjectException("Action " + id + ": an analytics parameter without a \"key\"");
            // Only string values are kept: a number such as 5 is stored as null under its key. A
            // repeated key stops the load instead of overwriting the first value.
            if (!eventParams.TryAdd(key, entry["value"] as string))
                throw new InvalidProjectException("Action " + id + ": the analytics parameter \"" + key + "\" is repeated");
        }
    }

    public override void Start()
    {
        InvokeRelations("Start");
        if (!string.IsNullOrEmpty(eventName)) Services.Host?.SendAnalyticsEvent(eventName, eventParams);
    }
}

/// <summary>Asks for the book in another language; the player reopens it at its next switch to a page.</summary>
public class ChangeLocaleAction : BaseAction
{
    public string? locale;

    /// <summary>The language asked for, one for the whole process.</summary>
    public static string? Locale
    {
        get => PendingLocale.Locale;
        set => PendingLocale.Locale = value;
    }

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        // The request is process-wide, so initialising any action of this type withdraws one that
        // is still pending.
        Locale = null;
        locale = ActionKeys.Strict<string?>(data, "locale", null, this);
    }

    public override void Start()
    {
        InvokeRelations("Start");
        // Set before Complete, so whatever follows completion already sees the request. A null
        // locale withdraws an earlier one.
        Locale = locale;
        Complete();
    }

    public override void ResetAction()
    {
        base.ResetAction();
        Locale = null;
    }
}

/// <summary>Asks the host for a value or a service and fires "Valid" or "Invalid" with the answer.</summary>
public class PlayerBindAction : BaseAction
{
    public string? textValue;
    public string? debugType;
    public PlayerStoreBinding.BindType bindType;
    /// <summary>
    /// Local answers keyed by BindType name, used when there is no host, when it answers null or
    /// when it reports failure. Types without an entry fall back to textValue.
    /// </summary>
    public readonly Dictionary<string, string> bindTypeSamples = new(StringComparer.Ordinal)
    {
        ["GetUserID"] = "UserID: 0xXXxXXXxXXxxxXXxXXXXx",
        ["GetBuildVersion"] = "v. 1.0.0 (1)",
    };

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        textValue = ActionKeys.Strict<string?>(data, "text", null, this);
        debugType = ActionKeys.Strict<string?>(data, "debugType", null, this);
        var typeName = data["bindType"] as string;
        // Enum.TryParse also accepts numbers and padded names, so the name is compared back: "1"
        // may parse, but its member name is not "1" and it is refused.
        if (typeName != null && Enum.TryParse<PlayerStoreBinding.BindType>(typeName, false, out var parsed)
            && Enum.IsDefined(parsed) && Enum.GetName(parsed) == typeName)
            bindType = parsed;
        else
        {
            bindType = PlayerStoreBinding.BindType.None;
            Log.Info(name + " / !!! " + typeName);
        }
    }

    public override void Start()
    {
        InvokeRelations("Start");
        var host = Services.Host;
        switch (bindType)
        {
            case PlayerStoreBinding.BindType.Custom:
                // Only text with this exact prefix is acted on: "addon:map" asks for "map". Other
                // text fires nothing beyond "Start".
                const string prefix = "addon:";
                if (textValue != null && textValue.StartsWith(prefix, StringComparison.Ordinal))
                    host?.ShowAddon(textValue[prefix.Length..], () => InvokeRelations("Valid", 1));
                break;
            case PlayerStoreBinding.BindType.GetUserID:
            case PlayerStoreBinding.BindType.CopyUserID:
            case PlayerStoreBinding.BindType.GetBuildVersion:
            case PlayerStoreBinding.BindType.GetPlayerVersion:
            {
                // GetUserID finds its entry here, while CopyUserID has none and takes textValue.
                var sample = bindTypeSamples.GetValueOrDefault(bindType.ToString()) ?? textValue;
                // Every route of this case ends in "Valid"; a failed lookup is not reported as
                // "Invalid".
                if (host == null) InvokeRelations("Valid", PortValue.Of(sample));
                else host.GetBindingValue(textValue, bindType,
                    answer => InvokeRelations("Valid", PortValue.Of(answer ?? sample)),
                    () => InvokeRelations("Valid", PortValue.Of(sample)));
                break;
            }
            case PlayerStoreBinding.BindType.ShowInfo:
                // A refusal arrives as "Valid" with 0, so listeners must look at the value.
                // Without a host no answer fires.
                host?.ShowInfo(textValue, ok => InvokeRelations("Valid", ok ? 1 : 0));
                break;
            case PlayerStoreBinding.BindType.ShowVideoAd:
            case PlayerStoreBinding.BindType.ShowBannerAd:
            case PlayerStoreBinding.BindType.HideBannerAd:
            case PlayerStoreBinding.BindType.CheckAdAvailable:
                if (host == null) DebugAnswer();
                else host.GetAdStatus(textValue, bindType,
                    ok => { if (ok) InvokeRelations("Valid", 1); else InvokeRelations("Invalid", 0); },
                    DebugAnswer);
                break;
            case PlayerStoreBinding.BindType.ShowCrossPromo:
                host?.ShowCrossPromo(textValue, ok => InvokeRelations("Valid", ok ? 1 : 0));
                break;
            // Reached by None, which Initialize sets for an unknown or missing name, and by any
            // type not listed above.
            default:
                InvokeRelations("Invalid", 0);
                break;
        }
    }

    void DebugAnswer()
    {
        // The comparison is exact, so a null or differently cased debugType answers "Invalid".
        if (debugType == "AlwaysValid") InvokeRelations("Valid", 1);
        else InvokeRelations("Invalid", 0);
    }
}

/// <summary>A named flag of the book kept on the device: "Save", "Delete" and "Check" answer "Valid" or "Invalid".</summary>
public class SaveStateAction : BaseAction
{
    public string? textValue;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        textValue = ActionKeys.Strict<string?>(data, "text", null, this)?.Trim();
    }

    public override void InvokeMethod(string name)
    {
        PlayerStoreBinding.SaveStateType type;
        switch (name)
        {
            case "Save": type = PlayerStoreBinding.SaveStateType.Save; break;
            case "Delete": type = PlayerStoreBinding.SaveStateType.Delete; break;
            case "Check": type = PlayerStoreBinding.SaveStateType.Validate; break;
            // Other names go to the base class and return early, so they fire no answer from here.
            default:
                base.InvokeMethod(name);
                return;
        }
        // Project id and text are joined without a separator: "12" and "door" give "12door". A
        // missing host counts as false and fires "Invalid".
        bool result = Services.Host?.SaveState((player?.projectId ?? "") + textValue, type) ?? false;
        if (result) InvokeRelations("Valid", 1);
        else InvokeRelations("Invalid", 0);
    }
}
