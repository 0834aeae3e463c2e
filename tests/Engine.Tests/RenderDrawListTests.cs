/*
 * Checks which draws a frame produces and in what order. Each test builds cameras and renderers,
 * runs a frame with Host.Step or a single camera with RenderNow, and reads the draws and passes
 * that the recording backend collected. Drawn turns the draws into short camera:renderer.submesh
 * strings so that a whole frame can be compared as one list. The backend's lists describe the
 * latest frame, which lets a test step again and compare afresh.
 */
using Engine.Rendering;

namespace Engine.Tests;

public sealed class RenderDrawListTests : EngineTest
{
    readonly RecordingBackend backend;

    public RenderDrawListTests() { backend = SceneRenderer.InstallRecording(); }

    /// <summary>
    /// The default mask of -1 has all bits set, so the camera sees all layers; bit n stands for
    /// layer n.
    /// </summary>
    static Camera MakeCamera(string name, float depth, int mask = -1)
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.Depth = depth;
        cam.CullingMask = mask;
        return cam;
    }

    static MeshRenderer MakeRenderer(string name, int order, int layer = 0, int queue = -1, int subMeshes = 1, int materials = 1)
    {
        var obj = new SceneObject(name) { Layer = layer };
        var r = obj.AddComponent<MeshRenderer>();
        var mesh = Mesh.CreateQuad(1, 1, name);
        mesh.SubMeshCount = subMeshes;
        // CreateQuad already fills submesh 0, so the loop starts at 1 and gives each further
        // submesh one triangle to draw.
        for (int s = 1; s < subMeshes; s++) mesh.SetTriangles(s, [0, 2, 1]);
        r.Mesh = mesh;
        var shader = Shaders.Find("BookPlayer/Default")!;
        // Each slot gets its own material. A queue of -1 leaves the choice to the shader, while a
        // value such as 2000 replaces it.
        r.Materials = Enumerable.Range(0, materials).Select(_ => new Material(shader) { RenderQueue = queue }).ToArray();
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Evaluated when enumerated, so it reads the draws of the last step. The casts require a
    /// camera and a renderer behind each draw; overlay draws have neither and need a different
    /// check.
    /// </summary>
    IEnumerable<string> Drawn() => backend.Draws.Select(d => $"{((Camera)d.Camera!).Name}:{((Renderer)d.Source!).Name}.{d.SubMesh}");

    [Fact]
    public void A_backdrop_camera_clears_first_and_draws_nothing_so_each_layer_is_drawn_once()
    {
        // The depth of -100 puts the backdrop before the other cameras. It must still record a
        // pass, with a colour clear and zero draws, or the frame would start on old content.
        Camera.Backdrop("backdrop", Color.Black, depth: -100);
        MakeCamera("page", depth: 1, mask: 1 << 0);
        MakeCamera("hud", depth: 5, mask: 1 << 5).ClearMode = ClearMode.Nothing;
        MakeRenderer("picture", order: 0);
        MakeRenderer("button", order: 0, layer: 5);

        Host.Step();

        Assert.Equal(["page:picture.0", "hud:button.0"], Drawn());
        Assert.Equal(("backdrop", ClearMode.Color, 0), (backend.Passes[0].Name, backend.Passes[0].Clear, backend.Passes[0].DrawCount));
    }

    [Fact]
    public void Cameras_by_depth_then_sorting_order_then_queue_then_registration()
    {
        // The camera with the greater depth is created first, so registration order would give the
        // wrong result. Its mask lacks layer 4, which is why the ui renderer appears for the early
        // camera alone.
        MakeCamera("late", depth: 2, mask: 1 << 0);
        MakeCamera("early", depth: 1, mask: (1 << 0) | (1 << 4));
        MakeRenderer("top", order: 10);
        MakeRenderer("transparent", order: 0, queue: 3000);
        MakeRenderer("geometry", order: 0, queue: 2000);
        MakeRenderer("tie-a", order: 5);
        MakeRenderer("tie-b", order: 5);
        MakeRenderer("ui", order: -3, layer: 4);
        // Three submeshes but two materials: the submesh without a material is not drawn, so
        // two-parts.2 is missing from the expected list.
        MakeRenderer("two-parts", order: 7, subMeshes: 3, materials: 2);
        MakeRenderer("disabled", order: 1).Enabled = false;
        MakeRenderer("inactive", order: 1).SceneObject.SetActive(false);
        MakeRenderer("other-layer", order: 1, layer: 9);

        Host.Step();

        // Sorting order decides first: 0, 5, 7, 10. Within order 0 the queue puts 2000 before
        // 3000, and tie-a and tie-b, equal in both, keep the order in which they were registered.
        string[] page = ["geometry.0", "transparent.0", "tie-a.0", "tie-b.0", "two-parts.0", "two-parts.1", "top.0"];
        var expected = new[] { "early:ui.0" }.Concat(page.Select(p => "early:" + p)).Concat(page.Select(p => "late:" + p));
        Assert.Equal(expected, Drawn());
        Assert.Equal(["early", "late"], backend.Passes.Select(p => p.Name));
    }

    [Fact]
    public void Order_follows_changes_between_frames()
    {
        MakeCamera("cam", 0);
        var a = MakeRenderer("a", order: 0);
        var b = MakeRenderer("b", order: 0);
        Host.Step();
        Assert.Equal(["cam:a.0", "cam:b.0"], Drawn());

        // an object switched off and on again registers anew, after the others
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        Host.Step();
        Assert.Equal(["cam:b.0", "cam:a.0"], Drawn());

        // Renderer b registered first, but its higher sorting order now outweighs that and moves
        // it behind a.
        b.SortingOrder = 1;
        Host.Step();
        Assert.Equal(["cam:a.0", "cam:b.0"], Drawn());
    }

    /// <summary>
    /// Borrows the mesh and material of an existing renderer and passes its own name as the draw's
    /// source, so the test can tell overlay draws from renderer draws.
    /// </summary>
    sealed class Overlay(string name, int order, MeshRenderer source) : IScreenOverlay
    {
        public int OverlayOrder => order;
        public void Submit(DrawList list, int w, int h) =>
            list.Add(source.Mesh!, 0, source.Material!, Matrix4x4.Identity, 0, name);
    }

    [Fact]
    public void Overlays_draw_after_every_camera_in_their_order()
    {
        MakeCamera("cam", 100);
        var r = MakeRenderer("r", order: 0);
        // The overlays are added in reverse, so their OverlayOrder has to sort them. The camera's
        // depth of 100 must not push it past them.
        RenderWorld.AddOverlay(new Overlay("second", 2, r));
        RenderWorld.AddOverlay(new Overlay("first", 1, r));
        Host.Step();
        // The source of the camera's draw is a renderer, not a string, so the cast turns it into
        // null; the overlay draws give their names.
        Assert.Equal([null, "first", "second"], backend.Draws.Select(d => d.Source as string));
        Assert.All(backend.Passes.Skip(1), p => Assert.Null(p.Camera));
    }

    [Fact]
    public void Camera_rendered_on_demand_draws_into_its_target_only()
    {
        var cam = MakeCamera("painter", 0, mask: 1 << 8);
        cam.ClearMode = ClearMode.Nothing;
        MakeRenderer("brush", order: 0, layer: 8);
        cam.RenderNow(); // no target: refused
        Assert.Empty(backend.Draws);

        var rt = new RenderTexture(32, 32, depthStencil: false);
        cam.Target = rt;
        cam.RenderNow();
        var d = Assert.Single(backend.Draws);
        Assert.Same(rt, d.Target);
        // The camera's clear mode must reach the pass unchanged: a clear here would wipe what
        // earlier calls had painted into the target.
        Assert.Equal(ClearMode.Nothing, backend.Passes[0].Clear);
    }

    [Fact]
    public void Copied_renderers_draw_on_their_own()
    {
        MakeCamera("cam", 0);
        var original = MakeRenderer("original", order: 0);
        var copy = SceneObject.Instantiate(original.SceneObject).GetComponent<MeshRenderer>()!;
        copy.Name = "copy";
        // Replacing an entry in the copy's array must leave the original's array alone, as the two
        // shader names below show. A shared array would give both renderers the popup shader.
        copy.Materials[0] = new Material(Shaders.Find("BookPlayer/DefaultPopup")!);
        Host.Step();
        Assert.Equal(["cam:original.0", "cam:copy.0"], Drawn());
        Assert.Equal(["BookPlayer/Default", "BookPlayer/DefaultPopup"], backend.Draws.Select(d => d.Shader));

        SceneObject.DestroyImmediate(copy.SceneObject);
        Host.Step();
        Assert.Equal(["cam:original.0"], Drawn());
    }

    [Fact]
    public void Destroyed_meshes_and_targets_are_left_out()
    {
        var cam = MakeCamera("cam", 0);
        var r = MakeRenderer("r", order: 0);
        var other = MakeCamera("rt cam", 1);
        other.Target = new RenderTexture(8, 8);
        // A camera whose target is destroyed gets no pass at all, while the camera with nothing
        // left to draw still gets its pass.
        other.Target.Destroy();
        r.Mesh!.Destroy();
        Host.Step();
        Assert.Empty(backend.Draws);
        Assert.Equal(["cam"], backend.Passes.Select(p => p.Name));
        _ = cam;
    }
}
