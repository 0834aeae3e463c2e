/*
 * Drives DownloadManager against a test server holding three one-file books, and checks queue
 * order, cancelling, failures and the one-time Wi-Fi notice. The constructor serves the packages
 * and records every book's progress events in told as "flag:progress" strings, while alerts
 * collects what would be shown to the user. Tests queue books, pump the host with RunUntil until
 * the work settles, then compare the records. A book whose download is running is recognised by
 * its non-null cancelDownloadCallback; a waiting one has null there.
 */
using BookStore.Structure;

namespace Store.Tests;

public class DownloadQueueTests : ServiceTest
{
    sealed class Alerts : IDownloadAlerts
    {
        public readonly List<string> shown = new();
        public void ShowLocalized(string titleTerm, string messageTerm) => shown.Add(titleTerm + "/" + messageTerm);
        public void ShowWiFiNotice() => shown.Add("wifi");
    }

    readonly Alerts alerts = new();
    readonly Data catalog;
    readonly DownloadManager queue;
    readonly Dictionary<int, List<string>> told = new();

    public DownloadQueueTests()
    {
        catalog = Data.Parse(BOR.Encode(Fixtures.Table(("languages", Fixtures.Table(("en", Fixtures.Table(
            ("books", Fixtures.List(Book(1), Book(2), Book(3))))))))))!;
        foreach (var id in new[] { 1, 2, 3 })
        {
            ServeFile($"files/{id}-en-webp-mediumres.zip", Fixtures.Zip(("out.data", new byte[] { (byte)id })));
            var log = told[id] = new List<string>();
            catalog.GetBookWithID(id)!.onUpdateDownloadProgress += (v, p) =>
            {
                var entry = $"{v}:{p:0.##}";
                // Exact 0 and 1 are kept each time, but a run of partial figures leaves one entry,
                // since the number of steps depends on timing. Progress 0, 0.2, 0.7, 1 is logged
                // as "True:0", "True:0.2", "True:1".
                if (p is 0 or 1 || log.Count == 0 || !log[^1].StartsWith("True:0.")) log.Add(entry);
            };
        }
        queue = new DownloadManager(Assets, MakePreferences(), alerts);
    }

    static OrderedHashtable Book(int id) => Fixtures.Table(("id", id), ("version", 1), ("project_type", "book"));

    Book B(int id) => catalog.GetBookWithID(id)!;

    [Fact]
    public void Books_download_one_at_a_time_in_queue_order()
    {
        foreach (var id in new[] { 1, 2, 3 }) queue.Download(B(id));
        Assert.NotNull(B(1).cancelDownloadCallback);
        Assert.Null(B(2).cancelDownloadCallback);
        RunUntil(() => queue.Queue.Count == 0);
        // The first character of each requested file name is the book id. Distinct folds the
        // several requests of one download together and keeps first-seen order, so the result is
        // the order in which the books started.
        Assert.Equal(new[] { "1", "2", "3" }, Server.Log.Entries.Select(e => Path.GetFileName(e.Path)[..1]).Distinct());
        foreach (var id in new[] { 1, 2, 3 })
        {
            Assert.True(Assets.IsBookDownloaded(B(id)));
            Assert.Equal("True:0", told[id][0]);
            Assert.Equal(new[] { "True:1", "False:1" }, told[id].TakeLast(2));
            Assert.Null(B(id).cancelDownloadCallback);
        }
        Assert.Empty(alerts.shown);
    }

    [Fact]
    public void Queueing_twice_changes_nothing_and_the_wifi_notice_shows_once_ever()
    {
        // Being off the local network is what makes the manager raise the notice.
        Services.onLocalAreaNetwork = () => false;
        queue.Download(B(1));
        queue.Download(B(1));
        Assert.Single(queue.Queue);
        Assert.Equal(new[] { "wifi" }, alerts.shown);
        RunUntil(() => queue.Queue.Count == 0);
        // Written out first, because the next check loads the stored preferences anew.
        Preferences.instance!.Save();

        // The mark is on disk, so a later run shows no notice either.
        Assert.True(Prefs.Load("defaults").Get("wifi_alert_shown", false));
        var again = new DownloadManager(Assets, Preferences.instance, alerts);
        again.Download(B(2));
        Assert.Equal(new[] { "wifi" }, alerts.shown);
        RunUntil(() => again.Queue.Count == 0);
    }

    [Fact]
    public void Cancelling_a_waiting_book_tells_it_and_leaves_the_running_one()
    {
        queue.Download(B(1));
        queue.Download(B(2));
        // This cancels through the book, not through the queue. A waiting book has transferred
        // nothing, so its closing event carries 0.
        B(2).CancelDownload();
        Assert.Equal(new[] { "True:0", "False:0" }, told[2]);
        Assert.False(queue.IsDownloading(B(2)));
        RunUntil(() => queue.Queue.Count == 0);
        Assert.True(Assets.IsBookDownloaded(B(1)));
        Assert.False(Assets.IsAnyVersionBookDownloaded(B(2)));
    }

    [Fact]
    public void Cancelling_the_running_book_lets_the_next_start_after_it_ended()
    {
        // The delay keeps the first download unfinished long enough for the cancel to arrive in
        // the middle of it.
        Server.Switches.DelayMs = 150;
        queue.Download(B(1));
        queue.Download(B(2));
        RunUntil(() => Server.Log.Entries.Count >= 1); // the probe was answered; its chunk is on the way
        queue.Cancel(B(1));
        Assert.Same(B(2), queue.Queue.Single());
        // The cancelled book leaves the queue at once, yet the next one must not start until the
        // cancelled download has really ended, so it is still waiting here.
        Assert.Null(B(2).cancelDownloadCallback);
        RunUntil(() => queue.Queue.Count == 0);
        // A book cancelled while running closes with 1, unlike a cancelled waiting book, which
        // closes with 0.
        Assert.Equal("False:1", told[1][^1]);
        Assert.False(Assets.IsBookDownloaded(B(1)));
        Assert.True(Assets.IsBookDownloaded(B(2)));
    }

    [Fact]
    public void Cancelling_while_unpacking_lets_the_book_finish_and_install()
    {
        // The unpack worker waits at its free-space check, so the cancel surely comes while the book unpacks.
        var unpacking = new ManualResetEventSlim();
        var release = new ManualResetEventSlim();
        var freeSpace = Assets.freeSpace;
        // The wait gives up after 20 seconds and the finally block releases it sooner, so a failed
        // assertion does not leave the worker blocked.
        Assets.freeSpace = path => { unpacking.Set(); release.Wait(TimeSpan.FromSeconds(20)); return freeSpace(path); };
        try
        {
            queue.Download(B(1));
            queue.Download(B(2));
            RunUntil(() => unpacking.IsSet);
            queue.Cancel(B(1));
            Assert.Same(B(2), queue.Queue.Single());
            release.Set();
            // Book 2 starts only after book 1 has ended, so once book 2 is installed the outcome
            // of book 1 is settled too.
            RunUntil(() => Assets.IsBookDownloaded(B(2)));
            Assert.True(Assets.IsBookDownloaded(B(1)));
            Assert.Equal(new[] { "True:1", "False:1" }, told[1].TakeLast(2));
        }
        finally { release.Set(); }
    }

    [Fact]
    public void A_failure_alerts_after_the_next_book_has_started()
    {
        // The catalog still lists the book but its package is gone from the server, so the
        // download fails.
        File.Delete(Path.Combine(StoreFolder, "files/1-en-webp-mediumres.zip"));
        bool secondRunningAtAlert = false;
        // The flag is taken inside the alert call itself; checking after the queue has drained
        // could not tell which came first.
        var watching = new WatchingAlerts(() => secondRunningAtAlert = B(2).cancelDownloadCallback != null);
        var q = new DownloadManager(Assets, Preferences.instance, watching);
        q.Download(B(1));
        q.Download(B(2));
        RunUntil(() => q.Queue.Count == 0);
        Assert.Equal(new[] { "error/check_internet_connection" }, watching.shown);
        Assert.True(secondRunningAtAlert);
        Assert.True(Assets.IsBookDownloaded(B(2)));
    }

    [Fact]
    public void CancelAll_cancels_every_queued_book()
    {
        Server.Switches.DelayMs = 100;
        foreach (var id in new[] { 1, 2, 3 }) queue.Download(B(id));
        queue.CancelAll();
        Assert.Empty(queue.Queue);
        // The queue is empty at once, but the cancelled download is still winding down. Waiting
        // for the count to reach zero and then pumping a little longer lets any late event show up
        // in the records.
        RunUntil(() => Assets.DownloadsInProgress == 0);
        RunFor(0.3);
        Assert.Equal("False:1", told[1][^1]);
        Assert.Equal(new[] { "True:0", "False:0" }, told[2]);
        Assert.Equal(new[] { "True:0", "False:0" }, told[3]);
        Assert.False(Assets.IsAnyVersionBookDownloaded(B(2)));
    }

    /// <summary>
    /// Calls onAlert before recording the alert, so a test can look at the queue's state at the
    /// very moment of alerting.
    /// </summary>
    sealed class WatchingAlerts(Action onAlert) : IDownloadAlerts
    {
        public readonly List<string> shown = new();
        public void ShowLocalized(string titleTerm, string messageTerm) { onAlert(); shown.Add(titleTerm + "/" + messageTerm); }
        public void ShowWiFiNotice() => shown.Add("wifi");
    }
}
