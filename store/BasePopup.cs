using Engine;
using Engine.UI;

namespace BookStore;

/// <summary>A show request waiting in the popups' shared queue.</summary>
public sealed class PopupQueueData
{
    public BasePopup popup;
    public Action? showAction;

    public PopupQueueData(BasePopup popup, Action? showAction)
    {
        this.popup = popup;
        this.showAction = showAction;
    }
}

/// <summary>
/// Base of every store dialog: fades in and out through the panel's group opacity, blocks interface input
/// while a fade runs, keeps the shared list of shown popups and a first-in first-out queue of show requests.
/// </summary>
public class BasePopup : Behaviour
{
    public RectTransform[]? safeAreaRects;
    public float tweenTime = 0.2f;
    /// <summary>Runs once after the next completed hide, then is cleared.</summary>
    public Action? onClose;

    CanvasGroup? canvasGroup;
    Tween.Base? tween;
    bool safeAreaCorrected;

    static readonly Queue<PopupQueueData> queue = new();
    static readonly List<BasePopup> shown = new();
    static BasePopup? processing;
    static int fadesRunning;

    static BasePopup() => EngineRuntime.Resetting += ResetShared;

    /// <summary>Popups now shown, in show order.</summary>
    public static IReadOnlyList<BasePopup> showingPopups => shown;

    /// <summary>The popup holding the queue's turn.</summary>
    public static BasePopup? processingPopup => processing;

    public static int queuedCount => queue.Count;

    public BookStore? bookStore => BookStore.instance;

    public CanvasGroup CanvasGroup => canvasGroup ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    public bool IsFading => tween != null;

    static void ResetShared()
    {
        queue.Clear();
        shown.Clear();
        processing = null;
        fadesRunning = 0;
    }

    public void Show() => Show(null);

    public void Hide() => Hide(null);

    public virtual void BackButtonPressed() => Hide(null);

    public virtual void Show(Action? onComplete)
    {
        CorrectSafeArea();
        BlockInput();
        // A fade of this popup (its own fade-out included) ends before the panel is shown again.
        StopFade();
        SceneObject.SetActive(true);
        Transform.SetAsLastSibling();
        var container = bookStore?.popupContainer;
        if (container != null && Transform.Parent == container) container.SetAsLastSibling();
        shown.Remove(this);
        shown.Add(this);

        var group = CanvasGroup;
        group.Alpha = 0f;
        var t = Tween.Value(tweenTime).From(0f).To(1f);
        t.OnUpdate(v => group.Alpha = v);
        t.OnComplete(() => onComplete?.Invoke());
        t.OnFinal(() =>
        {
            tween = null;
            RestoreInput();
        });
        t.Target(this);
        tween = t.Start();
    }

    public virtual void Hide(Action? onComplete)
    {
        if (!SceneObject.ActiveSelf) return;
        shown.Remove(this);
        BlockInput();
        StopFade();

        var group = CanvasGroup;
        var t = Tween.Value(tweenTime).From(1f).To(0f);
        t.OnUpdate(v => group.Alpha = v);
        t.OnComplete(() =>
        {
            onComplete?.Invoke();
            var close = onClose;
            onClose = null;
            close?.Invoke();
        });
        t.OnFinal(() =>
        {
            if (!SceneObject.IsDestroyed) SceneObject.SetActive(false);
            tween = null;
            RestoreInput();
            if (processing == this) processing = null;
            ProcessQueue();
        });
        t.Target(this);
        tween = t.Start();
    }

    void StopFade()
    {
        var running = tween;
        tween = null;
        running?.Stop();
    }

    /// <summary>Asks for a turn in the shared queue; <paramref name="force"/> shows at once, outside the queue.</summary>
    protected void Queue(Action? showAction, bool force)
    {
        if (force)
        {
            if (showAction != null) showAction();
            else Show();
            return;
        }
        queue.Enqueue(new PopupQueueData(this, showAction));
        ProcessQueue();
    }

    /// <summary>Shows this popup when its turn in the shared queue comes.</summary>
    public void ShowQueued() => Queue(null, false);

    public static void ProcessQueue()
    {
        if (processing != null || queue.Count == 0) return;
        var next = queue.Dequeue();
        processing = next.popup;
        try
        {
            if (next.showAction != null) next.showAction();
            else next.popup.Show(null);
        }
        catch (Exception e)
        {
            Faults.Report("Showing a popup failed", e);
            if (processing == next.popup && !next.popup.SceneObject.ActiveSelf)
            {
                processing = null;
                ProcessQueue();
            }
        }
    }

    public void CorrectSafeArea()
    {
        if (safeAreaCorrected || safeAreaRects == null) return;
        var area = bookStore?.popupSafeArea;
        if (area != null)
            foreach (var rect in safeAreaRects)
                if (rect != null) area.SetSafeArea(rect);
        safeAreaCorrected = true;
    }

    // Input stays off while any popup fades; the last fade to end switches it back on.
    static void BlockInput()
    {
        fadesRunning++;
        PointerSystem.Enabled = false;
    }

    static void RestoreInput()
    {
        if (fadesRunning == 0) return;
        if (--fadesRunning == 0) PointerSystem.Enabled = true;
    }
}
