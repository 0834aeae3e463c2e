using System.Numerics;
using BookStore.Misc;
using Engine;
using Engine.UI;

namespace BookStore.UI;

/// <summary>Builds the store's popup templates and overlays in code, inactive, under a given parent.</summary>
public static class StorePopupTemplates
{
    /// <summary>A full-screen dimmed background that calls <paramref name="onTap"/> when tapped.</summary>
    static StoreButton Backdrop(Transform parent, Action onTap)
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
        var holder = UiKit.NewObject("SafeArea", parent);
        safe = holder.Rect().Fill();
        var card = UiKit.Panel(holder.Transform, "Panel", UiKit.Paper, Art.RoundedRect, Art.RoundedBorder);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return card;
    }

    static SceneObject PopupRoot(Transform parent, string name)
    {
        var root = UiKit.NewObject(name, parent, active: false);
        root.Rect().Fill();
        root.AddComponent<CanvasGroup>();
        return root;
    }

    public static AlertPopup Alert(Transform parent)
    {
        var root = PopupRoot(parent, "AlertPopup");
        var alert = root.AddComponent<AlertPopup>();
        Backdrop(root.Transform, alert.HidePopupFromFade);
        var card = Card(root.Transform, new Vector2(1100, 620), out var safe);
        alert.titleText = UiKit.Text(card.Transform, "Title", "", 52, UiKit.Ink);
        alert.titleText.RectTransform.Anchor(new Vector2(0, 1), new Vector2(1, 1), new Vector2(40, -130), new Vector2(-40, -30));
        alert.messageText = UiKit.Text(card.Transform, "Message", "", 36, UiKit.Ink);
        alert.messageText.RectTransform.Anchor(Vector2.Zero, Vector2.One, new Vector2(50, 160), new Vector2(-50, -140));
        var row = UiKit.NewObject("Buttons", card.Transform);
        row.Rect().Anchor(Vector2.Zero, new Vector2(1, 0), new Vector2(30, 30), new Vector2(-30, 140));
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 30;
        layout.ChildAlignment = Alignment.MiddleCenter;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        alert.buttonsGo = row;
        alert.buttonOk = UiKit.Button(row.Transform, "ButtonOk", Engine.Localization.Locale.Translate("ok"), UiKit.Accent, Color.White);
        alert.buttonCancel = UiKit.Button(row.Transform, "ButtonCancel", Engine.Localization.Locale.Translate("cancel"), UiKit.Orange, Color.White);
        foreach (var b in new[] { alert.buttonOk, alert.buttonCancel }) Size(b.SceneObject, 320, 100);

        var template = UiKit.Button(root.Transform, "AlertButton", "", UiKit.Accent, Color.White);
        Size(template.SceneObject, 440, 100);
        var ab = template.SceneObject.AddComponent<AlertButton>();
        ab.text = template.GetComponentInChildren<Label>(true);
        template.SceneObject.SetActive(false);
        alert.alertButtonTemplate = ab;
        alert.safeAreaRects = new[] { safe };
        return alert;
    }

    static void Size(SceneObject obj, float w, float h)
    {
        obj.Rect().SizeDelta = new Vector2(w, h);
        var le = obj.AddComponent<LayoutElement>();
        le.PreferredWidth = w;
        le.PreferredHeight = h;
    }

    public static ParentGatePopup ParentGate(Transform parent)
    {
        var root = PopupRoot(parent, "ParentGatePopup");
        var gate = root.AddComponent<ParentGatePopup>();
        Backdrop(root.Transform, gate.Hide);
        var card = Card(root.Transform, new Vector2(900, 1000), out var safe);
        var ask = UiKit.Text(card.Transform, "Ask", Engine.Localization.Locale.Translate("parent_gate_title"), 34, UiKit.Ink);
        ask.RectTransform.Anchor(new Vector2(0, 1), new Vector2(1, 1), new Vector2(40, -110), new Vector2(-40, -30));
        gate.text = UiKit.Text(card.Transform, "Question", "", 64, UiKit.Ink, Alignment.MiddleRight);
        gate.text.RectTransform.Anchor(new Vector2(0, 1), new Vector2(0.62f, 1), new Vector2(40, -220), new Vector2(0, -120));
        gate.text1 = UiKit.Text(card.Transform, "Answer", "", 64, UiKit.Accent, Alignment.MiddleLeft);
        gate.text1.RectTransform.Anchor(new Vector2(0.64f, 1), new Vector2(1, 1), new Vector2(0, -220), new Vector2(-40, -120));
        gate.answerColor = UiKit.Accent;
        gate.digitsSound = StoreSounds.Tick;

        var pad = UiKit.NewObject("Keypad", card.Transform);
        pad.Rect().Anchor(Vector2.Zero, Vector2.One, new Vector2(120, 60), new Vector2(-120, -250));
        var grid = pad.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(190, 150);
        grid.Spacing = new Vector2(30, 30);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.ChildAlignment = Alignment.MiddleCenter;
        foreach (var key in new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, -1, 0, -2 })
        {
            if (key == -1)
            {
                var close = UiKit.Button(pad.Transform, "Close", "✕", UiKit.Orange, Color.White, 56);
                close.AddListener(gate.Hide);
                continue;
            }
            if (key == -2)
            {
                var del = UiKit.Button(pad.Transform, "Delete", "⌫", new Color(0.7f, 0.7f, 0.76f, 1f), Color.White, 56);
                del.AddListener(gate.Clear);
                continue;
            }
            var b = UiKit.Button(pad.Transform, "Key" + key, key.ToString(System.Globalization.CultureInfo.InvariantCulture), UiKit.Accent, Color.White, 64);
            int digit = key;
            b.AddListener(() => gate.PressedNumber(digit));
        }
        gate.safeAreaRects = new[] { safe };
        return gate;
    }

    /// <summary>A full-screen overlay with a row of pulsing dots (and an optional progress line).</summary>
    public static LoadingScreen Loading(Transform parent, string name, Color background, bool withProgress)
    {
        var root = UiKit.Panel(parent, name, background);
        root.RectTransform.Fill();
        var screen = root.SceneObject.AddComponent<LoadingScreen>();
        screen.canvasGroup = root.SceneObject.AddComponent<CanvasGroup>();
        var row = UiKit.NewObject("Dots", root.Transform);
        row.Rect().Place(new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(360, 90));
        var dots = new List<Graphic>();
        for (int i = 0; i < 5; i++)
        {
            var dot = UiKit.Panel(row.Transform, "Dot" + i, Color.White, Art.Dot);
            dot.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(36 + i * 72, 0), new Vector2(56, 56));
            dots.Add(dot);
        }
        screen.dots = dots.ToArray();
        if (withProgress)
        {
            screen.progress = UiKit.Text(root.Transform, "Progress", "", 36, Color.White);
            screen.progress.RectTransform.Place(new Vector2(0.5f, 0.33f), Vector2.Zero, new Vector2(600, 60));
            screen.progress.SceneObject.SetActive(false);
        }
        root.SceneObject.SetActive(false);
        return screen;
    }
}
