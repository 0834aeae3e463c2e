using System.Collections;
using Engine;

namespace BookStore.Api;

public sealed partial class AccountManager
{
    public const float SYNC_INTERVAL = 10f;
    public const float OFFLINE_INTERVAL = 1f;

    bool uploadInFlight;

    /// <summary>Whether an event upload waits for its reply.</summary>
    public bool IsUploadingEvents => uploadInFlight;

    /// <summary>
    /// The upload loop: once a session is held, every 10 s sends the queued events (a batch of at most 901)
    /// to "/events"; a reply array with an element confirms them and they leave the queue. A cycle that
    /// finds the previous upload still waiting sends nothing, so a slow reply never sends events twice.
    /// </summary>
    IEnumerator SyncEvents()
    {
        while (userPreferences.userKey == null) yield return WaitEndOfFrame.Instance;
        while (true)
        {
            if (!Common.InternetAvailable())
            {
                yield return new WaitSeconds(OFFLINE_INTERVAL);
                continue;
            }
            if (!uploadInFlight) UploadBatch();
            yield return new WaitSeconds(SYNC_INTERVAL);
        }
    }

    void UploadBatch()
    {
        var batch = userPreferences.GetSyncEvents();
        if (batch.Count == 0) return;
        var keys = new List<string>(batch.Count);
        var events = new List<object?>(batch.Count);
        foreach (DictionaryEntry e in batch)
        {
            if (e.Key is not string key) continue;
            keys.Add(key);
            events.Add(e.Value);
        }
        uploadInFlight = true;
        Post(Methods.Events, events, null, false, text =>
        {
            uploadInFlight = false;
            if (ApiJson.TryParse(text, out var reply) && reply is List<object?> { Count: > 0 })
                userPreferences.RemoveSyncedEvents(keys);
        }, (_, _) => uploadInFlight = false);
    }
}
