namespace ContentKit.Books;

/// <summary>
/// Where the book's HUD buttons sit, in design units of the 1366 × 768 page box (x right, y down).
/// The buttons are anchored: the player pulls them inward on screens narrower than 16:9 (by 26 scene units at
/// the 4:3 extreme less what 16:9 would need), so they are authored against the 16:9 edges and land a little
/// further in on a 4:3 screen. Page content that answers taps keeps clear of <see cref="Zones"/>.
/// </summary>
public static class HudLayout
{
    /// <summary>Least gap between a HUD button and the visible edge of the screen, from 16:9 to 4:3.</summary>
    public const float EDGE_MARGIN = 24;
    /// <summary>Gap kept between a HUD button and anything on the page that answers taps.</summary>
    public const float CLEARANCE = 20;
    public const float ARROW_SIZE = 110;
    public const float MENU_SIZE = 90;

    /// <summary>Gap from the 16:9 edge that leaves <see cref="EDGE_MARGIN"/> at 4:3, where the anchoring pulls in a little less than the screen narrows.</summary>
    public static readonly float SideMargin = EDGE_MARGIN + Math.Max(0, (Pictures.PAGE_W - Pictures.PAGE_H * 4 / 3) / 2 - AnchorShift(0, 4f / 3f));

    public static readonly Vector2 Previous = new(SideMargin + ARROW_SIZE / 2, Pictures.PAGE_H - EDGE_MARGIN - ARROW_SIZE / 2);
    public static readonly Vector2 Next = new(Pictures.PAGE_W - SideMargin - ARROW_SIZE / 2, Pictures.PAGE_H - EDGE_MARGIN - ARROW_SIZE / 2);
    public static readonly Vector2 Menu = new(SideMargin + MENU_SIZE / 2, EDGE_MARGIN + MENU_SIZE / 2);

    /// <summary>Scene units an anchored button at <paramref name="x"/> (design) moves inward on a screen of the aspect (long over short side).</summary>
    public static float AnchorShift(float x, float aspect)
    {
        float k = 1f - aspect / (16f / 9f);
        float local = x - Pictures.PAGE_W / 2;
        return local > 0 ? -26f * k / BookBuilder.UNIT : local < 0 ? 26f * k / BookBuilder.UNIT : 0;
    }

    /// <summary>The design point where an anchored button authored at <paramref name="p"/> is shown on a screen of the aspect.</summary>
    public static Vector2 Landed(Vector2 p, float aspect) => new(p.X + AnchorShift(p.X, aspect), p.Y);

    /// <summary>The rectangles (left, top, right, bottom) the HUD buttons cover on a screen of the aspect, grown by <see cref="CLEARANCE"/>.</summary>
    public static IEnumerable<(string Name, Vector4 Rect)> Zones(float aspect)
    {
        foreach (var (name, p, size) in new[] { ("Previous", Previous, ARROW_SIZE), ("Next", Next, ARROW_SIZE), ("Menu", Menu, MENU_SIZE) })
        {
            var c = Landed(p, aspect);
            float h = size / 2 + CLEARANCE;
            yield return (name, new Vector4(c.X - h, c.Y - h, c.X + h, c.Y + h));
        }
    }
}
