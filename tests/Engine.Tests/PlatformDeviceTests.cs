/*
 * Tests the device, storage and display services of the platform layer. These are static and keep
 * state between calls, so the constructor points the data path at a fresh temporary folder and
 * drops the cached device id, and Dispose clears the overrides again. In between, the tests set an
 * override or write a file, read the public property and compare it with what is on disk or in the
 * log.
 */
using Engine.Platform;

namespace Engine.Tests;

public class PlatformDeviceTests : EngineTest
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so each one starts with its own
    /// empty folder and log sink.
    /// </summary>
    readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("platform-");
    readonly MemoryLogSink log = new();

    public PlatformDeviceTests()
    {
        // The path is set before a test first reads the id, and forgetting the cached id makes
        // that read go to this folder.
        AppPaths.PersistentDataPath = folder.FullName;
        Device.ForgetDeviceId();
        Log.AddSink(log);
    }

    public override void Dispose()
    {
        Log.RemoveSink(log);
        Device.ForgetDeviceId();
        Device.UrlOpener = null;
        Device.SystemLanguageOverride = null;
        Storage.RootsOverride = null;
        AppPaths.ResetOverrides();
        // The folder is deleted after the path override is gone, so the data path no longer points
        // to it by then.
        folder.Delete(true);
        base.Dispose();
    }

    [Fact]
    public void Device_id_is_random_and_made_once()
    {
        var id = Device.DeviceId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        // The file holds the 32 characters and nothing else; even a trailing line break would fail
        // this comparison.
        Assert.Equal(id, File.ReadAllText(Path.Combine(folder.FullName, "device-id")));
        Device.ForgetDeviceId();
        Assert.Equal(id, Device.DeviceId); // read back, not made again

        var other = Directory.CreateTempSubdirectory("platform-other-");
        try
        {
            // Both steps are needed: with the path changed but the id still cached, the old id
            // could come back and the comparison would fail.
            AppPaths.PersistentDataPath = other.FullName;
            Device.ForgetDeviceId();
            Assert.NotEqual(id, Device.DeviceId);
        }
        finally { other.Delete(true); }
    }

    /// <summary>
    /// The rows cover a file with no content, text of the wrong form and letters outside the hex
    /// range. Each must lead to a fresh valid id that is also written back over the bad content.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not-an-id")]
    [InlineData("zzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzz")]
    public void Damaged_device_id_file_is_replaced(string content)
    {
        File.WriteAllText(Path.Combine(folder.FullName, "device-id"), content);
        var id = Device.DeviceId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(Path.Combine(folder.FullName, "device-id")));
    }

    /// <summary>
    /// Acceptance goes by scheme: http, https and mailto pass, in upper or lower case. An address
    /// without a scheme, a web address without a host, one with a line break in it, and null are
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/store?id=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("HTTPS://Example.org/Privacy-ru", true)]
    [InlineData("mailto:help@example.org?subject=Hi", true)]
    [InlineData("rate://us", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/x", false)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", false)]
    [InlineData("example.org", false)]
    [InlineData("https://example.org/\n--option", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_and_mail_addresses_are_opened(string? url, bool opened)
    {
        var seen = new List<string>();
        // The opener is replaced by the list's Add method, so an accepted address is recorded and
        // no browser or mail program starts.
        Device.UrlOpener = seen.Add;
        Assert.Equal(opened, Device.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
        if (!opened) Assert.True(log.Contains(LogLevel.Warning, "Address not opened"));
    }

    [Fact]
    public void Storage_roots_default_to_the_data_folder_and_can_be_replaced()
    {
        Assert.Equal(new[] { folder.FullName }, Storage.Roots);
        // The blank entry is dropped and the order of the others is kept. An override with no
        // entries counts as none, so the data folder comes back.
        Storage.RootsOverride = new[] { "/a/files", " ", "/b/files" };
        Assert.Equal(new[] { "/a/files", "/b/files" }, Storage.Roots);
        Storage.RootsOverride = Array.Empty<string>();
        Assert.Equal(new[] { folder.FullName }, Storage.Roots);
    }

    [Fact]
    public void Free_and_total_space_of_a_volume()
    {
        long free = Storage.GetFreeSpace(folder.FullName);
        long total = Storage.GetTotalSpace(folder.FullName);
        Assert.InRange(free, 1, total);
        // A folder that does not exist yet is measured on the volume that will hold it.
        Assert.Equal(total, Storage.GetTotalSpace(Path.Combine(folder.FullName, "not", "yet")));
        // Called without a path, the method must give the same total as for the data folder.
        Assert.Equal(Storage.GetTotalSpace(), Storage.GetTotalSpace(folder.FullName));
    }

    [Fact]
    public void System_language_is_a_lower_case_code_and_can_be_overridden()
    {
        Assert.Matches("^[a-z]{2,3}$", Device.SystemLanguage);
        Device.SystemLanguageOverride = "ru";
        Assert.Equal("ru", Device.SystemLanguage);
    }

    /// <summary>
    /// Height has to exceed width for portrait; the square 800 by 800 window therefore counts as
    /// landscape. The third argument of 0 stands for an unknown density and yields the default.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, ScreenOrientation.LandscapeLeft)]
    [InlineData(720, 1280, ScreenOrientation.Portrait)]
    [InlineData(800, 800, ScreenOrientation.LandscapeLeft)]
    public void Orientation_follows_the_window_aspect(int width, int height, ScreenOrientation expected)
    {
        Display.Update(width, height, 0);
        Assert.Equal(expected, Display.Orientation);
        Assert.Equal(Display.DefaultDpi, Display.Dpi);
    }

    [Fact]
    public void Clipboard_without_a_backend_keeps_the_text_and_quit_ends_the_loop()
    {
        Device.Clipboard = "user-42";
        Assert.Equal("user-42", Device.Clipboard);
        // The flag is checked before the call as well, so the later true can be put down to Quit.
        // The process itself keeps running, since the assertions after it still execute.
        Assert.False(EngineRuntime.QuitRequested);
        Device.Quit();
        Assert.True(EngineRuntime.QuitRequested);
        Assert.False(string.IsNullOrEmpty(Device.ApplicationVersion));
        Assert.Equal(AppPaths.AppId, Device.ApplicationId);
    }
}
