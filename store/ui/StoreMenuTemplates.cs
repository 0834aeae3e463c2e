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
        var sheet = TuningSheet.Load("store-preview");
        Vector2 V(string key) => sheet.Vec2("preview." + key);
        Vector4 R(string key) => sheet.Vec4("preview." + key);
        int F(string key) => sheet.Int("preview." + key);
        var topLeft = new Vector2(0, 1);
        void Inset(RectTransform rt, Vector4 r) =>
            rt.Anchor(topLeft, Vector2.One, new Vector2(r.X, r.Y), new Vector2(r.Z, r.W));

        var root = UiKit.NewObject("BookPreviewPopup", parent, active: false);
        root.Rect().Fill();
        root.AddComponent<CanvasGroup>();
        var popup = root.AddComponent<BookPreviewPopup>();
        var shade = UiKit.Panel(root.Transform, "Fade", UiKit.Shade);
        shade.RectTransform.Fill();
        var shadeButton = shade.SceneObject.AddComponent<StoreButton>();

        var card = StorePopupTemplates.Card(root.Transform, V("cardSize"), out var safe);

        RawImage Cover(string name, string key)
        {
            var frame = UiKit.Panel(card.Transform, name, sheet.Color("preview.coverFrameColor"), Art.RoundedRect, Art.RoundedBorder);
            frame.RectTransform.Place(topLeft, V(key + ".position"), V(key + ".size"));
            float inset = sheet.Float("preview." + key + ".inset");
            var image = UiKit.NewObject("Cover", frame.Transform).AddComponent<RawImage>();
            image.RectTransform.Anchor(Vector2.Zero, Vector2.One, new Vector2(inset, inset), new Vector2(-inset, -inset));
            return image;
        }
        popup.cover = Cover("CoverGo", "cover");
        popup.coverGo = popup.cover.Transform.Parent!.SceneObject;
        popup.gameCover = Cover("GameCoverGo", "gameCover");
        popup.gameCoverGo = popup.gameCover.Transform.Parent!.SceneObject;

        popup.brand = UiKit.Text(card.Transform, "Brand", "", F("brand.fontSize"), UiKit.Accent, Alignment.MiddleLeft);
        Inset(popup.brand.RectTransform, R("brand.rect"));
        popup.title = UiKit.Text(card.Transform, "Title", "", F("title.fontSize"), UiKit.Ink, Alignment.MiddleLeft);
        Inset(popup.title.RectTransform, R("title.rect"));
        popup.description = UiKit.Text(card.Transform, "Description", "", F("description.fontSize"), UiKit.Ink, Alignment.UpperLeft);
        Inset(popup.description.RectTransform, R("description.rect"));

        StoreButton Control(string name, string key, string text, Color face)
        {
            var b = UiKit.Button(card.Transform, name, text, face, Color.White, F(key + ".fontSize"));
            b.SceneObject.Rect().Place(topLeft, V(key + ".position"), V(key + ".size"));
            return b;
        }
        popup.open = Control("Open", "open", "▶  " + Locale.Translate("preview_open"), sheet.Color("preview.open.color"));
        popup.download = Control("Download", "download", "⬇  " + Locale.Translate("preview_download"), UiKit.Accent);
        popup.cancel = Control("Cancel", "cancel", Locale.Translate("cancel"), UiKit.Orange);
        var bar = Bar(card.Transform, V("progress.size"));
        bar.SceneObject.Rect().Place(topLeft, V("progress.position"), V("progress.size"));
        popup.progressBar = bar;
        var queued = UiKit.Text(bar.Transform, "Queued", Locale.Translate("preview_queued"), F("queuedFontSize"), UiKit.Ink);
        queued.RectTransform.Fill();
        popup.queue = queued.SceneObject;

        float closeSize = sheet.Float("preview.close.size");
        var close = IconButton(card.Transform, "Close", "✕", UiKit.Orange, closeSize);
        close.SceneObject.Rect().Place(Vector2.One, V("close.position"), new Vector2(closeSize, closeSize));

        // the thumbnail strip: the content is as wide as the strip and the row runs out of it to the right;
        // the row wraps around, so the strip has no edges to stop at
        var stripBack = UiKit.Panel(card.Transform, "Screens", sheet.Color("preview.strip.backColor"), Art.RoundedRect, Art.RoundedBorder);
        var strip = stripBack.RectTransform;
        var sr = R("strip.rect");
        strip.Anchor(Vector2.Zero, new Vector2(1, 0), new Vector2(sr.X, sr.Y), new Vector2(sr.Z, sr.W));
        strip.SceneObject.AddComponent<RectClip>();
        var content = UiKit.NewObject("Content", strip).Rect().Fill();
        content.Pivot = new Vector2(0, 0.5f);
        var scroll = ScreensViewerTemplate.ScreensScroll(strip, content, sheet.Float("preview.strip.spacing"));
        content.SceneObject.GetComponent<HorizontalLayoutGroup>()!.Padding = new Padding(sheet.Float("preview.strip.padding"), 0, 0, 0);
        scroll.movementType = CustomScrollRect.MovementType.Unrestricted;
        popup.screensScroll = scroll;
        popup.screenshotSize = V("screenshotSize");
        popup.closeButtons = new[] { shadeButton, close };
        popup.safeAreaRects = new[] { safe };
        return popup;
    }
}
