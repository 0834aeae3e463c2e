/*
 * Gathers the store's small helpers, which keep no state except the device class, cached after its
 * first calculation. Screen size, memory and reachability are asked from StoreServices.Current at
 * call time. The date helpers share one local epoch, so UnixTime and the numeric ToDateTime undo
 * each other to the whole second within int range, and text dates go through ToDateTime(string)
 * into UnixTime.
 */
using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace BookStore;

/// <summary>Small shared store helpers: device class, internet check, local Unix time, e-mail check, device table.</summary>
public static class Common
{
    public enum DeviceResolution { Unknown = 0, LowRes = 1, MediumRes = 2, HighRes = 4 }

    /// <summary>
    /// Unknown means not calculated yet. Any other value, including one assigned from outside, is
    /// returned by GetDeviceResolution as it stands.
    /// </summary>
    public static DeviceResolution resolution = DeviceResolution.Unknown;

    static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Local);

    // Non-backtracking: the pattern has nested quantifiers that could blow up on crafted input.
    static readonly Regex emailPattern = new(
        @"^(([\w-]+\.)+[\w-]+|([a-zA-Z]{1}|[\w-]{2,}))@((([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])){1}|([a-zA-Z]+[\w-]+\.)+[a-zA-Z]{2,4})$",
        RegexOptions.NonBacktracking | RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(250));

    /// <summary>
    /// Classes the screen by its longer side, so rotation does not matter: 1280x720 is LowRes and
    /// 1920x1080 is MediumRes. 2560x1440 is HighRes only when systemMemorySize() is at least 2100,
    /// otherwise MediumRes.
    /// </summary>
    public static DeviceResolution GetDeviceResolution()
    {
        if (resolution != DeviceResolution.Unknown) return resolution;
        var (w, h) = StoreServices.Current.screenSize();
        int longer = Math.Max(w, h);
        if (longer < 1300) resolution = DeviceResolution.LowRes;
        else if (longer >= 2100 && StoreServices.Current.systemMemorySize() >= 2100) resolution = DeviceResolution.HighRes;
        else resolution = DeviceResolution.MediumRes;
        return resolution;
    }

    public static bool InternetAvailable() => StoreServices.Current.internetReachable();

    /// <summary>
    /// Null, empty text and a match that runs past the pattern's 250 ms limit all count as invalid
    /// instead of throwing.
    /// </summary>
    public static bool isValidEmail(string? email)
    {
        if (string.IsNullOrEmpty(email)) return false;
        try
        {
            return emailPattern.IsMatch(email);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    public static int UnixTimeNow() => UnixTime(DateTime.Now);

    /// <summary>Whole seconds from 1970-01-01 00:00 to <paramref name="date"/>, both as local wall-clock time.</summary>
    public static int UnixTime(DateTime date)
    {
        // SpecifyKind only relabels the value and subtraction ignores the kind, so no zone or
        // daylight shift enters: 1970-01-02 00:00 gives 86400 everywhere.
        double seconds = (DateTime.SpecifyKind(date, DateTimeKind.Local) - epoch).TotalSeconds;
        seconds = Math.Truncate(seconds);
        // Dates outside the int range stick to its ends: one in 2040 gives int.MaxValue, and
        // default(DateTime) gives int.MinValue.
        if (seconds >= int.MaxValue) return int.MaxValue;
        if (seconds <= int.MinValue) return int.MinValue;
        return (int)seconds;
    }

    public static DateTime ToDateTime(string dateString) => DateTime.Parse(dateString, CultureInfo.CurrentCulture);

    public static DateTime ToDateTime(double timeSpanSeconds) => epoch.AddSeconds(timeSpanSeconds);

    /// <summary>
    /// Packs the local date into decimal digits as day, month, year: 5 March 2024 gives 5000000 +
    /// 30000 + 2024 = 5032024. The day leads, so these numbers do not sort by date.
    /// </summary>
    public static int TodayString()
    {
        var today = DateTime.Now;
        return today.Day * 1000000 + today.Month * 10000 + today.Year;
    }

    public static int ToUnixTime(string dateString) => UnixTime(ToDateTime(dateString));

    public static Hashtable GetSystemInfo()
    {
        var (w, h) = StoreServices.Current.screenSize();
        var info = new OrderedHashtable
        {
            ["operatingSystem"] = RuntimeInformation.OSDescription,
            ["deviceType"] = "Desktop",
            ["deviceName"] = Environment.MachineName,
            ["deviceModel"] = RuntimeInformation.OSArchitecture.ToString(),
            ["deviceUniqueIdentifier"] = Engine.Platform.Device.DeviceId,
            ["graphicsDeviceID"] = 0,
            ["graphicsDeviceName"] = "",
            ["graphicsDeviceType"] = "",
            ["graphicsDeviceVendor"] = "",
            ["graphicsDeviceVendorID"] = 0,
            ["graphicsDeviceVersion"] = "",
            ["graphicsMemorySize"] = 0,
            ["processorType"] = RuntimeInformation.ProcessArchitecture.ToString(),
            ["processorCount"] = Environment.ProcessorCount,
            ["systemMemorySize"] = StoreServices.Current.systemMemorySize(),
            ["screen"] = w.ToString(CultureInfo.InvariantCulture) + "/" + h.ToString(CultureInfo.InvariantCulture),
        };
        // Supplied facts may only replace entries already in the table; a key that is not listed
        // above is ignored.
        if (StoreServices.Current.deviceFacts?.Invoke() is { } facts)
            foreach (DictionaryEntry e in facts)
                if (e.Key is string k && info.ContainsKey(k)) info[k] = e.Value;
        return info;
    }

    /// <summary>A copy of the table with "." in text keys replaced by "_", nested tables fixed too.</summary>
    public static Hashtable FixHashTable(Hashtable table)
    {
        var fixedTable = new OrderedHashtable(table.Count);
        foreach (DictionaryEntry e in table)
        {
            // Non-text keys stay as they are. "a.b" and "a_b" both become "a_b", so the one
            // enumerated later wins.
            object key = e.Key is string s ? s.Replace('.', '_') : e.Key;
            fixedTable[key] = e.Value is Hashtable inner ? FixHashTable(inner) : e.Value;
        }
        return fixedTable;
    }
}

public static class AppVersion
{
    /// <summary>
    /// Part of the install keys in Preferences, so a new number starts a new install record and
    /// restarts the hour that CanRate waits for.
    /// </summary>
    public const int BuildNumber = 745;

    /// <summary>The application's version string as the platform reports it.</summary>
    public static string Version => Engine.Platform.Device.ApplicationVersion;
}
