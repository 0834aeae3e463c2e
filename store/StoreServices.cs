using System.Collections;
using BookPlayer;
using Engine;
using Engine.Platform;
using BookRecord = BookStore.Structure.Book;

namespace BookStore;

/// <summary>
/// What the store asks of the device and the world (clock, random draws, screen, language, network, player),
/// with the app's defaults. The root controller owns one; <see cref="Detached"/> serves where no root exists.
/// A test builds one object and hands it to the store instead of replacing statics.
/// </summary>
public sealed class StoreServices
{
    /// <summary>Screen size in pixels.</summary>
    public Func<(int width, int height)> screenSize = static () => (Display.Width, Display.Height);

    /// <summary>System memory in MB.</summary>
    public Func<int> systemMemorySize = static () =>
        (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>False only when the platform reports the internet as not reachable.</summary>
    public Func<bool> internetReachable = static () => Engine.Net.Network.IsReachable;

    /// <summary>Whether the connection is a local-area one (no mobile-data warning then).</summary>
    public Func<bool> onLocalAreaNetwork = static () => Engine.Net.Network.IsLocalArea;

    /// <summary>Extra device facts for the device table; the platform layer fills what it knows.</summary>
    public Func<Hashtable>? deviceFacts;

    /// <summary>The system's language code.</summary>
    public Func<string> systemLanguage = static () => Device.SystemLanguage;

    /// <summary>Whether an app with this id is installed.</summary>
    public Func<string, bool> isInstalled = SysUtils.IsAppInstalled;

    /// <summary>Storage roots the library may live on.</summary>
    public Func<string[]> storageRoots = static () => DiskUtils.GetFilesPaths();

    /// <summary>Local wall-clock time as whole seconds since 1970.</summary>
    public Func<int> unixTimeNow = Common.UnixTimeNow;

    public Func<DateTime> localNow = static () => DateTime.Now;

    public Func<DateTime> utcNow = static () => DateTime.UtcNow;

    /// <summary>A whole number from min to max, both included.</summary>
    public Func<int, int, int> randomRange = static (min, max) => Random.Shared.Next(min, max + 1);

    /// <summary>Text of a localisation term for the account's messages.</summary>
    public Func<string, string> translate = static term => term;

    /// <summary>The player of the loaded player scene.</summary>
    public Func<IBookPlayer?> findPlayer = PlayerLink.Find;

    /// <summary>A text field has the keyboard focus (keys then don't act as the back key).</summary>
    public Func<bool> textInputFocused = static () => Engine.UI.Selectable.Focused is Engine.UI.InputField { IsEditing: true };

    /// <summary>Whether the platform is Android (the consent dialog is not shown there).</summary>
    public Func<bool> isAndroid = static () => OperatingSystem.IsAndroid();

    /// <summary>Shows a book's preview when its tile is pressed; the preview popup when unset.</summary>
    public Action<BookRecord>? showPreview;

    /// <summary>Opens a previewed book in the player instead of the store's own route; the store's route when unset.</summary>
    public Action<BookRecord>? openInPlayer;

    /// <summary>The menu's brand and window, kept by the menu while it lives.</summary>
    public Func<(BrandType brand, WindowType window)>? menuState;

    /// <summary>The services used where no root controller exists and taken by a new root; fresh after each engine reset.</summary>
    public static StoreServices Detached { get; set; } = new();

    /// <summary>The root controller's services, or <see cref="Detached"/> without one.</summary>
    public static StoreServices Current => BookStore.instance?.services ?? Detached;

    static StoreServices() => EngineRuntime.Resetting += () => Detached = new StoreServices();
}
