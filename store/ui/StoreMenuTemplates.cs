/*
 * Builds the store's UI object trees in code and wires their component fields, taking most sizes,
 * colours and placements from the tuning sheets "store-menu" and "store-preview". The small
 * builders feed the large ones: IconButton and Bar serve both Tile and Preview, while
 * LocalizedSlot fills the picture loaders of BrandLabel and Banner. Titles, covers and brand names
 * are left empty here, so a caller has to fill in the returned component. BrandLabel, Banner and
 * Preview hand back an inactive root that the caller must activate, whereas Tile leaves its root
 * as created. The one piece of shared state is the static CrossPromoEntries array, which every
 * preview receives.
 */
using System.Numerics;
using BookStore.Misc;
using Engine;
using Engine.Localization;
using Engine.UI;

namespace BookStore.UI;

/// <summary>Builds the book tile and the book preview templates in code.</summary>
public static class StoreMenuTemplates
{
    /// <summary>
    /// Each read goes through TuningSheet.Load again, so the longer builders keep the result in a
    /// local and hand that to the Anchor and Place overloads that take a sheet and a key.
    /// </summary>
    static TuningSheet Sheet => TuningSheet.Load("store-menu");

    /// <summary>
    /// Tile takes this as its own size and Banner derives its double width from it, so changing
    /// "tile.size" resizes both together.
    /// </summary>
    public static Vector2 TileSize => Sheet.Vec2("tile.size");

    /// <summary>A round icon button: a disc with a glyph.</summary>
    public static StoreButton IconButton(Transform parent, string name, string glyph, Color disc, float size)
    {
        var img = UiKit.Panel(parent, name, disc, Art.Dot);
        img.RectTransform.SizeDelta = new Vector2(size, size);
        var b = img.SceneObject.AddComponent<StoreButton>();
        b.image = img;
        // The glyph's font size follows the disc: size times the sheet's scale, with the fraction
        // cut off by the cast. With a scale of 0.5, a disc of 45 gives 22.5 and so a font size of
        // 22.
        var label = UiKit.Text(img.Transform, "Icon", glyph, (int)(size * UiKit.Sheet.Float("button.icon_glyph_scale")), UiKit.Sheet.Color("button.icon_glyph_color"));
        label.RectTransform.Fill();
        return b;
    }

    /// <summary>
    /// Builds a track with a fill and a percent text inside it, and hands the fill's rectangle to
    /// ProgressBar as its slider. The result has a size but no position, so the caller places it.
    /// </summary>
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
        // The text is a child of the track and is added after the fill, so it is not tied to the
        // fill's width. Its font size is a share of the bar's height, which is why the size must
        // be known when the bar is built.
        bar.progressText = UiKit.Text(back.Transform, "Percent", "0%", (int)(size.Y * t.Float("progress_bar.text_scale")), UiKit.Ink);
        bar.progressText.RectTransform.Fill();
        return bar;
    }

    /// <summary>
    /// Builds one grid tile and fills the references that Book works with. Title and cover stay
    /// empty until a book is given to it.
    /// </summary>
    public static Book Tile(Transform parent)
    {
        var t = Sheet;
        var panel = UiKit.Panel(parent, "BookTile", t.Color("tile.color"), Art.RoundedRect, Art.RoundedBorder);
        panel.RectTransform.SizeDelta = TileSize;
        var tile = panel.SceneObject.AddComponent<Book>();

        var holder = UiKit.Panel(panel.Transform, "CoverFrame", t.Color("tile.cover_frame_color"), Art.RoundedRect, Art.RoundedBorder);
        holder.RectTransform.Anchor(t, "tile.cover_frame");
        // Frame and picture are left out of pointer hits, so they don't cover the tile beneath
        // them. The frame also goes to the tile as imgLoader, while the picture inside it goes in
        // as coverImage.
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
        // The X of the sheet size gives the side of the square button and, through IconButton, its
        // glyph size; Place then positions it by the same key prefix. The delete and like buttons
        // follow the same pattern.
        tile.downloadGo = IconButton(row.Transform, "Download", t.Text("tile.download_glyph"), UiKit.Accent, t.Vec2("tile.download.size").X).SceneObject;
        tile.downloadGo.Rect().Place(t, "tile.download");
        tile.deleteGo = IconButton(row.Transform, "Delete", t.Text("tile.delete_glyph"), t.Color("tile.delete_color"), t.Vec2("tile.delete.size").X).SceneObject;
        tile.deleteGo.Rect().Place(t, "tile.delete");
        var newMark = UiKit.Panel(panel.Transform, "New", UiKit.Orange, Art.RoundedRect, t.Float("tile.new_corner"));
        newMark.RectTransform.Place(t, "tile.new");
        newMark.RaycastTarget = false;
        UiKit.Term(newMark.Transform, "Text", "store_new", t.Int("tile.new_font_size"), t.Color("tile.new_text_color")).RectTransform.Fill();
        tile.newGo = newMark.SceneObject;

        var likeGlyph = t.Color("tile.like_glyph_color");
        var like = IconButton(panel.Transform, "Like", t.Text("tile.like_glyph"), t.Color("tile.like_color"), t.Vec2("tile.like.size").X);
        // At this point the button holds a single label, its icon, so the search can't pick
        // another one. Keep this ahead of the "On" label, which is added to the same button below.
        like.GetComponentInChildren<Label>(true)!.Color = likeGlyph;
        like.SceneObject.Rect().Place(t, "tile.like");
        // A second glyph in the same colour, stretched over the first. Book gets it separately as
        // likeOn, so the liked state can be shown without touching the button's own icon.
        var on = UiKit.Text(like.Transform, "On", t.Text("tile.like_on_glyph"), t.Int("tile.like_on_font_size"), likeGlyph);
        on.RectTransform.Fill();
        tile.like = like;
        tile.likeOn = on;

        var bar = Bar(panel.Transform, t.Vec2("tile.progress.size"));
        bar.SceneObject.Rect().Place(t, "tile.progress");
        tile.downloadProgress = bar;
        // The queued text is a child of the bar, so it can be seen only while the bar itself is
        // active, even when downloadQueueGo is switched on.
        var queued = UiKit.Text(bar.Transform, "Queued", t.Text("tile.queued_text"), t.Int("tile.queued_font_size"), UiKit.Ink);
        queued.RectTransform.Fill();
        tile.downloadQueueGo = queued.SceneObject;
        // A new tile starts without a progress bar; hiding the bar's root hides its fill, percent
        // and queued text with it.
        bar.SceneObject.SetActive(false);

        // The title stays dark on the white card; brand colours tint the icons.
        tile.texts = Array.Empty<Graphic>();
        // The download disc is the one graphic listed for tinting. GetComponent finds the Image
        // that IconButton put on the same object as the button.
        tile.imgIcons = new Graphic[] { tile.downloadGo.GetComponent<Image>()! };
        return tile;
    }

    /// <summary>Picture slots of a brand's picture per interface language ("label-en", "banner-ru", ...).</summary>
    public static LocalizedResourceLoader.LoadLocalizedImage LocalizedSlot(RawImage image, string name) => new()
    {
        rawImage = image,
        path = name + "-en",
        languages = new[]
        {
            new LocalizedResourceLoader.LocalizedEntry { language = "en", path = name + "-en" },
            new LocalizedResourceLoader.LocalizedEntry { language = "ru", path = name + "-ru" },
        },
    };

    /// <summary>A brand label: the brand's picture; with a toggle, a ring shows while it is the one chosen.</summary>
    public static BrandLabel BrandLabel(Transform parent, string name, Vector2 size, bool toggle)
    {
        var t = Sheet;
        var root = UiKit.NewObject(name, parent);
        root.Rect().SizeDelta = size;
        root.AddComponent<LayoutElement>().PreferredWidth = size.X;
        // A fully transparent graphic over the whole root takes the pointer hits, since the ring
        // and the picture below both have theirs switched off. Without it those two would leave
        // nothing to click on.
        var hit = root.AddComponent<SolidGraphic>();
        hit.Color = new Color(1, 1, 1, 0);
        var label = root.AddComponent<BrandLabel>();
        // Without the toggle flag neither ring nor Toggle is made, and label.toggle is not
        // assigned here.
        if (toggle)
        {
            var ring = UiKit.Panel(root.Transform, "Ring", t.Color("strip.ring_color"), Art.Dot);
            float inset = t.Float("strip.ring_inset");
            // The corners are pinned to the root's corners and moved in by the inset on each side:
            // with 4, a root of 100 by 60 gets a ring of 92 by 52. A negative inset makes the ring
            // larger than the root.
            ring.RectTransform.Anchor(Vector2.Zero, Vector2.One, new Vector2(inset, inset), new Vector2(-inset, -inset));
            ring.RaycastTarget = false;
            var tg = root.AddComponent<Toggle>();
            tg.Checkmark = ring;
            label.toggle = tg;
        }
        var picture = UiKit.NewObject("Picture", root.Transform).AddComponent<RawImage>();
        picture.RectTransform.Fill();
        picture.RaycastTarget = false;
        var loader = root.AddComponent<LocalizedResourceLoader>();
        loader.localizedImages = new[] { LocalizedSlot(picture, "label") };
        label.resourceLoader = loader;
        label.image = picture;
        // May be null, when no built-in picture exists for either language, so code that uses
        // words has to allow for that.
        label.words = Words(root.Transform, StoreMenuScene.MyBooksLabel);
        var click = root.AddComponent<ButtonSound>();
        click.audioClip = StoreSounds.Click;
        // copies start inactive: whoever makes one gives it its brand first, then shows it
        root.SetActive(false);
        return label;
    }

    /// <summary>
    /// A built-in picture with words on it, one per interface language (resource path + language code), swapped
    /// when the language changes; none when the application has no such pictures.
    /// </summary>
    public static SceneObject? Words(Transform parent, string resource)
    {
        var entries = new List<LocalizeImage.Entry>();
        // A language whose picture is absent is skipped, so the list may hold one entry, and
        // English comes first when it is there.
        foreach (var code in new[] { "en", "ru" })
            if (BookPlayer.UI.AppResources.Has(resource + code))
                entries.Add(new LocalizeImage.Entry { language = code, sprite = BookPlayer.UI.AppResources.LoadTexture(resource + code) });
        if (entries.Count == 0) return null;
        // Created inactive so that the texture, the entries and localizeOnAwake are all set before
        // the object is first shown. Whoever wants the words has to activate it.
        var obj = UiKit.NewObject("Words", parent, active: false);
        var picture = obj.AddComponent<RawImage>();
        picture.RectTransform.Fill();
        picture.RaycastTarget = false;
        // A starting picture: English if it exists, otherwise Russian. The empty case has already
        // returned, so index 0 is valid.
        picture.Texture = entries[0].sprite;
        var localize = obj.AddComponent<LocalizeImage>();
        localize.languages = entries.ToArray();
        localize.localizeOnAwake = true;
        return obj;
    }

    /// <summary>A brand's banner for a grid cell: it spans its own cell and the empty one after it.</summary>
    public static BrandBanner Banner(Transform parent, float spacing)
    {
        var t = Sheet;
        var size = TileSize;
        var root = UiKit.NewObject("BrandBanner", parent);
        // The root keeps the size of one cell so that the grid counts it as one; only the card
        // inside reaches over the next cell.
        root.Rect().SizeDelta = size;
        var card = UiKit.Panel(root.Transform, "Card", t.Color("banner.color"), Art.RoundedRect, Art.RoundedBorder);
        // anchored to the cell's left edge, two cells and the gap between them wide
        card.RectTransform.Anchor(new Vector2(0, 0), new Vector2(0, 1));
        card.RectTransform.Pivot = new Vector2(0, 0.5f);
        // For a tile 200 wide and a spacing of 20 the card is 420 wide. The left pivot makes it
        // grow to the right, and a height of 0 on vertically stretched anchors means exactly the
        // cell's height. The spacing passed in must match the grid's gap, or the right edge won't
        // line up with the second cell.
        card.RectTransform.SizeDelta = new Vector2(size.X * 2 + spacing, 0);
        card.RectTransform.AnchoredPosition = Vector2.Zero;
        card.RaycastTarget = false;
        var picture = UiKit.NewObject("Picture", card.Transform).AddComponent<RawImage>();
        picture.RectTransform.Anchor(t, "banner.picture");
        picture.RaycastTarget = false;
        var badge = UiKit.NewObject("Label", card.Transform).AddComponent<RawImage>();
        badge.RectTransform.Place(t, "banner.label");
        badge.RaycastTarget = false;
        var loader = root.AddComponent<LocalizedResourceLoader>();
        // One loader drives both pictures, under the names "banner-en" and "banner-ru" for the
        // large one and "label-en" and "label-ru" for the badge.
        loader.localizedImages = new[] { LocalizedSlot(picture, "banner"), LocalizedSlot(badge, "label") };
        var banner = root.AddComponent<BrandBanner>();
        banner.resourceLoader = loader;
        root.SetActive(false);
        return banner;
    }

    /// <summary>The applications the book preview promotes.</summary>
    public static CrossPromo.CrossPromoData[] CrossPromoEntries =
    {
        new()
        {
            // The two scheme fields differ in form: the iOS one is a URL scheme ending in "://",
            // the Android one a dotted package name without it.
            title = "Colouring Time", image = "colouring", brand = BrandType.Tandoril,
            iosUrl = "https://example.org/apps/colouring-time/ios", gpUrl = "https://example.org/apps/colouring-time/android",
            iosScheme = "colouringtime://", androidScheme = "org.example.colouringtime",
        },
    };

    /// <summary>
    /// Builds the whole preview under an inactive root, so the popup's references are in place
    /// before it is first shown.
    /// </summary>
    public static BookPreviewPopup Preview(Transform parent)
    {
        var sheet = TuningSheet.Load("store-preview");
        // V, R and F put "preview." in front of the key, so V("cover.size") reads
        // "preview.cover.size". Direct calls on the sheet must spell out the full key.
        Vector2 V(string key) => sheet.Vec2("preview." + key);
        Vector4 R(string key) => sheet.Vec4("preview." + key);
        int F(string key) => sheet.Int("preview." + key);
        var topLeft = new Vector2(0, 1);
        // Stretches a rectangle across the card's width and measures its height from the top edge:
        // X and Z are the left and right offsets, Y and W the bottom and top ones. With (40, -120,
        // -40, -60) it sits 40 in from both sides and spans 60 to 120 below the top. Z, Y and W
        // are therefore negative for anything inside the card.
        void Inset(RectTransform rt, Vector4 r) =>
            rt.Anchor(topLeft, Vector2.One, new Vector2(r.X, r.Y), new Vector2(r.Z, r.W));

        var root = UiKit.NewObject("BookPreviewPopup", parent, active: false);
        root.Rect().Fill();
        root.AddComponent<CanvasGroup>();
        var popup = root.AddComponent<BookPreviewPopup>();
        // Added before the card, so it lies behind it and fills the rest of the popup. Its button
        // is listed in closeButtons below.
        var shade = UiKit.Panel(root.Transform, "Fade", UiKit.Shade);
        shade.RectTransform.Fill();
        var shadeButton = shade.SceneObject.AddComponent<StoreButton>();

        var card = StorePopupTemplates.Card(root.Transform, V("cardSize"), out var safe);

        // Returns the inner picture, not the frame. The callers get the frame back as the
        // picture's parent, so a node put between the two would make coverGo and gameCoverGo point
        // at the wrong object.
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

        StoreButton Control(string name, string key, string prefix, string term, Color face)
        {
            var b = UiKit.Button(card.Transform, name, "", face, Color.White, F(key + ".fontSize"));
            var text = LocalizedText.Of(b.GetComponentInChildren<Label>(true)!);
            // The prefix is set before the term so that it is already there when the term is
            // applied. Keeping the symbol here leaves it out of the translated text.
            text.prefix = prefix;
            text.SetTerm(term);
            b.SceneObject.Rect().Place(topLeft, V(key + ".position"), V(key + ".size"));
            return b;
        }
        popup.open = Control("Open", "open", "▶  ", "preview_open", sheet.Color("preview.open.color"));
        popup.download = Control("Download", "download", "⬇  ", "preview_download", UiKit.Accent);
        popup.cancel = Control("Cancel", "cancel", "", "cancel", UiKit.Orange);
        popup.otherLanguage = UiKit.Text(card.Transform, "OtherLanguage", "", F("otherLanguage.fontSize"), UiKit.Ink, Alignment.MiddleLeft);
        Inset(popup.otherLanguage.RectTransform, R("otherLanguage.rect"));
        popup.otherLanguage.SceneObject.SetActive(false);
        // Bar needs the size up front for its percent font; Place then sets the same size again
        // along with the position.
        var bar = Bar(card.Transform, V("progress.size"));
        bar.SceneObject.Rect().Place(topLeft, V("progress.position"), V("progress.size"));
        popup.progressBar = bar;
        var queued = UiKit.Term(bar.Transform, "Queued", "preview_queued", F("queuedFontSize"), UiKit.Ink);
        queued.RectTransform.Fill();
        popup.queue = queued.SceneObject;

        // the cross-promotion tile under the cover (shown for some brands in Russian)
        var promo = UiKit.NewObject("CrossPromo", card.Transform, active: false);
        promo.Rect().Place(topLeft, V("crossPromo.position"), V("crossPromo.size"));
        var promoImage = promo.AddComponent<RawImage>();
        var promoLoader = promo.AddComponent<ResourceLoader>();
        var crossPromo = promo.AddComponent<CrossPromo>();
        crossPromo.image = promoImage;
        crossPromo.resourceLoader = promoLoader;
        crossPromo.resourcesPrefix = sheet.Text("preview.crossPromo.prefix");
        crossPromo.crossPromoData = CrossPromoEntries;
        var promoButton = promo.AddComponent<StoreButton>();
        promoButton.AddListener(crossPromo.OnButtonPressed);
        popup.crossPromoPanel = promo;

        float closeSize = sheet.Float("preview.close.size");
        var close = IconButton(card.Transform, "Close", "✕", UiKit.Orange, closeSize);
        // Pinned to the card's top right corner, unlike the other controls, which are measured
        // from the top left. One sheet value gives both width and height, keeping the disc round.
        close.SceneObject.Rect().Place(Vector2.One, V("close.position"), new Vector2(closeSize, closeSize));

        // the thumbnail strip: the content is as wide as the strip and the row runs out of it to the right;
        // the row wraps around, so the strip has no edges to stop at
        var stripBack = UiKit.Panel(card.Transform, "Screens", sheet.Color("preview.strip.backColor"), Art.RoundedRect, Art.RoundedBorder);
        var strip = stripBack.RectTransform;
        var sr = R("strip.rect");
        // Pinned to the card's bottom edge and stretched across its width, so here Y and W count
        // upwards from the bottom: (20, 20, -20, 140) gives a strip 120 high with 20 free on the
        // left, right and below.
        strip.Anchor(Vector2.Zero, new Vector2(1, 0), new Vector2(sr.X, sr.Y), new Vector2(sr.Z, sr.W));
        // Cuts off the thumbnails that run past the strip, as the content row is not limited to
        // its width.
        strip.SceneObject.AddComponent<RectClip>();
        var content = UiKit.NewObject("Content", strip).Rect().Fill();
        content.Pivot = new Vector2(0, 0.5f);
        var scroll = ScreensViewerTemplate.ScreensScroll(strip, content, sheet.Float("preview.strip.spacing"));
        // Has to follow ScreensScroll: the content was created without a layout group, and this
        // line relies on that call having added one. The padding is applied on the left side only.
        content.SceneObject.GetComponent<HorizontalLayoutGroup>()!.Padding = new Padding(sheet.Float("preview.strip.padding"), 0, 0, 0);
        scroll.movementType = CustomScrollRect.MovementType.Unrestricted;
        popup.screensScroll = scroll;
        strip.SceneObject.AddComponent<ScrollWheel>().scroll = scroll;
        popup.screenshotSize = V("screenshotSize");
        // The popup receives both ways of closing as one list, and no listener is attached to
        // either button here.
        popup.closeButtons = new[] { shadeButton, close };
        popup.safeAreaRects = new[] { safe };
        return popup;
    }
}
