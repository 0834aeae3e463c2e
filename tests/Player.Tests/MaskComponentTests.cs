/*
 * Checks how much of a cover picture is left, read as MaskAlpha, while a brush rubs it away. Page
 * builds a scene whose node 2 holds the mask and resets it. The cover's texture arrives later
 * through Pool.Deliver, and the reset after that makes the cover count as whole. A stroke is then
 * BeginStroke followed by a MoveBrush for each point. Points run from -5 to 5 across and -4 to 4
 * up, the extent of the 10 x 8 cover around its centre.
 */
using Engine.Rendering;

namespace Player.Tests;

public class MaskComponentTests : ComponentTest
{
    /// <summary>A 10 x 8 cover (vertex form, texture "cover") and a brush quad of 2 x 2.</summary>
    static OrderedHashtable MaskData(params (string key, object? value)[] more)
    {
        var table = T(("normal", QuadData("cover", 10, 8)), ("active", T(("width", 2f), ("height", 2f))), ("brush_size", 10f));
        // Setting by key lets a test replace a default such as brush_size as well as add an entry.
        foreach (var (k, v) in more) table[k] = v;
        return table;
    }

    MaskComponent Mask(Scene scene) => ((Node)scene.project!.references[2]).SceneObject.GetComponent<MaskComponent>()!;

    Scene Page(OrderedHashtable mask, params (string key, object? value)[] node)
    {
        var scene = BuildScene("scene2d", NodeWith(2, Components(("mask", mask)), node));
        foreach (var n in scene.ChildrenEnumerator()) n.Reset();
        return scene;
    }

    /// <summary>A cover picture whose left <paramref name="visibleColumns"/> of 100 columns are drawn, the rest transparent.</summary>
    static Texture2D Cover(int visibleColumns = 100)
    {
        // 100 x 80 pixels on a 10 x 8 cover make 10 pixels per unit, stored row by row.
        var pixels = new Color32[100 * 80];
        for (int y = 0; y < 80; y++)
            for (int x = 0; x < 100; x++)
                pixels[y * 100 + x] = x < visibleColumns ? new Color32(200, 220, 255, 255) : new Color32(0, 0, 0, 0);
        return Texture2D.FromPixels(100, 80, pixels);
    }

    [Theory]
    [InlineData("active")]
    [InlineData("normal")]
    public void A_mask_without_both_tables_builds_nothing(string missing)
    {
        var data = MaskData();
        data.Remove(missing);
        var scene = Page(data);
        var mask = Mask(scene);
        Assert.False(mask.isInit);
        Assert.Null(mask.meshCollider);
        Assert.Equal(0f, mask.MaskAlpha);
    }

    [Fact]
    public void The_cover_counts_as_whole_once_its_texture_arrives_and_the_scene_resets()
    {
        var scene = Page(MaskData());
        var mask = Mask(scene);
        // Here 0 means that there is no cover to count yet, not that it was rubbed away.
        Assert.Equal(0f, mask.MaskAlpha);
        Pool.Deliver("cover", Cover());
        foreach (var n in scene.ChildrenEnumerator()) n.Reset();
        Assert.NotNull(mask.renderTexture);
        Assert.Equal(100, mask.renderTexture!.Width);
        Assert.Equal(1f, mask.MaskAlpha);
        Assert.Equal(1, mask.ColliderReferenceCount);
    }

    [Fact]
    public void Rubbing_reveals_and_a_reset_covers_again()
    {
        var scene = Page(MaskData());
        var mask = Mask(scene);
        Pool.Deliver("cover", Cover());
        foreach (var n in scene.ChildrenEnumerator()) n.Reset();

        mask.BeginStroke();
        mask.MoveBrush(new Vector2(0, 0));
        float afterOne = mask.MaskAlpha;
        // A brush of at most 2 x 2 units covers 4 of the 80 square units, or 5 percent, so about
        // 0.95 should be left. The range leaves room for the brush's shape and for rounding to
        // pixels.
        Assert.InRange(afterOne, 0.85f, 0.99f);
        // Points 0.5 apart overlap well under a brush 2 units wide and reach the edges, so not a
        // single drawn pixel may remain and exactly 0 is expected.
        for (float y = -4; y <= 4; y += 0.5f)
            for (float x = -5; x <= 5; x += 0.5f)
                mask.MoveBrush(new Vector2(x, y));
        Assert.Equal(0f, mask.MaskAlpha);
        mask.EndStroke();

        foreach (var n in scene.ChildrenEnumerator()) n.Reset();
        Assert.Equal(1f, mask.MaskAlpha);
    }

    [Fact]
    public void Only_the_drawn_part_of_the_cover_counts()
    {
        var scene = Page(MaskData());
        var mask = Mask(scene);
        Pool.Deliver("cover", Cover(visibleColumns: 50));
        foreach (var n in scene.ChildrenEnumerator()) n.Reset();
        mask.BeginStroke();
        // rubbing the transparent right half changes nothing
        for (float y = -4; y <= 4; y += 0.5f)
            for (float x = 1.5f; x <= 5; x += 0.5f)
                mask.MoveBrush(new Vector2(x, y));
        // The drawn half ends at x = 0. The brush reaches 1 unit to each side, so with centres
        // from 1.5 on it touches nothing left of 0.5.
        Assert.Equal(1f, mask.MaskAlpha);
    }

    [Fact]
    public void The_brush_is_sized_for_the_nodes_scale()
    {
        var scene = Page(MaskData(("brush_size", 2f)), ("scale", new Vector3(4, 4, 4)));
        // 0.05 is 2 / 10 / 4: a tenth of brush_size, divided by the node's scale, so that a scaled
        // node does not enlarge the brush.
        Assert.Equal(new Vector3(0.05f), Mask(scene).activeGo!.Transform.LocalScale);
    }

    [Fact]
    public void A_touch_on_a_paused_scene_does_not_paint()
    {
        var scene = Page(MaskData());
        var mask = Mask(scene);
        Pool.Deliver("cover", Cover());
        foreach (var n in scene.ChildrenEnumerator()) n.Reset();
        scene.paused = true;
        mask.BeginStroke();
        mask.MoveBrush(Vector2.Zero);
        Assert.Equal(1f, mask.MaskAlpha);
        Assert.False(mask.activeGo!.ActiveSelf);
    }

    [Fact]
    public void The_cover_ignores_the_shader_key_and_the_alpha_condition_reads_the_mask()
    {
        var data = MaskData();
        ((OrderedHashtable)data["normal"]!)["shader"] = "Glow";
        // Set before the scene is built, so that action 9 becomes a recorder that writes to the
        // journal what reaches it.
        ActionTypeTable.SetFactory("Variable", () => new RecorderAction());
        var scene = Build(Root(SceneData(1, "scene2d",
            ("nodes", L(NodeWith(2, Components(("mask", data))))),
            ("actions", L(ActionData("Condition", 5, ("object", 2), ("property", "alpha"), ("float_value", 0.5f),
                ("relations", L(T(("action", 9), ("in", "less"), ("out", "Less")), T(("action", 9), ("in", "more"), ("out", "Greater"))))),
                ActionData("Variable", 9)))))).scenes![0];
        foreach (var n in scene.ChildrenEnumerator()) n.Reset();
        var mask = Mask(scene);
        Assert.Contains(Pool.Calls, c => c.shader == "DefaultMask" && c.key == "cover");
        Pool.Deliver("cover", Cover());
        foreach (var n in scene.ChildrenEnumerator()) n.Reset();
        var condition = (ConditionAction)scene.project!.references[5];
        // The cover is whole, so its alpha of 1 is above 0.5 and "more" is sent.
        condition.Start();
        mask.BeginStroke();
        for (float y = -4; y <= 4; y += 0.5f)
            for (float x = -5; x <= 2; x += 0.5f)
                mask.MoveBrush(new Vector2(x, y));
        // Centres up to x = 2 plus a reach of 1 clear the cover from -5 to 3. That leaves about 2
        // of 10 units, or 0.2, which is below 0.5 and sends "less".
        condition.Start();
        Assert.Equal(new[] { "r9:more", "r9:less" }, Journal.Entries);
    }
}
