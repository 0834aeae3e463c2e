using System.Numerics;
using BookStore.Misc;
using Engine;
using Engine.Localization;
using Engine.UI;

namespace BookStore.UI;

/// <summary>Builds the book tile and the book preview templates in code.</summary>
public static class StoreMenuTemplates
{
    public static readonly Vector2 TileSize = new(400, 520);

    /// <summary>A round icon button: a disc with a glyph.</summary>
    public static StoreButton IconButton(Transform parent, string name, string glyph, Color disc, float size)
    {
        var img = UiKit.Panel(parent, name, disc, Art.Dot);
        img.RectTransform.SizeDelta = new Vector2(size, size);
        var b = img.SceneObject.AddComponent<StoreButton>();
        b.image = img;
        var label = UiKit.Text(img.Transform, "Icon", glyph, (int)(size * 0.5f), Color.White);
        label.RectTransform.Fill();
        return b;
    }

    static ProgressBar Bar(Transform parent, Vector2 size)
    {
        var back = UiKit.Panel(parent, "Progress", new Color(1, 1, 1, 0.85f), Art.RoundedRect, 20f);
        back.RectTransform.SizeDelta = size;
        var bar = back.SceneObject.AddComponent<ProgressBar>();
        var fill = UiKit.Panel(back.Transform, "Fill", UiKit.Accent, Art.RoundedRect, 20f);
        fill.RectTransform.Anchor(Vector2.Zero, new Vector2(0.1f, 1f), new Vector2(4, 4), new Vector2(-4, -4));
        bar.progressSlider = fill.RectTransform;
        bar.progressText = UiKit.Text(back.Transform, "Percent", "0%", (int)(size.Y * 0.55f), UiKit.Ink);
        bar.progressText.RectTransform.Fill();
        return bar;
    }

    public static Book Tile(Transform parent)
    {
        var panel = UiKit.Panel(parent, "BookTile", Color.White, Art.RoundedRect, Art.RoundedBorder);
        panel.RectTransform.SizeDelta = TileSize;
        var tile = panel.SceneObject.AddComponent<Book>();

        var holder = UiKit.Panel(panel.Transform, "CoverFrame", new Color(0.93f, 0.93f, 0.96f, 1f), Art.RoundedRect, Art.RoundedBorder);
        holder.RectTransform.Anchor(new Vector2(0, 1), new Vector2(1, 1), new Vector2(14, -400), new Vector2(-14, -14));
        holder.RaycastTarget = false;
        var cover = UiKit.NewObject("Cover", holder.Transform).AddComponent<RawImage>();
        cover.RectTransform.Anchor(Vector2.Zero, Vector2.One, new Vector2(6, 6), new Vector2(-6, -6));
        cover.RaycastTarget = false;
        tile.coverImage = cover;
        tile.imgLoader = holder;

        tile.titleText = UiKit.Text(panel.Transform, "Title", "", 30, UiKit.Ink);
        tile.titleText.RectTransform.Anchor(Vector2.Zero, new Vector2(1, 0), new Vector2(16, 18), new Vector2(-16, 110));

        var row = UiKit.NewObject("Buttons", panel.Transform);
        row.Rect().Anchor(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -400), new Vector2(0, -14));
        tile.buttons = row;
        tile.downloadGo = IconButton(row.Transform, "Download", "⬇", UiKit.Accent, 96).SceneObject;
        tile.downloadGo.Rect().Place(new Vector2(1, 0), new Vector2(-62, 62), new Vector2(96, 96));
        tile.downloadGo.GetComponent<StoreButton>()!.AddListener(tile.DownloadBook);
        tile.deleteGo = IconButton(row.Transform, "Delete", "✕", new Color(0.85f, 0.3f, 0.3f, 1f), 80).SceneObject;
        tile.deleteGo.Rect().Place(new Vector2(1, 0), new Vector2(-56, 56), new Vector2(80, 80));
        tile.deleteGo.GetComponent<StoreButton>()!.AddListener(tile.DeleteBook);
        var newMark = UiKit.Panel(panel.Transform, "New", UiKit.Orange, Art.RoundedRect, 20f);
        newMark.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -350), new Vector2(130, 54));
        newMark.RaycastTarget = false;
        UiKit.Text(newMark.Transform, "Text", Locale.Translate("store_new"), 28, Color.White).RectTransform.Fill();
        tile.newGo = newMark.SceneObject;

        var like = IconButton(panel.Transform, "Like", "♡", new Color(1, 1, 1, 0.9f), 80);
        like.GetComponentInChildren<Label>(true)!.Color = new Color(0.9f, 0.3f, 0.45f, 1f);
        like.SceneObject.Rect().Place(new Vector2(0, 1), new Vector2(60, -350), new Vector2(80, 80));
        var on = UiKit.Text(like.Transform, "On", "♥", 40, new Color(0.9f, 0.3f, 0.45f, 1f));
        on.RectTransform.Fill();
        tile.like = like;
        tile.likeOn = on;
        like.AddListener(() => tile.IsFavorite = !tile.IsFavorite);

        var bar = Bar(panel.Transform, new Vector2(340, 48));
        bar.SceneObject.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -350), new Vector2(340, 48));
        tile.downloadProgress = bar;
        var queued = UiKit.Text(bar.Transform, "Queued", "…", 36, UiKit.Ink);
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
