/*
 * Takes the store from the menu into an open book and back, and answers the player's requests
 * while the book is open. SwitchToPlayer shows the loading screen, loads the player scene, binds
 * the store's handlers and loads the book; a failure goes through OpenFailed, which leads back to
 * the menu. SwitchBackToStore unloads the player, loads the menu scene and ends in Returned.
 * IsLoading is set for the length of either switch and must be cleared at its end, or later
 * switches are ignored. currentBook marks the open book, and previous_page with page_open_Time
 * measures reading time.
 */
using System.Globalization;
using BookPlayer;
using BookStore.Structure;
using Engine;
using Engine.Localization;
using Engine.Platform;

namespace BookStore;

public sealed partial class BookStore
{
    /// <summary>Opens a downloaded book in the player; ignored while a switch runs.</summary>
    public void SwitchToPlayer(Book book)
    {
        if (IsLoading || book == null) return;
        // a package of another language is never opened in place of the one shown
        if (assetsManager != null && !assetsManager.HoldsLanguage(book))
        {
            Log.Warning("Store: " + book.title + " is on this device in " + (assetsManager.InstalledLanguages(book) ?? "?")
                + ", not in " + book.LanguageCode + "; it is not opened.");
            return;
        }
        IsLoading = true;
        currentBook = book;
        // Noted before the book creates any text, so that Returned can release the atlases made
        // from here on.
        atlasesBeforeBook = Engine.Text.Font.AtlasGeneration;
        SetSleepTimeout();
        // -1 means no page has been opened yet, which keeps OnOpenScene and SwitchBackToStore from
        // reporting reading time for one.
        previous_page = -1;
        string path = assetsManager!.GetBookPath(book.id.ToString(CultureInfo.InvariantCulture));
        // A failing report is logged and passed over; it must not keep the book from opening.
        try
        {
            var brand = services.menuState?.Invoke().brand ?? CurrentBrand;
            Analytics.ReportEvent("OpenBook", new OrderedHashtable
            {
                [GetBrandID(brand)] = new OrderedHashtable { [book.title] = new OrderedHashtable { ["lang"] = book.Language.language } },
            });
        }
        catch (Exception e)
        {
            Analytics.ReportError("Error", e.StackTrace);
            Faults.Notify("Analytics report", e);
        }
        backgroundMusic?.Stop(Misc.BackgroundMusic.DefaultFade);
        // Remembers the menu's brand and window before the player scene is loaded.
        if (services.menuState is { } menuState) (CurrentBrand, CurrentWindow) = menuState();

        ShowLoadingSreen(true, () =>
        {
            HideAllPopups();
            if (scenesManager == null)
            {
                OpenFailed(PlayerLoadError.FailedToLoad);
                return;
            }
            scenesManager.LoadPlayerScene(() =>
            {
                var p = player;
                if (p == null)
                {
                    Log.Error("The player scene has no player.");
                    OpenFailed(PlayerLoadError.FailedToLoad);
                    return;
                }
                // Handlers, language and volumes are set before Load, so they are in place for
                // whatever the book does while it loads.
                BindPlayer(p);
                p.Locale = Locale.CurrentCode;
                if (p.Binding != null && preferences != null)
                {
                    p.Binding.SoundFXVolume = preferences.SoundFXVolume;
                    p.Binding.MusicVolume = preferences.MusicVolume;
                }
                p.Load(book.id.ToString(CultureInfo.InvariantCulture), path, () =>
                {
                    // A read counts only once the book has loaded; a failed opening leaves the
                    // count alone.
                    book.ReadsCount += 1;
                    ShowLoadingSreen(false, null, false);
                    IsLoading = false;
                    Log.Info("Store: opened book " + book.id.ToString(CultureInfo.InvariantCulture));
                }, OpenFailed);
            });
        }, false);
    }

    void OpenFailed(PlayerLoadError error)
    {
        // Has to be cleared first, because SwitchBackToStore returns at once while it is set.
        IsLoading = false;
        // Kept in a local, since SwitchBackToStore clears currentBook long before the damaged-book
        // alert is shown.
        var book = currentBook;
        Log.Warning("The book could not be opened: " + error);
        if (error == PlayerLoadError.UnsupportedVersion) ShowUnsuppotedAlert(true, () => SwitchBackToStore(null));
        else SwitchBackToStore(() => ShowDamagedBookAlert(book));
    }

    /// <summary>A downloaded book that does not open: says so and offers to delete it and download it again.</summary>
    void ShowDamagedBookAlert(Book? book)
    {
        var alert = GetPopup<AlertPopup>();
        if (alert == null || book == null) return;
        // The cancel button has no action of its own and only closes the alert.
        alert.Show("book_damaged_title", "book_damaged_message", true, null,
            new ButtonData("cancel", "#FFFFFFFF", null, "#ECA10FFF"),
            new ButtonData("book_damaged_download_again", onClick: () =>
            {
                // The order matters: the download is cancelled and the old package deleted before
                // a new download is asked for, so the deletion cannot hit the new one.
                book.CancelDownload();
                assetsManager?.DeleteBook(book);
                downloadManager.Download(book);
            }));
    }

    public void ShowUnsuppotedAlert(bool parentGate, Action? onComplete)
    {
        var alert = GetPopup<AlertPopup>();
        // Without an alert popup the caller still gets its onComplete; OpenFailed depends on it to
        // get back to the store.
        if (alert == null)
        {
            onComplete?.Invoke();
            return;
        }
        // Closing the alert runs the pressed button's action and then onExit, so several paths
        // reach Once; the flag lets onComplete run a single time.
        bool answered = false;
        void Once()
        {
            if (answered) return;
            answered = true;
            onComplete?.Invoke();
        }
        alert.ShowLocalized("unsupported_player_title", "unsuppoted_player_text", () =>
        {
            if (!parentGate)
            {
                OpenStoreUrl();
                Once();
                return;
            }
            ShowParentGate(() => { OpenStoreUrl(); Once(); }, Once);
        }, Once, Once);
    }

    public void SwitchBackToStore() => SwitchBackToStore(null);

    /// <summary>Closes the open book and brings the menu back; nothing when no book is open or a switch runs.</summary>
    public void SwitchBackToStore(Action? onComplete)
    {
        // currentBook is cleared further down, so a second request for the same book does nothing.
        if (IsLoading || currentBook == null) return;
        IsLoading = true;
        var book = currentBook;
        if (previous_page != -1)
            Analytics.FaceBook.ReportReadBookTime(book, previous_page, (float)Time.RealTimeSinceStartup - page_open_Time);
        // From here on OnOpenScene ignores pages the player still announces while it is being
        // closed.
        currentBook = null;
        SetSleepTimeout();
        previous_page = -1;
        backgroundMusic?.Play(Misc.BackgroundMusic.DefaultFade);
        ShowLoadingSreen(true, () =>
        {
            // Waits one second before loading the menu scene. Without a scenes manager it still
            // goes on to Returned, which is what clears IsLoading and the loading screen.
            void ToMenu() => Tween.Delay(1f, () =>
            {
                if (scenesManager == null) { Returned(onComplete); return; }
                scenesManager.LoadMenuScene(() => Returned(onComplete));
            }).Target(this).Start();

            var p = player;
            if (p == null) ToMenu();
            else
            {
                // A book that fails to close must not hold the store on the loading screen, so the
                // way to the menu goes on after the error is reported.
                try { p.Unload(ToMenu); }
                catch (Exception e)
                {
                    Faults.Report("Closing the book failed", e);
                    ToMenu();
                }
            }
        }, false);
    }

    /// <summary>
    /// Last step of the way back. IsLoading is cleared before onComplete runs, so the callback may
    /// itself start a new switch.
    /// </summary>
    void Returned(Action? onComplete)
    {
        var splash = SceneObject.Find("SplashCanvas");
        if (splash != null)
        {
            splashCanvas = splash;
            DestroySplash(splash, 0f);
        }
        ShowLoadingSreen(false, null, false);
        IsLoading = false;
        // the closed book's text sizes, pictures and sounds are given back once the menu is still
        Engine.Text.Font.ReleaseAtlasesSince(atlasesBeforeBook);
        // Checked again after the second has passed: if another book was opened meanwhile, the
        // memory is not given back now.
        Tween.Delay(1f, () => { if (currentBook == null) Engine.Platform.MemoryRelease.GiveBack(); }).Target(this).Start();
        reviewManager?.ShowRate();
        Log.Info("Store: back in the store");
        onComplete?.Invoke();
    }

    /// <summary>
    /// The font atlas generation at the moment the book was opened; Returned releases the atlases
    /// made since.
    /// </summary>
    int atlasesBeforeBook;

    /// <summary>Fills the host channel of the player with the store's handlers.</summary>
    public void BindPlayer(IBookPlayer p)
    {
        var binding = p.Binding;
        if (binding == null) return;
        binding.isRated += IsRated;
        binding.onRate += OnRate;
        binding.onOpenScene += OnOpenScene;
        binding.onOpenSocialPage += OnOpenSocialPage;
        binding.onOpenUrl += OnOpenUrl;
        binding.onSwitchBackToStore += SwitchBackToStore;
        binding.onHidePopup += OnHidePopup;
        binding.onCatchError += OnCatchError;
        binding.onGetAdStatus += OnGetAdStatus;
        binding.GetTexture2DFromWebP += ImageLoader.DecodeWebP;
        binding.GetOpusAudioClip += OpusCtrl.GetOpusAudioClip;
        binding.GetVideoPlayer += VideoCtrl.GetVideoPlayer;
    }

    /// <summary>
    /// Without preferences the answer is false, the same as not yet rated.
    /// </summary>
    bool IsRated() => preferences?.RateUs ?? false;

    /// <summary>
    /// onComplete runs whether the parent gate is passed or refused, so the player gets its answer
    /// either way.
    /// </summary>
    void OnRate(Action? onComplete) => ShowParentGate(() => { Rate("player"); onComplete?.Invoke(); }, () => onComplete?.Invoke());

    public void OnOpenScene(string? id, int page, int totalPages)
    {
        var book = currentBook;
        // Ignores a page that belongs to another book or arrives when none is open; the player
        // sends the id as text, so book 42 must come as "42".
        if (book == null || id != book.id.ToString(CultureInfo.InvariantCulture)) return;
        float now = (float)Time.RealTimeSinceStartup;
        try
        {
            var brand = services.menuState?.Invoke().brand ?? CurrentBrand;
            // The "####" format rounds to whole seconds and writes no digit for zero: 12.6 gives
            // "13", 0.3 gives an empty text.
            Analytics.ReportEvent("EnterPage", new OrderedHashtable
            {
                [GetBrandID(brand)] = new OrderedHashtable
                {
                    [book.title] = new OrderedHashtable
                    {
                        ["lang"] = book.Language?.language ?? Language,
                        ["time"] = (now - page_open_Time).ToString("####", CultureInfo.InvariantCulture),
                        ["page"] = page,
                    },
                },
            });
        }
        catch (Exception e)
        {
            Analytics.ReportError("Error", e.StackTrace);
            Faults.Notify("Analytics report", e);
        }
        Analytics.FaceBook.ReportReadBook(book, page);
        // Must come before the two assignments at the end, which replace the page and start time
        // it reports.
        if (previous_page != -1) Analytics.FaceBook.ReportReadBookTime(book, previous_page, now - page_open_Time);
        // Going back does not lower the mark: page 7 followed by page 3 leaves it at 7.
        book.MaxPage = Math.Max(book.MaxPage, page);
        previous_page = page;
        page_open_Time = now;
    }

    void OnOpenSocialPage(string? url, Action? onComplete) =>
        ShowParentGate(() => { OpenLink(url); onComplete?.Invoke(); }, () => onComplete?.Invoke());

    /// <summary>A link from a book: "rate://us" goes to the rating flow, other addresses behind the parent gate.</summary>
    public void OnOpenUrl(string? url)
    {
        // Compared without outer spaces and without regard to case, and tested before the address
        // check, so a rating link never reaches that check.
        if (string.Equals(url?.Trim(), PlayerStoreBinding.RATE_LINK, StringComparison.OrdinalIgnoreCase))
        {
            OnRate(null);
            return;
        }
        if (!Device.IsOpenableUrl(url))
        {
            Log.Warning("Address not opened: " + (url ?? "(none)"));
            return;
        }
        ShowParentGate(() => OpenLink(url));
    }

    void OnHidePopup(string? popupName, bool start, bool complete)
    {
        // Acts only on the closing call, where start is false, and only for a player without
        // pages; with no player the pattern does not match and nothing happens.
        if (!start && player is { HasPages: false }) SwitchBackToStore(null);
    }

    void OnCatchError(string? error, string? stackTrace) => Analytics.ReportError(error ?? "", stackTrace);

    void OnGetAdStatus(string? key, PlayerStoreBinding.BindType type, Action<bool>? onComplete)
    {
        switch (type)
        {
            case PlayerStoreBinding.BindType.ShowVideoAd:
            {
                void Done(AdsManager.ShowResult result)
                {
                    Log.Info("ShowVideoAd complete: " + result);
                    // Only a finished video counts as true; any other result, a missing ads
                    // manager included, answers false.
                    onComplete?.Invoke(result == AdsManager.ShowResult.Finished);
                }
                if (AdsManager.instance != null) AdsManager.instance.ShowVideoAd(Done);
                else Done(AdsManager.ShowResult.Failed);
                break;
            }
            // The two banner requests do not call onComplete; the video and availability requests
            // do.
            case PlayerStoreBinding.BindType.ShowBannerAd: AdsManager.instance?.ShowBannerAd(); break;
            case PlayerStoreBinding.BindType.HideBannerAd: AdsManager.instance?.HideBannerAd(); break;
            case PlayerStoreBinding.BindType.CheckAdAvailable: onComplete?.Invoke(AdsManager.instance?.IsReady() ?? false); break;
        }
    }
}
