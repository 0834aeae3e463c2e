/*
 * Builds the object trees for the alert popup, the parent gate and the loading overlays, and wires
 * their components' fields and tap handlers before handing them back hidden. Both popups follow
 * one path: PopupRoot makes an inactive root, the popup component goes on it, Backdrop is added
 * next, and Card then supplies the panel that holds the content. Loading builds its own root panel
 * and switches it off at the end. Sizes, positions and many of the colours come from the
 * "store-popups" tuning sheet, so renaming a key there means changing it here too.
 */
using System.Numerics;
using BookStore.Misc;
using Engine;
using Engine.UI;

namespace BookStore.UI;

/// <summary>Builds the store's popup templates and overlays in code, inactive, under a given parent.</summary>
public static class StorePopupTemplates
{
    /// <summary>
    /// Each read calls Load again, so the longer builders take the sheet once into a local and use
    /// that throughout.
    /// </summary>
    static TuningSheet Sheet => TuningSheet.Load("store-popups");

    /// <summary>Background of the loading screen shown while the catalogue loads and around books.</summary>
    public static Color LoadingColor => Sheet.Color("loading.loading_color");

    /// <summary>Background of the processing screen shown during short operations.</summary>
    public static Color ProcessingColor => Sheet.Color("loading.processing_color");

    /// <summary>A full-screen dimmed background that calls <paramref name="onTap"/> when tapped.</summary>
    public static StoreButton Backdrop(Transform parent, Action onTap)
    {
        var shade = UiKit.Panel(parent, "Fade", UiKit.Shade);
        shade.RectTransform.Fill();
        var b = shade.SceneObject.AddComponent<StoreButton>();
        b.AddListener(onTap);
        return b;
    }

    /// <summary>A full-screen holder kept clear of the screen's insets, with the popup's card centred in it.</summary>
    public static Image Card(Transform parent, Vector2 size, out RectTransform safe)
    {
        // The holder merely fills its parent here. It goes out through safe so that the caller can
        // list it in the popup's safeAreaRects; the card, being its child, moves with it.
        var holder = UiKit.NewObject("SafeArea", parent);
        safe = holder.Rect().Fill();
        var card = UiKit.Panel(holder.Transform, "Panel", UiKit.Paper, Art.RoundedRect, Art.RoundedBorder);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return card;
    }

    /// <summary>
    /// Starts inactive so a half-built popup is not shown, and nothing in the builders switches it
    /// on. The caller adds the popup component and the children.
    /// </summary>
    public static SceneObject PopupRoot(Transform parent, string name)
    {
        var root = UiKit.NewObject(name, parent, active: false);
        root.Rect().Fill();
        root.AddComponent<CanvasGroup>();
        return root;
    }

    /// <summary>
    /// The texts start empty and the two standard buttons are only built and assigned here, with no
    /// listeners added to them.
    /// </summary>
    public static AlertPopup Alert(Transform parent)
    {
        var root = PopupRoot(parent, "AlertPopup");
        var t = Sheet;
        var alert = root.AddComponent<AlertPopup>();
        // Added before the card so that it comes earlier among the root's children and lies behind
        // it. It needs the popup component to exist already, because the tap handler is one of its
        // methods.
        Backdrop(root.Transform, alert.HidePopupFromFade);
        var card = Card(root.Transform, t.Vec2("alert.card_size"), out var safe);
        alert.titleText = UiKit.Text(card.Transform, "Title", "", t.Int("alert.title_font_size"), UiKit.Ink);
        alert.titleText.RectTransform.Anchor(t, "alert.title");
        alert.messageText = UiKit.Text(card.Transform, "Message", "", t.Int("alert.message_font_size"), UiKit.Ink);
        alert.messageText.RectTransform.Anchor(t, "alert.message");
        var row = UiKit.NewObject("Buttons", card.Transform);
        row.Rect().Anchor(t, "alert.buttons");
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = t.Float("alert.button_spacing");
        layout.ChildAlignment = Alignment.MiddleCenter;
        // With control and expansion off, the group only positions the buttons; their width and
        // height stay as Size sets them below.
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        alert.buttonsGo = row;
        var ink = t.Color("alert.button_text_color");
        alert.buttonOk = UiKit.TermButton(row.Transform, "ButtonOk", "ok", UiKit.Accent, ink);
        alert.buttonCancel = UiKit.TermButton(row.Transform, "ButtonCancel", "cancel", UiKit.Orange, ink);
        foreach (var b in new[] { alert.buttonOk, alert.buttonCancel }) Size(b.SceneObject, t.Vec2("alert.button_size"));

        // A pattern for further buttons. It hangs under the root, not in the row, and is inactive,
        // so it takes no space beside OK and Cancel.
        var template = UiKit.Button(root.Transform, "AlertButton", "", UiKit.Accent, ink);
        Size(template.SceneObject, t.Vec2("alert.row_button_size"));
        var ab = template.SceneObject.AddComponent<AlertButton>();
        // Passing true includes inactive objects, which is needed because the popup's root is
        // still inactive at this point.
        ab.text = template.GetComponentInChildren<Label>(true);
        template.SceneObject.SetActive(false);
        alert.alertButtonTemplate = ab;
        alert.safeAreaRects = new[] { safe };
        return alert;
    }

    /// <summary>
    /// Writes the size twice: SizeDelta for layouts that leave child sizes alone, and preferred
    /// sizes for those that read a LayoutElement. Each call adds another LayoutElement, so call it
    /// once per object.
    /// </summary>
    public static void Size(SceneObject obj, Vector2 size)
    {
        obj.Rect().SizeDelta = size;
        var le = obj.AddComponent<LayoutElement>();
        le.PreferredWidth = size.X;
        le.PreferredHeight = size.Y;
    }

    public static ParentGatePopup ParentGate(Transform parent)
    {
        var root = PopupRoot(parent, "ParentGatePopup");
        var t = Sheet;
        var gate = root.AddComponent<ParentGatePopup>();
        Backdrop(root.Transform, gate.Hide);
        var card = Card(root.Transform, t.Vec2("parent_gate.card_size"), out var safe);
        var ask = UiKit.Term(card.Transform, "Ask", "parent_gate_title", t.Int("parent_gate.ask_font_size"), UiKit.Ink);
        ask.RectTransform.Anchor(t, "parent_gate.ask");
        int questionSize = t.Int("parent_gate.question_font_size");
        // The question is aligned right and the answer left, in one font size, so that they can
        // read as a single line when their rectangles adjoin.
        gate.text = UiKit.Text(card.Transform, "Question", "", questionSize, UiKit.Ink, Alignment.MiddleRight);
        gate.text.RectTransform.Anchor(t, "parent_gate.question");
        gate.text1 = UiKit.Text(card.Transform, "Answer", "", questionSize, UiKit.Accent, Alignment.MiddleLeft);
        gate.text1.RectTransform.Anchor(t, "parent_gate.answer");
        // Matches the colour the answer label was just given; change the two together.
        gate.answerColor = UiKit.Accent;
        gate.digitsSound = StoreSounds.Tick;

        var pad = UiKit.NewObject("Keypad", card.Transform);
        pad.Rect().Anchor(t, "parent_gate.keypad");
        var grid = pad.AddComponent<GridLayoutGroup>();
        grid.CellSize = t.Vec2("parent_gate.key_size");
        grid.Spacing = t.Vec2("parent_gate.key_spacing");
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = t.Int("parent_gate.key_columns");
        var keyInk = t.Color("parent_gate.key_text_color");
        int toolSize = t.Int("parent_gate.tool_font_size"), keySize = t.Int("parent_gate.key_font_size");
        grid.ChildAlignment = Alignment.MiddleCenter;
        // The array order is the grid's fill order. -1 stands for close and -2 for delete, so with
        // three columns the last row reads close, 0, delete. Both branches end in continue, so
        // neither marker reaches PressedNumber.
        foreach (var key in new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, -1, 0, -2 })
        {
            if (key == -1)
            {
                var close = UiKit.Button(pad.Transform, "Close", t.Text("parent_gate.close_glyph"), UiKit.Orange, keyInk, toolSize);
                close.AddListener(gate.Hide);
                continue;
            }
            if (key == -2)
            {
                var del = UiKit.Button(pad.Transform, "Delete", t.Text("parent_gate.delete_glyph"), t.Color("parent_gate.delete_color"), keyInk, toolSize);
                del.AddListener(gate.Clear);
                continue;
            }
            var b = UiKit.Button(pad.Transform, "Key" + key, key.ToString(System.Globalization.CultureInfo.InvariantCulture), UiKit.Accent, keyInk, keySize);
            // Each listener captures its own key's value, so the button named Key7 calls
            // PressedNumber(7).
            int digit = key;
            b.AddListener(() => gate.PressedNumber(digit));
        }
        gate.safeAreaRects = new[] { safe };
        return gate;
    }

    /// <summary>A full-screen overlay with a row of pulsing dots (and an optional progress line).</summary>
    public static LoadingScreen Loading(Transform parent, string name, Color background, bool withProgress)
    {
        var t = Sheet;
        var root = UiKit.Panel(parent, name, background);
        root.RectTransform.Fill();
        var screen = root.SceneObject.AddComponent<LoadingScreen>();
        screen.canvasGroup = root.SceneObject.AddComponent<CanvasGroup>();
        var row = UiKit.NewObject("Dots", root.Transform);
        row.Rect().Place(t, "loading.dots");
        var dots = new List<Graphic>();
        int count = t.Int("loading.dot_count");
        // Dot i is placed at first + i * step from the row's left edge, halfway up. With first 20
        // and step 30, three dots would sit at 20, 50 and 80. The row is not recentred when the
        // count changes, so adjust these values with it.
        float first = t.Float("loading.dot_first_x"), step = t.Float("loading.dot_step");
        var dotSize = t.Vec2("loading.dot_size");
        var dotColor = t.Color("loading.dot_color");
        for (int i = 0; i < count; i++)
        {
            var dot = UiKit.Panel(row.Transform, "Dot" + i, dotColor, Art.Dot);
            dot.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(first + i * step, 0), dotSize);
            dots.Add(dot);
        }
        screen.dots = dots.ToArray();
        // Without progress the field stays unassigned, so code using screen.progress must allow
        // for null. With it, the label starts hidden and has to be activated separately from the
        // screen.
        if (withProgress)
        {
            screen.progress = UiKit.Text(root.Transform, "Progress", "", t.Int("loading.progress_font_size"), t.Color("loading.progress_color"));
            screen.progress.RectTransform.Place(t, "loading.progress");
            screen.progress.SceneObject.SetActive(false);
        }
        // Unlike PopupRoot, this root is active while it is being built, so it has to be hidden
        // before it is returned.
        root.SceneObject.SetActive(false);
        return screen;
    }
}
