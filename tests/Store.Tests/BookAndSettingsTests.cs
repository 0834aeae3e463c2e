/*
 * Checks what the store remembers on the device: marks per book, package addresses, preferences
 * and the list of promoted apps. Book tests take their records from TwoLanguages, and settings
 * tests go through MakePreferences. Values are set through the properties and often read back as
 * raw keys from Prefs, so the key names are pinned along with the rules. Common.resolution, the
 * Services hooks and Preferences.instance are static, so a test sets them before the call that
 * depends on them.
 */
using BookStore.Structure;
using static Store.Tests.Fixtures;

namespace Store.Tests;

public class BookAndSettingsTests : StoreTest
{
    /// <summary>
    /// The table is encoded and parsed again, so the records come from the real catalog parser.
    /// Both languages list id 7 at version 3; the ru entry has just those two fields and no brands.
    /// </summary>
    static Data TwoLanguages() => Data.Parse(BOR.Encode(Table(("languages", Table(
        ("en", Table(("brands", List(Table(("id", 1), ("identifier", "Tandoril")))),
                     ("books", List(Table(("id", 7), ("version", 3), ("project_type", "book"), ("brand", 1), ("title", "T")))))),
        ("ru", Table(("books", List(Table(("id", 7), ("version", 3)))))))))))!;

    [Fact]
    public void Local_state_is_shared_by_the_records_of_one_id()
    {
        MakePreferences();
        var data = TwoLanguages();
        var en = data.languages["en"].books![0];
        var ru = data.languages["ru"].books![0];
        Assert.True(en.IsNew);
        Assert.False(en.IsFavorite);
        // -1 means no download is recorded. IsUpdated stays false for it although the catalog's
        // version 3 is higher.
        Assert.Equal(-1, en.DownloadedVersion);
        Assert.False(en.IsUpdated);

        en.IsFavorite = true;
        en.IsNew = false;
        en.ReadsCount = 4;
        en.MaxPage = 9;
        // The values were set on the en record; reading them from ru shows that the keys depend on
        // id 7 and not on the language.
        Assert.True(ru.IsFavorite);
        Assert.False(ru.IsNew);
        Assert.Equal(4, ru.ReadsCount);
        Assert.Equal(9, ru.MaxPage);
        Assert.True(Prefs.Get("is-favorite-7", false));
        // The reads count is looked up in booksPrefs, while the favorite flag above is found
        // through Prefs.
        Assert.Equal(4, Preferences.instance!.booksPrefs!.Get("reads-count-7", 0));
    }

    [Fact]
    public void Downloaded_version_is_saved_at_once_and_drives_IsUpdated()
    {
        var book = TwoLanguages().languages["en"].books![0];
        // The catalog has version 3, so a downloaded 2 counts as updated and a downloaded 3 does
        // not.
        book.DownloadedVersion = 2;
        Assert.True(book.IsUpdated);
        // No Save was called, so the setter itself must have written the file.
        Assert.True(File.Exists(Prefs.GetPath("defaults")));
        book.DownloadedVersion = 3;
        Assert.False(book.IsUpdated);
    }

    [Theory]
    [InlineData(Common.DeviceResolution.HighRes, "/files/7-en-webp.zip")]
    [InlineData(Common.DeviceResolution.MediumRes, "/files/7-en-webp-mediumres.zip")]
    [InlineData(Common.DeviceResolution.LowRes, "/files/7-en-webp-lowres.zip")]
    public void Package_address_by_device_class(Common.DeviceResolution resolution, string tail)
    {
        Common.resolution = resolution;
        var book = TwoLanguages().languages["en"].books![0];
        // The name joins id 7, language en and "webp"; the medium and low classes add a suffix,
        // the high class none.
        Assert.Equal("http://x/stores/s" + tail, book.GetDownloadUrl("http://x/stores/s"));
    }

    [Fact]
    public void Download_face_forwards_progress_and_cancel_requests()
    {
        var book = TwoLanguages().languages["en"].books![0];
        var seen = new List<(bool, float)>();
        book.onUpdateDownloadProgress += (v, p) => seen.Add((v, p));
        book.CancelDownload(); // nobody listens: nothing happens
        IDownloadable? cancelled = null;
        ((IDownloadable)book).onCancelDownload += d => cancelled = d;
        book.UpdateDownloadProgress(true, 0.5f);
        Assert.True(book.IsDownloading);
        book.CancelDownload();
        Assert.Same(book, cancelled);
        // A single entry shows that neither cancel call reported progress.
        Assert.Equal(new[] { (true, 0.5f) }, seen);
    }

    [Fact]
    public void Settings_defaults_and_language_rule()
    {
        Services.systemLanguage = () => "de";
        var preferences = MakePreferences();
        // "de" gives way to "ru", and reading that default leaves no "language" key behind.
        Assert.Equal("ru", preferences.Language);
        Assert.False(Prefs.HasKey("language"));
        int changes = 0;
        preferences.onLanguageChange += () => changes++;
        preferences.Language = "ru";
        // Assigning the language already in effect raises no event, even though it was not stored.
        Assert.Equal(0, changes);
        preferences.Language = "en";
        Assert.Equal(1, changes);
        Assert.Equal("en", Prefs.Get("language", ""));
        Assert.True(preferences.ParentGateEnabled);
        Assert.False(preferences.IsWiFiAlertShown);
        Assert.True(preferences.IsWebpSupport);
        Prefs.Set("is_webp_support", "no");
        // The stored text "no" does not turn support off. The answer is false once the key is gone
        // and the device class is LowRes.
        Assert.True(preferences.IsWebpSupport);
        Prefs.DeleteKey("is_webp_support");
        Common.resolution = Common.DeviceResolution.LowRes;
        Assert.False(preferences.IsWebpSupport);
    }

    [Fact]
    public void Music_switch_and_volume_rules()
    {
        var preferences = MakePreferences();
        int events = 0;
        preferences.onAudioVolumeChange += () => events++;
        Prefs.Set("music_enabled", false);
        Prefs.Set("music_volume", 0.3f);
        Assert.False(preferences.MusicEnabled);
        // While the switch is off the volume reads as 0, although 0.3 stays stored.
        Assert.Equal(0f, preferences.MusicVolume);

        preferences.MusicVolume = 0.7f;
        // Setting a volume above zero also turns the switch on.
        Assert.True(Prefs.Get("music_enabled", false));
        Assert.Equal(0.7f, Prefs.Get("music_volume", 0f));

        preferences.MusicVolume = 1.5f;
        // Volumes are clamped to the range 0 to 1: 1.5 is stored as 1 and -1 as 0, and 0 also
        // turns music off.
        Assert.Equal(1f, Prefs.Get("music_volume", 0f));
        preferences.MusicVolume = -1;
        Assert.Equal(0f, Prefs.Get("music_volume", 1f));
        Assert.False(preferences.MusicEnabled);

        preferences.MusicEnabled = true;
        // Turning music on with a stored volume of 0 raises it to 1, so the switch has an audible
        // effect.
        Assert.Equal(1f, Prefs.Get("music_volume", 0f));
        // The four events are 0.7, 1.5, -1 and the switch; the direct Prefs writes raised none,
        // and repeating the switch adds none.
        Assert.Equal(4, events);
        preferences.MusicEnabled = true;
        Assert.Equal(4, events);
    }

    [Fact]
    public void Install_marks_are_written_once_per_build_and_gate_rating()
    {
        var first = MakePreferences();
        var key = "app_install_date-" + AppVersion.BuildNumber;
        var installed = first.Get(key, default(DateTime));
        Assert.NotEqual(default, installed);
        Assert.False(first.CanRate);
        // The mark has to be on disk before the instance is dropped, because the second one reads
        // it back.
        first.Save();

        Preferences.instance = null;
        var second = MakePreferences();
        // The stored mark keeps whole seconds; it is not written again.
        Assert.InRange((installed - second.Get(key, default(DateTime))).TotalSeconds, 0, 1);
        // A fresh mark refuses rating and one 3602 seconds old allows it, so the wait ends
        // somewhere in between.
        second.Set(key, DateTime.Now.AddSeconds(-3602));
        Assert.True(second.CanRate);
    }

    [Fact]
    public void Storage_choice_raises_its_event_only_on_change()
    {
        var preferences = MakePreferences();
        var seen = new List<bool>();
        preferences.onUseExternalStorageChange += seen.Add;
        // The choice starts as false, so this assignment changes nothing and raises no event.
        preferences.UseExternalStorage = false;
        preferences.UseExternalStorage = true;
        Assert.Equal(new[] { true }, seen);
    }

    [Fact]
    public void Cross_promotion_reports_installed_apps_and_keeps_the_others()
    {
        var installed = new HashSet<string>();
        // The delegate reads the live set, so a later Add makes an app installed without replacing
        // the hook.
        Services.isInstalled = installed.Contains;
        var manager = new Engine.SceneObject("promo").AddComponent<CrossPromoManager>();
        manager.TrackAppToInstall("a");
        manager.TrackAppToInstall("a");
        manager.TrackAppToInstall("b");
        Assert.Equal(new[] { "a", "a", "b" }, manager.appsToTrack);
        manager.Save();

        var restarted = new Engine.SceneObject("promo2").AddComponent<CrossPromoManager>();
        Assert.Equal(new[] { "a", "a", "b" }, restarted.appsToTrack);
        installed.Add("a");
        restarted.CheckInstalledApps();
        // One check removes both entries of "a"; "b" is not installed and stays.
        Assert.Equal(new[] { "b" }, restarted.appsToTrack);
        installed.Add("c");
        restarted.TrackAppToInstall("c");
        // An app that is already installed is not added to the list.
        Assert.Equal(new[] { "b" }, restarted.appsToTrack);
    }
}
