/*
 * Assembles widgets as small trees of interface objects and returns the main component of each. A
 * builder makes the root under the given parent, adds the widget component, lays out the child
 * parts through anchors and offsets, and then hands those parts to the widget's properties. Panel,
 * Label and Caption are the pieces the larger builders share. Nothing is kept between calls except
 * the fixed colours, and placing the root in its parent is left to the caller, for instance
 * through Place.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Builds ready-made widgets with plain default looks.</summary>
public static class WidgetFactory
{
    public static readonly Color Face = new(0.96f, 0.96f, 0.98f, 1);
    public static readonly Color Ink = new(0.12f, 0.12f, 0.16f, 1);
    public static readonly Color Accent = new(0.25f, 0.55f, 0.95f, 1);
    public static readonly Color Track = new(0.78f, 0.8f, 0.86f, 1);

    /// <summary>A new interface object placed by its pivot at a point of the parent (anchors together).</summary>
    public static RectTransform Place(SceneObject obj, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        // The object must have been made with a RectTransform, as UIUtility.NewUIObject does; a
        // plain Transform makes this cast throw.
        var rt = (RectTransform)obj.Transform;
        rt.Place(anchor, position, size, pivot);
        return rt;
    }

    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        // Built directly because a canvas made here is a root, while NewUIObject needs a parent to
        // copy the layer from.
        var obj = new SceneObject(name, null, new RectTransform());
        var c = obj.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    public static SolidGraphic Panel(Transform parent, string name, Color color)
    {
        var g = UIUtility.NewUIObject(name, parent).AddComponent<SolidGraphic>();
        // When the panel serves as a widget's TargetGraphic, this colour becomes the base that the
        // tints are applied to.
        g.Color = color;
        return g;
    }

    public static Label Label(Transform parent, string name, string text, int fontSize = 20, Color? color = null, Alignment alignment = Alignment.MiddleLeft)
    {
        var l = UIUtility.NewUIObject(name, parent).AddComponent<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color ?? Ink;
        l.Alignment = alignment;
        // Keeps the text from catching the pointer in place of the widget beneath it.
        l.RaycastTarget = false;
        return l;
    }

    static Label Caption(Transform parent, string text, int fontSize, Alignment alignment, Vector2 inset)
    {
        var l = Label(parent, "Text", text, fontSize, Ink, alignment);
        // Stretched over the parent first, then drawn in from each side: an inset of (6, 2) leaves
        // the text 12 narrower and 4 lower than its parent.
        l.RectTransform.Stretch();
        l.RectTransform.OffsetMin = inset;
        l.RectTransform.OffsetMax = -inset;
        return l;
    }

    public static Button Button(Transform parent, string name, string text, int fontSize = 20)
    {
        var back = Panel(parent, name, Face);
        // The component shares an object with its background, so the graphic that catches the
        // pointer is also the one that is tinted.
        var b = back.SceneObject.AddComponent<Button>();
        b.TargetGraphic = back;
        Caption(back.Transform, text, fontSize, Alignment.MiddleCenter, new Vector2(6, 2));
        return b;
    }

    public static Toggle Toggle(Transform parent, string name, string text, int fontSize = 20)
    {
        var root = UIUtility.NewUIObject(name, parent);
        var hit = root.AddComponent<SolidGraphic>();
        hit.Color = new Color(1, 1, 1, 0); // invisible, catches the pointer over the whole row
        var t = root.AddComponent<Toggle>();
        var box = Panel(root.Transform, "Box", Face);
        box.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(26, 26));
        var check = Panel(box.Transform, "Checkmark", Accent);
        check.RectTransform.Stretch();
        // Five units in from each side of the 26-unit box leave a 16-unit mark.
        check.RectTransform.OffsetMin = new Vector2(5, 5);
        check.RectTransform.OffsetMax = new Vector2(-5, -5);
        check.RaycastTarget = false;
        // The tint goes to the visible box, not to the transparent graphic on the root.
        t.TargetGraphic = box;
        t.Checkmark = check;
        var label = Label(root.Transform, "Label", text, fontSize);
        label.RectTransform.Stretch();
        // Starts the text 36 units in, to the right of the box.
        label.RectTransform.OffsetMin = new Vector2(36, 0);
        // The toggle is already off, so this only takes the early path in Toggle.Set that hides
        // the checkmark. Without it a new mark would stay visible until the next refresh, because
        // assigning Checkmark does not touch it.
        t.SetIsOnWithoutNotify(false);
        return t;
    }

    public static Slider Slider(Transform parent, string name)
    {
        var root = UIUtility.NewUIObject(name, parent);
        var hit = root.AddComponent<SolidGraphic>();
        hit.Color = new Color(1, 1, 1, 0);
        var s = root.AddComponent<Slider>();
        var track = Panel(root.Transform, "Track", Track);
        // Both anchors sit at half height and span the full width, so a SizeDelta of (0, 8) means
        // as wide as the slider and 8 thick.
        track.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        track.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        track.RectTransform.SizeDelta = new Vector2(0, 8);
        track.RaycastTarget = false;
        // The fill needs a parent of its own: Slider overwrites the fill's anchors on each update,
        // so the bar's thickness and vertical place must come from this area.
        var fillArea = UIUtility.NewUIObject("Fill Area", root.Transform);
        var frt = (RectTransform)fillArea.Transform;
        frt.AnchorMin = new Vector2(0, 0.5f);
        frt.AnchorMax = new Vector2(1, 0.5f);
        frt.SizeDelta = new Vector2(0, 8);
        frt.AnchoredPosition = Vector2.Zero;
        var fill = Panel(fillArea.Transform, "Fill", Accent);
        fill.RectTransform.Stretch();
        fill.RaycastTarget = false;
        // Covers the whole slider and, as the handle's parent, is the rectangle Slider measures
        // the pointer against.
        var handleArea = UIUtility.NewUIObject("Handle Area", root.Transform);
        ((RectTransform)handleArea.Transform).Stretch();
        var handle = Panel(handleArea.Transform, "Handle", Face);
        // Slider puts both x anchors on one point, so the width of 22 is the handle's own; the
        // zero height follows the area.
        handle.RectTransform.SizeDelta = new Vector2(22, 0);
        // These two setters update the visuals at once, so the parts already match value 0 when
        // the slider is returned.
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        s.TargetGraphic = handle;
        return s;
    }

    public static InputField InputField(Transform parent, string name, string placeholder, int fontSize = 20)
    {
        var back = Panel(parent, name, Face);
        var f = back.SceneObject.AddComponent<InputField>();
        f.TargetGraphic = back;
        // Placeholder and text use the same inset, so typed text starts where the hint stood.
        var ph = Caption(back.Transform, placeholder, fontSize, Alignment.MiddleLeft, new Vector2(10, 4));
        // Caption names its object "Text"; the new name tells the two labels apart.
        ph.SceneObject.Name = "Placeholder";
        ph.Color = new Color(0.5f, 0.5f, 0.55f, 1);
        var text = Caption(back.Transform, "", fontSize, Alignment.MiddleLeft, new Vector2(10, 4));
        text.Wrap = false;
        f.TextLabel = text;
        f.Placeholder = ph;
        return f;
    }

    /// <summary>A vertical scroll view: viewport with clipping, content sized to a column of children, and a scrollbar.</summary>
    public static ScrollView VerticalScrollView(Transform parent, string name, out RectTransform content)
    {
        var back = Panel(parent, name, new Color(0.9f, 0.91f, 0.94f, 1));
        var view = back.SceneObject.AddComponent<ScrollView>();
        view.Horizontal = false;
        var viewport = UIUtility.NewUIObject("Viewport", back.Transform);
        var vrt = (RectTransform)viewport.Transform;
        vrt.Stretch();
        // Leaves 16 units free on the right: 14 for the scrollbar and 2 as a gap.
        vrt.OffsetMax = new Vector2(-16, 0);
        viewport.AddComponent<RectClip>();
        content = (RectTransform)UIUtility.NewUIObject("Content", viewport.Transform).Transform;
        // Anchors and pivot lie on the viewport's top edge, so the content grows downwards and its
        // first row stays in place.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // No extra width means as wide as the viewport. The height starts at 0 and is left to the
        // SizeFitter, which follows the column's preferred size.
        content.SizeDelta = new Vector2(0, 0);
        content.AnchoredPosition = Vector2.Zero;
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.ChildForceExpandHeight = false;
        column.Spacing = 4;
        column.Padding = new Padding(6, 6, 6, 6);
        content.SceneObject.AddComponent<SizeFitter>().Vertical = SizeFitter.Fit.PreferredSize;
        view.Viewport = vrt;
        view.Content = content;

        var barBack = Panel(back.Transform, "Scrollbar", Track);
        var brt = barBack.RectTransform;
        brt.AnchorMin = new Vector2(1, 0); brt.AnchorMax = new Vector2(1, 1);
        brt.Pivot = new Vector2(1, 0.5f);
        brt.SizeDelta = new Vector2(14, 0);
        brt.AnchoredPosition = Vector2.Zero;
        var bar = barBack.SceneObject.AddComponent<Scrollbar>();
        // Puts value 1 at the top of the track and 0 at the bottom.
        bar.Direction = SliderDirection.BottomToTop;
        var handle = Panel(barBack.Transform, "Handle", Accent);
        // With no size of its own the handle covers just the anchor span that Scrollbar works out
        // from value and size.
        handle.RectTransform.SizeDelta = Vector2.Zero;
        bar.HandleRect = handle.RectTransform;
        bar.TargetGraphic = handle;
        view.VerticalScrollbar = bar;
        return view;
    }

    public static Dropdown Dropdown(Transform parent, string name, IEnumerable<string> options, int fontSize = 20)
    {
        var back = Panel(parent, name, Face);
        var d = back.SceneObject.AddComponent<Dropdown>();
        d.TargetGraphic = back;
        d.FontSize = fontSize;
        d.CaptionLabel = Caption(back.Transform, "", fontSize, Alignment.MiddleLeft, new Vector2(10, 2));
        var arrow = Label(back.Transform, "Arrow", "▼", fontSize - 4, Ink, Alignment.MiddleRight);
        arrow.RectTransform.Stretch();
        arrow.RectTransform.OffsetMax = new Vector2(-10, 0);
        // The options go in before entry 0 is chosen and the caption refreshed, so both steps work
        // on the full list.
        d.Options.AddRange(options);
        d.SetValueWithoutNotify(0);
        d.RefreshCaption();
        return d;
    }
}
