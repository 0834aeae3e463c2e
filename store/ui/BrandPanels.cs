using System.Numerics;
using BookStore.UI;
using Engine;
using Engine.UI;

namespace BookStore;

/// <summary>A brand's toggle with the brand's picture, in the brand strip and on the main menu.</summary>
public sealed class BrandLabel : Behaviour, IPointerClickHandler
{
    public BrandType brand;
    public ResourceLoader? resourceLoader;
    public Toggle? toggle;
    public readonly BrandTypeEvent OnBrandSelected = new();
    public readonly RectTransformEvent OnLabelClicked = new();
    public Graphic? image;
    /// <summary>The built-in picture that names the label of every brand (my books) per language; it stands in for the loaded one.</summary>
    public SceneObject? words;
    RectTransform? rectTransform;
    bool wired;

    public RectTransform RectTransform => rectTransform ??= (RectTransform)Transform;

    public bool IsOn
    {
        get => toggle?.IsOn ?? false;
        set { if (toggle != null) toggle.IsOn = value; }
    }

    protected override void OnCreate() => Wire();

    void Wire()
    {
        if (wired || toggle == null) return;
        wired = true;
        toggle.ValueChanged.AddListener(ToggleValueChanged);
    }

    public void ToggleValueChanged(bool value)
    {
        if (value) OnBrandSelected.Invoke(brand);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button != 0) return;
        OnLabelClicked.Invoke(RectTransform);
    }

    /// <summary>Whether the label shows its built-in words instead of the brand's loaded picture.</summary>
    public bool ShowsWords => brand == BrandType.All && words != null;

    protected override void OnActivate()
    {
        Wire();
        words?.SetActive(ShowsWords);
        image?.SceneObject.SetActive(!ShowsWords);
        if (ShowsWords) words!.GetComponent<Misc.LocalizeImage>()?.Localize();
        if (resourceLoader == null || ShowsWords) return;
        resourceLoader.prefix = brand.BrandInfo().ResourcesPath + "/";
        resourceLoader.LoadImages(() => { if (image != null) image.Color = Color.White; });
    }

    protected override void OnDeactivate() => resourceLoader?.UnloadImages();
}

/// <summary>The picture heading a brand's block in the games and my-books grids.</summary>
public sealed class BrandBanner : Behaviour
{
    public ResourceLoader? resourceLoader;
    public SceneObject? emptySlot;
    public BrandType BrandType;
    RectTransform? parentRect;
    RectTransform? rect;

    RectTransform Rect => rect ??= (RectTransform)Transform;
    RectTransform? ParentRect => parentRect ??= Transform.Parent as RectTransform;

    public void Init(BrandType brand)
    {
        BrandType = brand;
        if (resourceLoader != null)
        {
            resourceLoader.prefix = brand.BrandInfo().ResourcesPath + "/";
            if (SceneObject.ActiveSelf && SceneObject.ActiveInHierarchy) resourceLoader.LoadImages(null);
        }
    }

    public void SetActive(bool active)
    {
        SceneObject.SetActive(active);
        emptySlot?.SetActive(active);
        if (active) return;
        ResetPRS(Transform);
        if (emptySlot != null) ResetPRS(emptySlot.Transform);
    }

    static void ResetPRS(Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    public bool IsActive => SceneObject.ActiveSelf;

    /// <summary>Where the banner is in the view: 0 or less once it has scrolled up to or past the top.</summary>
    public float VerticalParentRelativePositionPercent
    {
        get
        {
            var parent = ParentRect;
            if (parent == null) return 0f;
            float h = parent.Rect.Height;
            return h <= 0f ? 0f : -(parent.AnchoredPosition.Y + Rect.AnchoredPosition.Y) / h;
        }
    }

    protected override void OnActivate() => resourceLoader?.LoadImages(null);

    protected override void OnDeactivate() => resourceLoader?.UnloadImages();
}

/// <summary>The brand strip: one label per brand in a wrap-around horizontal strip; reports the brand centred.</summary>
public sealed class BrandListPanel : ResizablePanel
{
    public BrandLabel? brandLabelHiTemplate;
    public BrandLabel? brandLabelLowTemplate;
    public ToggleGroup? toggleGroup;
    public BrandScroll? scroll;
    public Transform? disabledContent;
    public readonly BrandTypeEvent OnBrandChanged = new();
    public BrandType CurrentBrand { get; set; }
    public Func<BrandType, bool>? canShowBrand;
    public List<BrandLabel>? labels;
    Preferences? subscribed;

    // Brand members in ascending order of their value as an unsigned number: None, 2 .. 256, MyBooks, All.
    static readonly BrandType[] brandOrder = Enum.GetValues<BrandType>().OrderBy(b => unchecked((uint)b)).ToArray();

    public override void Reset(BaseWindow? window)
    {
        if (window is IBrandWindow brandWindow) canShowBrand = brandWindow.CanShowBrand;
        Reset();
    }

    public void SelectBrand(BrandType brand)
    {
        Log.Info("Brand strip: " + brand);
        OnBrandChanged.Invoke(brand);
    }

    public void Reset()
    {
        var filter = MenuManager.CurrentBrand;
        CurrentBrand = filter == BrandType.None ? BrandType.All : filter;
        if (labels != null)
        {
            foreach (var label in labels)
                if (label.IsOn && label.brand == CurrentBrand)
                {
                    label.ToggleValueChanged(true);
                    break;
                }
        }
        else
        {
            labels = new List<BrandLabel>();
            var content = scroll?.Content;
            foreach (var brand in brandOrder)
            {
                var template = UseLow ? brandLabelLowTemplate : brandLabelHiTemplate;
                if (template == null || content == null) break;
                var label = SceneObject.Instantiate(template, content);
                label.Transform.LocalPosition = Vector3.Zero;
                label.Transform.LocalRotation = Quaternion.Identity;
                label.Transform.LocalScale = Vector3.One;
                label.SceneObject.Name = "BrandLabel-" + brand;
                label.brand = brand;
                if (label.toggle != null) label.toggle.Group = toggleGroup;
                label.OnBrandSelected.AddListener(SelectBrand);
                labels.Add(label);
            }
        }
        BrandLabel? centre = labels.Count > 0 ? labels[0] : null;
        foreach (var label in labels)
        {
            bool shown = canShowBrand != null && canShowBrand(label.brand);
            if (shown && scroll?.Content != null)
            {
                if (label.Transform.Parent != scroll.Content) label.Transform.SetParent(scroll.Content, false);
                label.SceneObject.SetActive(true);
            }
            else
            {
                if (disabledContent != null) label.Transform.SetParent(disabledContent, false);
                label.SceneObject.SetActive(false);
            }
            if (label.brand == CurrentBrand) centre = label;
        }
        // the chosen brand's label shows its ring at once; choosing it again changes nothing
        if (centre?.toggle != null && centre.SceneObject.ActiveSelf) centre.toggle.SetIsOnWithoutNotify(true);
        if (scroll == null) return;
        scroll.Populate();
        scroll.ScrollTo(centre, 0f);
    }

    protected override void OnActivate()
    {
        base.OnActivate();
        subscribed = BookStore.SettingsOf(null);
        if (subscribed != null) subscribed.onLanguageChange += Reset;
    }

    protected override void OnDeactivate()
    {
        canShowBrand = null;
        if (subscribed != null) subscribed.onLanguageChange -= Reset;
        subscribed = null;
    }
}

/// <summary>The strip's scrolling: selects the label left in the centre and keeps labels on both sides of it.</summary>
public sealed class BrandScroll : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public CustomScrollRect? scrollRect;
    public float selectionDelayTime = 0.1f;
    public bool isDragging;
    RectTransform? currentChild;
    public bool isPopulated;
    public float delayTimer;
    readonly Dictionary<RectTransform, BrandLabel> labels = new();
    readonly HashSet<BrandLabel> connected = new();
    Action<Vector2>? onValue;
    Action<Transform>? onLabelClick;

    public RectTransform? Content => scrollRect?.content;

    public BrandLabel? CurrentLabel => currentChild != null && labels.TryGetValue(currentChild, out var l) ? l : null;

    public RectTransform? CurrentChild => currentChild;

    public IReadOnlyDictionary<RectTransform, BrandLabel> Labels => labels;

    public void Clear()
    {
        isPopulated = false;
        labels.Clear();
    }

    public void Populate()
    {
        Clear();
        var content = Content;
        if (content != null)
        {
            onLabelClick ??= OnLabelClicked;
            for (int i = 0; i < content.ChildCount; i++)
            {
                var child = content.GetChild(i);
                var label = child.SceneObject.GetComponent<BrandLabel>();
                if (label == null || !label.SceneObject.ActiveSelf || child is not RectTransform rt) continue;
                labels[rt] = label;
                if (connected.Add(label)) label.OnLabelClicked.AddListener(onLabelClick);
            }
        }
        isPopulated = true;
    }

    public void ScrollTo(BrandLabel? label, float time)
    {
        if (!isPopulated || label == null) return;
        foreach (var (rt, l) in labels)
            if (l == label)
            {
                ScrollTo(rt, time);
                return;
            }
    }

    public void ScrollTo(RectTransform? rect, float time)
    {
        if (rect == null || scrollRect == null) return;
        LayoutRebuilder.Update();
        scrollRect.ScrollTo(rect, time, null);
    }

    void OnLabelClicked(Transform rect)
    {
        if (scrollRect != null) scrollRect.ScrollTo(rect, 0.5f, null);
    }

    protected override void OnActivate()
    {
        if (scrollRect == null) return;
        onValue ??= OnScrollValue;
        scrollRect.onValueChanged.AddListener(onValue);
        scrollRect.onCenterOnChildTransform += OnCenterOnChild;
    }

    protected override void OnDeactivate()
    {
        if (scrollRect == null) return;
        if (onValue != null) scrollRect.onValueChanged.RemoveListener(onValue);
        scrollRect.onCenterOnChildTransform -= OnCenterOnChild;
        isDragging = false;
        delayTimer = 0f;
        settleBy = null;
    }

    void OnScrollValue(Vector2 _)
    {
        if (!isDragging) delayTimer = selectionDelayTime;
    }

    /// <summary>Seconds the strip takes to bring the chosen label to the centre after a swipe.</summary>
    public float settleTime = 0.25f;
    /// <summary>A drag shorter than this share of a label's step puts the strip back where it was.</summary>
    public float minSwipe = 0.15f;
    float dragStartX;
    RectTransform? dragStartChild;
    float? settleBy;

    protected override void OnFrame()
    {
        if (settleBy is float moved)
        {
            settleBy = null;
            Settle(moved);
        }
        if (delayTimer <= 0f) return;
        delayTimer -= Time.DeltaTime;
        if (delayTimer > 0f) return;
        delayTimer = 0f;
        if (isPopulated && CurrentLabel is { } label) label.IsOn = true;
    }

    public void OnBeginDrag(PointerEvent e)
    {
        isDragging = true;
        settleBy = null;
        if (e.Button != 0 || Content == null) return;
        dragStartX = Content.AnchoredPosition.X;
        dragStartChild = NearestToCentre();
    }

    public void OnDrag(PointerEvent e) => isDragging = true;

    public void OnEndDrag(PointerEvent e)
    {
        isDragging = false;
        // settled on the next frame, once the scroll view has ended its own drag
        if (e.Button == 0 && Content != null) settleBy = Content.AnchoredPosition.X - dragStartX;
    }

    /// <summary>A wheel notch moves the strip one label on (down) or back (up), as a short swipe does.</summary>
    public void OnScroll(PointerEvent e)
    {
        if (e.ScrollDelta.Y == 0f || isDragging || Content == null) return;
        var row = ActiveLabels();
        if (row.Count < 2) return;
        dragStartChild = NearestToCentre();
        settleBy = null;
        Settle(MathF.Sign(e.ScrollDelta.Y) * MathF.Abs(row[1].LocalPosition.X - row[0].LocalPosition.X));
    }

    /// <summary>
    /// Ends a swipe without coasting: a short one moves one label on in its direction, a longer drag as many
    /// labels as the finger carried the strip (to the nearest once three quarters of the way); the chosen label
    /// glides to the centre and is selected as it lands.
    /// </summary>
    public void Settle(float moved)
    {
        var content = Content;
        if (scrollRect == null || content == null || !isPopulated) return;
        var row = ActiveLabels();
        if (row.Count == 0) return;
        int from = dragStartChild != null ? row.IndexOf(dragStartChild) : -1;
        if (from < 0) from = row.IndexOf(NearestToCentre()!);
        float pitch = row.Count > 1 ? MathF.Abs(row[1].LocalPosition.X - row[0].LocalPosition.X) : 1f;
        float carried = pitch > 0f ? MathF.Abs(moved) / pitch : 0f;
        int steps = carried < minSwipe ? 0 : Math.Max(1, (int)(carried + 0.25f));
        // the content moving left brings the labels on the right to the centre
        int to = Math.Clamp(from + (moved < 0 ? steps : -steps), 0, row.Count - 1);
        var target = row[to];
        scrollRect.StopMovement();
        var at = content.AnchoredPosition;
        delayTimer = 0f;
        scrollRect.ScrollTo(at.X - OffsetFromCentre(target), at.Y, settleTime, () =>
        {
            if (target.SceneObject.IsDestroyed || !labels.TryGetValue(target, out var label)) return;
            delayTimer = 0f;
            label.IsOn = true;
        });
    }

    /// <summary>The active labels of the strip in their order along it.</summary>
    List<RectTransform> ActiveLabels()
    {
        var row = new List<RectTransform>();
        var content = Content;
        if (content == null) return row;
        for (int i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i) is RectTransform rt && rt.SceneObject.ActiveSelf && labels.ContainsKey(rt)) row.Add(rt);
        return row;
    }

    /// <summary>How far right of the view's centre a label's middle is, in the view's units.</summary>
    float OffsetFromCentre(RectTransform child) =>
        scrollRect == null ? 0f : scrollRect.viewRect.InverseTransformPoint(child.Position).X;

    RectTransform? NearestToCentre()
    {
        RectTransform? best = null;
        float bestOffset = 0f;
        foreach (var rt in ActiveLabels())
        {
            float d = MathF.Abs(OffsetFromCentre(rt));
            if (best == null || d < bestOffset) { best = rt; bestOffset = d; }
        }
        return best;
    }

    void OnCenterOnChild(RectTransform child)
    {
        if (child == currentChild || isDragging) return;
        currentChild = child;
        ResetContent();
    }

    /// <summary>Moves labels from the longer side of the centred one to the shorter, without a jump on screen.</summary>
    public void ResetContent()
    {
        if (scrollRect != null && currentChild != null && !currentChild.SceneObject.IsDestroyed)
            ScreensCarousel.Rebalance(scrollRect, currentChild);
    }
}

/// <summary>Shows scene objects only for the brands and windows their records name.</summary>
public sealed class BrandPanel : MenuPanel
{
    public class BrandPanelData
    {
        public WindowType applyToWindows = WindowType.All;
        public BrandType applyToBrands = BrandType.All;
        public SceneObject? brandPanel;

        public bool Matches(BrandType brand, WindowType window) =>
            (applyToBrands & brand) == brand && (applyToWindows & window) == window;
    }

    public BrandPanelData[] brandPanels = Array.Empty<BrandPanelData>();

    public override void Reset(BaseWindow? window)
    {
        var brand = MenuManager.CurrentBrand;
        var current = MenuManager.Instance?.CurrentWindow ?? WindowType.None;
        foreach (var p in brandPanels) p.brandPanel?.SetActive(p.Matches(brand, current));
    }

    protected override void OnActivate() => Reset(null);

    protected override void OnDeactivate()
    {
        foreach (var p in brandPanels) p.brandPanel?.SetActive(false);
    }
}

/// <summary>A brand panel with a variant of each object for wide screens.</summary>
public sealed class ResizableBrandPanel : ResizablePanel
{
    public sealed class ResizableBrandPanelData : BrandPanel.BrandPanelData
    {
        public SceneObject? brandPanelLow;
    }

    public ResizableBrandPanelData[] brandPanels = Array.Empty<ResizableBrandPanelData>();

    public override void Reset(BaseWindow? window)
    {
        var brand = MenuManager.CurrentBrand;
        var current = MenuManager.Instance?.CurrentWindow ?? WindowType.None;
        bool low = UseLow;
        foreach (var p in brandPanels)
        {
            bool match = p.Matches(brand, current);
            if (p.brandPanelLow == null || p.brandPanel == null || p.brandPanelLow == p.brandPanel)
                (p.brandPanelLow ?? p.brandPanel)?.SetActive(match);
            else
            {
                p.brandPanel.SetActive(match && !low);
                p.brandPanelLow.SetActive(match && low);
            }
        }
    }

    protected override void OnActivate()
    {
        base.OnActivate();
        Reset(null);
    }

    protected override void OnDeactivate()
    {
        foreach (var p in brandPanels)
        {
            p.brandPanel?.SetActive(false);
            p.brandPanelLow?.SetActive(false);
        }
    }
}
