using System.Collections;
using System.Numerics;
using BookPlayer.Components;
using ContentKit.Art;
using ContentKit.Books;
using ContentKit.Demo;
using Xunit;

namespace Gui.Tests;

/// <summary>
/// The book HUD's anchored buttons stay clear of what the demo pages let a child tap, and of the page text,
/// wherever the player's anchoring puts them on a wide and on a 4:3 screen.
/// </summary>
public class HudClearanceTests
{
    public static TheoryData<float> Aspects => new() { 16f / 9f, 4f / 3f };

    /// <summary>A box (left, top, right, bottom) of design units around a centre.</summary>
    static Vector4 Box(float x, float y, float w, float h) => new(x - w / 2, y - h / 2, x + w / 2, y + h / 2);

    static bool Overlap(Vector4 a, Vector4 b) => a.X < b.Z && b.X < a.Z && a.Y < b.W && b.Y < a.W;

    /// <summary>The visible design box of the page on a screen of the aspect (the page height always fits).</summary>
    static Vector4 Visible(float aspect) => Box(Pictures.PAGE_W / 2, Pictures.PAGE_H / 2, Pictures.PAGE_H * aspect, Pictures.PAGE_H);

    [Theory]
    [MemberData(nameof(Aspects))]
    public void The_kit_places_the_hud_buttons_where_the_player_anchors_them_inside_the_screen_margin(float aspect)
    {
        var visible = Visible(aspect);
        foreach (var (name, p) in new[] { ("Previous", HudLayout.Previous), ("Next", HudLayout.Next), ("Menu", HudLayout.Menu) })
        {
            var local = BookBuilder.Local(p.X, p.Y);
            var anchored = ButtonComponent.AnchorTarget(local, ScreenLock.Landscape, aspect);
            var landed = HudLayout.Landed(p, aspect);
            Assert.Equal(anchored.X, BookBuilder.Local(landed.X, landed.Y).X, 3);

            // the button itself (its zone less the clearance) sits in its corner, at least the margin from the edges
            var z = HudLayout.Zones(aspect).Single(z => z.Name == name).Rect;
            var button = new Vector4(z.X + HudLayout.CLEARANCE, z.Y + HudLayout.CLEARANCE, z.Z - HudLayout.CLEARANCE, z.W - HudLayout.CLEARANCE);
            float fromSide = Math.Min(button.X - visible.X, visible.Z - button.Z);
            float fromTopOrBottom = Math.Min(button.Y - visible.Y, visible.W - button.W);
            Assert.InRange(fromSide, HudLayout.EDGE_MARGIN - 0.5f, 2 * HudLayout.EDGE_MARGIN);
            Assert.InRange(fromTopOrBottom, HudLayout.EDGE_MARGIN - 0.5f, 2 * HudLayout.EDGE_MARGIN);
        }
    }

    [Theory]
    [MemberData(nameof(Aspects))]
    public void No_tappable_or_text_panel_of_a_demo_page_lies_under_a_hud_button(float aspect)
    {
        var zones = HudLayout.Zones(aspect).ToList();
        var clashes = new List<string>();
        foreach (var book in DemoBooks.Books)
            for (int i = 0; i < book.Pages.Count; i++)
            {
                var page = book.Pages[i];
                var things = page.Tappables.Select((t, k) => ("tappable " + (k + 1), Box(t.X, t.Y, t.Size * Pictures.SPRITE_BOX / 200f, t.Size * Pictures.SPRITE_BOX / 200f))).ToList();
                if (page.Text.For("en").Length > 0)
                {
                    var p = BookBuilder.TextPanel;
                    things.Add(("text", Box(p.X, p.Y, p.Z, p.W)));
                    if (page.LongText)
                    {
                        var corner = new Vector2(p.X, p.Y) + BookBuilder.ExpandedPosition;
                        var far = corner + BookBuilder.ExpandedSize;
                        things.Add(("expanded text", new Vector4(corner.X, corner.Y, far.X, far.Y)));
                    }
                }
                foreach (var (what, box) in things)
                    foreach (var (name, zone) in zones)
                        if (Overlap(box, zone) && Overlap(box, Visible(aspect)))
                            clashes.Add($"{book.Name} page {i + 1}: {what} under {name}");
            }
        Assert.True(clashes.Count == 0, string.Join("\n", clashes));
    }
}
