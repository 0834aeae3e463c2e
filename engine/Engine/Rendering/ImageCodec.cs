/*
 * Turns encoded image bytes into RGBA8 pixels and back through SkiaSharp. Decode wraps TryDecode,
 * which reads the header, checks the size and only then lets the codec write into a pinned managed
 * array. Decoding reports failure as an error text, while the two encoders copy the pixels into a
 * bitmap and let exceptions reach the caller.
 */
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Engine.Rendering;

/// <summary>The outcome of one decode: the pixels (RGBA8, rows top-down), or why there are none.</summary>
public readonly record struct DecodedImage(int Width, int Height, Color32[]? Pixels, string Error)
{
    /// <summary>
    /// Decode stores null on failure, not the empty array TryDecode hands out, so this test is
    /// enough; a default value is also not Ok.
    /// </summary>
    public bool Ok => Pixels != null;
}

/// <summary>PNG, JPEG and WebP decoding to RGBA8 (straight alpha, rows top-down); PNG encoding.
/// Decoding touches no shared state and may run on any thread.</summary>
public static class ImageCodec
{
    public static DecodedImage Decode(ReadOnlySpan<byte> encoded) =>
        TryDecode(encoded, out var w, out var h, out var px, out var error) ? new DecodedImage(w, h, px, "") : new DecodedImage(0, 0, null, error);

    public static bool TryDecode(ReadOnlySpan<byte> encoded, out int width, out int height, out Color32[] pixels, out string error)
    {
        // The outputs get their real values only after a successful decode, so each failure leaves
        // size 0x0 and an empty array.
        width = height = 0; pixels = [];
        if (encoded.Length == 0) { error = "no data"; return false; }
        try
        {
            using var data = SKData.CreateCopy(encoded);
            using var codec = SKCodec.Create(data);
            if (codec == null) { error = "unknown or damaged image format"; return false; }
            var info = codec.Info;
            // Tested on the header's size, before the pixel array is allocated.
            if (info.Width < 1 || info.Height < 1 || info.Width > Texture2D.MaxSize || info.Height > Texture2D.MaxSize)
            { error = $"image size {info.Width}x{info.Height} not supported"; return false; }
            var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var px = new Color32[info.Width * info.Height];
            // Pinned because native code writes through the raw address; the finally unpins it on
            // the early return too.
            var handle = GCHandle.Alloc(px, GCHandleType.Pinned);
            try
            {
                var r = codec.GetPixels(target, handle.AddrOfPinnedObject());
                // IncompleteInput is accepted, so a file cut short still yields a picture.
                if (r != SKCodecResult.Success && r != SKCodecResult.IncompleteInput)
                { error = "decoder said " + r; return false; }
            }
            finally { handle.Free(); }
            width = info.Width; height = info.Height; pixels = px; error = "";
            return true;
        }
        catch (Exception e)
        {
            error = e.Message;
            return false;
        }
    }

    public static byte[] EncodePng(int width, int height, ReadOnlySpan<Color32> topDown)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        // A 2x2 image takes 4 entries, 16 bytes; a longer span makes CopyTo throw.
        MemoryMarshal.AsBytes(topDown).CopyTo(bmp.GetPixelSpan());
        using var img = SKImage.FromBitmap(bmp);
        using var png = img.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    /// <summary>Encodes with the given format (Png, Jpeg or Webp); used for fixtures and tools.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<Color32> topDown, SKEncodedImageFormat format, int quality = 90)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        MemoryMarshal.AsBytes(topDown).CopyTo(bmp.GetPixelSpan());
        using var img = SKImage.FromBitmap(bmp);
        // Jpeg has no alpha channel, so transparency does not survive that format.
        using var enc = img.Encode(format, quality);
        return enc.ToArray();
    }
}
