/*
 * Checks how Texture2D turns encoded bytes into top-down pixels, how it reports bytes it cannot
 * decode, when it lets go of its CPU copy, and which sizes it and RenderTexture refuse. The PNG
 * cases build their input here, WritePng laying out the file and Chunk framing each part, so the
 * expected pixels are known exactly. The lossy cases encode through ImageCodec and compare with a
 * tolerance instead.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Rendering;
using SkiaSharp;

namespace Engine.Tests;

public sealed class RenderTextureTests
{
    /// <summary>
    /// The half-transparent corner exposes premultiplied output: (200, 100, 50) at alpha 128 would
    /// then come back near (100, 50, 25).
    /// </summary>
    static readonly Color32 TopLeft = new(200, 100, 50, 128), TopRight = new(0, 255, 0, 255),
        BottomLeft = new(255, 0, 0, 255), BottomRight = new(0, 0, 255, 255);

    /// <summary>A minimal PNG writer (RGBA8, no filtering), independent of the decoder under test.</summary>
    static byte[] WritePng(int w, int h, Color32[] topDown)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Each row starts with its filter byte, 0 for none, so the 4 x 2 image gives 2 * (1 +
            // 16) = 34 bytes.
            raw.WriteByte(0);
            for (int x = 0; x < w; x++) { var c = topDown[y * w + x]; raw.Write([c.r, c.g, c.b, c.a]); }
        }
        var z = new MemoryStream();
        // Disposing the ZLibStream writes out the remaining data and the checksum; only then is z
        // complete.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Eight bits per channel, RGBA; the last three header bytes stay zero, which means no
        // interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        // The checksum covers the type and the data but not the length, and PNG's CRC-32 starts
        // from all ones and is inverted at the end.
        uint crc = 0xFFFFFFFF;
        foreach (var b in body)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        var c = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, ~crc);
        s.Write(c);
    }

    /// <summary>4 x 2 pixels: left half, right half by row.</summary>
    static Color32[] Quadrants() =>
        [TopLeft, TopLeft, TopRight, TopRight, BottomLeft, BottomLeft, BottomRight, BottomRight];

    [Fact]
    public void Png_decodes_top_down_with_straight_alpha()
    {
        var tex = Texture2D.Decode(WritePng(4, 2, Quadrants()), "quadrants.png");
        Assert.NotNull(tex);
        Assert.Equal((4, 2), (tex.Width, tex.Height));
        Assert.Equal(Quadrants(), tex.GetPixels());
        Assert.Equal(TextureFilter.Bilinear, tex.Filter);
        Assert.False(tex.Mipmaps);
    }

    [Theory]
    [InlineData(SKEncodedImageFormat.Jpeg)]
    [InlineData(SKEncodedImageFormat.Webp)]
    public void Lossy_formats_decode_to_the_same_layout(SKEncodedImageFormat format)
    {
        // 16 x 16 blocks so lossy coding keeps the block colours
        var px = new Color32[32 * 32];
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                px[y * 32 + x] = (y < 16, x < 16) switch
                {
                    (true, true) => new Color32(255, 255, 255, 255),
                    (true, false) => TopRight,
                    (false, true) => BottomLeft,
                    _ => BottomRight,
                };
        var tex = Texture2D.Decode(ImageCodec.Encode(32, 32, px, format, 95));
        Assert.NotNull(tex);
        // Each sample lies well inside its block, away from the edges where lossy coding blends
        // neighbouring colours.
        foreach (var (x, y) in new[] { (4, 4), (28, 4), (4, 28), (28, 28) })
        {
            var e = px[y * 32 + x]; var a = tex.GetPixel(x, y);
            Assert.True(Math.Abs(e.r - a.r) < 12 && Math.Abs(e.g - a.g) < 12 && Math.Abs(e.b - a.b) < 12, $"{format} ({x},{y}): {e} vs {a}");
        }
    }

    /// <summary>
    /// The cut PNG keeps 30 bytes: 8 of signature, 8 of length and type, 13 of header data and one
    /// checksum byte, so no pixel data follows.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "empty", [] },
        { "not an image", System.Text.Encoding.UTF8.GetBytes("<html>404</html>") },
        { "png cut after the header", WritePng(4, 2, Quadrants())[..30] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_bytes_give_no_texture_and_an_error(string what, byte[] bytes)
    {
        var sink = new MemoryLogSink();
        // Log is static, so the sink is removed in finally even when an assertion fails; otherwise
        // it would go on collecting from later tests.
        Log.AddSink(sink);
        try
        {
            Assert.Null(Texture2D.Decode(bytes, what));
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Texture decode failed (" + what + ")"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Unreadable_after_upload_keeps_no_cpu_copy()
    {
        var tex = Texture2D.FromPixels(2, 1, [TopRight, BottomLeft]);
        // Commit ends readability at once but holds the pixels until Uploaded is called.
        tex.Commit(keepReadable: false);
        Assert.False(tex.IsReadable);
        Assert.NotNull(tex.PendingPixels); // still there for the upload
        tex.Uploaded();
        Assert.Null(tex.PendingPixels);
        Assert.Throws<InvalidOperationException>(() => tex.GetPixels());
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, -1)]
    [InlineData(16385, 1)]
    public void Sizes_outside_the_limits_are_refused(int w, int h)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(w, h));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(w, h));
    }
}
