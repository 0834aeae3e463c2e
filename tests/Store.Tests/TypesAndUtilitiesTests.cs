/*
 * Pins down the store's small building blocks: the tables behind its enums, flag checks, the
 * helpers in Common, and the ads and analytics facades. Most tests are plain calls with expected
 * values and step no frames; StoreTest supplies the log capture and the replaceable device
 * services. Where a helper keeps a result or an instance in a static field, the test sets that
 * field first, as leftovers would decide the outcome.
 */
using System.Collections;

namespace Store.Tests;

public class TypesAndUtilitiesTests : StoreTest
{
    /// <summary>
    /// The ids cannot be derived from the member names: Peskoven reports as "quillmarsh" and
    /// Bruvelle as "ondrivel". A combination of two brands or an undefined number gives null for
    /// all three values and does not throw.
    /// </summary>
    [Theory]
    [InlineData(BrandType.None, "none", null, null)]
    [InlineData(BrandType.Tandoril, "tandoril", "collections", "tandrelle-resources")]
    [InlineData(BrandType.Peskoven, "quillmarsh", "peskoven-collections", "peskoven-resources")]
    [InlineData(BrandType.Bruvelle, "ondrivel", "bruvelle-collections", "bruvelle-resources")]
    [InlineData(BrandType.Quandery, "quandery", null, "quandery-resources")]
    [InlineData(BrandType.MyBooks, "mybooks", null, "mybooks")]
    [InlineData(BrandType.All, "all", null, "resources")]
    [InlineData(BrandType.Velquist | BrandType.Bruvelle, null, null, null)]
    [InlineData((BrandType)1, null, null, null)]
    public void Brand_info_per_member_and_empty_for_non_members(BrandType brand, string? analytics, string? collections, string? resources)
    {
        var info = brand.BrandInfo();
        Assert.Equal(analytics, info.AnalyticsId);
        Assert.Equal(collections, info.CollectionCatalog);
        Assert.Equal(resources, info.ResourcesPath);
    }

    /// <summary>
    /// "menu_main" and "main_menu" are two different terms: the first belongs to None and All,
    /// which do not stay in the history, the second to the MainMenu window, which does. BooksWindow
    /// and MyBooksWindow share one term.
    /// </summary>
    [Theory]
    [InlineData(WindowType.None, "menu_main", false)]
    [InlineData(WindowType.BooksWindow, "menu_books", true)]
    [InlineData(WindowType.GamesWindow, "menu_games", true)]
    [InlineData(WindowType.MyBooksWindow, "menu_books", true)]
    [InlineData(WindowType.MainMenu, "main_menu", true)]
    [InlineData(WindowType.All, "menu_main", false)]
    [InlineData((WindowType)16, "", false)]
    public void Window_info(WindowType window, string term, bool stays)
    {
        var info = window.WindowInfo();
        Assert.Equal(term, info.LocalizeTerm);
        Assert.Equal(stays, info.CanStayInHistory);
    }

    /// <summary>
    /// None has no bits to miss, so it counts as contained in any brand, itself included. The order
    /// matters: All contains Velquist, but Velquist lacks bits of All. The method is called through
    /// its class because flags.HasFlag(flag) would bind to the method built into Enum.
    /// </summary>
    [Theory]
    [InlineData(BrandType.All, BrandType.Velquist, true)]
    [InlineData(BrandType.Velquist, BrandType.All, false)]
    [InlineData(BrandType.Velquist, BrandType.None, true)]
    [InlineData(BrandType.None, BrandType.None, true)]
    [InlineData(BrandType.Tandoril | BrandType.Gorvalen, BrandType.Gorvalen, true)]
    [InlineData(BrandType.Tandoril, BrandType.Gorvalen, false)]
    public void HasFlag_needs_every_bit(BrandType flags, BrandType flag, bool expected) =>
        Assert.Equal(expected, Extensions.HasFlag(flags, flag));

    [Fact]
    public void HasFlag_with_a_foreign_or_non_member_flag_logs_and_is_false()
    {
        // The type mismatch does not reach the caller: the method logs the exception and answers
        // false, so the log is the one place where the mistake shows.
        Assert.False(Extensions.HasFlag(BrandType.All, WindowType.BooksWindow));
        Assert.True(LogSink.Contains(LogLevel.Error, "There was an exception checking flags:\n"));
        Assert.True(LogSink.Contains(LogLevel.Error, "Enumeration type mismatch.  The flag is of type 'BookStore.WindowType', was expecting 'BookStore.BrandType'."));
        // Emptied so that the count of two errors below covers just the next two calls.
        LogSink.Clear();
        // All covers both bits, yet the answer is false: the flag asked for has to be a defined
        // member, not a combination. Null is refused in the same way.
        Assert.False(Extensions.HasFlag(BrandType.All, BrandType.Velquist | BrandType.Bruvelle));
        Assert.False(Extensions.HasFlag(BrandType.All, null));
        Assert.Equal(2, LogSink.Entries.Count(e => e.Level == LogLevel.Error));
        Assert.True(Extensions.HasAnyFlag(BrandType.MyBooks));
        Assert.False(Extensions.HasAnyFlag(BrandType.None));
    }

    /// <summary>
    /// Memory can lower the class: 2560 by 1600 is high with 3000 but medium with 2000. The 720 by
    /// 1299 row is a portrait screen and still low.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 4000, Common.DeviceResolution.LowRes)]
    [InlineData(720, 1299, 4000, Common.DeviceResolution.LowRes)]
    [InlineData(1920, 1080, 4000, Common.DeviceResolution.MediumRes)]
    [InlineData(2560, 1600, 3000, Common.DeviceResolution.HighRes)]
    [InlineData(2560, 1600, 2000, Common.DeviceResolution.MediumRes)]
    public void Device_class_from_screen_and_memory_is_computed_once(int w, int h, int memory, Common.DeviceResolution expected)
    {
        // StoreTest presets MediumRes, and any value but Unknown would be returned without a look
        // at the screen.
        Common.resolution = Common.DeviceResolution.Unknown;
        Services.screenSize = () => (w, h);
        Services.systemMemorySize = () => memory;
        Assert.Equal(expected, Common.GetDeviceResolution());
        // The first result stays in Common.resolution, so the changed screen has no effect on the
        // second call.
        Services.screenSize = () => (100, 100);
        Assert.Equal(expected, Common.GetDeviceResolution());
    }

    [Fact]
    public void Unix_time_is_local_wall_clock_seconds()
    {
        // Thirty seconds after local midnight gives 30 in every time zone, because the clock
        // reading is used as it is and not converted to UTC.
        var date = new DateTime(1970, 1, 1, 0, 0, 30, DateTimeKind.Local);
        Assert.Equal(30, Common.UnixTime(date));
        Assert.Equal(date, Common.ToDateTime(30));
        // This is 1.5 seconds before the start, and the result is -1: the fraction is cut off
        // towards zero, not rounded down to -2.
        Assert.Equal(-1, Common.UnixTime(new DateTime(1969, 12, 31, 23, 59, 58, 500)));
        var march = new DateTime(2024, 3, 5, 13, 0, 0);
        Assert.Equal(march, Common.ToDateTime(Common.UnixTime(march)));
    }

    [Fact]
    public void FixHashTable_replaces_dots_in_keys_recursively()
    {
        var inner = Fixtures.Table(("d.e", 2));
        var table = Fixtures.Table(("a.b", 1), ("c", inner));
        var result = Common.FixHashTable(table);
        // The key order of the input is kept, which a plain Hashtable would not promise.
        Assert.Equal(new object[] { "a_b", "c" }, result.Keys.Cast<object>().ToArray());
        Assert.Equal(1, result["a_b"]);
        var fixedInner = Assert.IsAssignableFrom<Hashtable>(result["c"]);
        Assert.Equal(2, fixedInner["d_e"]);
        // The result is a new table; the one passed in keeps its dotted keys.
        Assert.True(table.ContainsKey("a.b"));
    }

    /// <summary>
    /// The name after the @ needs a dot and at least two characters before it, so "b.de" fails. One
    /// or five letters after the last dot fail while two and three pass, and a numeric address
    /// passes too. Null gives false and does not throw.
    /// </summary>
    [Theory]
    [InlineData("a@bc.de", true)]
    [InlineData("a@b.de", false)]
    [InlineData("a@bc.d", false)]
    [InlineData("a@bc.defgh", false)]
    [InlineData("a@bcde", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("a@192.168.0.1", true)]
    [InlineData("first.last@mail.example.com", true)]
    [InlineData("ab@mail.example.com", true)]
    [InlineData("a b@bc.de", false)]
    public void Email_check(string? email, bool valid) => Assert.Equal(valid, Common.isValidEmail(email));

    [Fact]
    public void Email_check_is_quick_on_hostile_input()
    {
        // Nested repetition that a backtracking engine explores exponentially.
        var hostile = string.Concat(Enumerable.Repeat("aaaa.", 5000)) + "@" + string.Concat(Enumerable.Repeat("bb.", 5000)) + "!";
        // The text has 25,000 characters before the @, 15,000 after it and a final "!" that spoils
        // the match at the very end. No time limit is asserted, so a slow pattern would show as a
        // test that does not finish.
        Assert.False(Common.isValidEmail(hostile));
    }

    [Fact]
    public void Device_table_has_every_key_with_its_kind()
    {
        var info = Common.GetSystemInfo();
        string[] ints = { "graphicsDeviceID", "graphicsDeviceVendorID", "graphicsMemorySize", "processorCount", "systemMemorySize" };
        string[] texts = { "operatingSystem", "deviceType", "deviceName", "deviceModel", "deviceUniqueIdentifier", "graphicsDeviceName",
            "graphicsDeviceType", "graphicsDeviceVendor", "graphicsDeviceVersion", "processorType", "screen" };
        // Five numbers and eleven texts make 16 keys. The exact count means that a key added to
        // the table fails here until it is listed with its kind.
        Assert.Equal(ints.Length + texts.Length, info.Count);
        Assert.All(ints, k => Assert.IsType<int>(info[k]));
        Assert.All(texts, k => Assert.IsType<string>(info[k]));
        Assert.Matches(@"^\d+/\d+$", (string)info["screen"]!);
    }

    [Fact]
    public void Ads_facade_fails_video_at_once_and_is_never_ready()
    {
        // The instance is static and StoreTest does not clear it, so one left by another test
        // would be kept by Initialize.
        AdsManager.instance = null;
        AdsManager.Initialize("game", true);
        var ads = Assert.IsType<AdsManager>(AdsManager.instance);
        AdsManager.ShowResult? result = null;
        ads.ShowVideoAd(r => result = r);
        // The callback has run before ShowVideoAd returns, as no frame is stepped in between.
        Assert.Equal(AdsManager.ShowResult.Failed, result);
        Assert.False(ads.IsReady());
        // A second Initialize keeps the existing instance, even with other arguments.
        AdsManager.Initialize("other", false);
        Assert.Same(ads, AdsManager.instance);
    }

    [Fact]
    public void Analytics_error_logs_the_stack_trace_only_and_null_parameters_are_dropped()
    {
        // The first argument must stay out of the log, since an error text may hold user data; the
        // warning carries the second one, the stack trace.
        Analytics.ReportError("secret text", "at Somewhere()");
        Assert.True(LogSink.Contains(LogLevel.Warning, "Error: at Somewhere()"));
        Assert.False(LogSink.Contains(LogLevel.Warning, "secret text"));

        var map = new Dictionary<string, object?> { ["a"] = 1, ["b"] = null };
        // Null entries are removed from the caller's own dictionary, which is also what comes
        // back, so callers must not count on the map staying as it was.
        var same = Analytics.FaceBook.RemoveNullParameters("Open", map);
        Assert.Same(map, same);
        Assert.Equal(new[] { "a" }, map.Keys);
        // The plus sign is how .NET writes a nested type's name, so moving or renaming the class
        // would change the expected text.
        Assert.True(LogSink.Contains(LogLevel.Warning, "BookStore.Analytics+FaceBook: Report Open Event: b is null, it will be removed."));
        Assert.Null(Analytics.HashtableToDictionary(null));
        var table = Analytics.DictionaryToHashtable(new Dictionary<string, object?> { ["x"] = 2 })!;
        Assert.Equal(2, table["x"]);
    }
}
