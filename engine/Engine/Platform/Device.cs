using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Engine.Platform;

public enum SleepMode
{
    /// <summary>The system's own screen sleep rule.</summary>
    System,
    /// <summary>Keep the screen on.</summary>
    NeverSleep,
}

/// <summary>Facts about the device and the application, and the few actions outside the app.</summary>
public static class Device
{
    const string DeviceIdFile = "device-id";
    static readonly object gate = new();
    static string? deviceId;
    static string clipboardFallback = "";
    static SleepMode sleep = SleepMode.System;

    /// <summary>
    /// A random identifier made on the first run and kept in the persistent data folder.
    /// When it cannot be stored it lives for this run only.
    /// </summary>
    public static string DeviceId
    {
        get
        {
            lock (gate) return deviceId ??= LoadOrCreateDeviceId();
        }
    }

    static string LoadOrCreateDeviceId()
    {
        string path;
        try { path = Path.Combine(AppPaths.PersistentDataPath, DeviceIdFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Device id not stored (no data folder): " + e.Message);
            return NewId();
        }
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (IsValidId(text)) return text;
                Log.Warning("Device id file is damaged; a new id is made");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Device id file unreadable; a new id is made: " + e.Message);
        }
        var id = NewId();
        try
        {
            var temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Device id not stored: " + e.Message);
        }
        return id;
    }

    static string NewId() => Guid.NewGuid().ToString("N");

    static bool IsValidId(string text) => text.Length == 32 && text.All(Uri.IsHexDigit);

    /// <summary>Forgets the id read so far (tests that change the data folder).</summary>
    public static void ForgetDeviceId()
    {
        lock (gate) deviceId = null;
    }

    /// <summary>When set, answers <see cref="SystemLanguage"/> (tests).</summary>
    public static string? SystemLanguageOverride { get; set; }

    /// <summary>Two-letter code of the user's language ("en", "ru", ...); "en" when the system says nothing.</summary>
    public static string SystemLanguage
    {
        get
        {
            if (!string.IsNullOrEmpty(SystemLanguageOverride)) return SystemLanguageOverride;
            var culture = CultureInfo.CurrentUICulture;
            var code = culture.TwoLetterISOLanguageName;
            return string.IsNullOrEmpty(code) || code == "iv" ? "en" : code.ToLowerInvariant();
        }
    }

    /// <summary>The application's id (also the name of its data folders).</summary>
    public static string ApplicationId => AppPaths.AppId;

    /// <summary>When set, answers <see cref="ApplicationVersion"/>.</summary>
    public static string? ApplicationVersionOverride { get; set; }

    /// <summary>The version of the running application (entry assembly), "0.0.0" when unknown.</summary>
    public static string ApplicationVersion
    {
        get
        {
            if (ApplicationVersionOverride != null) return ApplicationVersionOverride;
            var asm = Assembly.GetEntryAssembly();
            var info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (!string.IsNullOrEmpty(info))
            {
                int plus = info.IndexOf('+');
                return plus > 0 ? info[..plus] : info;
            }
            return asm?.GetName().Version?.ToString(3) ?? "0.0.0";
        }
    }

    // ---- opening addresses outside the app ----

    static readonly string[] AllowedSchemes = { "http", "https", "mailto" };

    /// <summary>Replaces the system's opener (tests, other platforms). Gets an address that passed the filter.</summary>
    public static Action<string>? UrlOpener { get; set; }

    /// <summary>True for absolute http, https and mailto addresses without control characters.</summary>
    public static bool IsOpenableUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 8192) return false;
        if (url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return false;
        if (!AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)) return false;
        return uri.Scheme == Uri.UriSchemeMailto || !string.IsNullOrEmpty(uri.Host);
    }

    /// <summary>Opens an address in the system's browser or mail program. Anything but http, https or mailto is logged and dropped.</summary>
    public static bool OpenUrl(string? url)
    {
        if (!IsOpenableUrl(url))
        {
            Log.Warning("Address not opened: " + (url ?? "(none)"));
            return false;
        }
        var address = new Uri(url!.Trim(), UriKind.Absolute).AbsoluteUri;
        try
        {
            if (UrlOpener != null) UrlOpener(address);
            else OpenWithSystem(address);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Opening {address} failed: {e.Message}");
            return false;
        }
    }

    static void OpenWithSystem(string address)
    {
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows()) info = new ProcessStartInfo(address) { UseShellExecute = true };
        else
        {
            info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            info.ArgumentList.Add(address); // one argument, never through a shell
        }
        using var process = Process.Start(info);
    }

    // ---- clipboard, sleep, quit ----

    /// <summary>The backend's clipboard; without one the text stays inside the app.</summary>
    public static Func<string>? ClipboardReader { get; set; }
    public static Action<string>? ClipboardWriter { get; set; }

    public static string Clipboard
    {
        get
        {
            try { return ClipboardReader?.Invoke() ?? clipboardFallback; }
            catch (Exception e) { Log.Warning("Clipboard unreadable: " + e.Message); return clipboardFallback; }
        }
        set
        {
            value ??= "";
            clipboardFallback = value;
            try { ClipboardWriter?.Invoke(value); }
            catch (Exception e) { Log.Warning("Clipboard not written: " + e.Message); }
        }
    }

    /// <summary>Raised when <see cref="Sleep"/> changes; the backend applies it where the platform can.</summary>
    public static event Action<SleepMode>? SleepChanged;

    public static SleepMode Sleep
    {
        get => sleep;
        set
        {
            if (sleep == value) return;
            sleep = value;
            SleepChanged?.Invoke(value);
        }
    }

    /// <summary>Ends the application after this frame.</summary>
    public static void Quit() => EngineRuntime.RequestQuit();
}
