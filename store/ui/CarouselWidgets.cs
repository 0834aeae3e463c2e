/*
 * Runs two self-driven picture displays, a paging carousel and a frame animation. In the carousel
 * a tagged timer turns the page and rearms itself; the scroll view then reports the newly centred
 * child, which updates curIndex and lets CenterOnChild bring a child over from the far end, so
 * paging keeps finding a neighbour. Dragging and manual paging stop the timer first and start it
 * again afterwards. The frame animation fills a texture array on activation, steps an index
 * through it on each timer repeat, and on deactivation stops pending loads before it destroys the
 * pictures it decoded.
 */
using System.Collections;
using System.Globalization;
using BookPlayer.UI;
using BookStore.UI;
using Engine;
using Engine.Net;
using Engine.Rendering;
using Engine.UI;

namespace BookStore.Misc;

/// <summary>
/// Turns a centring horizontal scroll view into an endless carousel: pages every few seconds, pauses while
/// dragged, and keeps a neighbour on both sides of the centred child.
/// </summary>
public sealed class AutoScrollController : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public const string Tag = "cross-promo-auto-scroll";
    static readonly string[] Tags = { Tag };

    public enum Direction { Unknown = 0, Right = 1, Left = 2 }

    public CustomScrollRect? scrollRect;
    public bool autoScrollEnabled = true;
    public Direction autoScrollDirection = Direction.Right;
    public float autoScrollPeriod = 5f;
    public bool isDragging;
    /// <summary>
    /// Sibling index of the centred child; it has to shift by one whenever a child is moved from
    /// one end to the other.
    /// </summary>
    public int curIndex;
    Action<int>? onCentre;
    Action? restart;
    Tween.Base? timer;
    CustomScrollRect? listened;

    protected override void OnCreate() => Listen();

    void Listen()
    {
        // The subscribed view is remembered, so the calls from OnCreate and OnActivate subscribe
        // once between them; a scrollRect assigned after creation is picked up at the next
        // activation.
        if (listened != null || scrollRect == null) return;
        listened = scrollRect;
        onCentre ??= OnCenterOnChild;
        listened.onCenterOnChild += onCentre;
    }

    protected override void OnActivate()
    {
        Listen();
        LayoutRebuilder.Update();
        // once the view is laid out: the first child in the middle, then a neighbour put on its left
        Tween.Delay(0.01f, () =>
        {
            LayoutRebuilder.Update();
            scrollRect?.ScrollTo(0);
            CenterOnChild(false);
        }).Target(this).Start();
        StartAutoScroll();
    }

    protected override void OnDeactivate()
    {
        // This stops the delayed centring, which is targeted at this object; the page timer has a
        // tag but no target, so it needs its own stop.
        Tween.Stop(this);
        StopAutoScroll();
    }

    protected override void OnDestroyed()
    {
        // Uses the remembered view, so the handler comes off the right one even if scrollRect was
        // reassigned.
        if (listened != null && onCentre != null) listened.onCenterOnChild -= onCentre;
        listened = null;
    }

    public void StartAutoScroll()
    {
        if (!autoScrollEnabled) return;
        restart ??= StartAutoScroll;
        // one timer serves every page turn: paging allocates nothing
        timer ??= Tween.Delay(autoScrollPeriod, Page).Tags(Tags);
        // Rewinding the reused timer makes a restart wait a full period and pick up a changed
        // autoScrollPeriod.
        timer.runningTime = 0f;
        timer.Time(autoScrollPeriod).Start();
    }

    void Page()
    {
        if (scrollRect == null) return;
        switch (autoScrollDirection)
        {
            case Direction.Right: scrollRect.ScrollNext(); break;
            case Direction.Left: scrollRect.ScrollPrevious(); break;
        }
        StartAutoScroll();
    }

    /// <summary>
    /// Being static, it stops by tag, which reaches the page timers of all controllers and not just
    /// one.
    /// </summary>
    public static void StopAutoScroll() => Tween.Stop(Tags);

    public void ScrollNext()
    {
        StopAutoScroll();
        restart ??= StartAutoScroll;
        scrollRect?.ScrollNext(restart);
    }

    public void ScrollPrevious()
    {
        StopAutoScroll();
        restart ??= StartAutoScroll;
        scrollRect?.ScrollPrevious(restart);
    }

    public void OnBeginDrag(PointerEvent e)
    {
        isDragging = true;
        StopAutoScroll();
    }

    public void OnEndDrag(PointerEvent e)
    {
        isDragging = false;
        StartAutoScroll();
    }

    public void OnCenterOnChild(int index)
    {
        var content = scrollRect?.content;
        // Ignoring the index already held keeps a repeated report from rearranging the children
        // again.
        if (isDragging || content == null || content.ChildCount <= 2 || index == curIndex) return;
        curIndex = index;
        CenterOnChild(true);
    }

    /// <summary>Moves the child at the far end next to the centred one when the centred one is at an end.</summary>
    public void CenterOnChild(bool changeIndex)
    {
        var content = scrollRect?.content;
        // two children or fewer are never rearranged
        if (scrollRect == null || content == null || content.ChildCount <= 2) return;
        int last = content.ChildCount - 1;
        // With five children and curIndex 0, the child at index 4 goes to the front and pushes the
        // centred one to index 1, hence the increment. At curIndex 4 the first child goes to the
        // back and the centred one drops to 3.
        if (curIndex == 0)
        {
            if (content.GetChild(last) is not RectTransform) return;
            ScreensCarousel.Move(scrollRect, -1);
            if (changeIndex) curIndex++;
        }
        else if (curIndex == last)
        {
            if (content.GetChild(0) is not RectTransform) return;
            ScreensCarousel.Move(scrollRect, 1);
            if (changeIndex) curIndex--;
        }
    }
}

/// <summary>A looping frame animation on a raw image from numbered pictures, built in or in the packed-files folder.</summary>
public sealed class LoopAnimation : Behaviour
{
    public enum LoadFrom { Resources = 0, PackedFiles = 1 }

    public LoadFrom loadFrom;
    public RawImage? image;
    public int animationStartNumber;
    public int animationCount = 1;
    /// <summary>
    /// Time per picture and not per cycle, since each repeat advances one frame: 8 frames at 1
    /// second take 8 seconds.
    /// </summary>
    public float animationTime = 1f;
    public string resourceName = "";
    public string resourceExt = ".png";
    public Tween.Base? animationTween;
    public int index;
    public Texture2D?[]? textures;
    readonly List<Routine> loading = new();
    Action? advance;

    /// <summary>The picture suffix of the screen (the root controller's), empty without one.</summary>
    static string Suffix => BookStore.instance?.retinaSuffix ?? "";

    /// <summary>
    /// With animationStartNumber 3, index 2 gives the number 5, without zero padding; LoadFrame
    /// adds the extension for packed files.
    /// </summary>
    public string FrameName(int i) => resourceName + (i + animationStartNumber).ToString(CultureInfo.InvariantCulture) + Suffix;

    protected override void OnActivate()
    {
        StopTimer();
        int count = Math.Max(1, animationCount);
        textures = new Texture2D?[count];
        for (int i = 0; i < count; i++)
        {
            // Packed pictures arrive later, so their slots stay null until LoadFrame fills them;
            // the array passed along identifies this activation.
            if (loadFrom == LoadFrom.Resources) textures[i] = AppResources.LoadTexture(FrameName(i));
            else loading.Add(StartRoutine(LoadFrame(i, textures)));
        }
        index = 0;
        Show();
        advance ??= Advance;
        animationTween = Tween.Value(animationTime).Loop().OnRepeat(advance).Start();
    }

    void Advance()
    {
        if (textures == null || textures.Length == 0) return;
        index = (index + 1) % textures.Length;
        Show();
    }

    void Show()
    {
        if (image != null && textures != null && index < textures.Length) image.Texture = textures[index];
    }

    IEnumerator LoadFrame(int i, Texture2D?[] into)
    {
        string path = Path.Combine(AppResources.Folder, FrameName(i) + resourceExt);
        var request = NetRequest.Get("file://" + path).Send();
        try
        {
            while (!request.IsDone) yield return null;
            // A load that outlives its activation finds another array, or null, in textures and
            // must not store its picture.
            if (request.Succeeded && ReferenceEquals(into, textures))
            {
                into[i] = Texture2D.Decode(request.Bytes, path);
                // Show otherwise waits for the next repeat, so the frame now on display is
                // refreshed as soon as it arrives.
                if (i == index) Show();
            }
            else if (!request.Succeeded)
                Log.Error("Failed to load file " + request.Url + "\n" + (request.TransportError ?? "HTTP " + request.StatusCode));
        }
        finally
        {
            request.Dispose();
        }
    }

    void StopTimer()
    {
        var t = animationTween;
        animationTween = null;
        if (t != null && !t.stop) t.Stop();
    }

    protected override void OnDeactivate()
    {
        StopTimer();
        foreach (var r in loading) StopRoutine(r);
        loading.Clear();
        // Packed pictures were decoded here and are destroyed here; those from AppResources are
        // left alone.
        if (textures != null && loadFrom == LoadFrom.PackedFiles)
            foreach (var t in textures) t?.Destroy();
        textures = null;
        if (image != null) image.Texture = null;
    }
}
