namespace Engine.Rendering;

public enum TextureFilter { Point, Bilinear }
public enum TextureWrap { Repeat, Clamp }

/// <summary>Base of sampled images. Pixel arrays in this API are RGBA8, rows top-down.</summary>
public abstract class Texture : GpuResource
{
    TextureFilter filter = TextureFilter.Bilinear;
    TextureWrap wrap = TextureWrap.Clamp;

    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public bool Mipmaps { get; protected set; }

    public TextureFilter Filter { get => filter; set { if (filter != value) { filter = value; SamplerVersion++; FrameChanges.MarkChanged(); } } }
    public TextureWrap Wrap { get => wrap; set { if (wrap != value) { wrap = value; SamplerVersion++; FrameChanges.MarkChanged(); } } }

    /// <summary>Bumped when filter or wrap change.</summary>
    public int SamplerVersion { get; private set; }

    /// <summary>Reads the device copy back (or the kept pixels of a readable texture), rows top-down.
    /// Without a device (headless), gives the kept pixels or transparent black.</summary>
    public abstract Color32[] ReadPixels();
}

/// <summary>A texture filled from pixels or decoded from PNG, JPEG or WebP bytes.</summary>
public sealed class Texture2D : Texture
{
    public const int MaxSize = 16384;

    static Texture2D? white;
    Color32[]? pixels;
    bool keepPixels = true;

    /// <summary>Bumped by Commit; the backend uploads when it differs from what it holds.</summary>
    public int ContentVersion { get; private set; } = 1;

    /// <summary>1×1 opaque white, shared; never destroy it.</summary>
    public static Texture2D White => white ??= CreateWhite();

    static Texture2D CreateWhite()
    {
        var t = new Texture2D(1, 1) { Name = "white", Filter = TextureFilter.Point };
        t.pixels![0] = new Color32(255, 255, 255, 255);
        return t;
    }

    /// <summary>A transparent black texture.</summary>
    public Texture2D(int width, int height, bool mipmaps = false)
    {
        CheckSize(width, height);
        Width = width; Height = height; Mipmaps = mipmaps;
        pixels = new Color32[width * height];
    }

    /// <summary>A texture that exists on the device only (screen captures); not readable on the CPU side.</summary>
    internal Texture2D(int width, int height, object backendHandle)
    {
        Width = width; Height = height;
        keepPixels = false;
        BackendHandle = backendHandle;
        ContentVersion = 0;
    }

    public static Texture2D DeviceOnly(int width, int height, object backendHandle) => new(width, height, backendHandle);

    static void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} outside 1..{MaxSize}");
    }

    public static Texture2D FromPixels(int width, int height, ReadOnlySpan<Color32> topDown)
    {
        var t = new Texture2D(width, height);
        t.SetPixels(topDown);
        return t;
    }

    /// <summary>Decodes PNG, JPEG or WebP. Gives null (and logs why) for anything it cannot read.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> encoded, string name = "") => FromDecoded(ImageCodec.Decode(encoded), name);

    /// <summary>The texture of a decode done elsewhere (a worker thread); logs a failed one as <see cref="Decode"/> does.
    /// Takes the pixel array over without copying.</summary>
    /// <summary>A texture over the caller's pixel array (rows top-down), without copying: later edits of the array show at the next commit.</summary>
    internal static Texture2D Adopt(int width, int height, Color32[] pixels)
    {
        CheckSize(width, height);
        if (pixels.Length != width * height) throw new ArgumentException($"{pixels.Length} pixels for {width}x{height}");
        return new Texture2D(width, height, pixels);
    }

    public static Texture2D? FromDecoded(DecodedImage image, string name = "")
    {
        if (image.Pixels == null)
        {
            RenderLog.Error($"Texture decode failed{(name.Length > 0 ? " (" + name + ")" : "")}: {image.Error}");
            return null;
        }
        CheckSize(image.Width, image.Height);
        if (image.Pixels.Length != image.Width * image.Height)
            throw new ArgumentException($"texture '{name}': {image.Pixels.Length} pixels for {image.Width}x{image.Height}");
        var t = new Texture2D(image.Width, image.Height, image.Pixels) { Name = name };
        return t;
    }

    Texture2D(int width, int height, Color32[] pixels)
    {
        Width = width; Height = height;
        this.pixels = pixels;
    }

    /// <summary>True while the CPU copy of the pixels is kept.</summary>
    public bool IsReadable => keepPixels && pixels != null;

    public Color32[] GetPixels()
    {
        if (!IsReadable) throw new InvalidOperationException($"texture '{Name}' is not readable");
        return (Color32[])pixels!.Clone();
    }

    /// <summary>Direct access to the kept pixels (rows top-down); call Commit after changing them.</summary>
    public Span<Color32> EditPixels()
    {
        if (!IsReadable) throw new InvalidOperationException($"texture '{Name}' is not readable");
        return pixels;
    }

    public void SetPixels(ReadOnlySpan<Color32> topDown)
    {
        if (!IsReadable) throw new InvalidOperationException($"texture '{Name}' is not readable");
        if (topDown.Length != Width * Height)
            throw new ArgumentException($"texture '{Name}': {topDown.Length} pixels for {Width}x{Height}");
        topDown.CopyTo(pixels);
    }

    /// <summary>Pixel at column x, row y counted from the top.</summary>
    public Color32 GetPixel(int x, int y) => IsReadable ? pixels![y * Width + x] : throw new InvalidOperationException($"texture '{Name}' is not readable");
    public void SetPixel(int x, int y, Color32 c) => EditPixels()[y * Width + x] = c;

    /// <summary>Marks the pixels for upload (done by the backend on the main thread before the next use).
    /// With keepReadable false the CPU copy is dropped once uploaded.</summary>
    public void Commit(bool keepReadable = true)
    {
        if (pixels == null) throw new InvalidOperationException($"texture '{Name}' has no pixels to upload");
        keepPixels = keepReadable;
        ContentVersion++;
        FrameChanges.MarkChanged();
    }

    /// <summary>Backend side: the pixels to upload (rows top-down) or null for a device-only texture.</summary>
    public Color32[]? PendingPixels => pixels;

    /// <summary>Backend side: called after an upload; drops the CPU copy of a texture committed as unreadable.</summary>
    public void Uploaded()
    {
        if (!keepPixels) pixels = null;
    }

    public override Color32[] ReadPixels()
    {
        if (IsReadable) return GetPixels();
        var backend = RenderSystem.Backend;
        if (backend != null && BackendHandle != null) return backend.ReadPixels(this);
        return new Color32[Width * Height];
    }

    /// <summary>PNG bytes of the pixels (readable textures, or read back from the device).</summary>
    public byte[] EncodePng() => ImageCodec.EncodePng(Width, Height, ReadPixels());

    protected override void OnDestroy() { pixels = null; }
}

/// <summary>An image a camera draws into; colour plus an optional 24-bit depth and 8-bit stencil buffer.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, bool depthStencil = true)
    {
        if (width < 1 || height < 1 || width > Texture2D.MaxSize || height > Texture2D.MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} outside 1..{Texture2D.MaxSize}");
        Width = width; Height = height; HasDepthStencil = depthStencil;
    }

    public bool HasDepthStencil { get; }

    public override Color32[] ReadPixels()
    {
        var backend = RenderSystem.Backend;
        return backend != null ? backend.ReadPixels(this) : new Color32[Width * Height];
    }
}
