/*
 * Measures the drawing of one generated scene of quads at two levels. QuadScene.Build adds its
 * objects to the engine's shared world, and each Setup creates a HeadlessHost and installs a
 * renderer before calling it. RenderFrameBenchmark opens a raylib window and times complete
 * frames, while RenderDrawListBenchmark uses the recording renderer and times only
 * SceneRenderer.Build. The latter also times refilling a dynamic mesh that is separate from the
 * scene.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Raylib_cs;
using Camera = Engine.Rendering.Camera;
using Color = Engine.Color;
using Material = Engine.Rendering.Material;
using Mesh = Engine.Rendering.Mesh;
using Texture2D = Engine.Rendering.Texture2D;

namespace Bench;

/// <summary>2,000 textured quads spread over 20 materials (each with its own texture), one camera.</summary>
internal static class QuadScene
{
    public const int Quads = 2000, Materials = 20;

    public static void Build(int quads = Quads)
    {
        var cam = new SceneObject("camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthoSize = 384;
        var shader = Shaders.Find("BookPlayer/Default")!;
        var mats = new Material[Materials];
        for (int m = 0; m < Materials; m++)
        {
            var px = new Color32[64 * 64];
            // Red tells the materials apart and stays within a byte (19 * 12 = 228); green and
            // blue follow column and row. Pixel 130 is column 2, row 2, so both are 8.
            for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(m * 12), (byte)(i % 64 * 4), (byte)(i / 64 * 4), 255);
            var tex = Texture2D.FromPixels(64, 64, px);
            tex.Commit();
            mats[m] = new Material(shader) { MainTexture = tex, Color = new Color(1, 1, 1, 0.8f) };
        }
        // The fixed seed repeats the same positions, materials and sorting orders, so runs stay
        // comparable. Changing the order of the rng calls below changes the scene.
        var rng = new Random(7);
        for (int q = 0; q < quads; q++)
        {
            var obj = new SceneObject("quad " + q);
            obj.Transform.Position = new Vector3(rng.Next(-480, 480), rng.Next(-360, 360), 0);
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.CreateQuad(48, 48);
            r.Material = mats[rng.Next(Materials)];
            // Orders 0 to 99 are drawn independently of the material, so quads sharing a material
            // end up scattered through the sorted list.
            r.SortingOrder = rng.Next(100);
        }
    }
}

/// <summary>Frame time in a real window (run under xvfb-run): engine frame, draw list, GL draws, buffer swap.</summary>
[ShortRunJob]
public class RenderFrameBenchmark
{
    HeadlessHost? host;

    /// <summary>0 gives the cost of an empty frame (clear, copy to the window, swap).</summary>
    [Params(0, QuadScene.Quads)]
    public int Quads { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window comes first because it creates the GL context that raylib's drawing and
        // texture calls need.
        Raylib.InitWindow(1024, 768, "render benchmark");
        // A target of 0 removes raylib's frame cap, which would otherwise add waiting time to each
        // measured frame.
        Raylib.SetTargetFPS(0);
        host = new HeadlessHost();
        RaylibRendering.Install();
        QuadScene.Build(Quads);
        // Draws one frame outside the measurement, so first-use work is not counted.
        DrawFrame();
    }

    [Benchmark(Description = "frame: textured quads, 20 materials")]
    public void DrawFrame()
    {
        Raylib.BeginDrawing();
        host!.Step();
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes before the window, while the GL context still exists.
        host?.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>CPU cost of building (and sorting) the draw list of the same scene, headless.</summary>
[ShortRunJob, MemoryDiagnoser]
public class RenderDrawListBenchmark
{
    HeadlessHost? host;
    readonly DrawList list = new();
    readonly Mesh dynamicMesh = new() { Dynamic = true };
    Vector3[] positions = [];
    Color32[] colors = [];
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        host = new HeadlessHost();
        SceneRenderer.InstallRecording();
        QuadScene.Build();
        BuildDrawList();
        positions = new Vector3[2000];
        colors = new Color32[2000];
        dynamicMesh.SetPositions(positions);
        dynamicMesh.SetColors(colors);
    }

    [Benchmark(Description = "draw list: 2000 renderers, 20 materials")]
    public int BuildDrawList()
    {
        // The same list is passed each time, and Setup has already filled it once, so the
        // benchmark measures rebuilding rather than first growth.
        SceneRenderer.Build(list, RenderWorld.Cameras, RenderWorld.Renderers, RenderWorld.Overlays, 1024, 768);
        return list.ItemCount;
    }

    [Benchmark(Description = "refill a 2000-vertex mesh in place")]
    public int RefillMesh()
    {
        frame++;
        // The frame counter goes into y, so each refill carries different positions; the colors
        // are sent again unchanged.
        for (int i = 0; i < positions.Length; i++) positions[i] = new Vector3(i, frame, 0);
        dynamicMesh.SetPositions(positions);
        dynamicMesh.SetColors(colors);
        return dynamicMesh.Version;
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}
