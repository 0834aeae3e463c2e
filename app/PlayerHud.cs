using System.Numerics;
using BookPlayer;
using BookPlayer.UI;
using Engine;
using Engine.UI;

namespace App;

/// <summary>
/// The player's HUD canvases over a book: a loading bar at the bottom, the bar of popup buttons in the
/// top-right corner and a hint box, each kept inside the sheet's safe margin. The book's own HUD buttons
/// (previous, next, menu) live in its HUD scene and take the other corners.
/// </summary>
public static class PlayerHud
{
    public const string SheetName = "player-hud";

    /// <summary>Builds the three HUD canvases and hands them to the player.</summary>
    public static void Build(Player player)
    {
        var sheet = TuningSheet.Load(SheetName);
        player.hud = BuildCanvas("HUD", player, sheet, sheet.Int("canvas.sorting_order"), withPopupButtons: true);
        player.hud.SceneObject.AddComponent<PageTurnKeys>().player = player;
        player.popupHud = BuildCanvas("PopupHUD", player, sheet, sheet.Int("canvas.popup_sorting_order"), withPopupButtons: false);
        player.fullScreenPopupHud = BuildCanvas("FullScreenPopupHUD", player, sheet, sheet.Int("canvas.full_screen_sorting_order"), withPopupButtons: false);
    }

    static HUD BuildCanvas(string name, Player player, TuningSheet sheet, int sortingOrder, bool withPopupButtons)
    {
        var obj = new SceneObject(name, transform: new RectTransform());
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.Scaling = CanvasScaling.ReferenceResolution;
        canvas.ReferenceResolution = sheet.Vec2("canvas.reference_resolution");
        canvas.MatchWidthOrHeight = sheet.Float("canvas.match_width_or_height");
        var hud = obj.AddComponent<HUD>();
        hud.player = player;
        hud.canvas = canvas;

        // the safe frame: everything of the HUD stays this far from the screen edges
        var safe = Child(obj.Transform, "Safe");
        var margin = sheet.Vec2("safe_margin");
        safe.Stretch();
        safe.OffsetMin = margin;
        safe.OffsetMax = -margin;

        BuildLoading(hud, safe, sheet);
        if (withPopupButtons) BuildPopupButtons(hud, player, safe, sheet);
        BuildHint(hud, player, obj.Transform, sheet);
        return hud;
    }

    static void BuildLoading(HUD hud, RectTransform safe, TuningSheet sheet)
    {
        var group = Child(safe, "Loading");
        group.Place(new Vector2(0.5f, 0f), Vector2.Zero, sheet.Vec2("loading.size"), new Vector2(0.5f, 0f));
        var canvasGroup = group.SceneObject.AddComponent<CanvasGroup>();
        canvasGroup.BlocksRaycasts = false;
        Paint(group, sheet.Color("loading.back_color"));
        var fill = Child(group, "Fill");
        fill.Stretch();
        Paint(fill, sheet.Color("loading.fill_color"));
        fill.AnchorMax = new Vector2(0f, 1f);
        hud.loadingProgressHud = canvasGroup;
        hud.loadingProgress = fill;
        // shown by the host when it wants it (HUD.FadeGroup)
        group.SceneObject.SetActive(false);
    }

    static void BuildPopupButtons(HUD hud, Player player, RectTransform safe, TuningSheet sheet)
    {
        int slots = sheet.Int("popup_buttons.slots");
        float spacing = sheet.Float("popup_buttons.spacing");
        var bar = Child(safe, "PopupButtons");
        var size = new Vector2(slots * PopupButtons.BUTTON_SIZE + (slots - 1) * spacing, PopupButtons.BUTTON_SIZE);
        bar.Place(Vector2.One, Vector2.Zero, size, Vector2.One);
        var layout = bar.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = spacing;
        layout.ChildAlignment = Alignment.UpperRight;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        var buttons = bar.SceneObject.AddComponent<PopupButtons>();
        buttons.player = player;
        hud.popupButtons = buttons;
    }

    /// <summary>Gives a HUD built elsewhere (the player test scene's) the same hint box, right under its canvas.</summary>
    public static void AddHint(HUD hud, Player player) => BuildHint(hud, player, hud.SceneObject.Transform, TuningSheet.Load(SheetName));

    static void BuildHint(HUD hud, Player player, Transform root, TuningSheet sheet)
    {
        var box = Child(root, "Hint");
        box.Place(new Vector2(0.5f, 1f), Vector2.Zero, sheet.Vec2("hint.size"), new Vector2(0.5f, 1f));
        box.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;

        // the frame is a slightly larger plate behind the box's own
        var border = Child(box, "Border");
        border.Stretch();
        float width = sheet.Float("hint.border_width");
        border.OffsetMin = new Vector2(-width, -width);
        border.OffsetMax = new Vector2(width, width);
        Paint(border, sheet.Color("hint.border_color"));
        var back = Child(box, "Back");
        back.Stretch();
        Paint(back, sheet.Color("hint.back_color"));

        var textRect = Child(box, "Text");
        textRect.Stretch();
        var padding = sheet.Vec2("hint.padding");
        textRect.OffsetMin = padding;
        textRect.OffsetMax = -padding;
        var label = textRect.SceneObject.AddComponent<Label>();
        label.Alignment = Alignment.MiddleCenter;
        label.Wrap = true;
        label.BestFit = true;
        label.MinSize = sheet.Int("hint.min_font_size");
        label.FontSize = label.MaxSize = sheet.Int("hint.font_size");
        label.Color = sheet.Color("hint.text_color");
        label.RaycastTarget = false;

        var hint = box.SceneObject.AddComponent<Hint>();
        hint.text = label;
        hint.border = border.SceneObject;
        hint.fonts = player.fonts;
        hud.hint = hint;
        box.SceneObject.SetActive(false);
    }

    static RectTransform Child(Transform parent, string name)
    {
        var obj = new SceneObject(name, parent, new RectTransform());
        return (RectTransform)obj.Transform;
    }

    static void Paint(RectTransform rect, Color color)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
    }
}
