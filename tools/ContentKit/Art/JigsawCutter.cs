namespace ContentKit.Art;

/// <summary>One piece as the cutter laid it out: its place on the board (centre, y up) and its full size with the tabs.</summary>
public sealed record JigsawPiece(int Index, int X, int Y, int W, int H);

/// <summary>A picture cut into pieces: the data file (one BOR tree), the atlas pictures of the pieces' outlines, and the pieces.</summary>
public sealed record JigsawCut(byte[] Data, IReadOnlyList<byte[]> Atlases, IReadOnlyList<JigsawPiece> Pieces);

/// <summary>
/// Cuts the 1024 × 768 board into a grid of pieces with tab-and-blank outlines. Each piece is a quad: its cell
/// grown by the tab reach on every side. The atlas holds each piece's outline (white inside, a soft rim at the
/// edge, clear outside); the player multiplies it with the picture at the piece's picture coordinates.
/// </summary>
public static class JigsawCutter
{
    public const int BOARD_W = 1024, BOARD_H = 768;
    const float KNOB = 0.24f;

    public static JigsawCut Cut(int columns, int rows, int seed, float pixelsPerUnit = 0.75f)
    {
        if (columns < 1 || rows < 1) throw new ArgumentOutOfRangeException(nameof(columns), "a puzzle has at least one piece");
        float cw = (float)BOARD_W / columns, ch = (float)BOARD_H / rows;
        int tab = (int)MathF.Ceiling((KNOB + 0.02f) * MathF.Max(cw, ch));
        int w = (int)MathF.Ceiling(cw) + 2 * tab, h = (int)MathF.Ceiling(ch) + 2 * tab;

        // +1: the tab of the upper (left) piece reaches down (right) into its neighbour
        var rng = new Random(seed);
        var across = new int[rows + 1, columns];
        var down = new int[rows, columns + 1];
        for (int r = 1; r < rows; r++) for (int c = 0; c < columns; c++) across[r, c] = rng.Next(2) == 0 ? 1 : -1;
        for (int r = 0; r < rows; r++) for (int c = 1; c < columns; c++) down[r, c] = rng.Next(2) == 0 ? 1 : -1;

        int pw = (int)MathF.Ceiling(w * pixelsPerUnit), ph = (int)MathF.Ceiling(h * pixelsPerUnit);
        int count = columns * rows;
        int atlasColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
        int atlasRows = (count + atlasColumns - 1) / atlasColumns;
        int aw = atlasColumns * pw, ah = atlasRows * ph;

        using var atlas = new SKBitmap(new SKImageInfo(aw, ah, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(atlas);
        canvas.Clear(SKColors.Transparent);
        var entries = new List<object?>();
        var pieces = new List<JigsawPiece>();
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                int i = r * columns + c;
                // the outline in board units, y down, relative to the piece's quad (its top-left corner)
                float left = tab, top = tab, right = tab + cw, bottom = tab + ch;
                using var outline = new SKPathBuilder();
                outline.MoveTo(left, top);
                Edge(outline, new(left, top), new(right, top), new(0, -1), -across[r, c]);
                Edge(outline, new(right, top), new(right, bottom), new(1, 0), down[r, c + 1]);
                Edge(outline, new(right, bottom), new(left, bottom), new(0, 1), across[r + 1, c]);
                Edge(outline, new(left, bottom), new(left, top), new(-1, 0), -down[r, c]);
                outline.Close();
                using var path = outline.Snapshot();

                int ax = i % atlasColumns * pw, ay = i / atlasColumns * ph;
                canvas.Save();
                canvas.ClipRect(new SKRect(ax, ay, ax + pw, ay + ph));
                canvas.Translate(ax, ay);
                canvas.Scale(pixelsPerUnit);
                using (var fill = new SKPaint { Color = SKColors.White, IsAntialias = true })
                    canvas.DrawPath(path, fill);
                canvas.ClipPath(path, antialias: true);
                using (var rim = new SKPaint { Color = new SKColor(120, 110, 130, 150), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7 })
                    canvas.DrawPath(path, rim);
                using (var light = new SKPaint { Color = new SKColor(235, 232, 240), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 })
                    canvas.DrawPath(path, light);
                canvas.Restore();

                // the piece's centre on the board, y up from the board's centre
                float cx = c * cw + cw / 2, cy = r * ch + ch / 2;
                int x = (int)MathF.Round(cx - BOARD_W / 2f), y = (int)MathF.Round(BOARD_H / 2f - cy);
                float u0 = (float)ax / aw, u1 = (float)(ax + pw) / aw;
                float vb = 1 - (float)(ay + ph) / ah, vt = 1 - (float)ay / ah;
                // corners: lower left, upper left, upper right, lower right
                var vertices = new[] { new Vector3(-w / 200f, -h / 200f, 0), new Vector3(-w / 200f, h / 200f, 0), new Vector3(w / 200f, h / 200f, 0), new Vector3(w / 200f, -h / 200f, 0) };
                var uv0 = new[] { new Vector2(u0, vb), new Vector2(u0, vt), new Vector2(u1, vt), new Vector2(u1, vb) };
                var uv1 = new Vector2[4];
                for (int k = 0; k < 4; k++)
                {
                    float bx = x + vertices[k].X * 100, by = y + vertices[k].Y * 100;
                    uv1[k] = new Vector2((bx + BOARD_W / 2f) / BOARD_W, (by + BOARD_H / 2f) / BOARD_H);
                }
                entries.Add(new OrderedHashtable
                {
                    ["duplicate_index"] = -1,
                    ["atlas"] = 0,
                    ["x"] = x,
                    ["y"] = y,
                    ["w"] = w,
                    ["h"] = h,
                    ["vertices"] = vertices,
                    ["uv0"] = uv0,
                    ["uv1"] = uv1,
                    ["opaque_data"] = Opacity(across[r, c], down[r, c + 1], across[r + 1, c], down[r, c]),
                });
                pieces.Add(new JigsawPiece(i, x, y, w, h));
            }
        }
        canvas.Flush();
        var tree = new OrderedHashtable { ["atlas_count"] = 1, ["pieces"] = entries };
        return new JigsawCut(BOR.Encode(tree), new[] { Pictures.Encode(atlas, ImageKind.Png) }, pieces);
    }

    /// <summary>The piece's four edge kinds (tab, blank or flat), kept beside it for tools.</summary>
    static byte[] Opacity(int top, int right, int bottom, int left) =>
        new[] { (byte)(top + 1), (byte)(right + 1), (byte)(bottom + 1), (byte)(left + 1) };

    /// <summary>An edge from a to b; bulge 1 puts a tab outward (along the normal), -1 a blank, 0 keeps it straight.</summary>
    static void Edge(SKPathBuilder path, Vector2 a, Vector2 b, Vector2 normal, int bulge)
    {
        if (bulge == 0)
        {
            path.LineTo(b.X, b.Y);
            return;
        }
        float length = Vector2.Distance(a, b);
        SKPoint P(float u, float v)
        {
            var p = a + (b - a) * u + normal * (length * v * bulge);
            return new SKPoint(p.X, p.Y);
        }
        path.LineTo(P(0.36f, 0));
        path.CubicTo(P(0.42f, 0.02f), P(0.28f, KNOB), P(0.5f, KNOB));
        path.CubicTo(P(0.72f, KNOB), P(0.58f, 0.02f), P(0.64f, 0));
        path.LineTo(b.X, b.Y);
    }

    /// <summary>The middle 1024 × 768 of a page picture: the puzzle's picture.</summary>
    public static SKBitmap Picture(PictureSpec spec, float pixelsPerUnit)
    {
        int pageW = (int)(Pictures.PAGE_W * pixelsPerUnit), pageH = (int)(Pictures.PAGE_H * pixelsPerUnit);
        using var page = Pictures.Render(spec, pageW, pageH);
        int w = (int)(BOARD_W * pixelsPerUnit), h = (int)(BOARD_H * pixelsPerUnit);
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        using var image = SKImage.FromBitmap(page);
        c.DrawImage(image, -(pageW - w) / 2f, 0, new SKSamplingOptions(SKFilterMode.Linear), null);
        c.Flush();
        return bmp;
    }
}
