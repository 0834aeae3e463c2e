/*
 * Checks how a catalog kept on the device and one from the service combine into the callbacks of
 * LoadData. Arrange prepares both sides, Fetch records each callback until no fetch is running,
 * and the test compares the calls with a short text. It then checks the kept file, which may
 * change only when a catalog from the service was accepted. Two further tests look at the request
 * itself and at its retries.
 */
using BookStore.Structure;

namespace Store.Tests;

public class CatalogFetchTests : ServiceTest
{
    /// <summary>
    /// The state of the copy on the device before the fetch. Missing has no case in Arrange and
    /// relies on a fresh test having no such file.
    /// </summary>
    public enum Kept { Valid, Missing, Invalid, Empty }
    public enum Service { Same, DifferentValid, Failed, Offline, Empty, Invalid }

    static readonly byte[] KeptCatalog = Fixtures.Catalog(title: "kept");
    static readonly byte[] NewCatalog = Fixtures.Catalog(title: "new");

    /// <summary>
    /// One load may call back twice, first with the kept copy and then with the service's, so the
    /// calls are gathered until the fetch counter is back at zero. Book 12's title tells the two
    /// catalogs apart, and null means that no catalog was given.
    /// </summary>
    List<(string? title, bool updated)> Fetch(bool forceReload)
    {
        var calls = new List<(string?, bool)>();
        Assets.LoadData((data, updated, _) => calls.Add((data?.GetBookWithID(12)?.title, updated)), forceReload);
        RunUntil(() => Assets.catalogFetchesRunning == 0);
        return calls;
    }

    void Arrange(Kept kept, Service service)
    {
        var copy = Assets.CatalogCopyPath;
        switch (kept)
        {
            case Kept.Valid: File.WriteAllBytes(copy, KeptCatalog); break;
            case Kept.Invalid: File.WriteAllBytes(copy, new byte[] { 9, 9, 9 }); break;
            case Kept.Empty: File.WriteAllBytes(copy, Array.Empty<byte>()); break;
        }
        switch (service)
        {
            // Serves the very bytes that are kept, even if they are unreadable; only a missing
            // copy falls back to the valid catalog.
            case Service.Same: ServeFile("data.bor", kept == Kept.Valid ? KeptCatalog : File.Exists(copy) ? File.ReadAllBytes(copy) : KeptCatalog); break;
            case Service.DifferentValid: ServeFile("data.bor", NewCatalog); break;
            case Service.Failed: Server.Switches.Html500 = true; break;
            case Service.Offline: Services.internetReachable = () => false; break;
            case Service.Empty: ServeFile("data.bor", Array.Empty<byte>()); break;
            case Service.Invalid: ServeFile("data.bor", new byte[] { 1, 2, 3 }); break;
        }
    }

    public static IEnumerable<object[]> Outcomes()
    {
        // The expected text lists the calls in order as title/updated: "kept/false new/true" is
        // the kept copy at once, then a changed catalog from the service.
        object[] Row(Kept k, bool force, Service s, string expected) => new object[] { k, force, s, expected };
        yield return Row(Kept.Valid, false, Service.Same, "kept/false");
        yield return Row(Kept.Valid, false, Service.DifferentValid, "kept/false new/true");
        // Failures of the service look alike to the caller. A valid kept copy is reported once and
        // stands; without one, or when a reload is forced, a single call with no catalog ends the
        // load.
        foreach (var s in new[] { Service.Failed, Service.Offline, Service.Empty, Service.Invalid })
        {
            yield return Row(Kept.Valid, false, s, "kept/false");
            yield return Row(Kept.Missing, false, s, "none/true");
            yield return Row(Kept.Valid, true, s, "none/true");
            yield return Row(Kept.Invalid, false, s, "none/true");
        }
        yield return Row(Kept.Missing, false, Service.DifferentValid, "new/true");
        yield return Row(Kept.Valid, true, Service.DifferentValid, "new/true");
        yield return Row(Kept.Valid, true, Service.Same, "kept/true");
        // A kept copy that holds no catalog counts as missing.
        yield return Row(Kept.Invalid, false, Service.DifferentValid, "new/true");
        yield return Row(Kept.Empty, false, Service.DifferentValid, "new/true");
        // The service returns the same unreadable bytes, so neither side yields a catalog.
        yield return Row(Kept.Invalid, false, Service.Same, "none/true");
    }

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Catalog_outcomes(Kept kept, bool forceReload, Service service, string expected)
    {
        Arrange(kept, service);
        var before = File.Exists(Assets.CatalogCopyPath) ? File.ReadAllBytes(Assets.CatalogCopyPath) : null;
        var calls = Fetch(forceReload);
        Assert.Equal(expected, string.Join(" ", calls.Select(c => (c.title ?? "none") + "/" + (c.updated ? "true" : "false"))));

        var after = File.Exists(Assets.CatalogCopyPath) ? File.ReadAllBytes(Assets.CatalogCopyPath) : null;
        // A call marked updated without a catalog reports a failure and does not count. After
        // acceptance the file must equal the served bytes; otherwise it must be as before, even if
        // it was unreadable or absent.
        bool accepted = calls.Any(c => c.updated && c.title != null);
        if (accepted) Assert.Equal(File.ReadAllBytes(Path.Combine(StoreFolder, "data.bor")), after);
        else Assert.Equal(before, after);
    }

    [Fact]
    public void Service_copy_is_asked_for_with_a_cache_defeating_query()
    {
        ServeFile("data.bor", NewCatalog);
        Fetch(false);
        var request = Assert.Single(Requests("/data.bor"));
        // The query is a run of at least 17 digits, and the test fixes only that form because the
        // value differs between runs.
        Assert.Matches(@"^\?t=\d{17,}$", request.Query);
        Assert.True(File.Exists(Path.Combine(DataRoot, "data_2.0.1.bor")));
    }

    [Fact]
    public void Failed_service_copy_is_tried_five_times_and_reported_in_the_error_text()
    {
        Server.Switches.Html500 = true;
        string? error = null;
        Assets.LoadData((_, _, e) => error = e, false);
        // Nothing is kept on the device, so the callback with the error text comes only once the
        // attempts are used up; the request count is final by then.
        RunUntil(() => error != null);
        Assert.Equal(5, Requests("/data.bor").Count);
        Assert.StartsWith(Assets.url + "/data_2.0.1.bor\n", error);
        Assert.Contains("500", error);
    }
}
