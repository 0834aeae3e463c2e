/*
 * Checks text from glyph atlas to finished quads: wrapping, colour tags, alignment, best fit,
 * atlas growth and release, and text meshes. The layout cases go through Lay, which generates at
 * font size 20, and wrapping widths come from W, which measures at that same size, so expectations
 * follow the font's real widths and not fixed numbers. Both use the shared default font. The
 * growth case loads a separate font instance, and the release case sets a generation mark, so that
 * atlases made earlier stay in use.
 */
using Engine.Rendering;
using Engine.Text;
using Engine.UI;

namespace Engine.Tests;

public class TextTests : EngineTest
{
    static readonly Font F = Font.Default;

    /// <summary>
    /// The tweak runs after font and size are set, so a test can override either. The default
    /// height of 1000 leaves ample room for the few short lines used here.
    /// </summary>
    static TextLayout Lay(string text, float width, float height = 1000, Action<TextSettings>? tweak = null)
    {
        var s = new TextSettings { Font = F, FontSize = 20 };
        tweak?.Invoke(s);
        var layout = new TextLayout();
        TextGenerator.Generate(text, s, new Rect(0, 0, width, height), layout);
        return layout;
    }

    /// <summary>
    /// The size must stay equal to the one in Lay, or the widths handed to the wrapping tests no
    /// longer match the text laid out.
    /// </summary>
    static float W(string s) => F.GetAtlas(20).Measure(s);

    [Theory]
    // text, the longest prefix that must fit the width, expected lines
    [InlineData("one two three", "one two", new[] { "one two ", "three" })]
    [InlineData("one two three", "three", new[] { "one ", "two ", "three" })]
    [InlineData("one two three", "one two three", new[] { "one two three" })]
    [InlineData("first\nsecond line", "first second line", new[] { "first\n", "second line" })]
    [InlineData("a\n\nb", "a b", new[] { "a\n", "\n", "b" })]
    [InlineData("abcdefgh", "abcd", new[] { "abcd", "efgh" })] // a word wider than the line is cut
    [InlineData("Привет, мир! Hello", "Привет, мир!", new[] { "Привет, мир! ", "Hello" })]
    public void WrapsAtSpacesLineBreaksAndOverlongWords(string text, string fits, string[] expected)
    {
        // The half unit of slack keeps rounding from pushing out the text that should just fit. A
        // line's text keeps the space or newline that ended it, so "one two three" at the width of
        // "one two" gives "one two " and "three".
        var layout = Lay(text, W(fits) + 0.5f);
        Assert.Equal(expected, Enumerable.Range(0, layout.Lines.Count).Select(layout.LineText));
    }

    [Fact]
    public void Trailing_spaces_do_not_count_toward_line_width()
    {
        // Only "one" fits, so the first line holds "one " with its space, yet must report the
        // width of "one" alone.
        var layout = Lay("one two", W("one") + 0.5f);
        Assert.Equal(W("one"), layout.Lines[0].Width, 3);
    }

    [Fact]
    public void Colour_tags_colour_their_glyphs_and_vanish_from_the_text()
    {
        // The tags nest: the inner end tag returns to the outer red, so d is red again, and e is
        // back to the default white. Six digits give alpha 255; the eighth-digit form ends in 80,
        // which is 128.
        var layout = Lay("a<color=#ff0000>b<color=#00ff0080>c</color>d</color>e", 1000);
        Assert.Equal("abcde", layout.VisibleText);
        // Sorting by character index makes the comparison independent of the order in which quads
        // are emitted.
        var colours = layout.Quads.OrderBy(q => q.CharIndex).Select(q => q.Color).ToArray();
        Assert.Equal(
            [new Color32(255, 255, 255, 255), new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 128), new Color32(255, 0, 0, 255), new Color32(255, 255, 255, 255)],
            colours);
    }

    [Theory]
    [InlineData("<color=#ff00>x</color>", "<color=#ff00>x")]   // bad colour: shown as text, the stray end tag vanishes
    [InlineData("<b>x", "<b>x")]                            // other tags are text
    [InlineData("x <color=#112233", "x <color=#112233")]      // unclosed
    public void MalformedTagsShowAsText(string text, string visible)
    {
        Assert.Equal(visible, Lay(text, 1000).VisibleText);
        // With rich text off nothing is parsed, so even the end tag that vanishes above stays
        // visible.
        Assert.Equal(text, Lay(text, 1000, tweak: s => s.RichText = false).VisibleText);
    }

    [Theory]
    [InlineData(Alignment.UpperLeft, 0f, 0f)]
    [InlineData(Alignment.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(Alignment.LowerRight, 1f, 1f)]
    public void Alignment_places_the_block_in_the_rectangle(Alignment alignment, float fx, float fy)
    {
        var layout = Lay("word", 300, 200, s => s.Alignment = alignment);
        var line = layout.Lines[0];
        float left = layout.Characters[0].Pen.X;
        // The free width is shared out by fx: none of it lies left of the text for 0, half for
        // 0.5, all of it for 1.
        Assert.Equal((300 - line.Width) * fx, left, 2);
        float top = line.Top;
        // Y grows upward, so the top edge is at 200. With fy 1 the line's top drops to its own
        // height, which puts its bottom at 0.
        Assert.Equal(200 - (200 - line.Height) * fy, top, 2);
    }

    [Fact]
    public void Line_spacing_and_truncation()
    {
        var single = Lay("a\nb\nc", 100);
        var spaced = Lay("a\nb\nc", 100, tweak: s => s.LineSpacing = 2);
        Assert.Equal(2 * single.Lines[0].Height, spaced.Lines[0].Height, 3);
        Assert.Equal(spaced.Lines[0].Top - spaced.Lines[0].Height, spaced.Lines[1].Top, 3);

        float lh = single.Lines[0].Height;
        // Room for two and a half lines keeps two whole lines and drops the third. Each line has
        // one visible letter, so the quad count equals the number of lines kept.
        var cut = Lay("a\nb\nc", 100, lh * 2.5f, s => s.VerticalOverflow = VerticalOverflow.Truncate);
        Assert.Equal(2, cut.Quads.Count);
        Assert.Equal(1, cut.TruncatedLines);
        var over = Lay("a\nb\nc", 100, lh * 2.5f);
        Assert.Equal(3, over.Quads.Count);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var text = "a fairly long sentence that must wrap";
        var rect = new Rect(0, 0, 200, 60);
        var s = new TextSettings { Font = F, BestFit = true, MinSize = 6, MaxSize = 60 };
        var layout = new TextLayout();
        TextGenerator.Generate(text, s, rect, layout);
        int chosen = layout.FontSizeUsed;
        // The result must lie strictly between the limits of 6 and 60; otherwise a limit, and not
        // the rectangle, could have decided it.
        Assert.InRange(chosen, 7, 59);
        // Lays the text out at a fixed size. Width is handled by wrapping, so only the height and
        // the flag for an overlong word can fail the fit.
        bool Fits(int size)
        {
            var l = new TextLayout();
            TextGenerator.Generate(text, new TextSettings { Font = F, FontSize = size }, rect, l);
            return l.Size.Y <= rect.Height && !l.Overlong;
        }
        Assert.True(Fits(chosen));
        Assert.False(Fits(chosen + 1));
    }

    [Fact]
    public void Glyph_quads_sample_inked_atlas_pixels()
    {
        var layout = Lay("Жx", 1000);
        var atlas = layout.Atlas!;
        Assert.Equal(2, layout.Quads.Count);
        foreach (var q in layout.Quads)
        {
            int x0 = (int)(q.UvMin.X * atlas.Width), x1 = (int)(q.UvMax.X * atlas.Width);
            // V runs up from the bottom while pixel rows count down from the top, so the two ends
            // swap: a UvMax.Y of 1 becomes row 0.
            int y0 = (int)((1 - q.UvMax.Y) * atlas.Height), y1 = (int)((1 - q.UvMin.Y) * atlas.Height);
            int inked = 0;
            for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) if (atlas.GetPixel(x, y).a > 128) inked++;
            Assert.True(inked > 5, $"glyph {q.CharIndex} has {inked} inked pixels");
        }
    }

    [Fact]
    public void Full_atlas_grows_and_announces_the_rebuild()
    {
        var font = Font.Load(File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"), "fresh")!;
        var atlas = font.GetAtlas(24);
        var rebuilt = new List<GlyphAtlas>();
        void OnRebuilt(GlyphAtlas a) => rebuilt.Add(a);
        // The event is static, so the handler has to come off in the finally block or it would
        // keep receiving rebuilds from later tests.
        Font.AtlasRebuilt += OnRebuilt;
        try
        {
            atlas.RequestCharacters("A");
            atlas.TryGetGlyph('A', out var before);
            int startWidth = atlas.Width;
            // 256 characters from U+0400 and the 94 from "!" to "~", 350 in all, are meant to
            // overflow the starting texture. A is among them.
            var many = string.Concat(Enumerable.Range(0x400, 0x100).Concat(Enumerable.Range(0x21, 0x5e)).Select(c => (char)c));
            atlas.RequestCharacters(many);
            Assert.Contains(atlas, rebuilt);
            Assert.True(atlas.Width > startWidth);
            Assert.True(atlas.TryGetGlyph('A', out var after));
            Assert.NotEqual(before.UvMax, after.UvMax); // UVs follow the bigger texture
            var label = Lay("A", 100).Quads; // the shared default font is untouched
            Assert.Single(label);
        }
        finally { Font.AtlasRebuilt -= OnRebuilt; font.Dispose(); }
    }

    [Fact]
    public void Bundled_font_covers_latin_and_cyrillic_and_bad_bytes_are_refused()
    {
        foreach (var c in "AzЖяЁё") Assert.True(F.HasCharacter(c), $"missing {c}");
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            // Unusable bytes must give null and a logged error instead of an exception; the sink
            // captures the entry so its message can be checked for the font's name.
            Assert.Null(Font.Load(new byte[64], "junk"));
            Assert.Null(Font.Load([], "empty"));
        }
        finally { Log.RemoveSink(sink); }
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("junk"));
    }

    [Fact]
    public void Text_mesh_anchors_the_block_and_scales_by_character_size()
    {
        var obj = new SceneObject("text");
        var tm = obj.AddComponent<TextMesh3D>();
        tm.FontSize = 20;
        tm.CharacterSize = 0.5f;
        tm.Text = "ab\nc";
        tm.Anchor = Alignment.UpperLeft;
        var b = tm.Bounds;
        // An upper left anchor puts that corner of the block at the origin, so the text extends
        // right and down from zero.
        Assert.Equal(0f, b.Min.X, 3);
        Assert.Equal(0f, b.Max.Y, 3);
        var size = TextGenerator.Measure("ab\nc", new TextSettings { Font = F, FontSize = 20, Wrap = false }, 0);
        // The factor 0.05 is a tenth of the character size of 0.5 set above.
        Assert.Equal(size.X * 0.05f, b.Size.X, 3);
        Assert.Equal(size.Y * 0.05f, b.Size.Y, 3);

        tm.Anchor = Alignment.MiddleCenter;
        Assert.Equal(Vector3.Zero.X, tm.Bounds.Center.X, 3);
        Assert.Equal(0f, tm.Bounds.Center.Y, 3);

        tm.Color = new Color(1, 0, 0);
        tm.Text = "x<color=#00ff00>y</color>";
        // Distinct keeps first-seen order, so x comes first in the component's red, then y in the
        // tag's green.
        var colours = tm.DrawMesh!.Colors.ToArray().Distinct().ToArray();
        Assert.Equal([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255)], colours);
    }

    [Fact]
    public void Atlases_made_after_a_mark_are_released_and_texts_on_them_lay_out_again()
    {
        SceneRenderer.InstallRecording(400, 300);
        var kept = F.GetAtlas(21);
        kept.RequestCharacters("abc");
        // The mark sits after the size 21 atlas and before the label's size 83 one. An atlas
        // already made at size 83 before this point would survive the release and break the test.
        int mark = Font.AtlasGeneration;
        var canvas = WidgetFactory.Canvas("ui");
        var label = WidgetFactory.Label(canvas.Transform, "label", "Gone soon", fontSize: 83);
        Host.Run(2);
        var booked = F.GetAtlas(83);
        var bookedTexture = booked.Texture;
        Assert.True(booked.GlyphCount > 0);

        Font.ReleaseAtlasesSince(mark);

        Assert.Same(kept, F.GetAtlas(21));
        Assert.True(bookedTexture.IsDestroyed);
        Host.Run(2);
        // The frames must run before this call. GetAtlas alone asks for no glyphs, so a filled
        // atlas shows that the label laid itself out again.
        var again = F.GetAtlas(83);
        Assert.NotSame(booked, again);
        Assert.True(again.GlyphCount > 0, "the label asked the new atlas for its glyphs");
        Assert.Same(again.Texture, label.MainTexture);
    }

    [Fact]
    public void An_atlas_texture_holds_the_atlas_pixels_without_a_second_copy()
    {
        var atlas = F.GetAtlas(33);
        atlas.RequestCharacters("Hello");
        var texture = atlas.Texture;
        int lit = 0;
        for (int y = 0; y < atlas.Height; y++)
            for (int x = 0; x < atlas.Width; x++)
            {
                Assert.Equal(atlas.GetPixel(x, y), texture.GetPixel(x, y));
                if (atlas.GetPixel(x, y).a > 0) lit++;
            }
        Assert.True(lit > 0);
        int version = texture.ContentVersion;
        // W, r and d do not occur in "Hello", so this request adds glyphs. They must land in the
        // same texture object, with its version raised.
        atlas.RequestCharacters("World");
        Assert.Same(texture, atlas.Texture);
        Assert.True(texture.ContentVersion > version, "new glyphs are committed");
    }
}
