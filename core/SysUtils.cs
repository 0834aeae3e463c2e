using Engine.Platform;

/// <summary>Device queries: installed apps and the device's id. They never fail toward their caller.</summary>
public static class SysUtils
{
    /// <summary>Asks the system whether a package is installed; there are no Android packages elsewhere (tests may replace it).</summary>
    internal static Func<string, bool> packageQuery = static _ => false;

    /// <summary>Gives the device's id; replaceable by the platform's own device services.</summary>
    public static Func<string>? deviceIdSource;

    /// <summary>Whether the app of that package name is installed; false when it isn't or the query fails (logged).</summary>
    public static bool IsAppInstalled(string app)
    {
        try
        {
            return isAndroidAppInstalled(app);
        }
        catch (Exception e)
        {
            CoreLog.Info("SysUtils: Can't figure out whether app " + app + " is installed. Error:\n" + e);
            return false;
        }
    }

    /// <summary>The raw query behind <see cref="IsAppInstalled"/>.</summary>
    public static bool isAndroidAppInstalled(string app)
    {
        ArgumentNullException.ThrowIfNull(app);
        return packageQuery(app);
    }

    /// <summary>The device's id, stable across runs; the empty string when it can't be had (logged).</summary>
    public static string GetDeviceId()
    {
        try
        {
            return GetAndroidDeviceId();
        }
        catch (Exception e)
        {
            CoreLog.Info("SysUtils: Can't get divice id. Error:\n" + e);
            return "";
        }
    }

    /// <summary>
    /// The raw query behind <see cref="GetDeviceId"/>: the source when one is set, otherwise the platform's
    /// device id (random, made once and kept in the persistent data folder).
    /// </summary>
    public static string GetAndroidDeviceId() => deviceIdSource != null ? deviceIdSource() : Device.DeviceId;

    /// <summary>Forgets the id read so far (tests).</summary>
    internal static void ForgetDeviceId() => Device.ForgetDeviceId();
}
