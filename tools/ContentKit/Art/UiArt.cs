/*
 * Draws the button pictures of a book's interface: round icon buttons and wide labelled ones. The
 * two methods share no state; each makes a transparent bitmap, scales its canvas from pixels to
 * design units, and paints shadow, face and white edge before the symbol or text. BookBuilder's
 * Context calls them once released and once pressed, then encodes the results as PNG. The caller
 * owns the returned bitmap and disposes it.
 */
namespace ContentKit.Art;

/// <summary>
/// Context.Icon builds media keys from the lower-cased member names (Menu gives hud_menu), so
/// renaming one renames its files. A member without a case in IconButton comes out as a bare disc.
/// </summary>
public enum UiIcon
{
    Previous,
    Next,
    Menu,
    Exit,
}

/// <summary>Buttons of the books' interface scenes.</summary>
public static class UiArt
{
    /// <summary>A round icon button; pressed looks darker and sunk.</summary>
    public static SKBitmap IconButton(UiIcon icon, bool pressed, int px, SKColor colour)
    {
        var bmp = new SKBitmap(new SKImageInfo(px, px, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        c.Scale(px / 200f);
        var fill = pressed ? Paint.Darker(colour, 0.2f) : colour;
        // Pressing moves the shadow up from 110 to 104 and the face down from 96 to 102, shrinking
        // the gap from 14 units to 2.
        using (var shadow = Paint.Fill(new SKColor(0, 0, 0, 60))) c.DrawCircle(100, pressed ? 104 : 110, 86, shadow);
        using (var disc = Paint.Radial(new SKPoint(80, 70), 120, Paint.Lighter(fill, 0.35f), fill)) c.DrawCircle(100, pressed ? 102 : 96, 86, disc);
        using (var ring = Paint.Stroke(SKColors.White, 10)) c.DrawCircle(100, pressed ? 102 : 96, 80, ring);
        // Must match the centre of the disc and ring, or the symbol slips off the face.
        float cy = pressed ? 102 : 96;
        using var ink = Paint.Fill(SKColors.White);
        using var b = new SKPathBuilder();
        switch (icon)
        {
            case UiIcon.Previous:
            case UiIcon.Next:
                // The sign mirrors one triangle: Next runs from x = 70 to its tip at 140, Previous
                // from 130 to 60.
                float d = icon == UiIcon.Next ? 1 : -1;
                b.MoveTo(100 - d * 30, cy - 45);
                b.LineTo(100 + d * 40, cy);
                b.LineTo(100 - d * 30, cy + 45);
                b.Close();
                c.DrawPath(b, ink);
                break;
            case UiIcon.Menu:
                // A little house.
                b.MoveTo(100, cy - 50);
                b.LineTo(150, cy - 5);
                b.LineTo(135, cy - 5);
                b.LineTo(135, cy + 45);
                b.LineTo(65, cy + 45);
                b.LineTo(65, cy - 5);
                b.LineTo(50, cy - 5);
                b.Close();
                c.DrawPath(b, ink);
                // Filled with the face colour over the white house, so the door looks cut out.
                using (var door = Paint.Fill(fill)) c.DrawRoundRect(88, cy + 10, 24, 35, 6, 6, door);
                break;
            case UiIcon.Exit:
                using (var x = Paint.Stroke(SKColors.White, 18))
                {
                    c.DrawLine(65, cy - 35, 135, cy + 35, x);
                    c.DrawLine(135, cy - 35, 65, cy + 35, x);
                }
                break;
        }
        c.Flush();
        return bmp;
    }

    /// <summary>A wide rounded button with a label (drawn for one language).</summary>
    public static SKBitmap LabelButton(string label, bool pressed, int width, int height, SKColor colour)
    {
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        float dw = 500, dh = dw * height / width;
        // Both factors equal width / 500, so nothing is stretched: 300 × 96 gives dh = 160 and
        // scale 0.6.
        c.Scale(width / dw, height / dh);
        var fill = pressed ? Paint.Darker(colour, 0.2f) : colour;
        float off = pressed ? 6 : 0;
        var r = new SKRect(10, 8 + off, dw - 10, dh - 18 + off);
        // Subtracting off cancels the shift already in r, so the shadow stays still while the face
        // sinks 6 units.
        using (var shadow = Paint.Fill(new SKColor(0, 0, 0, 60))) c.DrawRoundRect(new SKRoundRect(new SKRect(r.Left, r.Top + 10 - off, r.Right, r.Bottom + 10 - off), dh / 2.5f), shadow);
        using (var p = Paint.Linear(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), Paint.Lighter(fill, 0.3f), fill)) c.DrawRoundRect(new SKRoundRect(r, dh / 2.5f), p);
        using (var edge = Paint.Stroke(SKColors.White, 8)) c.DrawRoundRect(new SKRoundRect(r, dh / 2.5f), edge);
        TextArt.DrawCentred(c, label, new SKRect(r.Left + 24, r.Top + 6, r.Right - 24, r.Bottom - 6), dh * 0.4f, SKColors.White, Paint.Darker(fill, 0.4f));
        c.Flush();
        return bmp;
    }
}
