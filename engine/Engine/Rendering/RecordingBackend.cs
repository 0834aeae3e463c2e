namespace Engine.Rendering;

/// <summary>One draw as the recording backend saw it.</summary>
public readonly record struct RecordedDraw(
    int Pass,
    object? Camera,
    RenderTexture? Target,
    Material Material,
    string Shader,
    Mesh Mesh,
    int SubMesh,
    int SortingOrder,
    int RenderQueue,
    object? Source);

/// <summary>One pass as the recording backend saw it.</summary>
public readonly record struct RecordedPass(object? Camera, string Name, RenderTexture? Target, ClearMode Clear, Color Background, int DrawCount);

/// <summary>Headless backend: draws nothing, remembers what was drawn, with which material, in which order.</summary>
public sealed class RecordingBackend : IRenderBackend
{
    readonly List<RecordedDraw> draws = [];
    readonly List<RecordedPass> passes = [];

    public RecordingBackend(int width = 1024, int height = 768) { ScreenWidth = width; ScreenHeight = height; }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public int FramesRendered { get; private set; }
    public string DeviceName { get; set; } = "headless";
    public int ShaderLevel { get; set; } = 40;
    /// <summary>Draws nothing, so its captures are blank; tests that drive a capture as if there were a device set this.</summary>
    public bool CanCaptureScreen { get; set; }

    /// <summary>Draws of the last frame (and of offscreen renders since), in drawing order.</summary>
    public IReadOnlyList<RecordedDraw> Draws => draws;
    public IReadOnlyList<RecordedPass> Passes => passes;

    public void RenderFrame(DrawList list)
    {
        draws.Clear();
        passes.Clear();
        Record(list);
        FramesRendered++;
        while (GpuResource.TryTakeRelease(out _)) { }
    }

    public void RenderOffscreen(DrawList list) => Record(list);

    void Record(DrawList list)
    {
        for (int p = 0; p < list.PassCount; p++)
        {
            var pass = list.GetPass(p);
            passes.Add(new RecordedPass(pass.Camera, pass.Name, pass.Target, pass.Clear, pass.Background, pass.Count));
            foreach (ref readonly var it in list.GetItems(pass))
                draws.Add(new RecordedDraw(passes.Count - 1, pass.Camera, pass.Target, it.Material, it.Material.Shader.Name,
                    it.Mesh, it.SubMesh, it.SortingOrder, it.RenderQueue, it.Source));
        }
    }

    public Color32[] ReadPixels(Texture texture) => new Color32[texture.Width * texture.Height];
    public Color32[] ReadScreen() => new Color32[ScreenWidth * ScreenHeight];
    public Texture2D CaptureScreen() => new(ScreenWidth, ScreenHeight) { Name = "screen capture" };
}
