using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests;

/// <summary>What of the screen a frame redraws when only part of it changed.</summary>
public class FrameDamageTests : EngineTest
{
    const int W = 800, H = 600;
    readonly SceneRenderer renderer;
    readonly Canvas canvas;
    readonly List<SolidGraphic> tiles = new();
    readonly Texture2D picture;
    readonly RawImage image;

    public FrameDamageTests()
    {
        SceneRenderer.InstallRecording(W, H);
        renderer = (SceneRenderer)EngineRuntime.FrameRenderer!;
        Input.Install(new InputSource { ScreenWidth = W, ScreenHeight = H });
        var backdrop = Make("backdrop").AddComponent<Camera>();
        backdrop.ClearMode = ClearMode.Color;
        canvas = WidgetFactory.Canvas("ui");
        // a grid of tiles of one material (one batch), as a menu's plain shapes are
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 8; x++)
            {
                var tile = WidgetFactory.Panel(canvas.Transform, $"tile{x}-{y}", Color.White);
                tile.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(60, 60), Vector2.Zero);
                tile.RectTransform.AnchoredPosition = new Vector2(20 + x * 95, 20 + y * 110);
                tiles.Add(tile);
            }
        picture = new Texture2D(8, 8);
        image = MakeImage();
        Host.Run(3);
    }

    RawImage MakeImage()
    {
        var obj = new SceneObject("picture", canvas.Transform, new RectTransform());
        var raw = obj.AddComponent<RawImage>();
        raw.Texture = picture;
        ((RectTransform)obj.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(40, 40), Vector2.Zero);
        ((RectTransform)obj.Transform).AnchoredPosition = new Vector2(700, 540);
        return raw;
    }

    string Describe()
    {
        var l = renderer.List;
        var sb = new System.Text.StringBuilder();
        for (int p = 0; p < l.PassCount; p++)
            foreach (var it in l.GetItems(l.GetPass(p)))
                sb.Append($"[{p} {it.Mesh.Name} {it.Mesh.Bounds.Min} {it.Mesh.Bounds.Max} {it.Material.Name} v{it.Mesh.Version} boxes {it.Mesh.ChangedBoxes(FrameChanges.DrawnFrames - 1)}]");
        return sb.ToString();
    }

    FrameDamage Frame()
    {
        Host.Run(1);
        return renderer.Damage;
    }

    static ScreenRect Box(Graphic g)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        g.RectTransform.GetWorldCorners(c);
        var min = Vector3.Min(Vector3.Min(c[0], c[1]), Vector3.Min(c[2], c[3]));
        var max = Vector3.Max(Vector3.Max(c[0], c[1]), Vector3.Max(c[2], c[3]));
        return new ScreenRect((int)MathF.Floor(min.X), (int)MathF.Floor(min.Y), (int)MathF.Ceiling(max.X), (int)MathF.Ceiling(max.Y));
    }

    static bool Covered(FrameDamage d, ScreenRect r)
    {
        // every corner pixel of r lies in some rectangle of the damage
        foreach (var (x, y) in new[] { (r.X0, r.Y0), (r.X1 - 1, r.Y0), (r.X0, r.Y1 - 1), (r.X1 - 1, r.Y1 - 1) })
        {
            bool inside = false;
            for (int i = 0; i < d.RectCount; i++)
            {
                var q = d.GetRect(i);
                inside |= x >= q.X0 && x < q.X1 && y >= q.Y0 && y < q.Y1;
            }
            if (!inside) return false;
        }
        return true;
    }

    public static TheoryData<string> SmallChanges() => new() { "move", "colour", "scale", "texture swap", "texture pixels", "hide", "show new" };

    [Theory]
    [MemberData(nameof(SmallChanges))]
    public void A_small_change_redraws_only_around_it_before_and_after(string change)
    {
        var tile = tiles[11];
        var before = Box(tile);
        Graphic changed = tile;
        switch (change)
        {
            case "move": tile.RectTransform.AnchoredPosition += new Vector2(15, 7); break;
            case "colour": tile.Color = new Color(1, 0, 0, 1); break;
            case "scale": tile.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1); break;
            case "texture swap": image.Texture = Texture2D.White; changed = image; before = Box(image); break;
            case "texture pixels": picture.SetPixel(1, 1, new Color32(9, 9, 9, 255)); picture.Commit(); changed = image; before = Box(image); break;
            case "hide": tile.SceneObject.SetActive(false); break;
            case "show new":
                changed = WidgetFactory.Panel(canvas.Transform, "new", Color.Black);
                changed.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(30, 30), Vector2.Zero);
                changed.RectTransform.AnchoredPosition = new Vector2(400, 300);
                before = default;
                break;
        }
        var d = Frame();
        Assert.False(d.Whole, d.Reason.ToString() + " " + Describe());
        Assert.InRange(d.RectCount, 1, FrameDamage.MaxRects);
        if (!before.IsEmpty) Assert.True(Covered(d, before), "the old place is redrawn");
        if (changed.IsActiveAndEnabled) Assert.True(Covered(d, Box(changed)), "the new place is redrawn");
        // the other tiles stay as they are: far less than the screen is redrawn
        Assert.True(d.RedrawnPixels < W * H / 20, $"{d.RedrawnPixels} pixels redrawn");
        var far = Box(tiles[0]);
        Assert.False(Covered(d, far), "a tile far away is not redrawn");
    }

    [Fact]
    public void Two_changes_far_apart_redraw_two_rectangles_not_the_space_between()
    {
        tiles[0].Color = new Color(0, 1, 0, 1);
        tiles[^1].Color = new Color(0, 0, 1, 1);
        var d = Frame();
        Assert.False(d.Whole);
        Assert.Equal(2, d.RectCount);
        Assert.True(Covered(d, Box(tiles[0])) && Covered(d, Box(tiles[^1])));
        Assert.False(Covered(d, Box(tiles[20])));
    }

    [Fact]
    public void Many_scattered_changes_are_gathered_into_a_few_rectangles_that_still_cover_them()
    {
        for (int i = 0; i < tiles.Count; i += 3) tiles[i].Color = new Color(0.5f, 0.5f, 0.5f, 1);
        var d = Frame();
        if (!d.Whole)
        {
            Assert.InRange(d.RectCount, 1, FrameDamage.MaxRects);
            for (int i = 0; i < tiles.Count; i += 3) Assert.True(Covered(d, Box(tiles[i])), tiles[i].Name);
        }
    }

    public static TheoryData<string, WholeFrameReason> WholeChanges() => new()
    {
        { "camera background", WholeFrameReason.Passes },
        { "new camera", WholeFrameReason.Passes },
        { "screen size", WholeFrameReason.ScreenSize },
        { "shader global", WholeFrameReason.Shaders },
        { "shader clock", WholeFrameReason.Shaders },
        { "render texture", WholeFrameReason.RenderTextures },
        { "big panel", WholeFrameReason.MostOfScreen },
    };

    [Theory]
    [MemberData(nameof(WholeChanges))]
    public void A_change_of_the_whole_frame_is_drawn_whole(string change, WholeFrameReason reason)
    {
        switch (change)
        {
            case "camera background": RenderWorld.Cameras[0].Background = new Color(0.2f, 0.3f, 0.4f, 1); break;
            case "new camera": Make("second").AddComponent<Camera>(); break;
            case "screen size": ((RecordingBackend)RenderSystem.Backend!).ScreenWidth = 640; break;
            case "shader global": Shaders.SetGlobalFloat("_Fade", 0.25f); break;
            case "shader clock": FrameChanges.KeepDrawing(1); break;
            case "render texture":
                var cam = Make("to texture").AddComponent<Camera>();
                cam.Target = new RenderTexture(64, 64);
                Host.Run(1);
                break;
            case "big panel":
                var big = WidgetFactory.Panel(canvas.Transform, "big", Color.Black);
                big.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(4000, 4000), new Vector2(0.5f, 0.5f));
                break;
        }
        var d = Frame();
        Assert.True(d.Whole);
        Assert.Equal(reason, d.Reason);
        Assert.Equal(d.ScreenPixels, d.RedrawnPixels);
    }

    [Fact]
    public void A_frame_where_nothing_visible_changed_redraws_nothing_and_the_first_frame_is_whole()
    {
        var fresh = new FrameDamage();
        var list = renderer.List;
        fresh.Compute(list);
        Assert.Equal(WholeFrameReason.First, fresh.Reason);
        fresh.Compute(list);
        Assert.False(fresh.Whole);
        Assert.Equal(0, fresh.RectCount);
        Assert.Equal(0, fresh.RedrawnPixels);
    }

    [Fact]
    public void A_quad_moved_by_a_second_camera_is_redrawn_in_that_cameras_part_of_the_screen_beneath_the_interface()
    {
        // the right half of the screen shows a second camera; the interface overlay draws over both
        RenderWorld.Cameras[0].CullingMask = 0; // the backdrop only clears
        var cam = Make("right").AddComponent<Camera>();
        cam.Viewport = new Vector4(0.5f, 0, 0.5f, 1);
        cam.ClearMode = ClearMode.DepthOnly;
        cam.Depth = 1;
        var quad = Make("quad").AddComponent<MeshRenderer>();
        quad.Mesh = Mesh.CreateQuad(1, 1);
        quad.Material = new Material(Shaders.Find(BuiltinShaders.Prefix + "Default")!);
        cam.Transform.Position = new Vector3(0, 0, -10);
        Host.Run(2);
        quad.Transform.Position = new Vector3(0.5f, 0, 0);
        var d = Frame();
        Assert.False(d.Whole, d.Reason.ToString());
        for (int i = 0; i < d.RectCount; i++)
        {
            var r = d.GetRect(i);
            Assert.True(r.X0 >= W / 2 && r.X1 <= W, $"{r} lies in the right half");
        }
        Assert.Equal(1, d.RectCount);
    }

    [Fact]
    public void Changes_over_a_heavy_mesh_become_one_rectangle_so_the_mesh_is_drawn_once()
    {
        // a dense sheet behind the interface, as a curled page is
        var sheet = Make("sheet").AddComponent<MeshRenderer>();
        var mesh = new Mesh("sheet");
        const int N = 120;
        var points = new Vector3[(N + 1) * (N + 1)];
        for (int y = 0; y <= N; y++) for (int x = 0; x <= N; x++) points[y * (N + 1) + x] = new Vector3(x / (float)N * 20 - 10, y / (float)N * 20 - 10, 0);
        var tris = new List<int>();
        for (int y = 0; y < N; y++) for (int x = 0; x < N; x++)
        {
            int a = y * (N + 1) + x;
            tris.AddRange(new[] { a, a + N + 1, a + 1, a + 1, a + N + 1, a + N + 2 });
        }
        mesh.SetPositions(points);
        mesh.SetTriangles(0, tris.ToArray());
        sheet.Mesh = mesh;
        sheet.Material = new Material(Shaders.Find(BuiltinShaders.Prefix + "Default")!);
        RenderWorld.Cameras[0].Transform.Position = new Vector3(0, 0, -10);
        Host.Run(2);
        // two tiles apart (two rectangles over a light interface), both over the sheet
        tiles[0].Color = new Color(0, 1, 0, 1);
        tiles[9].Color = new Color(0, 0, 1, 1);
        var d = Frame();
        Assert.False(d.Whole, d.Reason.ToString());
        Assert.Equal(1, d.RectCount);
        Assert.True(Covered(d, Box(tiles[0])) && Covered(d, Box(tiles[9])));
    }

    [Fact]
    public void A_canvas_rebuilt_every_frame_touches_only_the_batches_that_changed()
    {
        var batches = Enumerable.Range(0, canvas.BatchCount).Select(canvas.GetBatchMesh).ToList();
        var versions = batches.Select(m => m.Version).ToList();
        Host.Run(3); // the headless host draws (and rebuilds the canvas) every frame
        Assert.Equal(versions, batches.Select(m => m.Version).ToList());
        tiles[5].Color = new Color(1, 0, 1, 1);
        Host.Run(1);
        var changed = batches.Where((m, i) => m.Version != versions[i]).ToList();
        Assert.Single(changed);
        Assert.True(renderer.Damage.RedrawnPixels > 0);
    }

    /// <summary>Each drawn triangle of a frame: mesh, material, and its corners on screen with what they show.</summary>
    List<(Mesh Mesh, Material Material, int Count, Vector3[] P, Vector2[] Uv, Color32[] C)> Drawn()
    {
        var l = renderer.List;
        var drawn = new List<(Mesh, Material, int, Vector3[], Vector2[], Color32[])>();
        for (int p = 0; p < l.PassCount; p++)
            foreach (var it in l.GetItems(l.GetPass(p)))
            {
                var tris = it.Mesh.GetTriangles(it.SubMesh);
                var pos = new Vector3[tris.Length];
                var uv = new Vector2[tris.Length];
                var col = new Color32[tris.Length];
                for (int k = 0; k < tris.Length; k++)
                {
                    pos[k] = Vector3.Transform(it.Mesh.Positions[tris[k]], it.World);
                    uv[k] = it.Mesh.Uv0.Length > 0 ? it.Mesh.Uv0[tris[k]] : default;
                    col[k] = it.Mesh.Colors.Length > 0 ? it.Mesh.Colors[tris[k]] : default;
                }
                drawn.Add((it.Mesh, it.Material, tris.Length, pos, uv, col));
            }
        return drawn;
    }

    /// <summary>Whether every pixel of r lies in some rectangle of the damage.</summary>
    static bool CoveredWhole(FrameDamage d, ScreenRect r)
    {
        for (int y = r.Y0; y < r.Y1; y++)
            for (int x = r.X0; x < r.X1; x++)
            {
                bool inside = false;
                for (int i = 0; i < d.RectCount && !inside; i++)
                {
                    var q = d.GetRect(i);
                    inside = x >= q.X0 && x < q.X1 && y >= q.Y0 && y < q.Y1;
                }
                if (!inside) return false;
            }
        return true;
    }

    static ScreenRect TriangleBox(Vector3[] p, int k)
    {
        var min = Vector3.Min(Vector3.Min(p[k], p[k + 1]), p[k + 2]);
        var max = Vector3.Max(Vector3.Max(p[k], p[k + 1]), p[k + 2]);
        // a triangle clipped down to a line covers no pixel
        if (max.X - min.X < 0.5f || max.Y - min.Y < 0.5f) return default;
        return new ScreenRect((int)MathF.Floor(min.X), (int)MathF.Floor(min.Y), (int)MathF.Ceiling(max.X), (int)MathF.Ceiling(max.Y));
    }

    static void AssertRedrawn(FrameDamage d, int frame, (Mesh Mesh, Material Material, int Count, Vector3[] P, Vector2[] Uv, Color32[] C) was, int k)
    {
        var old = TriangleBox(was.P, k);
        Assert.True(old.IsEmpty || CoveredWhole(d, old), $"frame {frame}: {was.Mesh.Name} triangle {k / 3} where it was, {old}, not redrawn");
    }

    [Fact]
    public void Pictures_sliding_across_a_clip_edge_redraw_every_triangle_whose_corners_or_texture_coordinates_changed()
    {
        // a scroll view's clipped row of pictures, each its own texture, paged along past both edges of the view
        var view = new SceneObject("view", canvas.Transform, new RectTransform());
        ((RectTransform)view.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 100), Vector2.Zero);
        ((RectTransform)view.Transform).AnchoredPosition = new Vector2(150, 250);
        view.AddComponent<RectClip>();
        var content = new SceneObject("content", view.Transform, new RectTransform());
        ((RectTransform)content.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(900, 100), Vector2.Zero);
        for (int i = 0; i < 4; i++)
        {
            var obj = new SceneObject("banner" + i, content.Transform, new RectTransform());
            var raw = obj.AddComponent<RawImage>();
            raw.Texture = new Texture2D(4, 4);
            ((RectTransform)obj.Transform).Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 100), Vector2.Zero);
            ((RectTransform)obj.Transform).AnchoredPosition = new Vector2(-250 + i * 220, 0);
        }
        Host.Run(2);
        var last = Drawn();
        for (int frame = 0; frame < 40; frame++)
        {
            var rt = (RectTransform)content.Transform;
            rt.AnchoredPosition += new Vector2(frame < 20 ? 23 : -31, 0);
            if (frame == 25) content.Transform.GetChild(3).SetAsFirstSibling(); // a carousel moves its last one to the front
            var d = Frame();
            UICanvasBatchTests.AssertSameAsFresh(canvas);
            var now = Drawn();
            Assert.False(d.Whole, d.Reason.ToString());
            foreach (var n in now)
            {
                int o = last.FindIndex(x => ReferenceEquals(x.Mesh, n.Mesh));
                var was = o >= 0 ? last[o] : default;
                bool whole = o < 0 || !ReferenceEquals(was.Material, n.Material) || was.Count != n.Count;
                for (int k = 0; k + 2 < n.Count; k += 3)
                {
                    bool changed = whole;
                    for (int c = k; c < k + 3 && !changed; c++)
                        changed = was.P[c] != n.P[c] || was.Uv[c] != n.Uv[c] || !was.C[c].Equals(n.C[c]);
                    if (!changed) continue;
                    var box = TriangleBox(n.P, k);
                    Assert.True(box.IsEmpty || CoveredWhole(d, box), $"frame {frame}: {n.Mesh.Name} triangle {k / 3} at {box} not redrawn");
                    if (!whole) AssertRedrawn(d, frame, was, k);
                }
                if (whole && o >= 0)
                    for (int k = 0; k + 2 < was.Count; k += 3) AssertRedrawn(d, frame, was, k);
            }
            foreach (var gone in last.Where(x => !now.Any(n => ReferenceEquals(n.Mesh, x.Mesh))))
                for (int k = 0; k + 2 < gone.Count; k += 3) AssertRedrawn(d, frame, gone, k);
            last = now;
        }
    }
}
