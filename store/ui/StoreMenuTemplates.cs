using System.Numerics;
using BookStore.Misc;
using Engine;
using Engine.Localization;
using Engine.UI;

namespace BookStore.UI;

/// <summary>Builds the book tile and the book preview templates in code.</summary>
public static class StoreMenuTemplates
{
    static TuningSheet Sheet => TuningSheet.Load("store-menu");

    public static Vector2 TileSize => Sheet.Vec2("tile.size");

    /// <summary>A round icon button: a disc with a glyph.</summary>
    public static StoreButton IconButton(Transform parent, string name, string glyph, Color disc, float size)
    {
        var img = UiKit.Panel(parent, name, disc, Art.Dot);
        img.RectTransform.SizeDelta = new Vector2(size, size);
        var b = img.SceneObject.AddComponent<StoreButton>();
        b.image = img;
        var label = UiKit.Text(img.Transform, "Icon", glyph, (int)(size * UiKit.Sheet.Float("button.icon_glyph_scale")), UiKit.Sheet.Color("button.icon_glyph_color"));
        label.RectTransform.Fill();
        return b;
    }

    static ProgressBar Bar(Transform parent, Vector2 size)
    {
        var t = Sheet;
        float corner = t.Float("progress_bar.corner");
        var back = UiKit.Panel(parent, "Progress", t.Color("progress_bar.back_color"), Art.RoundedRect, corner);
        back.RectTransform.SizeDelta = size;
        var bar = back.SceneObject.AddComponent<ProgressBar>();
        var fill = UiKit.Panel(back.Transform, "Fill", UiKit.Accent, Art.RoundedRect, corner);
        fill.RectTransform.Anchor(t, "progress_bar.fill");
        bar.progressSlider = fill.RectTransform;
        bar.progressText = UiKit.Text(back.Transform, "Percent", "0%", (int)(size.Y * t.Float("progress_bar.text_scale")), UiKit.Ink);
        bar.progressText.RectTransform.Fill();
        return bar;
    }

    public static Book Tile(Transform parent)
    {
        var t = Sheet;
        var panel = UiKit.Panel(parent, "BookTile", t.Color("tile.color"), Art.RoundedRect, Art.RoundedBorder);
        panel.RectTransform.SizeDelta = TileSize;
        var tile = panel.SceneObject.AddComponent<Book>();

        var holder = UiKit.Panel(panel.Transform, "CoverFrame", t.Color("tile.cover_frame_color"), Art.RoundedRect, Art.RoundedBorder);
        holder.RectTransform.Anchor(t, "tile.cover_frame");
        holder.RaycastTarget = false;
        var cover = UiKit.NewObject("Cover", holder.Transform).AddComponent<RawImage>();
        cover.RectTransform.Anchor(t, "tile.cover");
        cover.RaycastTarget = false;
        tile.coverImage = cover;
        tile.imgLoader = holder;

        tile.titleText = UiKit.Text(panel.Transform, "Title", "", t.Int("tile.title_font_size"), UiKit.Ink);
        tile.titleText.RectTransform.Anchor(t, "tile.title");

        var row = UiKit.NewObject("Buttons", panel.Transform);
        row.Rect().Anchor(t, "tile.buttons");
        tile.buttons = row;
        tile.downloadGo = IconButton(row.Transform, "Download", t.Text("tile.download_glyph"), UiKit.Accent, t.Vec2("tile.download.size").X).SceneObject;
        tile.downloadGo.Rect().Place(t, "tile.download");
        tile.deleteGo = IconButton(row.Transform, "Delete", t.Text("tile.delete_glyph"), t.Color("tile.delete_color"), t.Vec2("tile.delete.size").X).SceneObject;
        tile.deleteGo.Rect().Place(t, "tile.delete");
        var newMark = UiKit.Panel(panel.Transform, "New", UiKit.Orange, Art.RoundedRect, t.Float("tile.new_corner"));
        newMark.RectTransform.Place(t, "tile.new");
        newMark.RaycastTarget = false;
        UiKit.Text(newMark.Transform, "Text", Locale.Translate("store_new"), t.Int("tile.new_font_size"), t.Color("tile.new_text_color")).RectTransform.Fill();
        tile.newGo = newMark.SceneObject;

        var likeGlyph = t.Color("tile.like_glyph_color");
        var like = IconButton(panel.Transform, "Like", t.Text("tile.like_glyph"), t.Color("tile.like_color"), t.Vec2("tile.like.size").X);
        like.GetComponentInChildren<Label>(true)!.Color = likeGlyph;
        like.SceneObject.Rect().Place(t, "tile.like");
        var on = UiKit.Text(like.Transform, "On", t.Text("tile.like_on_glyph"), t.Int("tile.like_on_font_size"), likeGlyph);
        on.RectTransform.Fill();
        tile.like = like;
        tile.likeOn = on;

        var bar = Bar(panel.Transform, t.Vec2("tile.progress.size"));
        bar.SceneObject.Rect().Place(t, "tile.progress");
        tile.downloadProgress = bar;
        var queued = UiKit.Text(bar.Transform, "Queued", t.Text("tile.queued_text"), t.Int("tile.queued_font_size"), UiKit.Ink);
        queued.RectTransform.Fill();
        tile.downloadQueueGo = queued.SceneObject;
        bar.SceneObject.SetActive(false);

        // The title stays dark on the white card; brand colours tint the icons.
        tile.texts = Array.Empty<Graphic>();
        tile.imgIcons = new Graphic[] { tile.downloadGo.GetComponent<Image>()! };
        return tile;
    }

    public static BookPreviewPopup Preview(Transform parent)
    {
        var root = UiKit.NewObject("BookPreviewPopup", parent, active: false);
        root.Rect().Fill();
        root.AddComponent<CanvasGroup>();
        var popup = root.AddComponent<BookPreviewPopup>();
        var shade = UiKit.Panel(root.Transform, "Fade", UiKit.Shade);
        shade.RectTransform.Fill();
        shade.SceneObject.AddComponent<StoreButton>().AddListener(popup.Hide);

        var card = StorePopupTemplates.Card(root.Transform, new Vector2(1760, 1240), out var safe);

        var coverGo = UiKit.Panel(card.Transform, "CoverGo", Color.White, Art.RoundedRect, Art.RoundedBorder);
        coverGo.RectTransform.Place(new Vector2(0, 1), new Vector2(360, -380), new Vector2(600, 600));
        popup.coverGo = coverGo.SceneObject;
        popup.cover = UiKit.NewObject("Cover", coverGo.Transform).AddComponent<RawImage>();
        popup.cover.RectTransform.Anchor(Vector2.Zero, Vector2.One, new Vector2(10, 10), new Vector2(-10, -10));
        var gameGo = UiKit.Panel(card.Transform, "GameCoverGo", Color.White, Art.RoundedRect, Art.RoundedBorder);
        gameGo.RectTransform.Place(new Vector2(0, 1), new Vector2(360, -330), new Vector2(600, 450));
        popup.gameCoverGo = gameGo.SceneObject;
        popup.gameCover = UiKit.NewObject("Cover", gameGo.Transform).AddComponent<RawImage>();
        popup.gameCover.RectTransform.Anchor(Vector2.Zero, Vector2.One, new Vector2(10, 10), new Vector2(-10, -10));

        popup.brand = UiKit.Text(card.Transform, "Brand", "", 36, UiKit.Accent, Alignment.MiddleLeft);
        popup.brand.RectTransform.Anchor(new Vector2(0, 1), new Vector2(1, 1), new Vector2(720, -130), new Vector2(-60, -60));
        popup.title = UiKit.Text(card.Transform, "Title", "", 64, UiKit.Ink, Alignment.MiddleLeft);
        popup.title.RectTransform.Anchor(new Vector2(0, 1), new Vector2(1, 1), new Vector2(720, -260), new Vector2(-60, -130));
        popup.description = UiKit.Text(card.Transform, "Description", "", 36, UiKit.Ink, Alignment.UpperLeft);
        popup.description.RectTransform.Anchor(new Vector2(0, 1), new Vector2(1, 1), new Vector2(720, -620), new Vector2(-60, -280));

        popup.open = UiKit.Button(card.Transform, "Open", "▶  " + Locale.Translate("preview_open"), new Color(0.3f, 0.72f, 0.35f, 1f), Color.White, 44);
        popup.open.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(1030, -720), new Vector2(560, 130));
        popup.download = UiKit.Button(card.Transform, "Download", "⬇  " + Locale.Translate("preview_download"), UiKit.Accent, Color.White, 44);
        popup.download.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(1030, -720), new Vector2(560, 130));
        popup.cancel = UiKit.Button(card.Transform, "Cancel", Locale.Translate("cancel"), UiKit.Orange, Color.White, 40);
        popup.cancel.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(1420, -720), new Vector2(300, 110));
        var bar = Bar(card.Transform, new Vector2(560, 70));
        bar.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(1000, -720), new Vector2(560, 70));
        popup.progressBar = bar;
        var queued = UiKit.Text(bar.Transform, "Queued", Locale.Translate("preview_queued"), 34, UiKit.Ink);
        queued.RectTransform.Fill();
        popup.queue = queued.SceneObject;

        var close = IconButton(card.Transform, "Close", "✕", UiKit.Orange, 110);
        close.SceneObject.Rect().Place(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(110, 110));
        close.AddListener(popup.Hide);

        var strip = UiKit.NewObject("Screens", card.Transform);
        strip.Rect().Anchor(Vector2.Zero, new Vector2(1, 0), new Vector2(60, 60), new Vector2(-60, 360));
        strip.AddComponent<RectClip>();
        var content = UiKit.NewObject("Content", strip.Transform);
        content.Rect().Fill();
        var row = content.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 30;
        row.ChildAlignment = Alignment.MiddleCenter;
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        popup.screensContent = content.Rect();
        popup.screenshotSize = new Vector2(480, 270);
        popup.safeAreaRects = new[] { safe };
        return popup;
    }
}
