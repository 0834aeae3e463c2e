/*
 * Gives callers one place to report usage and errors, and converts parameter tables between the
 * two map types. The event methods have empty bodies, so calling them has no effect; ReportError
 * writes a warning to the log. The converters and RemoveNullParameters do real work and pass a
 * null table through as null.
 */
using System.Collections;
using Engine;

namespace BookStore;

/// <summary>
/// The values are single bits that can be combined, for example Api | Facebook = 1 | 4 = 5. All is
/// -1, which has each bit set, so it contains whatever flag is tested against it.
/// </summary>
[Flags]
public enum AnalyticsReportType { None = 0, Api = 1, YandexAppMetrica = 2, Facebook = 4, All = -1 }

/// <summary>The single entry point for usage events and errors. Reports go nowhere in this system.</summary>
public static class Analytics
{
    public static AnalyticsReportType reportsEnabled;

    /// <summary>The account values of the account client, when there is one.</summary>
    public static Api.UserPreferences? userPreferences => Api.AccountManager.instance?.userPreferences;

    public static void ReportEvent(string eventName) { }

    public static void ReportEvent(string eventName, Hashtable? parameters) { }

    public static void ReportEvent(string eventName, string key, object? value) { }

    public static void ReportError(string error, string? stackTrace) => Log.Warning("Error: " + stackTrace);

    public static Dictionary<string, object?>? HashtableToDictionary(Hashtable? table)
    {
        if (table == null) return null;
        var map = new Dictionary<string, object?>();
        // Entries whose key is not a string are skipped without a message. Values are passed on as
        // they are, so a nested table is shared with the source and not converted.
        foreach (DictionaryEntry e in table)
            if (e.Key is string key) map[key] = e.Value;
        return map;
    }

    public static Hashtable? DictionaryToHashtable(IDictionary<string, object?>? map)
    {
        if (map == null) return null;
        var table = new OrderedHashtable(map.Count);
        foreach (var (key, value) in map) table[key] = value;
        return table;
    }

    /// <summary>The social-network channel; inert.</summary>
    public static class FaceBook
    {
        public static void ReportEvent(string name, float valueToSum) { }
        public static void ReportEvent(string name, Hashtable? parameters, float? valueToSum = null) { }
        public static void ReportEvent(string name, string key, string? value, float? valueToSum = null) { }
        public static void ReportEvent(string name, Dictionary<string, object?>? parameters, float? valueToSum = null) { }
        public static void ReportStartApplicationEvent(string languageCode) { }
        public static void ReportTapBookEvent(Structure.Book? book, string element) { }
        public static void ReportTapEvent(string type, string contentId, string element, BrandType brand) { }
        public static void ReportReadBook(Structure.Book? book, int page) { }
        public static void ReportReadBookTime(Structure.Book? book, int page, float seconds) { }

        /// <summary>Drops entries whose value is null, with one warning each; returns the same map.</summary>
        public static Dictionary<string, object?>? RemoveNullParameters(string eventName, Dictionary<string, object?>? parameters)
        {
            if (parameters == null) return null;
            // ToList takes the matching keys out first, so the map is not changed while the query
            // still walks through it. The removal is done on the caller's own map.
            foreach (var key in parameters.Where(p => p.Value == null).Select(p => p.Key).ToList())
            {
                Log.Warning(string.Format("{0}: Report {1} Event: {2} is null, it will be removed.",
                    typeof(FaceBook).FullName, eventName, key));
                parameters.Remove(key);
            }
            return parameters;
        }
    }
}
