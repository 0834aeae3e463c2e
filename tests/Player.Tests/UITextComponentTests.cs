/*
 * Checks UITextComponent, the text panel of a scene node, by building a small scene, driving the
 * panel and reading back its mesh, materials, events and log. Shown merges the entries under test
 * into TextData, puts a camera at node 2 and the panel at node 3, shows the scene and returns the
 * panel; Glyphs and Background then split its vertex array in two. Host steps advance time for
 * fades, scrolling and clip updates, whereas a switch without an expand speed takes effect inside
 * the setter. Player.fonts is static, so the constructor sets it again before a test runs. A small
 * class at the end checks how a style table becomes alignment and font style.
 */
using System.Collections;
using BookPlayer.UI;
using Engine.Rendering;
using Engine.Text;

namespace Player.Tests;

public class UITextComponentTests : ComponentTest
{
    /// <summary>
    /// Factor from the units used in the data (sizes, margins, font sizes) to mesh and world
    /// coordinates; expected values are written in data units and multiplied by it.
    /// </summary>
    const float U = UITextComponent.UNIT;
    /// <summary>
    /// Long enough to wrap into several lines in a 400-unit box and to overflow a 300 × 100 box at
    /// size 24, which the scrolling tests depend on.
    /// </summary>
    const string Long = "Once upon a time a small bunny named Pip lived at the edge of a sunny meadow, "
        + "and every evening Pip looked up at the stars and counted them one by one until falling asleep.";

    public UITextComponentTests()
    {
        // xUnit creates a new instance for each test, so this also undoes the font list that the
        // atlas tests put in its place.
        Player.fonts = [Font.Default];
    }

    /// <summary>
    /// Gives a valid set of entries to vary. The extra pairs are assigned by key, so ("font_size",
    /// 24) replaces the default 20 and does not add a second entry.
    /// </summary>
    static OrderedHashtable TextData(params (string key, object? value)[] more)
    {
        var table = T(("content", Long), ("font", "DejaVu Sans"), ("size", new Vector2(400, 200)), ("font_size", 20));
        foreach (var (k, v) in more) table[k] = v;
        return table;
    }

    /// <summary>
    /// The camera is always node 2 and stands at z = -10, looking at panels that lie at the origin.
    /// </summary>
    static OrderedHashtable CameraNode(float zoom = 1f) =>
        NodeWith(2, Components(("camera", T(("zoom", zoom)))), ("position", new Vector3(0, 0, -10)));

    /// <summary>
    /// The panel is always node 3, the id under which the tests look it up. The "nodes" key is
    /// written only when there are children.
    /// </summary>
    static OrderedHashtable TextNode(OrderedHashtable data, params Hashtable[] children)
    {
        var node = NodeWith(3, Components(("ui_text", data)));
        if (children.Length > 0) node["nodes"] = L(children.Cast<object?>().ToArray());
        return node;
    }

    /// <summary>
    /// Builds and shows the scene, so the returned panel has been laid out for the camera's zoom.
    /// Tests of the state before showing call BuildScene themselves.
    /// </summary>
    UITextComponent Shown(OrderedHashtable data, float zoom = 1f, params Hashtable[] children)
    {
        var scene = BuildScene("scene2d", CameraNode(zoom), TextNode(data, children));
        Show(scene);
        return (UITextComponent)NodeById(scene, 3).meshComponent!;
    }

    /// <summary>
    /// The mesh holds the glyph vertices first, four to a glyph, and the background grid as its
    /// last BACKGROUND_VERTICES. The grid is there even when it is not drawn, so cutting a fixed
    /// count off the end is valid with or without a background.
    /// </summary>
    static Vector3[] Glyphs(UITextComponent text)
    {
        var all = text.GetMesh()!.Positions.ToArray();
        return all[..^UITextComponent.BACKGROUND_VERTICES];
    }

    /// <summary>
    /// The counterpart of Glyphs: the fixed-size tail of the same vertex array.
    /// </summary>
    static Vector3[] Background(UITextComponent text) =>
        text.GetMesh()!.Positions.ToArray()[^UITextComponent.BACKGROUND_VERTICES..];

    // ---- layout ----

    [Theory]
    [InlineData("Left")]
    [InlineData("Center")]
    [InlineData("Right")]
    [InlineData("center")]
    public void Text_wraps_inside_the_inner_box_and_aligns_from_its_top(string align)
    {
        // box 344 × 172 scene units around the panel centre: margins 14 top and bottom, 28 left and right
        var text = Shown(TextData(("padding", new Vector4(1, 2, 1, 2)), ("text_align", align)));
        // Half of 344 is 172 and half of 172 is 86, so the box runs from -172 to 172 across and up
        // to 86 above the centre. The slack of 3 units allows for glyph shapes that reach a little
        // past the line's ends.
        var glyphs = Glyphs(text);
        float half = 172 * U, top = 86 * U, slack = 3 * U;
        float minX = glyphs.Min(v => v.X), maxX = glyphs.Max(v => v.X), maxY = glyphs.Max(v => v.Y);

        Assert.True(minX >= -half - slack && maxX <= half + slack, $"glyphs {minX}..{maxX} outside ±{half}");
        // Lines differ in height, so a wrapped text has many distinct vertex heights. Rounding
        // merges values that differ only by float error.
        Assert.True(glyphs.Select(v => MathF.Round(v.Y, 2)).Distinct().Count() > 6, "the text did not wrap");
        // The highest glyph must lie within one font size (20) below the box's top, which shows
        // that the first line starts there and the text is not centred vertically.
        Assert.InRange(maxY, top - 20 * U, top);
        switch (align)
        {
            case "Center": Assert.Equal(0f, (minX + maxX) / 2f, 0.15f); break;
            case "Right": Assert.Equal(half, maxX, 0.15f); break;
            default: Assert.Equal(-half, minX, 0.15f); break; // "center" in lower case is left
        }
        // The "ui_text" key must be matched to a component type while the scene is built;
        // otherwise the loader would log this message.
        Assert.DoesNotContain(Logs.Entries, e => e.Message.StartsWith("Unknown component"));
    }

    /// <summary>
    /// The padding vector is ordered top, right, bottom, left and counts in steps of 14 units. For
    /// (1, 2, 1, 2) the left margin is 2 × 14 = 28, so the text moves right by 28, and the top
    /// margin is 14, so it moves down by 14. The right and bottom margins do not move a short text
    /// that starts at the top left.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(2f, 0f, 0f, 0f, 0f, -28f)]
    [InlineData(1f, 2f, 1f, 2f, 28f, -14f)]
    [InlineData(0f, 0f, 0f, 3f, 42f, 0f)]
    public void Padding_moves_the_text_by_its_top_and_left_margins(float top, float right, float bottom, float left, float dx, float dy)
    {
        // Comparing with an unpadded panel of the same content cancels the glyph's own bearing, so
        // only the margins remain in the differences.
        var plain = Glyphs(Shown(TextData(("content", "Pip"))));
        var padded = Glyphs(Shown(TextData(("content", "Pip"), ("padding", new Vector4(top, right, bottom, left)))));
        Assert.Equal(dx * U, padded.Min(v => v.X) - plain.Min(v => v.X), 3);
        Assert.Equal(dy * U, padded.Max(v => v.Y) - plain.Max(v => v.Y), 3);
    }

    /// <summary>
    /// Size 60 is cut to the maximum 50 and size 10 is raised to the minimum 20. When the bounds
    /// cross, the minimum wins: 30 with minimum 40 and maximum 35 gives 40. The generated size is
    /// the raster size: at zoom 1 it is about twice the used size (24 gives 49), and zoom 2 halves
    /// it (25) because the text then covers half as many pixels.
    /// </summary>
    [Theory]
    [InlineData(24, null, null, 1f, 49, 24)]
    [InlineData(24, null, null, 2f, 25, 24)]
    [InlineData(60, 20, 50, 1f, 102, 50)]
    [InlineData(10, 20, 50, 1f, 41, 20)]
    [InlineData(30, 40, 35, 1f, 82, 40)]
    public void The_font_size_is_held_within_its_bounds_and_rasterised_for_the_camera_zoom(int size, int? min, int? max, float zoom,
        int generated, int used)
    {
        var data = TextData(("font_size", size));
        // A null bound leaves the key out of the table, so the first two rows cover data without
        // bounds.
        if (min is int lo) data["font_size_min"] = lo;
        if (max is int hi) data["font_size_max"] = hi;
        var text = Shown(data, zoom);
        Assert.Equal(generated, text.generatedFontSize);
        Assert.Equal(used, text.customFontSize);
    }

    [Fact]
    public void The_layout_made_while_loading_ignores_the_camera_zoom()
    {
        // BuildScene without Show stops after loading. With zoom 2 the size is still 49, the value
        // for zoom 1; the same data shown at zoom 2 gives 25.
        var scene = BuildScene("scene2d", CameraNode(2f), TextNode(TextData(("font_size", 24))));
        Assert.Equal(49, ((UITextComponent)NodeById(scene, 3).meshComponent!).generatedFontSize);
    }

    /// <summary>
    /// The 400 × 200 panel has half extents 200 and 100. The grid reaches 35.5 units further on
    /// each side, to 235.5 and 135.5, and its corner cells are 68.5 units wide, which puts the
    /// inner lines at 235.5 - 68.5 = 167 and 135.5 - 68.5 = 67.
    /// </summary>
    [Fact]
    public void The_background_is_a_grid_of_nine_quads_over_the_enlarged_panel()
    {
        var text = Shown(TextData(("has_background", true), ("background_color", new Color32(10, 20, 30, 0))));
        var bg = Background(text);
        float[] lines = [-235.5f, -167f, 167f, 235.5f];
        float[] rows = [-135.5f, -67f, 67f, 135.5f];
        // Nine separate quads share four distinct x and four distinct y values. Distinct compares
        // exactly, so cells that meet must have bit-identical coordinates, or more than four
        // values would remain.
        Assert.Equal(lines.Select(x => x * U), bg.Select(v => v.X).Distinct().Order(), new Near(1e-4f));
        Assert.Equal(rows.Select(y => y * U), bg.Select(v => v.Y).Distinct().Order(), new Near(1e-4f));
        // first quad: bottom-left corner cell, corners bottom-left, bottom-right, top-right, top-left
        var uv = text.GetMesh()!.Uv0.ToArray()[^36..];
        // A corner cell takes a whole quarter of the picture, so the cells between the corners
        // stretch the texels at 0.5 and the corners keep their shape when the panel grows.
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(0, 0.5f) }, uv[..4]);
        // The second vertex from the end is the third corner, top-right, of the last quad, which
        // is the top-right cell.
        Assert.Equal(new Vector2(1, 1), uv[^2]);
        // The authored alpha of 0 does not hide the background: it is drawn with alpha 255, and
        // only the colour channels are taken from the data.
        Assert.All(text.GetMesh()!.Colors.ToArray()[^36..], c => Assert.Equal(new Color32(10, 20, 30, 255), c));
        // Submesh 0 draws the background: nine quads of two triangles make 9 × 6 = 54 indices.
        // Submesh 1 draws the glyphs, with six indices for every four vertices. The background has
        // the lower submesh although its vertices come last.
        Assert.Equal(54, text.GetMesh()!.GetTriangles(0).Length);
        Assert.Equal(Glyphs(text).Length / 4 * 6, text.GetMesh()!.GetTriangles(1).Length);
    }

    /// <summary>
    /// Glyphs and background share one colour array, so setting MeshColor must write only the part
    /// before the last 36 vertices.
    /// </summary>
    [Fact]
    public void A_new_colour_colours_the_text_and_leaves_the_background_its_own()
    {
        var text = Shown(TextData(("has_background", true), ("background_color", new Color32(250, 240, 200, 255))));
        text.MeshColor = new Color32(200, 0, 0, 255);
        var colours = text.GetMesh()!.Colors.ToArray();
        Assert.All(colours[..^36], c => Assert.Equal(new Color32(200, 0, 0, 255), c));
        Assert.All(colours[^36..], c => Assert.Equal(new Color32(250, 240, 200, 255), c));
    }

    /// <summary>
    /// Increasing the size lays the text out again and so writes fresh vertex colours, which must
    /// take over the node's opacity for both parts. 0.5 × 255 is 127.5, truncated to 127. The
    /// maximum of 40 leaves room above the size of 20, so the step does cause a layout.
    /// </summary>
    [Fact]
    public void A_layout_of_a_faded_text_keeps_the_background_as_faded_as_the_glyphs()
    {
        var text = Shown(TextData(("has_background", true), ("font_size_max", 40)));
        text.node!.Opacity = 0.5f;
        text.IncreaseTextSize();
        Assert.All(text.GetMesh()!.Colors.ToArray(), c => Assert.Equal(127, c.a));
    }

    /// <summary>
    /// An empty text has no glyph vertices, so the 36 vertices are the grid alone. Its index list
    /// is empty, which keeps it from being drawn while the vertex layout stays the same for code
    /// that counts from the end.
    /// </summary>
    [Fact]
    public void Without_a_background_the_grid_stays_in_the_mesh_but_is_not_drawn()
    {
        var text = Shown(TextData(("content", "")));
        Assert.Equal(36, text.GetMesh()!.VertexCount);
        Assert.Equal(0, text.GetMesh()!.GetTriangles(0).Length);
        Assert.Equal(0f, text.maxValue);
    }

    /// <summary>
    /// The shadow entry only chooses between the two pictures of a rounded panel. A shadow without
    /// rounded corners leaves the background untextured.
    /// </summary>
    [Theory]
    [InlineData(true, false, "Textures/ui_text_background")]
    [InlineData(true, true, "Textures/ui_text_background_shadow")]
    [InlineData(false, true, null)]
    public void Rounded_corners_texture_the_background_with_the_application_picture(bool rounded, bool shadow, string? picture)
    {
        var text = Shown(TextData(("rounded_corners", rounded), ("shadow", shadow)));
        // Material 0 belongs to the background submesh and material 1 to the glyphs, whose main
        // texture is the font atlas.
        Assert.Equal("BookPlayer/Default", text.materials![0]!.Shader.Name);
        Assert.Equal("BookPlayer/Font", text.materials[1]!.Shader.Name);
        Assert.Equal(picture, text.materials[0]!.MainTexture?.Name);
        Assert.NotNull(text.materials[1]!.MainTexture);
    }

    /// <summary>
    /// The grid maps each quarter of the picture to one corner cell, so the outermost pixels must
    /// be transparent and the centre, which is stretched over the panel, opaque white to take the
    /// vertex colour unchanged.
    /// </summary>
    [Fact]
    public void The_panel_pictures_have_a_corner_in_each_quadrant_and_fill_at_the_centre()
    {
        int n = PanelArt.SIZE;
        foreach (bool shadow in new[] { false, true })
        {
            var px = PanelArt.Pixels(shadow);
            // Pixels are stored row by row, so the pixel at (x, y) is at y * n + x.
            Assert.Equal(new Color32(255, 255, 255, 255), px[n / 2 * n + n / 2]);
            foreach (var (x, y) in new[] { (0, 0), (n - 1, 0), (0, n - 1), (n - 1, n - 1) }) Assert.Equal(0, px[y * n + x].a);
            // the edge lines of the fill cross each quadrant at the same distance from the picture's side
            Assert.Equal(px[n / 2 * n + 30].a, px[n / 2 * n + (n - 1 - 30)].a);
        }
        // the shadow falls below the panel: more cover just under the bottom edge than just over the top edge
        var withShadow = PanelArt.Pixels(true);
        // Rows n - 24 and 23 mirror each other, since n - 1 - 23 = n - 24. Rows count from the
        // top, so the higher index is the one under the panel. The margin of 20 alpha levels rules
        // out a difference by rounding alone.
        Assert.True(withShadow[(n - 24) * n + n / 2].a > withShadow[23 * n + n / 2].a + 20);
    }

    // ---- font steps ----

    [Fact]
    public void Font_steps_stay_within_the_bounds_of_the_current_mode()
    {
        var text = Shown(TextData(("font_size", 28), ("font_size_min", 20), ("font_size_max", 30), ("font_size_step", 2),
            ("expand_font_size", 40), ("expand_font_size_min", 36), ("expand_font_size_max", 44), ("expand_font_size_step", 4),
            ("expand_size", new Vector2(600, 400))));
        // One step goes from 28 to exactly the maximum of 30, which is rasterised at 62.
        text.IncreaseTextSize();
        Assert.Equal(30, text.customFontSize);
        Assert.Equal(62, text.generatedFontSize);
        int version = text.GetMesh()!.LayoutVersion;
        text.IncreaseTextSize();
        Assert.Equal(30, text.customFontSize);
        // A press that the bounds swallow must not lay the text out again, so the layout version
        // stays as it was.
        Assert.Equal(version, text.GetMesh()!.LayoutVersion);
        // From 30, five steps of 2 reach 20; the sixth is held at the minimum.
        for (int i = 0; i < 6; i++) text.DecreaseTextSize();
        Assert.Equal(20, text.customFontSize);

        text.IsExpanded = true;
        // The expanded mode has its own size, bounds and step. The first increase goes from 40 to
        // 44, and the second is held there.
        Assert.Equal(40, text.customFontSize);
        text.IncreaseTextSize();
        text.IncreaseTextSize();
        Assert.Equal(44, text.customFontSize);
        text.IsExpanded = false;
        // Each switch starts from the authored size of the mode it enters: collapsing gives 28,
        // not the 20 reached before the expansion.
        Assert.Equal(28, text.customFontSize);
    }

    /// <summary>
    /// The buttons are children of the panel's node and act on the panel above them according to
    /// their ui_type.
    /// </summary>
    [Fact]
    public void Text_buttons_below_the_panel_drive_it()
    {
        static OrderedHashtable Button(int id, string type) => NodeWith(id, Components(("button",
            T(("ui_type", type), ("normal", QuadData("n")), ("active", QuadData("a"))))));
        var text = Shown(TextData(("font_size", 24), ("expand_size", new Vector2(600, 400))), 1f,
            Button(10, "UI_TEXT_FONT_P"), Button(11, "UI_TEXT_FONT_M"), Button(12, "UI_TEXT_EXPAND"));
        var buttons = text.node!.children!.Select(c => (ButtonComponent)c.buttonComponent!).ToArray();

        // A null event is enough, because the button's action does not depend on where it was
        // pressed.
        buttons[0].OnPointerClick(null);
        Assert.Equal(26, text.customFontSize);
        buttons[1].OnPointerClick(null);
        // No step or minimum is authored here. The first press goes up by 2 to 26, the next
        // returns to 24, and the last stays at 24, so a lower bound holds even without an entry
        // for it.
        buttons[1].OnPointerClick(null);
        Assert.Equal(24, text.customFontSize);
        buttons[2].OnPointerClick(null);
        Assert.True(text.IsExpanded);
    }

    // ---- expand and collapse ----

    static OrderedHashtable Child(int id, bool expanded) => NodeData(id, "c" + id, ("ui_text_expanded", expanded));

    /// <summary>
    /// The flag ui_text_expanded assigns a child to one of the two modes: unflagged children show
    /// while the panel is collapsed, flagged ones while it is expanded.
    /// </summary>
    [Fact]
    public void Expanding_shows_the_expanded_children_and_moves_the_panel_to_its_expanded_place()
    {
        var events = new List<string>();
        var text = Shown(TextData(("expand_size", new Vector2(600, 300)), ("expand_position", new Vector2(-300, -100)),
            ("has_expanded_background", true)), 1f, Child(20, false), Child(21, true));
        var (plain, flagged) = ((Node)text.node!.children![0], (Node)text.node.children[1]);
        text.onExpand += () => events.Add("expand");
        text.onCollapse += () => events.Add("collapse");
        text.onCompleteAnimation += () => events.Add("complete");
        Assert.True(plain.visible);
        Assert.False(flagged.visible);

        text.IsExpanded = true;
        // No expand speed is authored, so the whole switch, with its completion event, has run by
        // the time the setter returns.
        Assert.Equal(["expand", "complete"], events);
        Assert.False(plain.visible);
        Assert.True(flagged.visible);
        // the expanded panel's centre: (-300 + 300, -(-100 + 150)) scene units
        var bg = Background(text);
        // expand_position is the expanded box's top-left corner with y pointing down, so half the
        // size (300, 150) is added to reach the centre and y is then negated: (0, -50).
        Assert.Equal(0f, (bg.Min(v => v.X) + bg.Max(v => v.X)) / 2f, 3);
        Assert.Equal(-50 * U, (bg.Min(v => v.Y) + bg.Max(v => v.Y)) / 2f, 3);
        // The background of the expanded mode has its own entry: all nine quads are drawn here
        // although has_background is not set.
        Assert.Equal(54, text.GetMesh()!.GetTriangles(0).Length);

        // Assigning the current state is no switch and raises no events.
        text.IsExpanded = true;
        Assert.Equal(2, events.Count);
        text.IsExpanded = false;
        Assert.Equal(["expand", "complete", "collapse", "complete"], events);
        Assert.True(plain.visible);
        Assert.False(flagged.visible);
    }

    [Fact]
    public void An_expand_fades_the_node_out_and_in_over_the_expand_speed()
    {
        var events = new List<string>();
        var text = Shown(TextData(("expand_speed", 1f), ("expand_size", new Vector2(600, 300))));
        var node = text.node!;
        // Starts the fade from a half-transparent node, to show that it leaves from the current
        // opacity and not from 1.
        node.Opacity = 0.5f;
        text.onExpand += () => events.Add("expand");
        text.onCompleteAnimation += () => events.Add("complete");

        text.IsExpanded = true;
        // Five steps of 0.05 s come to 0.25 s, half of the fade-out. The mode changes only at the
        // middle of the animation, so no event has been raised yet.
        Host.Run(5, 0.05f);
        Assert.InRange(node.opacity, 0.2f, 0.4f);
        Assert.Empty(events);
        text.IsExpanded = false; // dropped while fading out
        // At 0.55 s the middle has passed: the expansion went ahead in spite of the collapse asked
        // for during the fade-out.
        Host.Run(6, 0.05f);
        Assert.Equal(["expand"], events);
        Assert.True(text.IsExpanded);
        Host.Run(12, 0.05f);
        Assert.Equal(["expand", "complete"], events);
        // The fade-in ends fully opaque, not at the 0.5 from which the node started.
        Assert.Equal(1f, node.opacity);
    }

    /// <summary>
    /// A request during the fade-in is honoured, unlike one during the fade-out. The expansion's
    /// completion is raised inside the setter, so listeners still get one completion for each
    /// switch, in order.
    /// </summary>
    [Fact]
    public void Collapsing_during_the_fade_in_completes_the_expansion_at_once_and_fades_out_from_there()
    {
        var events = new List<string>();
        var text = Shown(TextData(("expand_speed", 1f), ("expand_size", new Vector2(600, 300))));
        text.onExpand += () => events.Add("expand");
        text.onCollapse += () => events.Add("collapse");
        text.onCompleteAnimation += () => events.Add("complete");
        text.IsExpanded = true;
        // 14 × 0.05 s = 0.7 s, which is past the middle at 0.5 s and short of the end at 1 s.
        Host.Run(14, 0.05f);
        Assert.Equal(["expand"], events);
        float reached = text.node!.opacity;
        Assert.InRange(reached, 0.05f, 0.95f);

        text.IsExpanded = false;
        Assert.Equal(["expand", "complete"], events);
        Host.Run(2, 0.05f);
        // The new fade-out continues down from the opacity reached and does not jump to 1 first.
        Assert.True(text.node.opacity < reached);
        Host.Run(30, 0.05f);
        Assert.Equal(["expand", "complete", "collapse", "complete"], events);
        Assert.False(text.IsExpanded);
    }

    // ---- scrolling and clipping ----

    UITextComponent Overflowing(float rotation = 0f)
    {
        // A 300 × 100 box at size 24 holds only a few lines of the long content, so the panel
        // scrolls.
        var data = TextData(("size", new Vector2(300, 100)), ("font_size", 24));
        var scene = BuildScene("scene2d", CameraNode(),
            NodeWith(3, Components(("ui_text", data)), ("rotation", new Vector3(0, 0, rotation))));
        Show(scene);
        return (UITextComponent)NodeById(scene, 3).meshComponent!;
    }

    /// <summary>
    /// Projects with renderCamera, the camera that draws the scene, because the drag methods take
    /// screen points. The panel lies at the origin, so Vector3.Zero is a point on it.
    /// </summary>
    static Vector2 Screen(UITextComponent text, Vector3 world)
    {
        var camera = text.node!.scene!.sceneCamera!.renderCamera!;
        var s = camera.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// A drag is measured along the panel's own up direction. Turned by 90 degrees, that direction
    /// is (-1, 0) in the world, so the same distance dragged to the left scrolls just as far.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, -1f, 0f)]
    public void Dragging_by_the_overflow_scrolls_from_the_top_to_the_bottom(float rotation, float dx, float dy)
    {
        var text = Overflowing(rotation);
        float overflow = text.maxValue;
        Assert.True(overflow > 1f, "the text should overflow its box");
        var before = Glyphs(text);

        var start = Vector3.Zero;
        text.BeginDragAt(Screen(text, start));
        text.DragAt(Screen(text, start + new Vector3(dx, dy, 0) * overflow));
        Assert.Equal(1f, text.progress, 2);
        var after = Glyphs(text);
        // The mesh is in the node's local space, so the text moves along y in the rotated case as
        // well.
        Assert.Equal(overflow, after[0].Y - before[0].Y, 2);
    }

    [Fact]
    public void The_mouse_wheel_over_an_overflowing_text_moves_it_a_line_a_notch_and_stops_at_its_ends()
    {
        // linePitch is the distance from one line to the next, the amount one notch scrolls by.
        // maxValue is the height of text that does not fit, so their quotient is the number of
        // notches from top to bottom.
        var text = Overflowing();
        float lines = text.maxValue / text.linePitch;
        Assert.True(lines >= 2f, "the text should overflow by two lines or more");
        float top = Glyphs(text)[0].Y;
        void Wheel(float notches)
        {
            text.Wheel(notches);
            Host.Step();
        }
        Wheel(-1); // toward the user: further down the text
        Assert.Equal(text.linePitch, Glyphs(text)[0].Y - top, 3);
        // Three notches more than needed must still end exactly at progress 1, with the glyphs
        // moved by exactly maxValue.
        for (int i = 0; i < lines + 3; i++) Wheel(-1);
        Assert.Equal(1f, text.progress, 3);
        Assert.Equal(text.maxValue, Glyphs(text)[0].Y - top, 3);
        for (int i = 0; i < lines + 3; i++) Wheel(1);
        Assert.Equal(0f, text.progress, 3);
        Host.Run(30);
        Assert.Equal(0f, text.progress, 3); // no spring back: the wheel never overscrolls
    }

    [Fact]
    public void Overscroll_moves_a_third_as_far_and_springs_back_after_the_drag()
    {
        var text = Overflowing();
        float overflow = text.maxValue;
        float top = Glyphs(text)[0].Y;
        text.BeginDragAt(Screen(text, Vector3.Zero));
        text.DragAt(Screen(text, new Vector3(0, 2 * overflow, 0)));
        // Progress follows the pointer without damping: a drag of twice the overflow gives 2. Only
        // the drawn offset is damped past the end, to overflow + overflow / 3 = 4/3 of the
        // overflow.
        Assert.Equal(2f, text.progress, 2);
        Assert.Equal(overflow * 4f / 3f, Glyphs(text)[0].Y - top, 2);

        text.EndDrag();
        // 120 frames of 1/60 s give the spring two seconds. It may stop a little short of 1, but
        // the speed must be exactly 0, so that the panel comes to rest.
        Host.Run(120, 1 / 60f);
        Assert.InRange(text.progress, 1f, 1.01f);
        Assert.Equal(0f, text.speed);
    }

    /// <summary>
    /// A text taller than its box is cut between two lines, never through a line's letters: at the top, at the end
    /// of the scroll and in a box whose height is not a whole number of lines.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f)]
    [InlineData(100f, 1f)]
    [InlineData(90f, 0f)]
    [InlineData(115f, 1f)]
    public void An_overflowing_text_shows_whole_lines(float height, float progress)
    {
        var text = Shown(TextData(("size", new Vector2(300, height)), ("font_size", 24)));
        Assert.True(text.maxValue > 0f, "the text should overflow its box");
        Host.Step();
        text.SetProgress(progress, true);
        var clip = text.clipRect;
        var glyphs = Glyphs(text);
        // Takes the glyphs quad by quad and finds the lowest and highest corner without relying on
        // the order of the corners.
        for (int q = 0; q + 3 < glyphs.Length; q += 4)
        {
            float lo = MathF.Min(MathF.Min(glyphs[q].Y, glyphs[q + 1].Y), MathF.Min(glyphs[q + 2].Y, glyphs[q + 3].Y));
            float hi = MathF.Max(MathF.Max(glyphs[q].Y, glyphs[q + 1].Y), MathF.Max(glyphs[q + 2].Y, glyphs[q + 3].Y));
            // each glyph lies inside the clip or outside it, not across its lower or upper edge
            bool across = (lo < clip.Y - 1e-3f && hi > clip.Y + 1e-3f) || (lo < clip.W - 1e-3f && hi > clip.W + 1e-3f);
            Assert.False(across, $"a glyph {lo:0.000}..{hi:0.000} is cut by the clip {clip.Y:0.000}..{clip.W:0.000}");
        }
        // In clipRect, Y is the lower and W the upper edge. The clip may shrink to whole lines,
        // but it keeps at least one line and never grows past the box.
        Assert.InRange(clip.W - clip.Y, text.linePitch, height * U);
    }

    /// <summary>
    /// Opening this way is the panel's first state and not a change of state, so onExpand stays
    /// silent.
    /// </summary>
    [Fact]
    public void A_panel_marked_to_start_expanded_opens_expanded_without_a_switch()
    {
        var text = Shown(TextData(("expand_size", new Vector2(600, 400)), ("expand_position", new Vector2(-300, 0)), ("start_expanded", true)));
        int switches = 0;
        text.onExpand += () => switches++;
        Host.Step();
        Assert.True(text.IsExpanded);
        Assert.Equal(0, switches);
        // the expanded box is the one laid out and clipped
        Assert.True(text.clipRect.W - text.clipRect.Y > 250 * U, $"clip {text.clipRect}");
    }

    /// <summary>
    /// TextData has no expand_size, so start_expanded has nothing to open to and is ignored.
    /// </summary>
    [Fact]
    public void A_panel_without_a_larger_box_does_not_start_expanded()
    {
        var text = Shown(TextData(("start_expanded", true)));
        Host.Step();
        Assert.False(text.IsExpanded);
    }

    /// <summary>
    /// With nothing to scroll, maxValue is 0 and the drag is refused at its start. Progress is a
    /// share of maxValue, so a drag accepted here would have no range to be measured against.
    /// </summary>
    [Fact]
    public void A_text_that_fits_takes_no_drag()
    {
        var text = Shown(TextData(("content", "Pip")));
        Assert.Equal(0f, text.maxValue);
        text.BeginDragAt(Screen(text, Vector3.Zero));
        text.DragAt(Screen(text, new Vector3(0, 5, 0)));
        Assert.False(text.scrolling);
        Assert.Equal(0f, text.progress);
    }

    /// <summary>
    /// The fade vector is ordered like the clip rectangle: left, bottom, right, top. An edge that
    /// cuts text off has 15, the others 1000.
    /// </summary>
    [Fact]
    public void Edges_that_cut_glyphs_off_fade_and_the_fade_eases_toward_them()
    {
        var text = Overflowing();
        var font = text.materials![1]!;
        // at the top only the bottom cuts; activation applies it without easing
        Assert.Equal(new Vector4(1000, 15, 1000, 1000), text.clipFadeTarget);
        Assert.Equal(text.clipFadeTarget, font.GetVector("_ClipFade"));

        text.SetProgress(0.5f, false);
        // In the middle of the scroll both the top and the bottom cut glyphs off.
        Assert.Equal(new Vector4(1000, 15, 1000, 15), text.clipFadeTarget);
        Host.Step(0.01f);
        // The step of 0.01 s covers a quarter of the way from 1000 to 15: 1000 - 0.25 × 985 =
        // 753.75. The target itself changes at once; only the value in the material eases.
        Assert.Equal(1000f - 0.25f * 985f, font.GetVector("_ClipFade").W, 1);
        Host.Run(60, 1 / 60f);
        Assert.Equal(15f, font.GetVector("_ClipFade").W, 1);
    }

    /// <summary>
    /// Device coordinates run from -1 to 1 over the screen, so each side of the 344 × 172 box is
    /// divided by the camera's half extent in that direction: 14.5 vertically and 14.5 × 1024 / 768
    /// ≈ 19.33 horizontally.
    /// </summary>
    [Fact]
    public void The_clip_rectangle_is_the_text_box_in_device_coordinates()
    {
        var text = Shown(TextData(("padding", new Vector4(1, 2, 1, 2))));
        var rect = text.materials![1]!.GetVector("_TextClipRect");
        // orthographic size 14.5 at zoom 1 over a 1024 × 768 screen
        float halfHeight = 14.5f, halfWidth = 14.5f * 1024f / 768f;
        var expected = new Vector4(-172 * U / halfWidth, -86 * U / halfHeight, 172 * U / halfWidth, 86 * U / halfHeight);
        Assert.Equal(expected, rect, new Near4(1e-4f));
    }

    // a popup slides in by moving the camera that draws it, not the camera node
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Moving_the_camera_or_resizing_the_window_moves_the_clip_rectangle_in_the_next_frame(bool moveDrawingCamera)
    {
        var text = Shown(TextData());
        var font = text.materials![1]!;
        Host.Step();
        var resting = font.GetVector("_TextClipRect");

        var cameraNode = text.node!.scene!.sceneCamera!;
        var moving = moveDrawingCamera ? cameraNode.renderCamera!.Transform : cameraNode.SceneObject.Transform;
        Assert.True(!moveDrawingCamera || moving != cameraNode.SceneObject.Transform, "the drawing camera has an object of its own");
        moving.Position += new Vector3(2, 0, 0);
        // The move alone changes nothing in the material; the rectangle is computed again when the
        // next frame runs.
        Assert.Equal(resting, font.GetVector("_TextClipRect"));
        Host.Step();
        var moved = font.GetVector("_TextClipRect");
        // The camera moved to the right, so the box shifts to the left on the screen.
        Assert.True(moved.X < resting.X - 0.05f, $"the box did not move left: {resting} → {moved}");

        SceneRenderer.InstallRecording(2048, 768);
        Host.Step();
        var wide = font.GetVector("_TextClipRect");
        // Twice the width at the same height doubles the horizontal extent the camera sees, so the
        // box takes half its former share of the screen.
        Assert.Equal((moved.Z - moved.X) / 2f, wide.Z - wide.X, 3);
    }

    // ---- font atlas rebuilds ----

    static Font FreshFont(string name)
    {
        using var s = typeof(Font).Assembly.GetManifestResourceStream("Engine.Fonts.DejaVuSans.ttf")!;
        var bytes = new byte[s.Length];
        // ReadExactly fills the whole array or throws; a plain Read may return fewer bytes and
        // leave the font data cut short.
        s.ReadExactly(bytes);
        return Font.Load(bytes, name)!;
    }

    [Fact]
    public void A_rebuilt_atlas_lays_the_text_out_again_with_the_new_glyph_places()
    {
        var font = FreshFont("Story");
        Player.fonts = [font];
        // The panel finds the font "Story" by the name "STORY", so the lookup ignores case.
        var text = Shown(TextData(("font", "STORY"), ("content", "Pip")));
        Assert.Same(font, text.GetFont());
        var atlas = font.GetAtlas(text.generatedFontSize);
        var uvBefore = text.GetMesh()!.Uv0[1];

        int version = atlas.Version;
        // Asks for 256 + 144 + 384 = 784 further characters, taken from ranges below the
        // surrogates, for which ConvertFromUtf32 would throw.
        var many = string.Concat(Enumerable.Range(0x400, 0x100).Concat(Enumerable.Range(0x370, 0x90)).Concat(Enumerable.Range(0x100, 0x180))
            .Select(c => char.ConvertFromUtf32(c)));
        // The atlas may have room for the first request, so it is repeated up to four times until
        // the version shows a rebuild.
        for (int i = 0; i < 4 && atlas.Version == version; i++) atlas.RequestCharacters(many);
        Assert.NotEqual(version, atlas.Version);

        Assert.True(atlas.TryGetGlyph('P', out var glyph));
        var uvs = text.GetMesh()!.Uv0;
        // No frame runs between the rebuild and this check: the panel is laid out again as part of
        // the rebuild. Until then its texture coordinates would point at the wrong places in the
        // new atlas.
        Assert.NotEqual(uvBefore, uvs[1]);
        // A glyph quad starts at its left edge with the larger v and goes on to UvMax, whereas a
        // background quad starts at its bottom-left corner.
        Assert.Equal(new Vector2(glyph.UvMin.X, glyph.UvMax.Y), uvs[0]);
        Assert.Equal(glyph.UvMax, uvs[1]);
        Assert.Same(atlas.Texture, text.materials![1]!.MainTexture);
    }

    /// <summary>
    /// Subscribed is static and covers all the panels shown, so hiding the only one must turn it
    /// off; otherwise the tracker would go on laying out hidden panels.
    /// </summary>
    [Fact]
    public void A_hidden_text_no_longer_follows_its_font()
    {
        var font = FreshFont("Hidden");
        Player.fonts = [font];
        var text = Shown(TextData(("font", "hidden")));
        Assert.True(FontUpdateTracker.Subscribed);
        text.node!.scene!.SceneObject.SetActive(false);
        Assert.False(FontUpdateTracker.Subscribed);
        int layouts = text.GetMesh()!.LayoutVersion;
        FontUpdateTracker.RebuildForFont(font);
        Assert.Equal(layouts, text.GetMesh()!.LayoutVersion);
    }

    // ---- malformed data ----

    public static TheoryData<string, object?> MalformedEntries => new()
    {
        { "content", 12 },
        { "font", null },
        { "font", 3.5f },
        { "size", "big" },
        { "shadow", "yes" },
        { "font_size", "large" },
        { "font_size_max", new Vector2(1, 2) },
        { "expand_size", 4 },
    };

    [Theory]
    [MemberData(nameof(MalformedEntries))]
    public void A_malformed_value_is_logged_and_the_panel_still_builds_with_defaults(string key, object? value)
    {
        var data = TextData();
        // A null value stands for a missing key, so a panel without a font entry is reported as
        // malformed too.
        if (value == null) data.Remove(key);
        else data[key] = value;
        var text = Shown(data);
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("malformed text data") && e.Message.Contains(key));
        Assert.NotNull(text.GetMesh());
        // The panel built from defaults must also get through a frame without an exception.
        Host.Step();
    }

    /// <summary>
    /// The component exists but stays unbuilt, without a mesh. The calls below must then return
    /// without effect, because a button or a frame may still reach such a panel.
    /// </summary>
    [Fact]
    public void A_text_entry_that_is_not_a_table_builds_nothing_and_takes_no_steps()
    {
        var scene = BuildScene("scene2d", CameraNode(), NodeWith(3, Components(("ui_text", "Pip"))));
        Show(scene);
        var text = (UITextComponent)NodeById(scene, 3).meshComponent!;
        Assert.False(text.IsBuilt);
        Assert.Null(text.GetMesh());
        text.IsExpanded = true;
        text.IncreaseTextSize();
        text.BeginDragAt(Vector2.Zero);
        Host.Step();
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("not a table"));
    }

    /// <summary>
    /// Float comparison with an inclusive tolerance, for comparing sequences. Values that count as
    /// equal must have equal hashes, which nearby floats do not, hence the constant.
    /// </summary>
    sealed class Near(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        public int GetHashCode(float f) => 0;
    }

    /// <summary>
    /// The same for Vector4, with the tolerance applied to each component separately.
    /// </summary>
    sealed class Near4(float tolerance) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance
            && MathF.Abs(a.Z - b.Z) <= tolerance && MathF.Abs(a.W - b.W) <= tolerance;
        public int GetHashCode(Vector4 v) => 0;
    }
}

public class TextStyleTests
{
    /// <summary>
    /// Alignment is matched in lower case here, unlike the panel's text_align: "Right" and a
    /// missing entry both fall back to 1, while "right" gives 2. Bold counts 1 and italic 2, so
    /// both together give 3.
    /// </summary>
    [Theory]
    [InlineData("left", false, false, 0, 0)]
    [InlineData("right", true, false, 2, 1)]
    [InlineData("Right", false, true, 1, 2)]
    [InlineData(null, true, true, 1, 3)]
    public void A_style_table_gives_alignment_and_font_style(string? align, bool bold, bool italic, int alignment, int fontStyle)
    {
        var table = T(("bold", bold), ("italic", italic), ("size", 18.7f), ("font", "default"), ("line", 3));
        if (align != null) table["align"] = align;
        var style = new Styles(table);
        Assert.Equal((Styles.Alignment)alignment, style.alignment);
        Assert.Equal((Styles.FontStyle)fontStyle, style.fontStyle);
        // The size 18.7 is cut to 18, not rounded to 19.
        Assert.Equal((18, 3, "default"), (style.fontSize, style.line, style.font));
    }
}
