using System.Globalization;
using BookStore.Api;
using BookStore.Structure;
using Engine;

namespace BookStore;

/// <summary>What the rating prompt needs of the store's root controller.</summary>
public interface IReviewHost
{
    /// <summary>The store is loading (start-up, a book, the menu).</summary>
    bool IsLoading { get; }

    /// <summary>A book is open in the player.</summary>
    bool HasCurrentBook { get; }

    /// <summary>The catalog in use; null until it is loaded.</summary>
    Data? Catalog { get; }

    /// <summary>Shows the rating popup through the popup queue.</summary>
    void ShowRatePopup();

    /// <summary>Shows the parent gate; <paramref name="onPassed"/> runs when it is passed.</summary>
    void ShowParentGate(Action onPassed);

    /// <summary>Marks the store rated and opens the application's store page.</summary>
    void Rate(string source);
}

/// <summary>Decides when the store offers the rating popup and passes ratings and reviews to the account service.</summary>
public sealed class ReviewManager : Behaviour
{
    public const int RATES_COUNT = 7;

    /// <summary>A reading goal: the user reached <see cref="page"/> of the book <see cref="id"/>.</summary>
    public sealed class BookData
    {
        public string id = "";
        public int page;
    }

    /// <summary>Reading goals of slot 0 (a setting of the scene object).</summary>
    public List<BookData> bookPages = new();

    public IReviewHost? bookStore;

    public int ratesCount = RATES_COUNT;

    /// <summary>The account client used for the session check and the requests; the single instance unless set.</summary>
    public AccountManager? accountManager;

    static string IsRatedKey => "review-manager-is-rated-" + AppVersion.BuildNumber.ToString(CultureInfo.InvariantCulture);

    static string SlotKey(int slot) => "can_show_rate_" + slot.ToString(CultureInfo.InvariantCulture);

    AccountManager? Account => accountManager ?? BookStore.AccountOf(null);

    static Preferences? Settings => Preferences.instance;

    public void Init(string lastApplicationVersion) { }

    public bool IsRated
    {
        get => Settings?.Get(IsRatedKey, false) ?? false;
        set => Settings?.Set(IsRatedKey, value);
    }

    /// <summary>Offers the rating popup when the first slot that may still fire does; each slot fires once.</summary>
    public void ShowRate()
    {
        if (IsRated || !Common.InternetAvailable()) return;
        if (Account?.userPreferences is not { IsAuthorized: true }) return;
        if (bookStore == null || bookStore.IsLoading || bookStore.HasCurrentBook) return;
        for (int slot = 0; slot < ratesCount; slot++)
        {
            if (!CanShowRate(slot)) continue;
            bookStore.ShowRatePopup();
            UpdateCanShowRate(slot, false);
            return;
        }
    }

    public bool CanShowRate(int slot)
    {
        var settings = Settings;
        if (settings == null || !settings.Get(SlotKey(slot), true) || !settings.CanRate) return false;
        switch (slot)
        {
            case 0:
                var booksPrefs = settings.booksPrefs;
                if (booksPrefs == null) return false;
                foreach (var goal in bookPages)
                    if (goal != null && booksPrefs.Get("max-page-" + goal.id, 0) >= goal.page) return true;
                return false;
            case 5:
                if (bookStore?.Catalog is not { } catalog) return false;
                foreach (var book in catalog.allBooks.Values)
                    if (book.ReadsCount > 0) return true;
                return false;
            default:
                return false;
        }
    }

    public void UpdateCanShowRate(int slot, bool value)
    {
        var settings = Settings;
        if (settings == null) return;
        settings.Set(SlotKey(slot), value);
        settings.Save();
    }

    /// <summary>Records that the user rated this build and tells the account service.</summary>
    public void CreateRate()
    {
        IsRated = true;
        Account?.PostUserRate(StoreServices.Current.utcNow(), null);
    }

    public void ShowNativeRate() => bookStore?.ShowParentGate(() => bookStore?.Rate("review"));

    public bool _showNativeRate() => false;

    public void SendMessage(string name, string email, string message) =>
        Account?.PostUserReview(name, email, message, null);
}
