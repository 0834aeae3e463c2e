using System.Numerics;
using BookStore.UI;
using Engine;
using Engine.UI;
using BookRecord = BookStore.Structure.Book;

namespace BookStore;

/// <summary>The full-screen screenshot viewer: a centring, wrap-around row of the book's full-size screenshots.</summary>
public sealed class BookScreensPreviewPopup : BasePopup
{
    public static readonly Vector2 ScreenSize = new(2136, 1200);

    public BookScreensPreviewScroll? scroll;
    public Transform? screensParent;
    public BookRecord? bookInfo;
    public int index;
    public StoreButton? left, right;
    /// <summary>Buttons of the template that close the viewer.</summary>
    public StoreButton[]? closeButtons;

    Tween.Base? jump;

    Transform? Content => scroll?.Content ?? screensParent;

    public int ScreenCount => Content?.ChildCount ?? 0;

    protected override void OnCreate()
    {
        left?.AddListener(LeftScreen);
        right?.AddListener(RightScreen);
        if (closeButtons != null)
            foreach (var b in closeButtons) b?.AddListener(Hide);
    }

    public void Show(BookRecord? book, int index)
    {
        bookInfo = book;
        this.index = index;
        LoadScreens();
        Show((Action?)null);
    }

    public void LoadScreens()
    {
        var book = bookInfo;
        var content = Content;
        if (book == null || book.screensCount <= 0 || content == null) return;
        // screens left from an earlier opening would double the row
        ScreensCarousel.DestroyChildren(content);
        BookScreen? start = null;
        var loading = bookStore?.loadingTexture ?? Art.Ring;
        for (int i = 0; i < book.screensCount; i++)
        {
            var screen = ScreensCarousel.Add(content, BookScreen.Create(book, book.imagesVersion, i, ScreenSize, false, false));
            screen.StartLoading(loading);
            if (i == index) start = screen;
        }
        jump?.Stop();
        jump = Tween.Delay(0.01f, () =>
        {
            jump = null;
            if (start != null && !start.IsDestroyed) scroll?.ScrollTo(start.Rect, 0f);
        }).Start();
        Log.Info("Preview: screens of " + book.title + " from " + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public override void Hide(Action? onComplete)
    {
        base.Hide(() =>
        {
            onComplete?.Invoke();
            DestroyTextures();
        });
    }

    /// <summary>Destroys every screen of the row (each destroys its own texture).</summary>
    public void DestroyTextures()
    {
        jump?.Stop();
        jump = null;
        ScreensCarousel.DestroyChildren(Content);
    }

    public void LeftScreen() => scroll?.ScrollPrevious();

    public void RightScreen() => scroll?.ScrollNext();
}

/// <summary>Keeps the viewer's row balanced around the screen the view centres on, so it never runs out on either side.</summary>
public sealed class BookScreensPreviewScroll : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public CustomScrollRect? scrollRect;
    public bool isDragging { get; private set; }
    RectTransform? currentChild;

    public RectTransform? Content => scrollRect?.content;

    public RectTransform? CurrentChild => currentChild;

    protected override void OnActivate()
    {
        if (scrollRect != null) scrollRect.onCenterOnChildTransform += OnCenterOnChild;
    }

    protected override void OnDeactivate()
    {
        if (scrollRect != null) scrollRect.onCenterOnChildTransform -= OnCenterOnChild;
        currentChild = null;
        isDragging = false;
    }

    public void OnCenterOnChild(RectTransform child)
    {
        if (child == currentChild || isDragging) return;
        currentChild = child;
        ResetContent();
    }

    public void ResetContent()
    {
        if (scrollRect != null && currentChild != null && !currentChild.SceneObject.IsDestroyed)
            ScreensCarousel.Rebalance(scrollRect, currentChild);
    }

    public void ScrollTo(Transform? target, float time)
    {
        if (target == null || scrollRect == null) return;
        LayoutRebuilder.Update();
        scrollRect.ScrollTo(target, time);
    }

    public void ScrollPrevious() => scrollRect?.ScrollPrevious();

    public void ScrollNext() => scrollRect?.ScrollNext();

    public void OnBeginDrag(PointerEvent e) => isDragging = true;

    public void OnDrag(PointerEvent e) => isDragging = true;

    public void OnEndDrag(PointerEvent e) => isDragging = false;
}

/// <summary>The wrap-around row both screenshot strips share.</summary>
public static class ScreensCarousel
{
    /// <summary>
    /// Moves children from the longer side of <paramref name="centred"/> to the shorter one until the two sides
    /// differ by at most one, and shifts the content by the moved width so the pictures stay where they are.
    /// Returns the number moved: positive front to end, negative end to front.
    /// </summary>
    public static int Rebalance(CustomScrollRect scroll, Transform centred)
    {
        var content = scroll.content;
        if (content == null || centred.Parent != content) return 0;
        int count = content.ChildCount;
        int before = centred.SiblingIndex, after = count - 1 - before;
        int moved = 0;
        Transform? last = null;
        if (before - after >= 2)
        {
            moved = (before - after) / 2;
            for (int i = 0; i < moved; i++) (last = content.GetChild(0)).SetAsLastSibling();
        }
        else if (after - before >= 2)
        {
            moved = -((after - before) / 2);
            for (int i = 0; i < -moved; i++) (last = content.GetChild(content.ChildCount - 1)).SetAsFirstSibling();
        }
        if (moved == 0 || last is not RectTransform lastRect) return 0;
        Shift(scroll, lastRect, moved);
        return moved;
    }

    /// <summary>
    /// Moves |moves| children from the front to the end (moves above 0) or from the end to the front (below 0)
    /// without a jump on screen. Returns the number moved.
    /// </summary>
    public static int Move(CustomScrollRect scroll, int moves)
    {
        var content = scroll.content;
        if (content == null || content.ChildCount == 0 || moves == 0) return 0;
        Transform? last = null;
        for (int i = 0; i < Math.Abs(moves); i++)
            if (moves > 0) (last = content.GetChild(0)).SetAsLastSibling();
            else (last = content.GetChild(content.ChildCount - 1)).SetAsFirstSibling();
        if (last is not RectTransform lastRect) return 0;
        Shift(scroll, lastRect, moves);
        return moves;
    }

    static void Shift(CustomScrollRect scroll, RectTransform lastMoved, int moved)
    {
        var content = scroll.content!;
        // the row is laid out again now, so the jump and the new order show in the same frame
        LayoutRebuilder.Update();
        float step = lastMoved.Rect.Width + (content.SceneObject.GetComponent<LinearLayoutGroup>()?.Spacing ?? 0f);
        var at = content.AnchoredPosition;
        scroll.ResetContentStartPosition(new Vector2(at.X + moved * step, at.Y));
    }

    /// <summary>Puts a screen at the end of the row with a clean local transform.</summary>
    public static BookScreen Add(Transform content, BookScreen screen)
    {
        screen.Transform.SetParent(content, false);
        screen.ResetPRS();
        return screen;
    }

    /// <summary>Takes every child out of <paramref name="content"/> at once and destroys it at the end of the frame.</summary>
    public static void DestroyChildren(Transform? content)
    {
        if (content == null) return;
        for (int i = content.ChildCount - 1; i >= 0; i--)
        {
            var child = content.GetChild(i);
            child.SetParent(null, false);
            child.SceneObject.SetActive(false);
            SceneObject.Destroy(child.SceneObject);
        }
    }
}
