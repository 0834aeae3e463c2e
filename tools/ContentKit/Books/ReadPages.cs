using System.Text.RegularExpressions;

namespace ContentKit.Books;

/// <summary>
/// The pages of a 3D book: read pages whose picture is cut into the book's left and right page, with the text
/// drawn on one page as a layer over both (and its word map, so the words light up as the narration reads them).
/// A spread is the middle 1024 × 768 of the 1366 × 768 picture; each page is half of it.
/// </summary>
public static class ReadPages
{
    public const float SPREAD_W = 1024, SPREAD_H = 768;
    /// <summary>The page-highlight number of the page text (the first karaoke text of the scene).</summary>
    public const int TEXT_BLOCK = 1;
    /// <summary>The page-highlight number of a page button that follows the narration node.</summary>
    public const int BUTTON_BLOCK = 2;

    static readonly SKColor Ink = new(60, 45, 70);
    /// <summary>The colour behind the room of a 3D page (the book's camera takes the page's colour).</summary>
    static readonly Engine.Color32 Room = C(58, 46, 42);

    /// <summary>The text's phrases: it is read phrase by phrase, and each phrase lights up while it is read.</summary>
    public static List<string> Phrases(string text)
    {
        var phrases = new List<string>();
        var current = new List<string>();
        foreach (string word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            current.Add(word);
            // a phrase ends with a word that ends in punctuation (quotes after it included)
            if (Regex.IsMatch(word, @"[,.!?;:—][""»”]*$"))
            {
                phrases.Add(string.Join(' ', current));
                current.Clear();
            }
        }
        if (current.Count > 0) phrases.Add(string.Join(' ', current));
        return phrases;
    }

    /// <summary>Whether the page's text sits on the right page: the read pages take turns, left first, and a 3D page
    /// takes the side of the read page after it, so adding one leaves the pages around it as they were.</summary>
    public static bool TextOnRight(BookSource src, int index)
    {
        int read = 0;
        for (int i = 0; i < index && i < src.Pages.Count; i++)
            if (!src.Pages[i].Scene3D) read++;
        return read % 2 == 1;
    }

    /// <summary>Where the text panel sits on the spread (design units from the top left): the lower part of the left or right page.</summary>
    public static SKRect TextPanel(bool onRight) => onRight
        ? new SKRect(SPREAD_W / 2 + 40, SPREAD_H - 250, SPREAD_W - 40, SPREAD_H - 40)
        : new SKRect(40, SPREAD_H - 250, SPREAD_W / 2 - 40, SPREAD_H - 40);

    internal static OrderedHashtable Page(BookBuilder.Context ctx, int id, int index)
    {
        var page = ctx.Src.Pages[index];
        bool last = index == ctx.Src.Pages.Count - 1;
        var (left, right) = SpreadPictures(ctx, "page_" + (index + 1), Demo.DemoStore.WithTappables(page));
        var nodes = new List<object?>();
        var actions = new List<object?>();
        var scene = T(("name", "Page " + (index + 1)), ("id", id), ("type", page.Scene3D ? "scene3d" : "read_page"), ("transition", page.Transition),
            ("color", page.Scene3D ? Room : C(255, 255, 255)), ("left_page", left), ("right_page", right));
        if (page.Scene3D) nodes.Add(FrontCamera(ctx));

        string text = page.Text.For(ctx.Lang);
        bool onRight = TextOnRight(ctx.Src, index);
        if (text.Length > 0)
        {
            var phrases = Phrases(text);
            var (voice, speech) = ctx.TimedNarration("narration_" + (index + 1), phrases);
            string layer = ctx.PictureWithWords("text_" + (index + 1), SPREAD_W, SPREAD_H, (c, map) =>
            {
                var panel = TextPanel(onRight);
                using (var bg = Art.Paint.Fill(new SKColor(255, 252, 242, 200))) c.DrawRoundRect(new SKRoundRect(panel, 22), bg);
                var inner = SKRect.Inflate(panel, -22, -18);
                ReadAlongArt.DrawText(c, map, TEXT_BLOCK, phrases, inner, 34, Ink);
                if (last) DrawAgainBadge(c);
            });
            scene["text"] = layer;
            scene["karaoke"] = layer + WordMap.SUFFIX;
            var timings = speech.Spans.Select(s => (object?)T(("from", (float)s.From), ("to", (float)s.To))).ToList();
            int narration = ctx.NextId();
            nodes.Add(T(("name", "Narration"), ("id", narration), ("components", T(
                ("audio", T(("key", voice))),
                ("karaoke", T(("timings", timings), ("highlight_color", C(232, 92, 40))))))));
            actions.Add(T(("type", "Audio"), ("id", ctx.NextId()), ("autostart", true), ("object", narration), ("tag", "narration")));
        }
        if (last)
        {
            // a badge on the right page that reads the page again: a button the reader taps on the page itself
            scene["active"] = ctx.Add("again_active_map", ".png", () => AgainMap(), $"again-map:{ctx.Src.Id}");
            var badge = AgainBadge;
            nodes.Add(T(("name", "ReadAgain"), ("id", ctx.NextId()),
                ("position", V(badge.Left * 1024f / SPREAD_W, badge.Top * 768f / SPREAD_H, 0)),
                ("scale", V(badge.Width * 1024f / SPREAD_W, badge.Height * 768f / SPREAD_H, 1)),
                ("components", T(("button", T(("ui_type", "RESTART_SCENE"),
                    ("normal", BookBuilder.QuadMesh(ctx.Icon(UiIcon.Next), 1, 1)),
                    ("active", BookBuilder.QuadMesh(ctx.Icon(UiIcon.Next) + "_active", 1, 1))))))));
        }
        page.Extras?.Invoke(new PageKit(ctx, id, index, nodes, actions, ctx.PageIds));
        scene["nodes"] = nodes;
        scene["actions"] = actions;
        return scene;
    }

    // The open book in the world of the player's 3D book: the spread is 60 × 45 units centred at z = -2.9, its
    // far edge toward +z, the pages lying a little above the table; the Front view looks from (0, 35.4, -69.2)
    // at (0, 11.2, -2.4).
    public const float SPREAD_WORLD_W = 60f, SPREAD_WORLD_H = 45f, SPREAD_WORLD_Z = -2.9f, PAGE_SURFACE_Y = 2.6f;
    public static readonly Vector3 FrontPosition = new(0, 35.4f, -69.2f), FrontLookAt = new(0, 11.2f, -2.4f);

    /// <summary>The world point of a spread point (design units from the top left, the top being the far edge).</summary>
    public static Vector3 OnSpread(float x, float y) =>
        new((x / SPREAD_W - 0.5f) * SPREAD_WORLD_W, PAGE_SURFACE_Y, SPREAD_WORLD_Z + (0.5f - y / SPREAD_H) * SPREAD_WORLD_H);

    /// <summary>A 3D page's camera where the book's Front view stands; the scene turns it with the book's camera rig.</summary>
    static OrderedHashtable FrontCamera(BookBuilder.Context ctx)
    {
        var d = FrontLookAt - FrontPosition;
        float pitch = MathF.Atan2(-d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        // project files turn about x the other way round from the engine
        return T(("name", "FrontView"), ("id", ctx.NextId()), ("position", FrontPosition), ("rotation", V(-pitch, 0, 0)),
            ("nodes", L(T(("name", "Camera"), ("id", ctx.NextId()),
                ("components", T(("camera", T(("projection", "perspective"), ("background", Room), ("orientation", "landscape")))))))));
    }

    /// <summary>Where the "read again" badge of the last page sits on the spread.</summary>
    public static readonly SKRect AgainBadge = new(SPREAD_W - 230, 60, SPREAD_W - 70, 220);

    static void DrawAgainBadge(SKCanvas c)
    {
        var r = AgainBadge;
        using var fill = Art.Paint.Fill(new SKColor(255, 214, 90));
        using var ring = Art.Paint.Stroke(Ink, 6);
        c.DrawCircle(r.MidX, r.MidY, r.Width / 2 - 4, fill);
        c.DrawCircle(r.MidX, r.MidY, r.Width / 2 - 4, ring);
        using var arrow = Art.Paint.Stroke(Ink, 12);
        using var path = new SKPathBuilder();
        path.AddArc(SKRect.Inflate(r, -42, -42), -60, 300);
        c.DrawPath(path, arrow);
    }

    /// <summary>The button area of the last page: red = its page-highlight number where the badge is.</summary>
    static byte[] AgainMap()
    {
        int w = (int)SPREAD_W / 2, h = (int)SPREAD_H / 2;
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            c.Scale(0.5f);
            using var p = new SKPaint { Color = new SKColor(BUTTON_BLOCK, 0, 0, 255), IsAntialias = false };
            var r = AgainBadge;
            c.DrawCircle(r.MidX, r.MidY, r.Width / 2 - 4, p);
        }
        return Pictures.Encode(bmp, ImageKind.Png);
    }

    /// <summary>The left and right page pictures of a spread (the middle of the picture, cut at the gutter).</summary>
    internal static (string Left, string Right) SpreadPictures(BookBuilder.Context ctx, string key, PictureSpec spec)
    {
        float s = ctx.Variant.Scale();
        int pw = (int)(SPREAD_W / 2 * s), ph = (int)(SPREAD_H * s);
        string leftKey = key + "_left", rightKey = key + "_right";
        foreach (bool right in new[] { false, true })
        {
            ctx.Add(right ? rightKey : leftKey, ".webp", () =>
            {
                using var full = Pictures.Render(spec, (int)(Pictures.PAGE_W * s), (int)(Pictures.PAGE_H * s));
                using var half = new SKBitmap(new SKImageInfo(pw, ph, SKColorType.Rgba8888, SKAlphaType.Premul));
                float x0 = (Pictures.PAGE_W - SPREAD_W) / 2 * s + (right ? pw : 0);
                full.ExtractSubset(half, SKRectI.Create((int)x0, 0, pw, ph));
                using var copy = half.Copy();
                return Pictures.Encode(copy, ImageKind.Webp, 86);
            }, $"spread:{ctx.Src.Id}:{key}:{right}:{ctx.Variant}");
        }
        return (leftKey, rightKey);
    }

    /// <summary>A cover board's picture (2:3): the cover art with the title lettered over it.</summary>
    internal static string CoverPicture(BookBuilder.Context ctx, string key, PictureSpec art, string? title)
    {
        float s = ctx.Variant.Scale();
        int w = (int)(400 * s), h = (int)(600 * s);
        return ctx.Add(key, ".webp", () =>
        {
            using var full = Pictures.Render(art, (int)(Pictures.PAGE_W * s * 600 / 768), h);
            using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var c = new SKCanvas(bmp))
            {
                c.Clear(SKColors.White);
                using var img = SKImage.FromBitmap(full);
                c.DrawImage(img, (w - full.Width) / 2f, 0, new SKSamplingOptions(SKFilterMode.Linear), null);
                if (title != null)
                {
                    using var band = Art.Paint.Fill(new SKColor(255, 250, 236, 215));
                    c.DrawRoundRect(new SKRoundRect(new SKRect(w * 0.06f, h * 0.05f, w * 0.94f, h * 0.3f), 18 * s), band);
                    TextArt.DrawCentred(c, title, new SKRect(w * 0.1f, h * 0.07f, w * 0.9f, h * 0.28f), 44 * s, Ink, SKColors.White);
                }
                // a soft inner frame where the cloth folds round the board
                using var frame = Art.Paint.Stroke(new SKColor(0, 0, 0, 40), 8 * s);
                c.DrawRect(4 * s, 4 * s, w - 8 * s, h - 8 * s, frame);
            }
            return Pictures.Encode(bmp, ImageKind.Webp, 88);
        }, $"cover3d:{ctx.Src.Id}:{key}:{ctx.Lang}:{ctx.Variant}");
    }
}
