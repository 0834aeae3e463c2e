/*
 * Queues book downloads and runs the one at the head. Download appends an item and calls
 * StartHead, which hands the head to AssetsManager.DownloadBook; its finish, failure and cancel
 * handlers all lead to End, which removes the item and starts the next. A non-null
 * cancelDownloadCallback on the head marks it as running.
 */
namespace BookStore;

/// <summary>The alerts the download queue raises; the popup registry implements it.</summary>
public interface IDownloadAlerts
{
    /// <summary>A message box with a title term and a message term and no button callbacks.</summary>
    void ShowLocalized(string titleTerm, string messageTerm);

    /// <summary>The one-time notice about downloading without Wi-Fi ("wifi_alert_title" / "wifi_alert_description", one "ok" button).</summary>
    void ShowWiFiNotice();
}

/// <summary>The first-in first-out queue of book downloads; one package download runs at a time.</summary>
public sealed class DownloadManager
{
    readonly List<IDownloadable> downloads = new();
    readonly AssetsManager assets;
    readonly Preferences? preferences;
    readonly IDownloadAlerts? alerts;

    public DownloadManager(AssetsManager assets, Preferences? preferences, IDownloadAlerts? alerts)
    {
        this.assets = assets;
        this.preferences = preferences;
        this.alerts = alerts;
    }

    public IReadOnlyList<IDownloadable> Queue => downloads;

    public void Download(IDownloadable? item)
    {
        if (item == null) return;
        // Asking again for a queued item adds no second entry or subscription, but still reaches
        // StartHead.
        if (!downloads.Contains(item))
        {
            downloads.Add(item);
            item.onCancelDownload += Cancel;
            item.UpdateDownloadProgress(true, 0);
            if (preferences != null && !preferences.IsWiFiAlertShown && !StoreServices.Current.onLocalAreaNetwork())
            {
                alerts?.ShowWiFiNotice();
                preferences.IsWiFiAlertShown = true;
            }
        }
        StartHead();
    }

    public bool IsDownloading(IDownloadable item) => downloads.Contains(item);

    /// <summary>
    /// Stops a running item through its callback, while a waiting one only has its progress hidden.
    /// The next download is not started here but in End, once the cancel handler given to
    /// DownloadBook runs.
    /// </summary>
    public void Cancel(IDownloadable item)
    {
        item.onCancelDownload -= Cancel;
        if (item.cancelDownloadCallback != null) item.cancelDownloadCallback();
        else item.UpdateDownloadProgress(false, 0);
        downloads.Remove(item);
    }

    public void CancelAll()
    {
        // Iterates over a copy, because Cancel removes items from the list.
        foreach (var item in downloads.ToArray()) Cancel(item);
    }

    void StartHead()
    {
        if (downloads.Count == 0 || downloads[0].cancelDownloadCallback != null) return;
        var head = downloads[0];
        // Runs before DownloadBook, since that call may finish the item before it returns.
        head.OnStartDownload();
        assets.DownloadBook(head,
            (item, f) => item.UpdateDownloadProgress(true, f),
            item =>
            {
                item.UpdateDownloadProgress(true, 1);
                item.OnFinishDownload();
                End(item);
            },
            (item, error) =>
            {
                item.OnFailDownload();
                downloads.Remove(item);
                End(item);
                Alert(error);
            },
            item =>
            {
                item.OnCancelDownload();
                downloads.Remove(item);
                End(item);
            },
            out var cancel);
        // A download that ended inside the call has already run its end step.
        if (downloads.Count > 0 && downloads[0] == head && cancel != null) head.cancelDownloadCallback = cancel;
    }

    /// <summary>
    /// The callback is cleared and the item removed before StartHead, which looks only at the first
    /// entry: with A and B queued, ending A leaves B first with no callback, so B starts. Repeating
    /// the removal or the unsubscription does no harm.
    /// </summary>
    void End(IDownloadable item)
    {
        item.cancelDownloadCallback = null;
        item.onCancelDownload -= Cancel;
        item.UpdateDownloadProgress(false, 1);
        downloads.Remove(item);
        StartHead();
    }

    /// <summary>
    /// Called after End, so the next download has been attempted before the message appears. Errors
    /// other than these two show nothing.
    /// </summary>
    void Alert(AssetsManager.Error error)
    {
        switch (error)
        {
            case AssetsManager.Error.INVALID_CONNECTION: alerts?.ShowLocalized("error", "check_internet_connection"); break;
            case AssetsManager.Error.NOT_ENOUGH_DISK_SPACE: alerts?.ShowLocalized("error", "not_enough_disk_space"); break;
        }
    }
}
