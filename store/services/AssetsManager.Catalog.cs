/*
 * Supplies the catalog in two stages, first from the copy on the device and then from the service.
 * LoadData starts a CatalogFetch, whose Start leads to OnKeptCopy and from there to OnServiceCopy
 * and Answer. The fetch remembers the kept bytes and whether the callback has run, and Answer uses
 * both to decide if a second call is due.
 */
using Engine;
using BookStore.Structure;

namespace BookStore;

public sealed partial class AssetsManager
{
    public string CatalogCopyPath => dataPath + "/" + CATALOG_FILE;

    /// <summary>
    /// Hands over the kept catalog at once (unless <paramref name="forceReload"/>), then the service's copy when it
    /// differs and is valid. onUpdate(catalog or null, updated, error text) runs once or twice on the main thread.
    /// </summary>
    /// <summary>Catalog fetches started and not yet through their service copy.</summary>
    internal int catalogFetchesRunning;

    public void LoadData(Action<Data?, bool, string> onUpdate, bool forceReload)
    {
        // Raised here and lowered in the finally block of OnServiceCopy, so an exception in Answer
        // still brings the count back.
        catalogFetchesRunning++;
        var fetch = new CatalogFetch(this, onUpdate, forceReload);
        fetch.Start();
    }

    sealed class CatalogFetch
    {
        readonly AssetsManager owner;
        readonly Action<Data?, bool, string> onUpdate;
        readonly bool forceReload;
        string errorText;
        byte[]? keptBytes;
        bool called;

        public CatalogFetch(AssetsManager owner, Action<Data?, bool, string> onUpdate, bool forceReload)
        {
            this.owner = owner;
            this.onUpdate = onUpdate;
            this.forceReload = forceReload;
            // The text starts with the address and gathers errors from both stages. It is handed
            // over on success too, so a caller must judge the outcome by the data and not by an
            // empty text.
            errorText = owner.url + "/" + CATALOG_FILE + "\n";
        }

        public void Start() => owner.LoadRemote(owner.CatalogCopyPath, OnKeptCopy, true, MAX_CATALOG_BYTES);

        void OnKeptCopy(Reply? reply)
        {
            Data? kept = null;
            if (reply == null || reply.error != null || forceReload)
            {
                errorText += reply?.error ?? "";
            }
            else if (reply.length > 0 && (kept = Data.Parse(reply.ToArray())) != null)
            {
                // The bytes are remembered just when the kept catalog was handed over. After a
                // forced reload they stay null, so a valid service copy counts as new even if it
                // is identical.
                keptBytes = reply.ToArray();
                Call(kept, false);
            }
            else
            {
                // A kept copy that holds no catalog counts as missing: the service's copy decides.
                Log.Warning("AssetsManager: the kept catalog " + owner.CatalogCopyPath + " is not usable");
            }
            owner.LoadRemote(owner.url + "/data.bor?t=" + NowTicks(), OnServiceCopy, true, MAX_CATALOG_BYTES);
        }

        void OnServiceCopy(Reply? reply)
        {
            try
            {
                Answer(reply);
            }
            finally
            {
                owner.catalogFetchesRunning--;
            }
        }

        void Answer(Reply? reply)
        {
            if (reply != null && reply.error != null) errorText += reply.error;
            else if (reply != null && reply.length > 0)
            {
                bool same = keptBytes != null && reply.bytes.SequenceEqual(keptBytes);
                if (!same)
                {
                    var body = reply.ToArray();
                    var catalog = Data.Parse(body);
                    if (catalog != null)
                    {
                        try
                        {
                            // The copy is replaced before the callback runs. A failed write is
                            // logged and the new catalog is still delivered; the next start then
                            // finds whatever copy was there.
                            WriteAtomically(owner.CatalogCopyPath, body);
                        }
                        catch (Exception e)
                        {
                            Analytics.ReportError("Error", e.StackTrace);
                            Log.Error("AssetsManager: can't keep the catalog in " + owner.CatalogCopyPath + ": " + e.Message);
                            if (!IsDiskFailure(e)) Faults.Notify("Keeping the catalog", e);
                        }
                        Call(catalog, true);
                        return;
                    }
                    errorText += "The catalog of the service is not valid";
                }
            }
            // Reached when the service brought nothing new: an error, an empty body, identical
            // bytes or an invalid catalog. If the kept catalog was already delivered, the caller
            // hears nothing more; otherwise it gets null.
            if (!called || forceReload) Call(null, true);
        }

        void Call(Data? data, bool updated)
        {
            // Set before the call, so a callback that throws still counts as called.
            called = true;
            try
            {
                onUpdate(data, updated, errorText);
            }
            catch (Exception e)
            {
                Faults.Report("AssetsManager: the catalog callback failed", e);
            }
        }
    }
}
