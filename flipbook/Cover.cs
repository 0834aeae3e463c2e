/*
 * Shapes a 3D book from a few public inputs and writes it to three drawn meshes and two collider
 * meshes. OnCreate allocates the buffers, meshes and material copies; after that OnFrame calls
 * Rebuild, which compares the inputs with the last ones built. The order inside Rebuild matters:
 * BuildCover places the boards' anchor points, BuildPages runs the page profiles between them and
 * fills the leftXY and rightXY grids, and BuildTurningPage bends one of those grids in place.
 * Index lists are set at the first build only; later builds move vertices. Results such as
 * bookCenter are left in public fields, where the camera rig picks them up.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace FlipBook;

/// <summary>
/// The procedural mesh of the 3D book: two cover boards with a curved spine, the page block whose two stacks
/// show how far the reader is, the two open pages, the bending page with its shadow and the cover's shadow, and
/// the colliders of the open pages. Rebuilt only in frames where one of its inputs changed; rebuilding allocates
/// nothing after the first build.
/// Local frame: x across the spread (spine at 0), y along the page height, z the thickness with -z up.
/// </summary>
public class Cover : Behaviour
{
    /// <summary>
    /// Selects the grid BuildTurningPage bends and the one it lands on: right2left takes rightXY
    /// and settles on leftXY, left2right the reverse. Either way pagesProgress goes from 0 at the
    /// start to 1 when the page has landed.
    /// </summary>
    public enum FlipSide
    {
        left2right = 0,
        right2left = 1,
    }

    public const float PAGE_WIDTH = 3.0f;
    public const float PAGE_HEIGHT = 4.5f;
    public const float THICKNESS = 0.5f;
    public const float COVER_THICKNESS = 0.03f;
    public const float COVER_SCALE = 1.05f;
    public const float COVER_ROUNDNESS = 0.01f;
    public const float COVER_MIN_RAD = 0.3f;
    public const float COVER_MAX_RAD = 5.0f;
    public const int COLUMNS = 20;
    public const int ROWS = 20;
    /// <summary>
    /// 21 * 21 vertices, one side of the turning page. verts holds two such blocks, and the second
    /// starts at this index.
    /// </summary>
    public const int ALL_ROWS = 441;

    const float PI = MathF.PI;
    const float RAD2DEG = 57.29578f;
    const int N = 21;

    // inputs
    public float progress, bookProgress, pagesProgress;
    /// <summary>
    /// Rebuild does not compare flipSide or flipAngle with earlier values, so a change in either
    /// shows at the next rebuild that something else causes.
    /// </summary>
    public FlipSide flipSide;
    /// <summary>
    /// Degrees that set the slant of the fold. A right to left turn starts 0.7 of the way from 180
    /// to this value, the other direction 0.7 of the way to 360 minus it: 210 gives 201 or 159, and
    /// both end at 180.
    /// </summary>
    public float flipAngle = 210f;

    /// <summary>
    /// Slots in submesh order: left and right underside, left and right upper side, spine. OnCreate
    /// copies them, so they must be filled before it runs.
    /// </summary>
    public Material?[] coverMaterials = new Material?[5];
    public Material?[] pagesMaterials = new Material?[3];
    public Material?[] flippingPageMaterials = new Material?[2];
    public Material?[] coverMaterialsInstance = new Material?[5];
    public Material?[] pagesMaterialsInstance = new Material?[3];
    public Material?[] flippingPageMaterialsInstance = new Material?[2];
    /// <summary>The instances this cover made (and destroys), beside the slots that others may refill.</summary>
    Material?[] ownMaterials = Array.Empty<Material?>();

    public Transform? coverShadow, shadow;
    public SceneObject? coverObject, leftPageGo, rightPageGo, pagesGo, flippingPageGo;

    /// <summary>
    /// Set this after refilling the page or turning page instance slots. The renderers hold clones
    /// of those arrays, so new slots are not drawn until ApplyMaterials copies them and clears the
    /// flag.
    /// </summary>
    public bool materialsChanged;
    public bool changed = true;
    /// <summary>
    /// Request to show the turning page and its shadow, taken once by ApplyMaterials. It does not
    /// start a rebuild by itself, so it waits for the next one.
    /// </summary>
    public bool activateFlippingPages;

    // outputs
    public float flipPageAngle;
    /// <summary>
    /// Mean of the inner and outer ends of the two top page profiles. With the book closed at
    /// progress 1 the ends are at x 0.25 and 3.25, so x is 1.75.
    /// </summary>
    public Vector3 bookCenter;
    /// <summary>
    /// The middle (j = 10) of the turning page's outer edge, not one of its corners.
    /// </summary>
    public Vector3 flipPageCornerCenter;

    /// <summary>
    /// Anchor points that move with the boards: 0 is where the pages end, 1 the edge at the spine,
    /// both on the upper face, and 2 the point at half thickness where the spine arc attaches.
    /// </summary>
    public Vector3 left0, left1, left2, right0, right1, right2;

    Vector3[] verts = null!;
    Vector2[] fuvs = null!;
    bool firstTime = true, pagesFirstTime = true;
    /// <summary>
    /// prevProgress guards the cover and prevCoverProgress the pages, so a change of bookProgress
    /// or pagesProgress alone leaves the boards as they are.
    /// </summary>
    float prevProgress = -999f, prevBookProgress = -1f, prevCoverProgress = -999f, prevPagesProgress = -999f;

    public MeshRenderer? coverRenderer, pagesRenderer, flippingPageRenderer, shadowRenderer, coverShadowRenderer;
    public Mesh? mesh, pagesMesh, flippingPageMesh, leftPageMesh, rightPageMesh;
    public MeshCollider? leftPageCollider, rightPageCollider;

    Vector3[] verticesCover = null!;
    Vector2[] uvsCover = null!;
    Vector3[] verticesPagesProgress = null!;
    Vector3[] vertices = null!;
    Vector2[] uvs = null!;
    public Vector3[] leftPagePoints = null!, rightPagePoints = null!;
    /// <summary>
    /// Page surfaces as [i, j]: i goes from the spine (0) to the outer edge (20), j from y = -2.25
    /// to 2.25. After a turning step, the grid of the page being turned holds the bent shape, until
    /// BuildPages refills it.
    /// </summary>
    public Vector3[,] leftXY = null!, rightXY = null!;
    bool collidersFirstTime = true;

    /// <summary>Mesh rebuilds so far (cover, page block, turning page), for tests and measurements.</summary>
    public int coverBuilds, pageBuilds, flipBuilds;

    protected override void OnCreate()
    {
        verts = new Vector3[2 * ALL_ROWS];
        fuvs = new Vector2[2 * ALL_ROWS];
        // 4 half boards of 8 vertices, then 6 spine sections of 8 from index 32.
        verticesCover = new Vector3[80];
        uvsCover = new Vector2[80];
        verticesPagesProgress = new Vector3[42];
        // 4 edge profiles of 44 vertices, then the left page grid from 176 and the right one from
        // 617, 441 vertices each.
        vertices = new Vector3[1058];
        uvs = new Vector2[1058];
        leftPagePoints = new Vector3[N];
        rightPagePoints = new Vector3[N];
        leftXY = new Vector3[N, N];
        rightXY = new Vector3[N, N];

        var own = new List<Material?>();
        Copy(coverMaterials, coverMaterialsInstance, own);
        Copy(pagesMaterials, pagesMaterialsInstance, own);
        Copy(flippingPageMaterials, flippingPageMaterialsInstance, own);
        ownMaterials = own.ToArray();

        mesh = new Mesh("Book cover") { Dynamic = true };
        pagesMesh = new Mesh("Book pages") { Dynamic = true };
        flippingPageMesh = new Mesh("Turning page") { Dynamic = true };
        if (coverObject != null)
        {
            coverRenderer = coverObject.GetComponent<MeshRenderer>() ?? coverObject.AddComponent<MeshRenderer>();
            coverRenderer.Mesh = mesh;
            coverRenderer.Materials = (Material[])coverMaterialsInstance.Clone();
        }
        if (coverShadow != null && coverShadow.SceneObject.GetComponent<MeshRenderer>() is { } cs)
        {
            coverShadowRenderer = cs;
            cs.Enabled = true;
        }
        if (pagesGo != null)
        {
            pagesRenderer = pagesGo.GetComponent<MeshRenderer>() ?? pagesGo.AddComponent<MeshRenderer>();
            pagesRenderer.Mesh = pagesMesh;
            pagesRenderer.Materials = (Material[])pagesMaterialsInstance.Clone();
        }
        if (shadow != null)
        {
            shadowRenderer = shadow.SceneObject.GetComponent<MeshRenderer>();
            if (shadowRenderer?.Material is { } sm) sm.RenderQueue = 2800;
        }
        if (flippingPageGo != null)
        {
            flippingPageRenderer = flippingPageGo.GetComponent<MeshRenderer>() ?? flippingPageGo.AddComponent<MeshRenderer>();
            flippingPageRenderer.Mesh = flippingPageMesh;
            flippingPageRenderer.Materials = (Material[])flippingPageMaterialsInstance.Clone();
        }

        leftPageMesh = new Mesh("Left page collider");
        rightPageMesh = new Mesh("Right page collider");
        leftPageCollider = AddPageCollider(leftPageGo, leftPageMesh);
        rightPageCollider = AddPageCollider(rightPageGo, rightPageMesh);
    }

    static MeshCollider? AddPageCollider(SceneObject? go, Mesh m)
    {
        if (go == null) return null;
        var c = go.GetComponent<MeshCollider>() ?? go.AddComponent<MeshCollider>();
        c.Mesh = m;
        c.IsTrigger = true;
        c.BothFaces = true;
        return c;
    }

    static void Copy(Material?[] source, Material?[] instance, List<Material?> own)
    {
        // An empty source slot gives a null instance, so slot numbers still match the submeshes.
        for (int i = 0; i < instance.Length && i < source.Length; i++)
        {
            instance[i] = source[i] is { } s ? new Material(s) : null;
            own.Add(instance[i]);
        }
    }

    protected override void OnDestroyed()
    {
        // materials have no device objects of their own here; forgetting them releases them
        ownMaterials = Array.Empty<Material?>();
        Array.Clear(coverMaterialsInstance);
        Array.Clear(pagesMaterialsInstance);
        Array.Clear(flippingPageMaterialsInstance);
        leftPageMesh?.Destroy();
        rightPageMesh?.Destroy();
        mesh?.Destroy();
        pagesMesh?.Destroy();
        flippingPageMesh?.Destroy();
        leftPageMesh = rightPageMesh = mesh = pagesMesh = flippingPageMesh = null;
    }

    /// <summary>The material instances this cover made.</summary>
    public IReadOnlyList<Material?> OwnMaterials => ownMaterials;

    protected override void OnFrame() => Rebuild();

    /// <summary>One update: rebuilds what the changed inputs need (the per-frame step).</summary>
    public void Rebuild()
    {
        // There is no mesh before OnCreate or after OnDestroyed.
        if (mesh == null) return;
        // Must come before BuildPages: it clamps progress and sets the anchors the pages hang on.
        if (progress != prevProgress || changed) BuildCover();

        if (progress == prevCoverProgress && bookProgress == prevBookProgress && pagesProgress == prevPagesProgress
            && !changed && !materialsChanged)
            return;
        prevCoverProgress = progress;
        prevBookProgress = bookProgress;
        prevPagesProgress = pagesProgress;

        BuildPages();
        // A page at rest needs no bending, but the first pass runs regardless, to give the mesh
        // its indices and texture coordinates before it is shown.
        if ((pagesProgress > 0f && pagesProgress < 1f) || pagesFirstTime) BuildTurningPage();
        // The comparison is exact: at values between 0 and 1 the collider meshes keep the shape of
        // the last rest position.
        if (pagesProgress == 0f || pagesProgress == 1f) BuildColliders();
        ApplyMaterials();

        // Taken from the profile points, not from the grids, so the bent page does not shift the
        // centre.
        bookCenter = (leftPagePoints[20] + leftPagePoints[0] + rightPagePoints[0] + rightPagePoints[20]) / 4f;
        pagesFirstTime = false;
        changed = false;
    }

    // ---------------------------------------------------------------- A. cover

    static readonly int[] PlateTriangles = { 4, 7, 5, 7, 6, 5, 0, 4, 1, 1, 4, 5, 5, 2, 1, 5, 6, 2, 7, 2, 6, 7, 3, 2, 0, 3, 4, 4, 3, 7 };

    /// <summary>
    /// Turns a point about an axis through h parallel to y. A positive angle takes -x towards -z,
    /// which lifts the left side.
    /// </summary>
    static void Rotate(ref Vector3 point, Vector3 h, float c, float s)
    {
        float dx = point.X - h.X, dz = point.Z - h.Z;
        point = new Vector3(h.X + c * dx - s * dz, point.Y, h.Z + c * dz + s * dx);
    }

    /// <summary>
    /// Lays both boards flat, then folds one over in two hinge steps of progress * 90 degrees each:
    /// the left board for positive progress, the right one for negative. At progress 1, left0 goes
    /// in x and z from (-3.25, -0.03) to (0.25, -3.53) at the first hinge and to (3.25, -0.53) at
    /// the second, which is 0.5 above right0.
    /// </summary>
    void BuildCover()
    {
        coverBuilds++;
        progress = Math.Clamp(progress, -1f, 1f);
        prevProgress = progress;
        float a = progress * PI / 2f, c = MathF.Cos(a), s = MathF.Sin(a);

        if (coverShadow != null)
        {
            // The factor 1.09 with the clamp brings the shadow to its final place early, from a
            // progress of about 0.74 either way.
            float k = Math.Clamp(s * 1.09f, -1f, 1f);
            coverShadow.LocalScale = new Vector3(Lerp(1f, 0.5f, MathF.Abs(k)), 0.73f, 1f);
            coverShadow.LocalPosition = new Vector3(k * 1.75f, 0f, 0.02f);
        }

        left0 = new Vector3(-3.25f, 0, -0.03f);
        left1 = new Vector3(-0.25f, 0, -0.03f);
        left2 = new Vector3(-0.25f, 0, -0.015f);
        right0 = new Vector3(3.25f, 0, -0.03f);
        right1 = new Vector3(0.25f, 0, -0.03f);
        right2 = new Vector3(0.25f, 0, -0.015f);
        var M = Vector3.Zero;

        int turning = progress > 0f ? -1 : progress < 0f ? 1 : 0;
        Vector3 h1 = default, h2 = default;
        if (turning != 0)
        {
            // h1 is the hinge at the resting board, h2 the one at the moving board. h2 swings
            // about h1 first because the spine between them turns too; M is then the spine's
            // middle.
            h1 = new Vector3(-0.25f * turning, 0, -0.03f);
            h2 = new Vector3(0.25f * turning, 0, -0.03f);
            Rotate(ref h2, h1, c, s);
            M = (h1 + h2) / 2f;
        }

        // Each board is two half shells that share a rim at z = -0.015: p = -1 makes the underside
        // and p = 1 the upper side. The sign of p also mirrors y, which reverses the winding, so
        // one triangle list serves both.
        for (int pi = 0; pi < 2; pi++)
        {
            float p = pi == 0 ? -1f : 1f;
            for (int bi = 0; bi < 2; bi++)
            {
                int b = bi == 0 ? -1 : 1;
                int bas = 16 * pi + 8 * bi;
                float x0 = b < 0 ? -3.65f : 0f;
                float zf = p < 0 ? 0f : -0.03f;
                // 2.3625 is half of PAGE_HEIGHT times COVER_SCALE, and the width of 3.15 is
                // PAGE_WIDTH times the same. The faces are inset by 0.0315, which bevels the rim.
                verticesCover[bas + 0] = new Vector3(x0 + 3.4f, p * 2.3625f, -0.015f);
                verticesCover[bas + 1] = new Vector3(x0 + 0.25f, p * 2.3625f, -0.015f);
                verticesCover[bas + 2] = new Vector3(x0 + 0.25f, -p * 2.3625f, -0.015f);
                verticesCover[bas + 3] = new Vector3(x0 + 3.4f, -p * 2.3625f, -0.015f);
                verticesCover[bas + 4] = new Vector3(x0 + 3.3685f, p * 2.331f, zf);
                verticesCover[bas + 5] = new Vector3(x0 + 0.2815f, p * 2.331f, zf);
                verticesCover[bas + 6] = new Vector3(x0 + 0.2815f, -p * 2.331f, zf);
                verticesCover[bas + 7] = new Vector3(x0 + 3.3685f, -p * 2.331f, zf);
                if (firstTime)
                {
                    SetPlateUv(bas, p);
                }
                if (b == turning)
                {
                    for (int v = 0; v < 8; v++)
                    {
                        Rotate(ref verticesCover[bas + v], h1, c, s);
                        Rotate(ref verticesCover[bas + v], h2, c, s);
                    }
                    // The anchors must turn once per build, not once per half shell.
                    if (p < 0)
                    {
                        if (b < 0) { RotateTwice(ref left0, h1, h2, c, s); RotateTwice(ref left1, h1, h2, c, s); RotateTwice(ref left2, h1, h2, c, s); }
                        else { RotateTwice(ref right0, h1, h2, c, s); RotateTwice(ref right1, h1, h2, c, s); RotateTwice(ref right2, h1, h2, c, s); }
                    }
                }
            }
        }

        // Needs the turned anchors, since the arc ends at left2 and right2.
        BuildSpine(a, M);

        mesh!.SetPositions(verticesCover);
        if (firstTime)
        {
            mesh.SubMeshCount = 5;
            mesh.SetUv0(uvsCover);
            Span<int> plate = stackalloc int[30];
            for (int sm = 0; sm < 4; sm++)
            {
                for (int i = 0; i < 30; i++) plate[i] = PlateTriangles[i] + 8 * sm;
                mesh.SetTriangles(sm, plate);
            }
            // 5 strips between 6 sections, each with 6 triangles facing the arc's centre and 6
            // facing away.
            Span<int> spine = stackalloc int[5 * 36];
            int n = 0;
            for (int i = 0; i < 5; i++)
            {
                int k = 32 + 8 * i;
                ReadOnlySpan<int> t =
                [
                    k, k + 8, k + 2, k + 2, k + 8, k + 10, k + 2, k + 10, k + 3, k + 3, k + 10, k + 11,
                    k + 3, k + 11, k + 4, k + 4, k + 11, k + 12, k + 1, k + 7, k + 9, k + 9, k + 7, k + 15,
                    k + 7, k + 6, k + 15, k + 6, k + 14, k + 15, k + 6, k + 5, k + 14, k + 5, k + 13, k + 14,
                ];
                t.CopyTo(spine[n..]);
                n += 36;
            }
            mesh.SetTriangles(4, spine);
        }
        mesh.RecalculateNormals();
        firstTime = false;
    }

    static void RotateTwice(ref Vector3 point, Vector3 h1, Vector3 h2, float c, float s)
    {
        Rotate(ref point, h1, c, s);
        Rotate(ref point, h2, c, s);
    }

    void SetPlateUv(int bas, float p)
    {
        ReadOnlySpan<Vector2> top = [new(1, 1), new(0, 1), new(0, 0), new(1, 0), new(0.99f, 0.99f), new(0.01f, 0.99f), new(0.01f, 0.01f), new(0.99f, 0.01f)];
        // With p < 0 the vertices start at the low end of y, so reversing both coordinates keeps v
        // rising with y and mirrors only u, as suits a face seen from below.
        for (int v = 0; v < 8; v++)
            uvsCover[bas + v] = p > 0 ? top[v] : new Vector2(1f - top[v].X, 1f - top[v].Y);
    }

    /// <summary>
    /// Draws the spine as an arc from left2 to right2. For an open book the centre is 5 units above
    /// it, so the arc is almost flat; for a closed one it is 0.3 from M, between the boards, and
    /// the back is round.
    /// </summary>
    void BuildSpine(float a, Vector3 M)
    {
        var d0 = new Vector3(MathF.Cos(a - PI / 2f), 0, MathF.Sin(a - PI / 2f));
        float t = 1f - MathF.Abs(progress);
        float r = Lerp(COVER_MIN_RAD, COVER_MAX_RAD, t * t);
        var C = M + d0 * r;
        // Measured rather than taken from r, so that the arc meets the board edge: at progress 1,
        // r is 0.3 but R is about 0.4.
        float R = Vector3.Distance(C, left2);
        float t1 = MathF.Atan2(left2.Z - C.Z, left2.X - C.X);
        float t2 = MathF.Atan2(right2.Z - C.Z, right2.X - C.X);
        // The arc spans less than 90 degrees, so a larger gap means the angles lie on both sides
        // of the 180 degree jump. At progress 1 they are about -138.5 and 138.5; the first becomes
        // 221.5 and the span 83 instead of 277.
        if (MathF.Abs(t1 - t2) > PI / 2f)
        {
            if (t1 < 0) t1 += 2 * PI;
            if (t2 < 0) t2 += 2 * PI;
        }
        float lo = MathF.Min(t1, t2), span = MathF.Max(t1, t2) - lo;
        for (int i = 0; i < 6; i++)
        {
            float th = lo + i * span / 5f;
            var u = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            // The end sections have no thickness, so the spine tapers to the middle of the board
            // edges.
            float f = i == 0 || i == 5 ? 0f : 0.015f;
            int k = 32 + 8 * i;
            var outer = C + u * R;
            verticesCover[k] = outer + new Vector3(0, -2.3625f, 0);
            // Edge vertices are doubled because the two sides use separate halves of the texture:
            // u from 0 to 0.5 towards the centre, 0.5 to 1 outside.
            verticesCover[k + 1] = verticesCover[k];
            verticesCover[k + 2] = C + u * (R - f) + new Vector3(0, -2.331f, 0);
            verticesCover[k + 3] = C + u * (R - f) + new Vector3(0, 2.331f, 0);
            verticesCover[k + 4] = outer + new Vector3(0, 2.3625f, 0);
            verticesCover[k + 5] = verticesCover[k + 4];
            verticesCover[k + 6] = C + u * (R + f) + new Vector3(0, 2.331f, 0);
            verticesCover[k + 7] = C + u * (R + f) + new Vector3(0, -2.331f, 0);
            if (firstTime)
            {
                float ui = i / 10f;
                uvsCover[k] = new Vector2(ui, 0);
                uvsCover[k + 1] = new Vector2(ui + 0.5f, 0);
                uvsCover[k + 2] = new Vector2(ui, 0.01f);
                uvsCover[k + 3] = new Vector2(ui, 0.99f);
                uvsCover[k + 4] = new Vector2(ui, 1);
                uvsCover[k + 5] = new Vector2(ui + 0.5f, 1);
                uvsCover[k + 6] = new Vector2(ui + 0.5f, 0.99f);
                uvsCover[k + 7] = new Vector2(ui + 0.5f, 0.01f);
            }
        }
    }

    // ---------------------------------------------------------------- C. page block

    void BuildPages()
    {
        pageBuilds++;
        float P = Math.Clamp(progress, -1f, 1f);
        progress = P;
        // lo and hi are the directions of the left and right pages in the x-z plane. As up is -z,
        // a flat book spans -180 to 0 degrees with -90 straight up; at progress 1 both are 0.
        float lo = P > 0 ? P * PI - PI : -PI;
        float hi = P < 0 ? P * PI : 0f;
        float D = hi - lo;
        float b = Math.Clamp(bookProgress, 0f, 1f);

        // Directions in which the four profiles leave the spine. In a flat book the lower left one
        // starts at -162 degrees and the upper left one moves from there to -126 as b goes to 1,
        // so a thicker stack rises more steeply. The right side mirrors this with 1 - b.
        float thLB = MathF.Min(lo + 0.1f * D, hi);
        float thLT = Lerp(lo + 0.1f * D, MathF.Min(lo + 0.3f * D, hi), b);
        float thRB = MathF.Max(hi - 0.1f * D, lo);
        float thRT = Lerp(MathF.Max(lo, hi - 0.3f * D), hi - 0.1f * D, b);

        var spineMid = Vector3.Lerp(left1, right1, b);
        float sc = Lerp(0.5f, 1f, MathF.Abs(P));
        float aL = P > 0 ? P * PI - PI / 2f : -PI / 2f;
        float aR = P < 0 ? P * PI - PI / 2f : -PI / 2f;
        // b is the left stack's share of the pages. In a closed book the stacks add up to 0.5 and
        // meet: at progress 1 and b = 0.25 the tops are at z = -0.53 + 0.125 and -0.03 - 0.375,
        // both -0.405. In a flat book sc halves the thickness.
        var leftTop = left0 + new Vector3(sc * b * MathF.Cos(aL) * 0.5f, 0, sc * b * MathF.Sin(aL) * 0.5f);
        var rightTop = right0 + new Vector3(sc * (1 - b) * MathF.Cos(aR) * 0.5f, 0, sc * (1 - b) * MathF.Sin(aR) * 0.5f);

        // The v values split one edge texture at 1 - b: the left stack shows the part above it,
        // the right stack the part below.
        Profile(0, left1, thLB, left0, 1f, null);
        Profile(44, spineMid, thLT, leftTop, 1f - b, leftPagePoints);
        Profile(88, right1, thRB, right0, 0f, null);
        Profile(132, spineMid, thRT, rightTop, 1f - b, rightPagePoints);

        for (int i = 0; i < N; i++)
        {
            var lp = leftPagePoints[i];
            var rp = rightPagePoints[i];
            for (int j = 0; j < N; j++)
            {
                float y = -2.25f + 4.5f * j / 20f;
                leftXY[i, j] = new Vector3(lp.X, y, lp.Z);
                rightXY[i, j] = new Vector3(rp.X, y, rp.Z);
                int l = 176 + 21 * i + j, r = 617 + 21 * i + j;
                vertices[l] = leftXY[i, j];
                vertices[r] = rightXY[i, j];
                // On the left page the spine is the right-hand side, so u falls from 1 there; on
                // the right page it rises from 0.
                uvs[l] = new Vector2(1f - i / 20f, j / 20f);
                uvs[r] = new Vector2(i / 20f, j / 20f);
            }
        }

        var m = pagesMesh!;
        m.SetPositions(vertices);
        m.SetUv0(uvs);
        if (pagesFirstTime)
        {
            m.SubMeshCount = 3;
            var edges = new int[164 * 3];
            int n = 0;
            for (int k = 0; k < 20; k++)
            {
                int e = 2 * k;
                int[] t =
                {
                    e, e + 44, e + 2, e + 2, e + 44, e + 46, e + 1, e + 3, e + 45, e + 3, e + 47, e + 45,
                    e + 88, e + 90, e + 132, e + 90, e + 134, e + 132, e + 89, e + 133, e + 91, e + 91, e + 133, e + 135,
                };
                t.CopyTo(edges, n);
                n += t.Length;
            }
            int[] fore = { 42, 86, 43, 86, 87, 43, 130, 131, 174, 174, 131, 175 };
            fore.CopyTo(edges, n);
            m.SetTriangles(0, edges);
            var left = new int[800 * 3];
            var right = new int[800 * 3];
            int q = 0;
            for (int i = 0; i < 20; i++)
                for (int j = 0; j < 20; j++)
                {
                    int v00 = 21 * i + j, v01 = v00 + 1, v10 = v00 + 21, v11 = v00 + 22;
                    int L = 176, R = 617;
                    // x falls with i on the left page, so its triangles wind the other way to face
                    // the same side as the right page's.
                    left[q] = L + v00; left[q + 1] = L + v11; left[q + 2] = L + v01;
                    left[q + 3] = L + v00; left[q + 4] = L + v10; left[q + 5] = L + v11;
                    right[q] = R + v00; right[q + 1] = R + v01; right[q + 2] = R + v11;
                    right[q + 3] = R + v00; right[q + 4] = R + v11; right[q + 5] = R + v10;
                    q += 6;
                }
            m.SetTriangles(1, left);
            m.SetTriangles(2, right);
        }
        m.RecalculateNormals();

        bool turningVisible = pagesProgress > 0f && pagesProgress < 1f;
        if (flippingPageRenderer != null) flippingPageRenderer.Enabled = turningVisible;
        if (shadowRenderer != null) shadowRenderer.Enabled = turningVisible;
    }

    /// <summary>
    /// Walks 20 steps of 0.15, a page width in all, turning 0.4 of the way towards the target at
    /// each step, which curves the page near the spine. The walk need not end on the target, so the
    /// last point is set to it. Fills 44 vertices from bas.
    /// </summary>
    void Profile(int bas, Vector3 start, float theta, Vector3 target, float v, Vector3[]? points)
    {
        var point = start;
        for (int n = 0; n < 20; n++)
        {
            if (points != null) points[n] = point;
            vertices[bas + 2 * n] = new Vector3(point.X, 2.25f, point.Z);
            vertices[bas + 2 * n + 1] = new Vector3(point.X, -2.25f, point.Z);
            uvs[bas + 2 * n] = uvs[bas + 2 * n + 1] = new Vector2(1f - n / 20f, v);
            point += 0.15f * new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            float phi = MathF.Atan2(target.Z - point.Z, target.X - point.X);
            // Profile angles run from -180 to 0, but Atan2 may give 179 for a left target slightly
            // below the point. Taken as -181 it is a small turn; left as it is, theta would swing
            // the long way round.
            if (phi > 0.1f) phi -= 2 * PI;
            theta += 0.4f * (phi - theta);
        }
        var end = target;
        if (points != null) points[20] = end;
        vertices[bas + 40] = new Vector3(end.X, 2.25f, end.Z);
        vertices[bas + 41] = new Vector3(end.X, -2.25f, end.Z);
        // Second copy of the end pair, for the strip that closes the stack's outer side, where u
        // runs along the page height.
        vertices[bas + 42] = new Vector3(end.X, 2.25f, end.Z);
        vertices[bas + 43] = new Vector3(end.X, -2.25f, end.Z);
        uvs[bas + 40] = new Vector2(0, v);
        uvs[bas + 41] = new Vector2(0, v);
        uvs[bas + 42] = new Vector2(0, v);
        uvs[bas + 43] = new Vector2(1, v);
    }

    // ---------------------------------------------------------------- D. turning page

    void BuildTurningPage()
    {
        flipBuilds++;
        float pp = Math.Clamp(pagesProgress, 0f, 1f), q = 1f - pp;
        bool r2l = flipSide == FlipSide.right2left;
        // G is both source and result, so each run needs grids freshly filled by BuildPages. The
        // page block has already copied its vertices and keeps its flat page.
        var G = r2l ? rightXY : leftXY;
        var L = r2l ? leftXY : rightXY;
        // Lerp clamps its t, so the fold is upright, at 180 degrees, once q is 0.3 or less.
        float phiDeg = r2l ? Lerp(180f, flipAngle, q - 0.3f) : Lerp(180f, 360f - flipAngle, q - 0.3f);
        // The fold starts at 3.5, beyond the outer edge, and moves to -3 on the other side; a left
        // to right turn mirrors this.
        float foldX = r2l ? Lerp(-3f, 3.5f, q) : Lerp(-3.5f, 3f, pp);
        float r = r2l ? Lerp(1f - leftXY[20, 0].Z, 1f - rightXY[20, 0].Z, q) : Lerp(1f - rightXY[20, 0].Z, 1f - leftXY[20, 0].Z, q);
        float phi = phiDeg * PI / 180f, sp = MathF.Sin(phi), cp = MathF.Cos(phi);
        // w runs along the fold line and nrm across it; the line crosses the lower page edge at
        // foldX.
        var w = new Vector3(sp, cp, 0);
        var nrm = new Vector3(cp, -sp, 0);
        // In the last quarter of the turn the page blends into the landing grid, and at q = 0 it
        // matches it.
        float settle = Math.Clamp(4f * q, 0f, 1f);

        for (int j = 0; j < N; j++)
        {
            var offset = Vector3.Zero;
            for (int i = 0; i < N; i++)
            {
                var P = G[i, j];
                // Signed distance from the fold line, x - foldX when the fold is upright. Points
                // the fold has not reached stay where they are.
                float d = sp * (P.Y + 2.25f) - cp * (P.X - foldX);
                bool bends = r2l ? d >= 0 : d <= 0;
                if (!bends) continue;
                var F = P + nrm * d;
                float beta = d * RAD2DEG / r;
                Vector3 Pp;
                // Up to half a turn the sheet follows a roll of radius r; after that it lies flat,
                // 2r higher, and heads back. With r = 1.1, a point at d = 1.1 is 57 degrees round
                // the roll, while d = 4 would be 208 degrees, so it lies 4 - 3.46 = 0.54 beyond
                // the fold.
                if (r2l ? beta < 180f : beta > -180f)
                {
                    var rot = Quaternion.CreateFromAxisAngle(w, (-180f - beta) * PI / 180f);
                    Pp = F - new Vector3(0, 0, r) + r * Vector3.Transform(new Vector3(0, 0, -1), rot);
                }
                else
                {
                    Pp = F - new Vector3(0, 0, 2 * r) + nrm * (r2l ? d - PI * r : PI * r + d);
                }
                // Once the fold reaches the spine column, bending would pull the page off the
                // spine. The whole row is shifted back by the same amount, so i has to start at 0.
                if (i == 0) offset = P - Pp;
                Pp += offset;
                G[i, j] = Vector3.Lerp(L[i, j], Pp, settle);
            }
        }

        flipPageCornerCenter = G[20, 10];
        // Zero for an upright edge: the direction from its top to its bottom is -90 degrees.
        flipPageAngle = MathF.Atan2(G[20, 0].Y - G[20, 20].Y, G[20, 0].X - G[20, 20].X) * RAD2DEG + 90f;

        if (shadow != null)
        {
            float mn = MathF.Min(G[2, 10].X, G[20, 10].X), mx = MathF.Max(G[2, 10].X, G[20, 10].X);
            for (int i = 2; i < N; i++)
            {
                mn = MathF.Min(mn, G[i, 20].X);
                mx = MathF.Max(mx, G[i, 20].X);
            }
            // k1 narrows the shadow to 0.75 at both ends of the turn, and fs widens it to at most
            // 1.25, half way through.
            float k1 = Math.Clamp((1f - 2f * MathF.Abs(q - 0.5f)) / 0.1f, 0.75f, 1f);
            float fs = 1f + (1f - MathF.Abs(2f * pp - 1f)) * Lerp(0f, 0.5f, pp);
            float l = r2l ? pp : q;
            shadow.LocalScale = new Vector3(k1 * Math.Clamp((mx - mn) * fs / 3f, 0f, 1f) * 0.4305f, 0.57f, 1f);
            var lp = shadow.LocalPosition;
            shadow.LocalPosition = new Vector3((mx + mn) * k1 * 0.99f * fs * 0.5f, Lerp(0f, -0.03f, 2f * (l - 0.3f)), lp.Z);
        }

        for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
            {
                int v = 21 * i + j;
                verts[v] = G[i, j];
                verts[ALL_ROWS + v] = G[i, j];
                if (pagesFirstTime || flipBuilds == 1)
                {
                    fuvs[v] = new Vector2(i / 20f, j / 20f);
                    fuvs[ALL_ROWS + v] = new Vector2(1f - i / 20f, j / 20f);
                }
            }

        var m = flippingPageMesh!;
        m.SetPositions(verts);
        if (flipBuilds == 1)
        {
            m.SetUv0(fuvs);
            m.SubMeshCount = 2;
            var first = new int[400 * 6];
            var second = new int[400 * 6];
            int n = 0;
            for (int a = 0; a < 20; a++)
                for (int bb = 0; bb < 20; bb++)
                {
                    int t = 21 * a + bb;
                    first[n] = t; first[n + 1] = t + 1; first[n + 2] = t + 22;
                    first[n + 3] = t; first[n + 4] = t + 22; first[n + 5] = t + 21;
                    int u = ALL_ROWS + t;
                    second[n] = u; second[n + 1] = u + 22; second[n + 2] = u + 1;
                    second[n + 3] = u; second[n + 4] = u + 21; second[n + 5] = u + 22;
                    n += 6;
                }
            // The first block winds like the right page and shows when the sheet lies there; the
            // second, with reversed triangles and mirrored u, shows on the left.
            m.SetTriangles(1, first);
            m.SetTriangles(0, second);
        }
        m.RecalculateNormals();
    }

    // ---------------------------------------------------------------- E. colliders

    void BuildColliders()
    {
        FillCollider(leftPagePoints, leftPageMesh!, left: true);
        FillCollider(rightPagePoints, rightPageMesh!, left: false);
        // Cleared only after both calls, since each mesh needs its indices once.
        collidersFirstTime = false;
    }

    /// <summary>
    /// Turns a top profile, whose points have y = 0, into a strip over the full page height.
    /// </summary>
    void FillCollider(Vector3[] points, Mesh m, bool left)
    {
        for (int i = 0; i < N; i++)
        {
            verticesPagesProgress[2 * i] = points[i] + new Vector3(0, 2.25f, 0);
            verticesPagesProgress[2 * i + 1] = points[i] - new Vector3(0, 2.25f, 0);
        }
        m.SetPositions(verticesPagesProgress);
        if (collidersFirstTime)
        {
            var tris = new int[20 * 6];
            int n = 0;
            for (int k = 0; k <= 38; k += 2)
            {
                if (left) { tris[n] = k; tris[n + 1] = k + 1; tris[n + 2] = k + 2; tris[n + 3] = k + 2; tris[n + 4] = k + 1; tris[n + 5] = k + 3; }
                else { tris[n] = k; tris[n + 1] = k + 2; tris[n + 2] = k + 1; tris[n + 3] = k + 2; tris[n + 4] = k + 3; tris[n + 5] = k + 1; }
                n += 6;
            }
            m.SetTriangles(0, tris);
        }
    }

    /// <summary>Recalculates the left page collider's shape from its mesh.</summary>
    public void UpdateLeftPageCollider()
    {
        // FillCollider moves vertices in place, so the bounds are renewed before the mesh is
        // assigned to the collider again.
        leftPageMesh?.RecalculateBounds();
        if (leftPageCollider != null) leftPageCollider.Mesh = leftPageMesh;
    }

    /// <summary>Recalculates the right page collider's shape from its mesh.</summary>
    public void UpdateRightPageCollider()
    {
        rightPageMesh?.RecalculateBounds();
        if (rightPageCollider != null) rightPageCollider.Mesh = rightPageMesh;
    }

    // ---------------------------------------------------------------- F. materials

    void ApplyMaterials()
    {
        if (materialsChanged)
        {
            if (flippingPageRenderer != null) CopySlots(flippingPageMaterialsInstance, flippingPageRenderer);
            if (pagesRenderer != null) CopySlots(pagesMaterialsInstance, pagesRenderer);
            materialsChanged = false;
        }
        if (activateFlippingPages)
        {
            flippingPageGo?.SetActive(true);
            shadow?.SceneObject.SetActive(true);
            activateFlippingPages = false;
        }
    }

    static void CopySlots(Material?[] slots, Renderer renderer)
    {
        var drawn = renderer.Materials;
        // Allocates only when the lengths differ; otherwise the renderer's array is refilled.
        if (drawn.Length != slots.Length) drawn = renderer.Materials = new Material[slots.Length];
        for (int i = 0; i < slots.Length; i++) drawn[i] = slots[i]!;
    }

    /// <summary>
    /// Holds t within 0 and 1. Callers rely on this when they pass values outside, such as q - 0.3.
    /// </summary>
    static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
