using System.Numerics;

namespace Engine.Rendering;

/// <summary>What a camera does to its target before drawing.</summary>
public enum ClearMode { Color, DepthOnly, Nothing }

/// <summary>One submesh drawn with one material.</summary>
public struct DrawItem
{
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public Matrix4x4 World;
    public int SortingOrder;
    public int RenderQueue;
    /// <summary>Order of submission; breaks ties so equal keys keep their submission order.</summary>
    public int Sequence;
    /// <summary>The renderer (or other object) the draw came from.</summary>
    public object? Source;
}

/// <summary>The draws of one camera (or overlay) into one target.</summary>
public sealed class RenderPass
{
    public object? Camera;
    public string Name = "";
    /// <summary>Null draws to the screen.</summary>
    public RenderTexture? Target;
    /// <summary>Pixel rectangle in the target, origin bottom-left.</summary>
    public int ViewportX, ViewportY, ViewportWidth, ViewportHeight;
    public ClearMode Clear;
    public Color Background;
    public Matrix4x4 View = Matrix4x4.Identity;
    public Matrix4x4 Projection = Matrix4x4.Identity;
    public int First, Count;

    public Matrix4x4 ViewProjection => View * Projection;
}

/// <summary>
/// Reusable list of passes and their draws. Items inside a pass are ordered by sorting order, then render
/// queue, then submission order; the arrays are kept between frames so building a frame does not allocate
/// once the list has grown.
/// </summary>
public sealed class DrawList
{
    readonly List<RenderPass> passes = [];
    DrawItem[] items = new DrawItem[256];
    DrawItem[] scratch = new DrawItem[256];
    int[] order = new int[256];
    UInt128[] keys = new UInt128[256];
    int itemCount;
    int passCount;
    RenderPass? open;

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    /// <summary>What changed since the last frame drawn from this list; null draws the frame whole.</summary>
    public FrameDamage? Damage { get; set; }

    public int PassCount => passCount;
    public int ItemCount => itemCount;
    public RenderPass GetPass(int i) => (uint)i < (uint)passCount ? passes[i] : throw new ArgumentOutOfRangeException(nameof(i));
    public ReadOnlySpan<DrawItem> GetItems(RenderPass pass) => new(items, pass.First, pass.Count);
    public ref readonly DrawItem GetItem(int index) => ref items[index];

    public void Clear()
    {
        for (int i = 0; i < itemCount; i++) items[i] = default;
        itemCount = 0;
        passCount = 0;
        open = null;
    }

    /// <summary>Starts a pass; fill it with Add and close it with EndPass.</summary>
    public RenderPass BeginPass()
    {
        if (open != null) throw new InvalidOperationException("pass already open");
        if (passCount == passes.Count) passes.Add(new RenderPass());
        var p = passes[passCount++];
        p.Camera = null; p.Name = ""; p.Target = null;
        p.ViewportX = p.ViewportY = 0; p.ViewportWidth = ScreenWidth; p.ViewportHeight = ScreenHeight;
        p.Clear = ClearMode.Nothing; p.Background = Color.Clear;
        p.View = Matrix4x4.Identity; p.Projection = Matrix4x4.Identity;
        p.First = itemCount; p.Count = 0;
        open = p;
        return p;
    }

    public void Add(Mesh mesh, int subMesh, Material material, in Matrix4x4 world, int sortingOrder, object? source)
    {
        if (open == null) throw new InvalidOperationException("no open pass");
        if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var it = ref items[itemCount];
        it.Mesh = mesh; it.SubMesh = subMesh; it.Material = material; it.World = world;
        it.SortingOrder = sortingOrder; it.RenderQueue = material.RenderQueue;
        it.Sequence = itemCount - open.First; it.Source = source;
        itemCount++;
    }

    public void EndPass()
    {
        var p = open ?? throw new InvalidOperationException("no open pass");
        p.Count = itemCount - p.First;
        if (p.Count > 1) Sort(p.First, p.Count);
        open = null;
    }

    // Sorts keys with the item indices beside them, then moves each item once. The keys hold sorting order,
    // render queue and sequence, so the sort needs no comparer (a comparer costs a delegate per sort).
    void Sort(int first, int count)
    {
        if (order.Length < count) order = new int[Math.Max(count, order.Length * 2)];
        if (keys.Length < count) keys = new UInt128[Math.Max(count, keys.Length * 2)];
        if (scratch.Length < count) scratch = new DrawItem[Math.Max(count, scratch.Length * 2)];
        for (int i = 0; i < count; i++)
        {
            ref readonly var it = ref items[first + i];
            ulong high = (ulong)(uint)(it.SortingOrder ^ int.MinValue) << 32 | (uint)(it.RenderQueue ^ int.MinValue);
            keys[i] = new UInt128(high, (uint)(it.Sequence ^ int.MinValue));
            order[i] = first + i;
        }
        Array.Sort(keys, order, 0, count);
        for (int i = 0; i < count; i++) scratch[i] = items[order[i]];
        Array.Copy(scratch, 0, items, first, count);
        Array.Clear(scratch, 0, count);
    }
}
