/*
 * Tests when ReviewManager asks for a rating, and what it sends once the user rates. Build puts
 * settings, account and review manager on one object, with FakeStore standing in for the store and
 * recording what it is asked to do. The prompt tests arrange install age, sign-in, page goals and
 * read counts, call ShowRate, then check the popup count and the can_show_rate flags that mark
 * used slots. The sending test goes through the local account service and compares the captured
 * requests.
 */
using BookStore.Api;
using BookStore.Structure;

namespace Store.Tests;

public sealed class ReviewManagerTests(AccountServiceFixture service) : AccountTestBase(service)
{
    sealed class FakeStore : IReviewHost
    {
        public bool IsLoading { get; set; }
        public bool HasCurrentBook { get; set; }
        public Data? Catalog { get; set; }
        public int RatePopups;
        public Action? gatePassed;
        public readonly List<string> Rated = new();

        public void ShowRatePopup() => RatePopups++;
        /// <summary>
        /// Keeps the callback instead of running it, so a test decides when the gate counts as
        /// passed.
        /// </summary>
        public void ShowParentGate(Action onPassed) => gatePassed = onPassed;
        public void Rate(string source) => Rated.Add(source);
    }

    const int BOOK = 31;

    readonly FakeStore store = new();
    Preferences settings = null!;
    ReviewManager reviews = null!;
    AccountManager account = null!;

    /// <summary>
    /// Adds the components while the object is inactive, so the server address and bookStore are in
    /// place before anything starts. The install date must be written after activation, because the
    /// first start stamps it with the current time. An authorized build only gets a made-up key,
    /// with no call to the service.
    /// </summary>
    void Build(double installedSecondsAgo, bool authorized = true)
    {
        var obj = new SceneObject("Store");
        obj.SetActive(false);
        settings = obj.AddComponent<Preferences>();
        account = obj.AddComponent<AccountManager>();
        account.baseUrlProduction = Server.ApiUrl;
        reviews = obj.AddComponent<ReviewManager>();
        reviews.bookStore = store;
        obj.SetActive(true);
        // The settings object stamps the first start of this build; move it into the past.
        settings.Set("app_install_date-" + AppVersion.BuildNumber, DateTime.Now.AddSeconds(-installedSecondsAgo));
        if (authorized) account.userPreferences.userKey = "tok";
    }

    /// <summary>
    /// Encodes the tree and parses it back, so the book passes through the same Data.Parse reader
    /// and not through hand-built objects. A null result throws here, which keeps a broken fixture
    /// from looking like a prompt that did not fire.
    /// </summary>
    static Data CatalogWithBook()
    {
        var book = new OrderedHashtable { ["id"] = BOOK, ["project_type"] = "book", ["title"] = "Fox" };
        var root = new OrderedHashtable
        {
            ["languages"] = new OrderedHashtable { ["en"] = new OrderedHashtable { ["books"] = new List<object?> { book } } },
        };
        return Data.Parse(BOR.Encode(root)) ?? throw new InvalidOperationException("test catalog not readable");
    }

    /// <summary>
    /// A slot with no stored flag counts as still on, hence the default of true.
    /// </summary>
    bool SlotOn(int slot) => settings.Get("can_show_rate_" + slot, true);

    // installed seconds ago, online, authorized, loading, book open, rated, page goal reached, a book read
    // -> slot that fires (-1 none)
    [Theory]
    [InlineData(4000, true, true, false, false, false, true, false, 0)]
    [InlineData(4000, true, true, false, false, false, false, true, 5)]
    [InlineData(4000, true, true, false, false, false, true, true, 0)]
    [InlineData(4000, true, true, false, false, false, false, false, -1)]
    [InlineData(3500, true, true, false, false, false, true, true, -1)]
    [InlineData(4000, false, true, false, false, false, true, true, -1)]
    [InlineData(4000, true, false, false, false, false, true, true, -1)]
    [InlineData(4000, true, true, true, false, false, true, true, -1)]
    [InlineData(4000, true, true, false, true, false, true, true, -1)]
    [InlineData(4000, true, true, false, false, true, true, true, -1)]
    public void The_prompt_fires_the_first_slot_whose_condition_holds(
        double installed, bool online, bool authorized, bool loading, bool bookOpen, bool rated, bool goal, bool read, int slot)
    {
        Build(installed, authorized);
        // Book 99 has a page goal but is not in the catalog and gets no max-page value, so it must
        // not set off a slot by itself.
        reviews.bookPages.Add(new ReviewManager.BookData { id = "99", page = 2 });
        reviews.bookPages.Add(new ReviewManager.BookData { id = BOOK.ToString(), page = 5 });
        // The goal for book 31 is page 5, so a furthest page of 5 reaches it and 4 falls one
        // short.
        settings.booksPrefs!.Set("max-page-" + BOOK, goal ? 5 : 4);
        store.Catalog = CatalogWithBook();
        if (read) store.Catalog.GetBookWithID(BOOK)!.ReadsCount = 1;
        Online = online;
        store.IsLoading = loading;
        store.HasCurrentBook = bookOpen;
        reviews.IsRated = rated;

        reviews.ShowRate();

        Assert.Equal(slot >= 0 ? 1 : 0, store.RatePopups);
        // Only the slot that fired may be switched off. With slot -1 the comparison holds for each
        // index, so all of them must still be on.
        for (int s = 0; s < ReviewManager.RATES_COUNT; s++) Assert.Equal(s != slot, SlotOn(s));
        // Looks the flag up under the name store-prefs too, not only through the component that
        // changed it.
        if (slot >= 0) Assert.False(Prefs.Load("store-prefs").Get("can_show_rate_" + slot, true));
    }

    [Fact]
    public void Each_slot_fires_once_and_later_occasions_look_at_later_slots()
    {
        Build(4000);
        reviews.bookPages.Add(new ReviewManager.BookData { id = BOOK.ToString(), page = 5 });
        settings.booksPrefs!.Set("max-page-" + BOOK, 7);
        store.Catalog = CatalogWithBook();
        store.Catalog.GetBookWithID(BOOK)!.ReadsCount = 2;

        // Both conditions hold from the start. The first call uses slot 0, the second skips it and
        // uses slot 5, and the third finds nothing left, which makes two popups for three calls.
        reviews.ShowRate();
        Assert.False(SlotOn(0));
        Assert.True(SlotOn(5));
        reviews.ShowRate();
        Assert.False(SlotOn(5));
        reviews.ShowRate();
        Assert.Equal(2, store.RatePopups);
    }

    [Fact]
    public void Without_goals_or_a_catalog_no_slot_fires()
    {
        Build(4000);
        for (int slot = 0; slot < 7; slot++) Assert.False(reviews.CanShowRate(slot));
    }

    [Fact]
    public void Rating_marks_this_build_rated_and_sends_the_utc_date()
    {
        // Fixes the clock so that the date in the request body can be compared letter for letter.
        Services.utcNow = () => new DateTime(2024, 3, 5, 14, 7, 9, DateTimeKind.Utc);
        Build(4000, authorized: false);
        bool done = false;
        // Build left this account without a key, so it has to register with the service before a
        // rating or review can be posted.
        account.Initialize("store-1", "en", "2.5.0", () => done = true);
        Assert.True(Pump(() => done));

        int ratesBefore = Server.Accounts.Count("rates");
        reviews.CreateRate();
        Assert.True(reviews.IsRated);
        reviews.SendMessage("Ann", "ann@example.com", "We love the fox");
        // Waits for both posts together, as they may arrive in either order.
        Assert.True(Pump(() => ServerRequests("POST", "/user/reviews") == 1 && ServerRequests("POST", "/user/rates") == 1));

        Assert.Equal("{\"date\":\"2024-03-05T14:07:09Z\"}", Assert.Single(Capture.To("/user/rates")).Body);
        Assert.Contains("We love the fox", Assert.Single(Capture.To("/user/reviews")).Body);
        Assert.Equal(ratesBefore + 1, Server.Accounts.Count("rates"));

        // The rating made above must keep ShowRate from opening a popup, even with a page goal of
        // 0.
        reviews.bookPages.Add(new ReviewManager.BookData { id = BOOK.ToString(), page = 0 });
        reviews.ShowRate();
        Assert.Equal(0, store.RatePopups);
    }

    [Fact]
    public void The_store_page_opens_only_after_the_parent_gate()
    {
        Build(4000);
        reviews.ShowNativeRate();
        Assert.Empty(store.Rated);
        // gatePassed is null until the gate has been asked for, so this call also fails if
        // ShowNativeRate skipped the gate.
        store.gatePassed!();
        Assert.Equal(new[] { "review" }, store.Rated);
        Assert.False(reviews._showNativeRate());
    }
}
