using System.Text.Json;

namespace Engine.Localization;

/// <summary>One language of the term tables.</summary>
public sealed class Language
{
    internal readonly Dictionary<string, string> terms = new(StringComparer.Ordinal);

    public Language(string code, string name)
    {
        Code = code;
        Name = name;
    }

    /// <summary>Language code as the data files give it ("en", "ru").</summary>
    public string Code { get; }
    /// <summary>Name of the language in itself ("English", "Русский").</summary>
    public string Name { get; internal set; }

    public IReadOnlyDictionary<string, string> Terms => terms;

    public bool TryGet(string term, out string text) => terms.TryGetValue(term, out text!);

    public override string ToString() => Code;
}

/// <summary>
/// The localisation service: term tables per language read from data files, the current language and the
/// translation of terms. Data files are JSON: {"code": "en", "name": "English", "terms": {"ok": "OK", ...}};
/// several files may add terms to one language (a later file wins for a term given twice).
/// </summary>
public static class Locale
{
    public const string FallbackCode = "en";

    static readonly List<string> sourceFolders = new();
    static readonly List<(string Name, string Json)> sourceTexts = new();
    static readonly Dictionary<string, Language> languages = new(StringComparer.Ordinal);
    static readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    static Language? current;
    static bool loaded;

    /// <summary>Raised after the current language changed.</summary>
    public static event Action? Changed;

    /// <summary>The folder of the data files shipped with the application.</summary>
    public static string DefaultFolder => Path.Combine(Platform.AppPaths.StreamingAssetsPath, "Localization");

    /// <summary>Adds a folder of data files (*.json) and reads the sources again.</summary>
    public static void AddFolder(string folder)
    {
        if (!sourceFolders.Contains(folder)) sourceFolders.Add(folder);
        Refresh();
    }

    /// <summary>Adds one data file's text (tests, embedded tables) and reads the sources again.</summary>
    public static void AddText(string name, string json)
    {
        sourceTexts.Add((name, json));
        Refresh();
    }

    /// <summary>Reads every source again; the current language is kept when it still exists.</summary>
    public static void Refresh()
    {
        string? keep = current?.Code;
        languages.Clear();
        reportedMissing.Clear();
        var folders = sourceFolders.Count == 0 ? new List<string> { DefaultFolder } : sourceFolders;
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            string[] files;
            try { files = Directory.GetFiles(folder, "*.json"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Localisation folder {folder} unreadable: {e.Message}");
                continue;
            }
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files)
            {
                string text;
                try { text = File.ReadAllText(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"Localisation file {file} unreadable: {e.Message}");
                    continue;
                }
                Merge(file, text);
            }
        }
        foreach (var (name, json) in sourceTexts) Merge(name, json);
        loaded = true;
        var previous = current;
        current = keep != null && languages.TryGetValue(keep, out var same) ? same : null;
        if (current == null) current = Pick();
        if (previous != null && previous.Code != current?.Code) RaiseChanged();
    }

    static void Merge(string source, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("code", out var codeValue) || codeValue.ValueKind != JsonValueKind.String
                || string.IsNullOrWhiteSpace(codeValue.GetString()))
            {
                Log.Error($"Localisation file {source}: no language code");
                return;
            }
            var code = codeValue.GetString()!.Trim();
            string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : code;
            if (!languages.TryGetValue(code, out var language)) languages[code] = language = new Language(code, name);
            else if (root.TryGetProperty("name", out _)) language.Name = name;
            if (!root.TryGetProperty("terms", out var terms) || terms.ValueKind != JsonValueKind.Object) return;
            foreach (var term in terms.EnumerateObject())
            {
                if (term.Value.ValueKind == JsonValueKind.String) language.terms[term.Name] = term.Value.GetString()!;
                else Log.Warning($"Localisation file {source}: term {term.Name} is not a text");
            }
        }
        catch (JsonException e)
        {
            Log.Error($"Localisation file {source} is not valid: {e.Message}");
        }
    }

    static Language? Pick()
    {
        var system = Platform.Device.SystemLanguage;
        if (languages.TryGetValue(system, out var l)) return l;
        if (languages.TryGetValue(FallbackCode, out l)) return l;
        return languages.Values.FirstOrDefault();
    }

    static void EnsureLoaded()
    {
        if (!loaded) Refresh();
    }

    public static IReadOnlyList<Language> Languages
    {
        get { EnsureLoaded(); return languages.Values.OrderBy(l => l.Code, StringComparer.Ordinal).ToArray(); }
    }

    /// <summary>The language by its exact code, or null.</summary>
    public static Language? Find(string? code)
    {
        EnsureLoaded();
        return code != null && languages.TryGetValue(code, out var l) ? l : null;
    }

    /// <summary>The current language (null only when no table was found).</summary>
    public static Language? Current
    {
        get { EnsureLoaded(); return current; }
        set
        {
            EnsureLoaded();
            if (value == null || ReferenceEquals(value, current)) return;
            if (!languages.TryGetValue(value.Code, out var known) || !ReferenceEquals(known, value))
                throw new ArgumentException("language is not one of the service's languages", nameof(value));
            current = value;
            RaiseChanged();
        }
    }

    public static string CurrentCode => Current?.Code ?? FallbackCode;

    /// <summary>Makes the language with this exact code current; false (nothing changes) when there is none.</summary>
    public static bool TrySetCurrent(string? code)
    {
        var language = Find(code);
        if (language == null) return false;
        Current = language;
        return true;
    }

    /// <summary>The term in the current language, else in English; false when neither has it.</summary>
    public static bool TryTranslate(string? term, out string text)
    {
        EnsureLoaded();
        text = "";
        if (string.IsNullOrEmpty(term)) return false;
        if (current != null && current.TryGet(term, out text)) return true;
        if (languages.TryGetValue(FallbackCode, out var fallback) && fallback.TryGet(term, out text)) return true;
        text = "";
        return false;
    }

    /// <summary>The term's text; a term that no table holds comes back as it is (logged once).</summary>
    public static string Translate(string? term)
    {
        if (TryTranslate(term, out var text)) return text;
        if (string.IsNullOrEmpty(term)) return "";
        if (reportedMissing.Add(term)) Log.Warning("Missing localisation term: " + term);
        return term;
    }

    /// <summary>Forgets every source and language (tests).</summary>
    public static void Reset()
    {
        sourceFolders.Clear();
        sourceTexts.Clear();
        languages.Clear();
        reportedMissing.Clear();
        current = null;
        loaded = false;
        Changed = null;
    }

    static void RaiseChanged()
    {
        var handler = Changed;
        if (handler == null) return;
        foreach (Action h in handler.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Faults.Report("Language change handler failed", e); }
        }
    }
}
