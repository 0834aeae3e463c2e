/*
 * Keeps a selected index into a list of strings and lets the user change it through a popup built
 * on demand. A click toggles Show and Hide; Show creates a blocker and a list under the canvas,
 * and a click on a row sets Value and then hides both. Every change of index goes through Set,
 * which clamps, refreshes the caption and then notifies. Whether the popup is open is judged
 * solely by the list field, which Hide clears.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A button showing the chosen option; clicking it opens a list of the options under it on the same canvas.
/// Choosing one sets <see cref="Value"/>; a press outside the list closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    int value;
    SceneObject? list, blocker;

    public List<string> Options { get; } = new();
    public Label? CaptionLabel { get; set; }
    public Signal<int> ValueChanged { get; } = new();
    public float ItemHeight { get; set; } = 32f;
    public int FontSize { get; set; } = 18;
    public Color ListColor { get; set; } = new(1, 1, 1, 1);
    public Color ItemTextColor { get; set; } = new(0.1f, 0.1f, 0.1f, 1);
    public Color ItemHighlightColor { get; set; } = new(0.8f, 0.88f, 1f, 1);

    public bool IsExpanded => list != null;

    public int Value { get => value; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);

    void Set(int v, bool notify)
    {
        // Out-of-range requests are clamped, not refused: with three options, 7 becomes 2 and -1
        // becomes 0. With no options the index is 0, a case handled apart because Clamp throws
        // when its maximum is below its minimum.
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        bool changed = v != value;
        value = v;
        RefreshCaption();
        // Listeners run last, so they see the new value and caption; setting the same index again
        // notifies nobody.
        if (changed && notify) ValueChanged.Invoke(v);
    }

    public void RefreshCaption()
    {
        // Editing Options does not trigger this, so the caption keeps its old text until Value is
        // set, this is called, or the component is activated.
        if (CaptionLabel != null) CaptionLabel.Text = Options.Count > 0 ? Options[value] : "";
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button != 0 || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>The list's item rows, in option order (while open).</summary>
    public IReadOnlyList<Button> Items { get; private set; } = [];

    public void Show()
    {
        // Rows are built once per opening, so options edited while the list is open appear only
        // after it is closed and shown again.
        if (IsExpanded || Options.Count == 0) return;
        var canvas = Canvas.Find(this);
        if (canvas == null) return;
        // a full-canvas blocker closes the list on a press elsewhere
        blocker = UIUtility.NewUIObject("Dropdown blocker", canvas.Transform);
        var brt = (RectTransform)blocker.Transform;
        brt.Stretch();
        var bg = blocker.AddComponent<SolidGraphic>();
        bg.Color = new Color(0, 0, 0, 0);
        blocker.AddComponent<Button>().Clicked.AddListener(Hide);

        list = UIUtility.NewUIObject("Dropdown list", canvas.Transform);
        var lrt = (RectTransform)list.Transform;
        Span<Vector3> corners = stackalloc Vector3[4];
        RectTransform.GetWorldCorners(corners);
        var toCanvas = canvas.Transform.WorldToLocal;
        // World corners are brought into the canvas's local space because the list is a child of
        // the canvas, not of this button; corners 0 and 3 are the lower left and lower right.
        var lowerLeft = Vector3.Transform(corners[0], toCanvas);
        var lowerRight = Vector3.Transform(corners[3], toCanvas);
        float width = lowerRight.X - lowerLeft.X;
        float height = ItemHeight * Options.Count;
        lrt.AnchorMin = lrt.AnchorMax = new Vector2(0.5f);
        // A top-left pivot placed on the button's lower-left corner makes the list hang down from
        // it, as wide as the button.
        lrt.Pivot = new Vector2(0, 1);
        lrt.SizeDelta = new Vector2(width, height);
        lrt.LocalPosition = new Vector3(lowerLeft.X, lowerLeft.Y, 0);
        list.AddComponent<SolidGraphic>().Color = ListColor;
        var items = new List<Button>();
        for (int i = 0; i < Options.Count; i++)
        {
            // The lambda below needs its own copy, since a for loop shares one i among all
            // closures. With three options, every row would otherwise read 3, which Set clamps to
            // the last option.
            int index = i;
            var item = UIUtility.NewUIObject("Item " + i, list.Transform);
            var irt = (RectTransform)item.Transform;
            irt.AnchorMin = new Vector2(0, 1); irt.AnchorMax = new Vector2(1, 1);
            irt.Pivot = new Vector2(0.5f, 1);
            irt.SizeDelta = new Vector2(0, ItemHeight);
            // Rows are anchored to the list's top and stack downwards: at height 32, row 2 sits at
            // -64 and three rows fill the list's 96.
            irt.AnchoredPosition = new Vector2(0, -ItemHeight * i);
            var back = item.AddComponent<SolidGraphic>();
            back.Color = i == value ? ItemHighlightColor : ListColor;
            var button = item.AddComponent<Button>();
            button.TargetGraphic = back;
            // Value is set before Hide, so ValueChanged listeners run while the list is still
            // open.
            button.Clicked.AddListener(() => { Value = index; Hide(); });
            items.Add(button);
            var caption = UIUtility.NewUIObject("Text", item.Transform);
            var crt = (RectTransform)caption.Transform;
            crt.Stretch();
            crt.OffsetMin = new Vector2(10, 0);
            var label = caption.AddComponent<Label>();
            label.Text = Options[i];
            label.FontSize = FontSize;
            label.Color = ItemTextColor;
            label.Alignment = Alignment.MiddleLeft;
            label.RaycastTarget = false;
        }
        Items = items;
    }

    public void Hide()
    {
        if (list != null) SceneObject.Destroy(list);
        if (blocker != null) SceneObject.Destroy(blocker);
        // Clearing the fields makes IsExpanded false and lets Hide be called again, or when
        // nothing is open, without effect.
        list = blocker = null;
        Items = [];
    }

    /// <summary>
    /// The popup objects hang under the canvas rather than under this object, so they must be
    /// removed explicitly when it deactivates.
    /// </summary>
    protected internal override void OnDeactivate() { base.OnDeactivate(); Hide(); }
    protected internal override void OnActivate() { base.OnActivate(); RefreshCaption(); }
}
