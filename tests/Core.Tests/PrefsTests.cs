/*
 * Exercises the preference stores end to end: a store is loaded by id, changed, saved, then loaded
 * again so the test judges what reached the disk. The test framework builds a new test class
 * instance per test, and its folder helper points the application paths into a unique temporary
 * folder and records the core log; disposing it undoes both. The paths, the log listener, the
 * default store and the file replacement hook are static and shared by the whole process, so these
 * tests run in a collection that is kept from running in parallel.
 */
using System.Collections;
using System.Numerics;
using Engine.Platform;

namespace Core.Tests;

/// <summary>Tests that point the application folders somewhere else or listen to the core log run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppFoldersCollection
{
    /// <summary>
    /// A constant because attribute arguments must be compile-time values; the definition and the
    /// test class both use it, so the two can't drift apart.
    /// </summary>
    public const string Name = "App folders";
}

/// <summary>Application folders in a fresh temporary folder for one test.</summary>
internal sealed class TempAppFolders : IDisposable
{
    /// <summary>
    /// Only the path is computed here and nothing is created on disk, so a test that writes a file
    /// by hand has to create the data folder first.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "core-tests-" + Guid.NewGuid().ToString("N"));
    public string Data => Path.Combine(Root, "data");
    public string Cache => Path.Combine(Root, "cache");
    public List<(LogLevel level, string message)> Logged { get; } = new();

    /// <summary>
    /// The paths are redirected before the default store is forgotten, so the next use of that
    /// store opens it under the new folders and not with entries left from an earlier test.
    /// </summary>
    public TempAppFolders()
    {
        AppPaths.PersistentDataPath = Data;
        AppPaths.TemporaryCachePath = Cache;
        Prefs.ForgetDefaultStore();
        CoreLog.listener = (level, message) => Logged.Add((level, message));
    }

    public void Dispose()
    {
        CoreLog.listener = null;
        Prefs.ForgetDefaultStore();
        AppPaths.ResetOverrides();
        // A test that never saved leaves no folder to delete; the resulting
        // DirectoryNotFoundException is an IOException, so it is swallowed here.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

[Collection(AppFoldersCollection.Name)]
public sealed class PrefsTests : IDisposable
{
    readonly TempAppFolders folders = new();

    /// <summary>
    /// Field initializers run before this body, so the folders are already redirected when the
    /// fixtures register.
    /// </summary>
    public PrefsTests() => BinMsgFixtures.EnsureRegistered();

    public void Dispose() => folders.Dispose();

    /// <summary>
    /// Spells out the expected path instead of asking Prefs.GetPath, so a change in file naming
    /// fails the tests. It covers the data folder only; temporary stores sit in the cache folder.
    /// </summary>
    string StoreFile(string id) => Path.Combine(folders.Data, "prefs-" + id + ".txt");

    [Fact]
    public void A_missing_file_opens_an_empty_store_that_writes_nothing_until_changed()
    {
        var store = Prefs.Load("settings");

        Assert.Equal(0, store.Count);
        Assert.False(store.Dirty);
        // With no file there is no length to report and the size is 256; a store opened from an
        // existing file reports that file's byte length.
        Assert.Equal(256, store.InitialSize);
        store.Save();
        Assert.False(File.Exists(StoreFile("settings")));

        store.Set("music_volume", 0.5f);
        store.Save();
        Assert.True(File.Exists(StoreFile("settings")));
        Assert.False(store.Dirty);
    }

    [Fact]
    public void Every_kind_survives_a_save_and_a_reopen()
    {
        // The entries sit close together on purpose: 0.5f against 0.1 separates float from double,
        // and 1L << 40 is 1,099,511,627,776, which doesn't fit an int. Nested tables, lists and a
        // null value must survive too.
        var values = new OrderedHashtable
        {
            ["flag"] = true,
            ["count"] = 42,
            ["music_volume"] = 0.5f,
            ["precise"] = 0.1,
            ["big"] = 1L << 40,
            ["name"] = "Zoë",
            ["when"] = new DateTime(2030, 6, 1, 12, 30, 45, DateTimeKind.Local),
            ["state"] = new OrderedHashtable { ["current-page-index"] = 3, ["read-pages"] = new List<object?> { 0, 1, 2 } },
            ["appsToTrack"] = new List<string> { "com.example.one", "com.example.two" },
            ["pages"] = new[] { 1, 2, 3 },
            ["where"] = new Vector3(1, 2, 3),
            ["tint"] = new Color32(1, 2, 3, 4),
            ["point"] = new StoredPoint { x = 1, y = 2 },
            ["nothing"] = null,
        };
        var store = Prefs.Load("everything");
        foreach (DictionaryEntry e in values) store.Set((string)e.Key, e.Value);
        store.Save();

        var reopened = Prefs.Load("everything");

        BinMsgFixtures.AssertSame(values, reopened.GetData());
        Assert.Equal(new FileInfo(StoreFile("everything")).Length, reopened.InitialSize);
        // The fallback is an empty list, so a list that came back as another kind would yield the
        // fallback and fail the comparison.
        Assert.Equal(new List<string> { "com.example.one", "com.example.two" }, reopened.Get<List<string>>("appsToTrack", new List<string>()));
        Assert.Equal(values["when"], reopened.Get<DateTime>("when"));
        // A stored null still counts as a key, unlike a key that was never set.
        Assert.True(reopened.HasKey("nothing"));
        Assert.False(reopened.Dirty);
    }

    /// <summary>
    /// A read with a fallback returns it when the stored kind differs, while a read without one
    /// throws. A missing key or a stored null gives the type's default in the second form, with no
    /// exception.
    /// </summary>
    [Fact]
    public void Typed_reads_never_convert_between_kinds()
    {
        var store = Prefs.Load("typed");
        store.Set("music_volume", 0.5f);
        store.Set("flag", true);
        store.Set("table", new OrderedHashtable());
        store.Set("empty", null);

        Assert.Equal(0.5f, store.Get("music_volume", 1.0f));
        // The float 0.5 is neither rounded nor cut to an int: the mismatch gives the fallback 7.
        Assert.Equal(7, store.Get("music_volume", 7));
        Assert.Equal("fallback", store.Get("flag", "fallback"));
        Assert.Throws<HashtableExtensions.TypeMismatchException>(() => store.Get<string>("flag"));
        Assert.Throws<HashtableExtensions.TypeMismatchException>(() => store.Get<int>("music_volume"));
        Assert.Null(store.Get<string>("missing"));
        Assert.Null(store.Get<string>("empty"));
        Assert.Equal(0, store.Get<int>("empty"));
        Assert.Equal(default, store.Get<DateTime>("missing"));
        Assert.IsType<OrderedHashtable>(store.Get<Hashtable>("table")); // a derived class counts
        Assert.Null(store["missing"]);
    }

    /// <summary>
    /// Each row holds a label, whether the store starts with one entry, the operation and the
    /// expected Dirty. Deleting an absent key marks a store that has entries but not an empty one.
    /// Writing through the table from GetData goes unnoticed, so Dirty stays false after it.
    /// </summary>
    public static IEnumerable<object[]> Marking() => new[]
    {
        new object[] { "set", false, (Action<Prefs.Data>)(s => s.Set("k", 1)), true },
        new object[] { "indexer write", false, (Action<Prefs.Data>)(s => s["k"] = 1), true },
        new object[] { "delete absent key", true, (Action<Prefs.Data>)(s => s.DeleteKey("absent")), true },
        new object[] { "delete key on empty store", false, (Action<Prefs.Data>)(s => s.DeleteKey("absent")), false },
        new object[] { "delete all", true, (Action<Prefs.Data>)(s => s.DeleteAll()), true },
        new object[] { "delete all on empty store", false, (Action<Prefs.Data>)(s => s.DeleteAll()), false },
        new object[] { "set empty data on empty store", false, (Action<Prefs.Data>)(s => s.SetData(new OrderedHashtable())), false },
        new object[] { "set empty data on full store", true, (Action<Prefs.Data>)(s => s.SetData(new OrderedHashtable())), true },
        new object[] { "set data", false, (Action<Prefs.Data>)(s => s.SetData(new OrderedHashtable { ["a"] = 1 })), true },
        new object[] { "change through the content table", true, (Action<Prefs.Data>)(s => s.GetData()["k"] = 2), false },
        new object[] { "reads", true, (Action<Prefs.Data>)(s => { s.Get("k", 0); s.HasKey("k"); _ = s["k"]; }), false },
    };

    [Theory]
    [MemberData(nameof(Marking))]
    public void Operations_mark_the_store_changed_as_documented(string what, bool withEntry, Action<Prefs.Data> operation, bool marked)
    {
        // The starting entry goes to disk before the store is opened, so the store starts out
        // unchanged and Dirty reflects the tested operation alone.
        if (withEntry) Prefs.Save("marks", new OrderedHashtable { ["k"] = 1 });
        var store = Prefs.Load("marks");

        operation(store);

        Assert.True(marked == store.Dirty, what);
    }

    [Fact]
    public void Two_openings_are_independent_and_the_last_save_wins()
    {
        var first = Prefs.Load("shared");
        var second = Prefs.Load("shared");

        first.Set("a", 1);
        Assert.False(second.HasKey("a"));
        // The second store was opened before the first one saved, so it never sees "a". Its save
        // writes its own full content, just "b", over the first one's file; nothing is merged.
        second.Set("b", 2);
        first.Save();
        second.Save();

        var third = Prefs.Load("shared");
        Assert.False(third.HasKey("a"));
        Assert.Equal(2, third.Get("b", 0));
    }

    [Fact]
    public void A_truncated_file_opens_empty_and_is_kept_aside()
    {
        var store = Prefs.Load("cut");
        store.Set("name", "a fairly long value");
        store.Set("list", new List<object?> { 1, 2, 3 });
        store.Save();
        var bytes = File.ReadAllBytes(StoreFile("cut"));
        // Cutting three bytes off a valid file leaves a start that is sound and an end that is
        // missing.
        File.WriteAllBytes(StoreFile("cut"), bytes[..(bytes.Length - 3)]);

        var reopened = Prefs.Load("cut");

        Assert.Equal(0, reopened.Count);
        Assert.False(reopened.Dirty);
        Assert.Equal(bytes.Length - 3, new FileInfo(StoreFile("cut")).Length); // untouched until the next save
        // The set-aside copy holds the damaged bytes exactly as found, so they outlive a later
        // save over the store file.
        Assert.Equal(bytes[..(bytes.Length - 3)], File.ReadAllBytes(StoreFile("cut") + ".bad"));
        Assert.Contains(folders.Logged, l => l.level == LogLevel.Error && l.message.Contains("cut"));
    }

    [Theory]
    [InlineData("000000000000 60 21 09 FFFFFF7F 00")]
    [InlineData("000000000000 60 23 09 FFFFFF7F 09 FFFFFF7F 09 FFFFFF7F 09")]
    public void A_file_that_provokes_the_decoder_opens_empty_and_is_kept_aside(string hex)
    {
        // The spaces only group the digits for the reader; FromHexString rejects them, so they are
        // removed first.
        var bytes = Convert.FromHexString(hex.Replace(" ", ""));
        Directory.CreateDirectory(folders.Data);
        File.WriteAllBytes(StoreFile("hostile"), bytes);

        var store = Prefs.Load("hostile");

        Assert.Equal(0, store.Count);
        Assert.Equal(bytes, File.ReadAllBytes(StoreFile("hostile") + ".bad"));
        Assert.Contains(folders.Logged, l => l.level == LogLevel.Error && l.message.Contains("hostile"));
    }

    /// <summary>
    /// InitialSize follows the file even when its content yields no entries: two hex digits make a
    /// byte, so the ten-digit row expects 5 and the fourteen-digit row 7, not the 256 of a missing
    /// file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0000000000")]
    [InlineData("00000000000007")]
    public void A_file_without_a_table_opens_empty(string hex)
    {
        Directory.CreateDirectory(folders.Data);
        File.WriteAllBytes(StoreFile("odd"), Convert.FromHexString(hex));

        var store = Prefs.Load("odd");

        Assert.Equal(0, store.Count);
        Assert.Equal(hex.Length / 2, store.InitialSize);
    }

    [Fact]
    public void A_save_interrupted_before_the_rename_leaves_the_previous_file_readable()
    {
        var store = Prefs.Load("safe");
        store.Set("kept", "old");
        store.Save();
        store.Set("kept", "new");

        // The hook is static and shared by every store, so the finally block must put it back or
        // later saves in the process would fail as well.
        var rename = Prefs.replaceFile;
        Prefs.replaceFile = (_, _) => throw new IOException("killed");
        try
        {
            Assert.Throws<IOException>(store.Save);
        }
        finally
        {
            Prefs.replaceFile = rename;
        }

        // Dirty is cleared only by a save that succeeds, which is why the plain Save further down
        // writes "new" without another change.
        Assert.True(store.Dirty);
        Assert.Equal("old", Prefs.Load("safe").Get("kept", ""));
        // The store file is the only one in the folder, so the failed save left no half-finished
        // file behind.
        Assert.Equal(new[] { StoreFile("safe") }, Directory.GetFiles(folders.Data));
        store.Save();
        Assert.Equal("new", Prefs.Load("safe").Get("kept", ""));
    }

    [Fact]
    public void A_value_the_format_cant_hold_fails_the_save_and_keeps_the_file()
    {
        var store = Prefs.Load("unsaveable");
        store.Set("ok", 1);
        store.Save();
        var loop = new List<object?>();
        // A list that contains itself has no finite encoding, so the save must fail with an
        // exception and leave the earlier file, with "ok" at 1, in place.
        loop.Add(loop);
        store.Set("loop", loop);

        Assert.Throws<BinMsgException>(store.Save);

        Assert.True(store.Dirty);
        Assert.Equal(1, Prefs.Load("unsaveable").Get("ok", 0));
    }

    /// <summary>
    /// Opening and changing such a store works in memory; the id is demanded only when saving, and
    /// the refused save leaves the change marked.
    /// </summary>
    [Fact]
    public void A_store_without_an_id_refuses_to_save()
    {
        var store = Prefs.Load("");
        store.Set("a", 1);

        Assert.Throws<ArgumentException>(store.Save);
        Assert.True(store.Dirty);
    }

    /// <summary>
    /// The same ids are refused on each platform the tests run on, even where the file system would
    /// accept a backslash, a colon or a question mark. Loading, writing and path building must all
    /// apply the rule, since each can be called directly.
    /// </summary>
    [Theory]
    [InlineData("a/b")]
    [InlineData("../settings")]
    [InlineData("..")]
    [InlineData("a\\b")]
    [InlineData("c:x")]
    [InlineData("a\0b")]
    [InlineData("tab\there")]
    [InlineData("what?")]
    public void Ids_that_arent_plain_file_name_parts_are_refused(string id)
    {
        Assert.Throws<ArgumentException>(() => Prefs.Load(id));
        Assert.Throws<ArgumentException>(() => Prefs.Write(id, new byte[7]));
        Assert.Throws<ArgumentException>(() => Prefs.GetPath(id));
    }

    [Fact]
    public void Files_are_named_after_the_id_in_the_chosen_folder()
    {
        Assert.Equal(Path.Combine(folders.Data, "prefs-store-prefs.txt"), Prefs.GetPath("store-prefs"));
        Assert.Equal(Path.Combine(folders.Cache, "prefs-user-prefs-tmp.txt"), Prefs.GetPath("user-prefs-tmp", temporary: true));
        // A null id drops the dash along with the id.
        Assert.Equal(Path.Combine(folders.Data, "prefs.txt"), Prefs.GetPath(null));
    }

    [Fact]
    public void A_temporary_store_lives_in_the_cache_folder()
    {
        var store = Prefs.Load("batch", temporary: true);
        store.Set("a", 1);
        store.Save();

        Assert.True(File.Exists(Path.Combine(folders.Cache, "prefs-batch.txt")));
        Assert.False(File.Exists(StoreFile("batch")));
        Assert.Equal(1, Prefs.Load("batch", temporary: true).Get("a", 0));
        // The same id names two separate stores, one per folder, so the persistent one is still
        // empty here.
        Assert.Null(Prefs.Load("batch").Get<object>("a"));
    }

    /// <summary>
    /// An unforced save of an untouched store creates no file, while a forced one does. Later
    /// checks reopen "defaults" as a separate store, so they read the disk and not the shared
    /// instance in memory.
    /// </summary>
    [Fact]
    public void The_global_store_saves_only_when_changed_or_forced()
    {
        Prefs.Save(false);
        Assert.False(File.Exists(StoreFile("defaults")));

        Prefs.Save(true);
        Assert.True(File.Exists(StoreFile("defaults")));

        Prefs.Set("gdpr_dialog_shown", true);
        Assert.True(Prefs.Get("gdpr_dialog_shown", false));
        Assert.True(Prefs.HasKey("gdpr_dialog_shown"));
        // Repeated access gives one instance, which lets the static calls see each other's changes
        // before any save.
        Assert.Same(Prefs.defaultPrefs, Prefs.defaultPrefs);
        Prefs.Save();
        Assert.True(Prefs.Load("defaults").Get("gdpr_dialog_shown", false));

        Prefs.DeleteKey("gdpr_dialog_shown");
        Assert.Null(Prefs.Get("gdpr_dialog_shown"));
        Prefs.Save();
        Assert.False(Prefs.Load("defaults").HasKey("gdpr_dialog_shown"));
    }

    [Fact]
    public void A_single_value_can_be_stored_and_loaded_alone()
    {
        // The list is the file's whole content, with no table of keys around it. Loading it back
        // as a table is therefore a type mismatch and throws, while a missing file gives null.
        Prefs.Save("state", new List<object?> { "a", 1 });

        Assert.Equal(new List<object?> { "a", 1 }, Prefs.Load<List<object?>>("state"));
        Assert.Null(Prefs.Load<List<object?>>("nothing-here"));
        Assert.Throws<HashtableExtensions.TypeMismatchException>(() => Prefs.Load<Hashtable>("state"));

        Prefs.Remove("state");
        Assert.False(File.Exists(StoreFile("state")));
        Assert.Null(Prefs.Read("state"));
    }
}
