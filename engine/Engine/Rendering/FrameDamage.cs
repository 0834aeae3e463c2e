using System.Numerics;

namespace Engine.Rendering;

/// <summary>A rectangle of screen pixels, origin bottom left; <see cref="X1"/> and <see cref="Y1"/> are exclusive.</summary>
public readonly record struct ScreenRect(int X0, int Y0, int X1, int Y1)
{
    public int Width => X1 - X0;
    public int Height => Y1 - Y0;
    public long Area => IsEmpty ? 0 : (long)Width * Height;
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public ScreenRect Union(ScreenRect o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public ScreenRect Intersect(ScreenRect o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

    /// <summary>Whether the two overlap or lie within <paramref name="gap"/> pixels of each other.</summary>
    public bool Near(ScreenRect o, int gap) => X0 <= o.X1 + gap && o.X0 <= X1 + gap && Y0 <= o.Y1 + gap && o.Y0 <= Y1 + gap;
}

/// <summary>Why a frame is drawn whole rather than in the rectangles that changed.</summary>
public enum WholeFrameReason
{
    None,
    /// <summary>No earlier frame to compare with.</summary>
    First,
    ScreenSize,
    /// <summary>A camera or overlay came, went, or changed its viewport, clearing, view or projection.</summary>
    Passes,
    /// <summary>Something draws into a render texture this frame (or did outside the frame since the last one).</summary>
    RenderTextures,
    /// <summary>Shader globals changed or something animates in a shader (<see cref="FrameChanges.KeepDrawing"/>).</summary>
    Shaders,
    /// <summary>The changed rectangles cover most of the screen.</summary>
    MostOfScreen,
}

/// <summary>
/// What of the screen changed since the last drawn frame, found by comparing this frame's draw list with the last
/// one's: a draw that came or went counts with its whole box on screen, a draw whose material, textures or matrix
/// changed with its box before and after, a draw whose mesh changed with the box of the vertices that changed
/// (<see cref="Mesh.ChangedBoxes"/>). The boxes are gathered into at most <see cref="MaxRects"/> rectangles;
/// a frame where passes changed, render textures are drawn, shaders animate or the rectangles cover most of the
/// screen is whole (<see cref="Whole"/>). The backend redraws only the rectangles of a frame that is not whole.
/// </summary>
public sealed class FrameDamage
{
    public const int MaxRects = 6;
    /// <summary>Rectangles this close are drawn as one.</summary>
    public const int MergeGap = 8;
    /// <summary>Pixels added around each box (rounding and smoothed edges).</summary>
    public const int Margin = 2;
    /// <summary>Indices drawn again for the rectangles beyond one frame's worth above which the rectangles become one.</summary>
    public const int RepeatedWorkLimit = 30_000;

    struct ItemRecord
    {
        public Mesh Mesh;
        public int SubMesh;
        public Material Material;
        public int MaterialVersion;
        public long Textures;
        public Matrix4x4 World;
        public int MeshVersion;
        public ScreenRect Rect;
    }

    struct PassRecord
    {
        public object? Camera;
        public int X, Y, W, H;
        public ClearMode Clear;
        public Color Background;
        public Matrix4x4 View, Projection;
        public int First, Count;
    }

    ItemRecord[] items = new ItemRecord[256], lastItems = new ItemRecord[256];
    PassRecord[] passes = new PassRecord[8], lastPasses = new PassRecord[8];
    int lastItemCount, lastPassCount = -1, lastWidth, lastHeight, lastGlobals;
    readonly ScreenRect[] rects = new ScreenRect[MaxRects + 1];
    int rectCount;
    static bool offscreenSinceLastFrame;

    /// <summary>Part of the screen above which a frame is drawn whole.</summary>
    public float WholeFraction { get; set; } = 0.5f;

    /// <summary>Whether the last computed frame changes whole.</summary>
    public bool Whole => Reason != WholeFrameReason.None;
    public WholeFrameReason Reason { get; private set; } = WholeFrameReason.First;
    public int RectCount => Whole ? 0 : rectCount;
    public ScreenRect GetRect(int i) => (uint)i < (uint)RectCount ? rects[i] : throw new ArgumentOutOfRangeException(nameof(i));
    /// <summary>Pixels the frame redraws: the rectangles' area, or the whole screen.</summary>
    public long RedrawnPixels { get; private set; }
    public long ScreenPixels { get; private set; }

    /// <summary>The next frame is compared with nothing (after the backend lost its kept picture).</summary>
    public void Forget() => lastPassCount = -1;

    /// <summary>A camera drew into its render texture outside the frame: the next frame is whole.</summary>
    internal static void OffscreenRendered() => offscreenSinceLastFrame = true;

    internal static void ResetState() => offscreenSinceLastFrame = false;

    /// <summary>Compares the list with the last one given and keeps it for the next comparison.</summary>
    public void Compute(DrawList list)
    {
        rectCount = 0;
        int w = list.ScreenWidth, h = list.ScreenHeight;
        ScreenPixels = (long)Math.Max(0, w) * Math.Max(0, h);
        var reason = WholeFrameReason.None;
        if (lastPassCount < 0) reason = WholeFrameReason.First;
        else if (w != lastWidth || h != lastHeight) reason = WholeFrameReason.ScreenSize;
        else if (offscreenSinceLastFrame) reason = WholeFrameReason.RenderTextures;
        else if (Shaders.GlobalsVersion != lastGlobals || FrameChanges.KeepingDrawing) reason = WholeFrameReason.Shaders;
        else if (list.PassCount != lastPassCount) reason = WholeFrameReason.Passes;
        offscreenSinceLastFrame = false;

        if (passes.Length < list.PassCount) passes = new PassRecord[Math.Max(list.PassCount, passes.Length * 2)];
        if (items.Length < list.ItemCount) items = new ItemRecord[Math.Max(list.ItemCount, items.Length * 2)];
        for (int p = 0; p < list.PassCount; p++)
        {
            var pass = list.GetPass(p);
            ref var pr = ref passes[p];
            pr.Camera = pass.Camera;
            pr.X = pass.ViewportX; pr.Y = pass.ViewportY; pr.W = pass.ViewportWidth; pr.H = pass.ViewportHeight;
            pr.Clear = pass.Clear; pr.Background = pass.Background;
            pr.View = pass.View; pr.Projection = pass.Projection;
            pr.First = pass.First; pr.Count = pass.Count;
            if (pass.Target != null && reason == WholeFrameReason.None) reason = WholeFrameReason.RenderTextures;
            if (reason == WholeFrameReason.None && !SamePass(in pr, in lastPasses[p])) reason = WholeFrameReason.Passes;
            ComparePass(list, pass, p, reason == WholeFrameReason.None, w, h);
        }

        if (reason == WholeFrameReason.None && rectCount > 1 && RedrawWork(list) is var work && TotalWork(list) is var total
            && work > 1.5 * total && work - total > RepeatedWorkLimit)
        {
            // big meshes under several rectangles would be drawn once for each: one rectangle around them all
            var all = rects[0];
            for (int i = 1; i < rectCount; i++) all = all.Union(rects[i]);
            rects[0] = all;
            rectCount = 1;
        }
        if (reason == WholeFrameReason.None)
        {
            long area = 0;
            for (int i = 0; i < rectCount; i++) area += rects[i].Area;
            if (area > WholeFraction * ScreenPixels) reason = WholeFrameReason.MostOfScreen;
            RedrawnPixels = area;
        }
        if (reason != WholeFrameReason.None) RedrawnPixels = ScreenPixels;
        Reason = reason;

        (items, lastItems) = (lastItems, items);
        (passes, lastPasses) = (lastPasses, passes);
        // the records of the list before keep no objects alive
        for (int i = list.ItemCount; i < lastItemCount; i++) items[i] = default;
        lastItemCount = list.ItemCount;
        lastPassCount = list.PassCount;
        lastWidth = w; lastHeight = h;
        lastGlobals = Shaders.GlobalsVersion;
    }

    /// <summary>The box on screen of a draw of the list last compared (by its index in the list).</summary>
    public ScreenRect ItemRect(int index) => (uint)index < (uint)lastItemCount ? lastItems[index].Rect : default;

    /// <summary>Vertices drawn when each rectangle draws the draws that reach into it (the records of this frame are in items).</summary>
    long RedrawWork(DrawList list)
    {
        long work = 0;
        for (int r = 0; r < rectCount; r++)
            for (int i = 0; i < list.ItemCount; i++)
                if (!items[i].Rect.Intersect(rects[r]).IsEmpty) work += Work(list.GetItem(i));
        return work;
    }

    static long TotalWork(DrawList list)
    {
        long work = 0;
        for (int i = 0; i < list.ItemCount; i++) work += Work(list.GetItem(i));
        return work;
    }

    static long Work(in DrawItem it) => it.Mesh.IsSubMeshValid(it.SubMesh) ? it.Mesh.GetTriangles(it.SubMesh).Length : 0;

    static bool SamePass(in PassRecord a, in PassRecord b) =>
        ReferenceEquals(a.Camera, b.Camera) && a.X == b.X && a.Y == b.Y && a.W == b.W && a.H == b.H && a.Clear == b.Clear
        && a.Background == b.Background && a.View == b.View && a.Projection == b.Projection;

    /// <summary>Records the pass's draws and, when the pass is comparable, adds what changed to the rectangles.</summary>
    void ComparePass(DrawList list, RenderPass pass, int p, bool compare, int w, int h)
    {
        var drawn = list.GetItems(pass);
        var viewProj = pass.View * pass.Projection;
        var viewport = new ScreenRect(pass.ViewportX, pass.ViewportY, pass.ViewportX + pass.ViewportWidth, pass.ViewportY + pass.ViewportHeight)
            .Intersect(new ScreenRect(0, 0, w, h));
        var old = compare ? lastItems.AsSpan(lastPasses[p].First, lastPasses[p].Count) : default;
        int n = drawn.Length, on = old.Length;
        int pre = 0;
        while (pre < n && pre < on && SameDraw(in drawn[pre], in old[pre])) pre++;
        int suf = 0;
        while (suf < n - pre && suf < on - pre && SameDraw(in drawn[n - 1 - suf], in old[on - 1 - suf])) suf++;
        long epoch = FrameChanges.DrawnFrames;
        for (int i = 0; i < n; i++)
        {
            ref readonly var it = ref drawn[i];
            ref var rec = ref items[pass.First + i];
            rec.Mesh = it.Mesh; rec.SubMesh = it.SubMesh; rec.Material = it.Material; rec.MaterialVersion = it.Material.Version;
            rec.Textures = it.Material.TextureStamp(out _);
            rec.World = it.World; rec.MeshVersion = it.Mesh.Version;
            bool matched = compare && (i < pre || i >= n - suf);
            if (!matched)
            {
                rec.Rect = BoxRect(it.Mesh.Bounds.Min, it.Mesh.Bounds.Max, it.World * viewProj, viewport);
                if (compare) Add(rec.Rect);
                continue;
            }
            ref readonly var was = ref old[i < pre ? i : on - (n - i)];
            bool sameLook = ReferenceEquals(was.Material, rec.Material) && was.MaterialVersion == rec.MaterialVersion
                && was.Textures == rec.Textures && was.World == rec.World;
            if (sameLook && was.MeshVersion == rec.MeshVersion) { rec.Rect = was.Rect; continue; }
            var mvp = it.World * viewProj;
            rec.Rect = BoxRect(it.Mesh.Bounds.Min, it.Mesh.Bounds.Max, mvp, viewport);
            int boxes = sameLook ? it.Mesh.ChangedBoxes(epoch) : -1;
            if (boxes >= 0)
            {
                for (int b = 0; b < boxes; b++)
                {
                    var (min, max) = it.Mesh.GetChangedBox(b);
                    Add(BoxRect(min, max, mvp, viewport));
                }
                continue;
            }
            Add(was.Rect);
            Add(rec.Rect);
        }
        if (compare)
            for (int i = pre; i < on - suf; i++) Add(old[i].Rect);
    }

    static bool SameDraw(in DrawItem a, in ItemRecord b) => ReferenceEquals(a.Mesh, b.Mesh) && a.SubMesh == b.SubMesh;

    /// <summary>The pixels a box covers once projected, within the viewport; the viewport when it reaches behind the eye.</summary>
    public static ScreenRect BoxRect(Vector3 min, Vector3 max, in Matrix4x4 mvp, ScreenRect viewport)
    {
        if (viewport.IsEmpty) return default;
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector4((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z, 1);
            var clip = Vector4.Transform(corner, mvp);
            if (clip.W <= 1e-6f) return viewport;
            float nx = clip.X / clip.W, ny = clip.Y / clip.W;
            x0 = MathF.Min(x0, nx); x1 = MathF.Max(x1, nx);
            y0 = MathF.Min(y0, ny); y1 = MathF.Max(y1, ny);
        }
        if (!float.IsFinite(x0 + x1 + y0 + y1)) return viewport;
        float vx = viewport.X0, vy = viewport.Y0, vw = viewport.Width, vh = viewport.Height;
        // the box of a viewport the pass draws in: a viewport cut by the screen keeps its own scale
        var r = new ScreenRect(
            (int)MathF.Floor(vx + (x0 + 1) * 0.5f * vw) - Margin, (int)MathF.Floor(vy + (y0 + 1) * 0.5f * vh) - Margin,
            (int)MathF.Ceiling(vx + (x1 + 1) * 0.5f * vw) + Margin, (int)MathF.Ceiling(vy + (y1 + 1) * 0.5f * vh) + Margin);
        r = r.Intersect(viewport);
        return r.IsEmpty ? default : r;
    }

    /// <summary>Adds a rectangle, merged with those it meets; past <see cref="MaxRects"/> the two whose union grows least merge.</summary>
    void Add(ScreenRect r)
    {
        if (r.IsEmpty) return;
        for (int i = 0; i < rectCount; i++)
        {
            if (!rects[i].Near(r, MergeGap)) continue;
            r = r.Union(rects[i]);
            rects[i] = rects[--rectCount];
            i = -1; // the grown rectangle may now meet others
        }
        rects[rectCount++] = r;
        if (rectCount <= MaxRects) return;
        int bi = 0, bj = 1;
        long best = long.MaxValue;
        for (int i = 0; i < rectCount; i++)
            for (int j = i + 1; j < rectCount; j++)
            {
                long grow = rects[i].Union(rects[j]).Area - rects[i].Area - rects[j].Area;
                if (grow < best) { best = grow; bi = i; bj = j; }
            }
        rects[bi] = rects[bi].Union(rects[bj]);
        rects[bj] = rects[--rectCount];
    }
}
