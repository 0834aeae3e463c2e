/*
 * Checks language tables: choosing the first language, switching, translating with fallback, and
 * reading extra folders of JSON files. Locale, Log and Device hold static state, so the
 * constructor sets a known start for a test and Dispose takes back the sink, the host and the
 * language override. Tests write small files into a temporary folder, hand it to Locale.AddFolder,
 * then read the results through Locale and the collected log.
 */
using Engine.Localization;
using Engine.Platform;

namespace Engine.Tests;

public class LocalizationTests : IDisposable
{
    readonly MemoryLogSink log = new();
    readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("terms-");
    readonly HeadlessHost host = new();

    public LocalizationTests()
    {
        Log.ConsoleEnabled = false;
        Log.AddSink(log);
        Device.SystemLanguageOverride = "en";
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        host.Dispose();
        Device.SystemLanguageOverride = null;
        folder.Delete(true);
    }

    void Write(string name, string json) => File.WriteAllText(Path.Combine(folder.FullName, name), json);

    [Fact]
    public void Shipped_tables_hold_english_and_russian_with_the_same_terms()
    {
        var en = Locale.Find("en");
        var ru = Locale.Find("ru");
        Assert.NotNull(en);
        Assert.NotNull(ru);
        Assert.Equal("Русский", ru.Name);
        Assert.Equal(en.Terms.Keys.Order(), ru.Terms.Keys.Order());
        Assert.All(ru.Terms.Values, text => Assert.False(string.IsNullOrWhiteSpace(text)));
        Assert.True(Locale.TrySetCurrent("ru"));
        Assert.Equal("Отмена", Locale.Translate("cancel"));
    }

    [Theory]
    [InlineData("ru", "ru")]
    [InlineData("en", "en")]
    [InlineData("de", "en")]
    public void First_language_follows_the_system_or_english(string system, string expected)
    {
        // The host already exists and the constructor has set en, so the choice of language must
        // not be fixed before this point.
        Device.SystemLanguageOverride = system;
        Assert.Equal(expected, Locale.CurrentCode);
    }

    [Fact]
    public void Codes_match_exactly_and_an_unknown_code_changes_nothing()
    {
        int changes = 0;
        Locale.Changed += () => changes++;
        Assert.Null(Locale.Find("RU"));
        Assert.Null(Locale.Find("ru-RU"));
        Assert.Null(Locale.Find(null));
        Assert.False(Locale.TrySetCurrent("de"));
        Assert.Equal("en", Locale.CurrentCode);
        Assert.Equal(0, changes);

        Assert.True(Locale.TrySetCurrent("ru"));
        Assert.True(Locale.TrySetCurrent("ru"));
        // Setting the language that is already current succeeds but raises no event.
        Assert.Equal(1, changes);
        Locale.Current = Locale.Find("en");
        Assert.Equal(2, changes);
    }

    [Fact]
    public void Missing_terms_fall_back_to_english_then_to_the_term_logged_once()
    {
        Write("a-en.json", """{"code": "en", "name": "English", "terms": {"hello": "Hello", "only_en": "Only English"}}""");
        Write("a-ru.json", """{"code": "ru", "name": "Русский", "terms": {"hello": "Привет"}}""");
        Locale.AddFolder(folder.FullName);
        Locale.TrySetCurrent("ru");
        Assert.Equal("Привет", Locale.Translate("hello"));
        Assert.Equal("Only English", Locale.Translate("only_en"));
        Assert.Equal("no_such_term", Locale.Translate("no_such_term"));
        Assert.Equal("no_such_term", Locale.Translate("no_such_term"));
        // Two lookups of the same unknown term must leave one log entry, or a term looked up
        // repeatedly would flood the log.
        Assert.Single(log.Entries, e => e.Message.Contains("no_such_term"));
        Assert.Equal("", Locale.Translate(null));
        Assert.False(Locale.TryTranslate("no_such_term", out _));
    }

    [Fact]
    public void Several_files_add_to_one_language_and_bad_files_are_logged_and_skipped()
    {
        // Files 1 and 2 share a code and merge: a comes from the first, b from the second because
        // the later file wins. The number under n is dropped, so n translates to itself. Files 3
        // to 5 are cut off, lack a code, or have an array as root; none of them stops the load.
        Write("1.json", """{"code": "en", "terms": {"a": "A", "b": "B"}}""");
        Write("2.json", """{"code": "en", "name": "English", "terms": {"b": "B2", "n": 5}}""");
        Write("3.json", """{"code": "ru", "terms": {"a": """);
        Write("4.json", """{"terms": {"a": "no code"}}""");
        Write("5.json", """[1, 2]""");
        Locale.AddFolder(folder.FullName);

        var en = Locale.Find("en")!;
        Assert.Equal("English", en.Name);
        Assert.Equal("A", Locale.Translate("a"));
        Assert.Equal("B2", Locale.Translate("b"));
        Assert.Equal("n", Locale.Translate("n"));
        Assert.True(log.Contains(LogLevel.Error, "3.json is not valid"));
        Assert.True(log.Contains(LogLevel.Error, "4.json: no language code"));
        Assert.True(log.Contains(LogLevel.Error, "5.json: no language code"));
        Assert.True(log.Contains(LogLevel.Warning, "term n is not a text"));
    }

    [Fact]
    public void Refresh_reads_changed_files_and_keeps_the_language()
    {
        Write("t-en.json", """{"code": "en", "terms": {"title": "Books"}}""");
        Write("t-ru.json", """{"code": "ru", "terms": {"title": "Книги"}}""");
        Locale.AddFolder(folder.FullName);
        Locale.TrySetCurrent("ru");
        // Rewritten after the folder was loaded, so the new text can only appear through Refresh.
        Write("t-ru.json", """{"code": "ru", "terms": {"title": "Книжки"}}""");
        int changes = 0;
        Locale.Changed += () => changes++;
        Locale.Refresh();
        Assert.Equal("ru", Locale.CurrentCode);
        Assert.Equal("Книжки", Locale.Translate("title"));
        // The language stayed ru, and new texts alone raise no change event.
        Assert.Equal(0, changes);
    }

    [Fact]
    public void Setting_a_language_object_of_another_table_is_refused()
    {
        // The code matches a loaded language, yet the object is not the loaded one; identity
        // decides, not the code.
        Assert.Throws<ArgumentException>(() => Locale.Current = new Language("en", "English"));
    }
}
