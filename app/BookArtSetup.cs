using System.Runtime.InteropServices;
using ContentKit.Art;
using ContentKit.Sound;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using FlipBook;
using SkiaSharp;

namespace App;

/// <summary>Gives the 3D book the content kit's drawings of its cloth, paper, wood and wallpaper, and its page-turn sound.</summary>
public static class BookArtSetup
{
    static readonly List<Drawing> drawings = new();

    public static void Install()
    {
        Provide(BookArt.COVER, 256, 256, () => BookArt3D.Cloth(256, new SKColor(176, 58, 52)));
        Provide(BookArt.COVER_INSIDE, 256, 256, () => BookArt3D.Endpaper(256));
        Provide(BookArt.SPINE, 128, 128, () => BookArt3D.Cloth(128, new SKColor(140, 44, 40)));
        Provide(BookArt.PAPER, 256, 256, () => BookArt3D.Paper(256));
        Provide(BookArt.PAGE_SIDE, 128, 128, () => BookArt3D.PageEdge(128));
        Provide(BookArt.TABLE, 512, 512, () => BookArt3D.Wood(512, 512));
        Provide(BookArt.WALL, 256, 256, () => BookArt3D.Wallpaper(256));
        Provide(BookArt.FLOOR, 256, 256, () => BookArt3D.Floor(256));
        BookTemplate.pageFlipSound = () =>
        {
            var pcm = Synth.Swish(26);
            return SoundClip.FromSamples("page turn", pcm.Samples, 1, pcm.SampleRate);
        };
    }

    /// <summary>
    /// Draws the pictures on a low-priority thread, so that the first 3D book opened only uploads them; a picture
    /// asked for before its drawing is done waits for it.
    /// </summary>
    public static void DrawAhead()
    {
        var thread = new Thread(() =>
        {
            foreach (var d in drawings) d.DrawAhead();
        }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "book art" };
        thread.Start();
    }

    static void Provide(string path, int w, int h, Func<byte[]> draw)
    {
        var drawing = new Drawing(draw);
        drawings.Add(drawing);
        BookArt.Provide(path, () =>
        {
            var bytes = drawing.Take();
            var texture = Texture2D.FromPixels(w, h, MemoryMarshal.Cast<byte, Color32>(bytes));
            texture.Wrap = TextureWrap.Repeat;
            texture.Filter = TextureFilter.Bilinear;
            return texture;
        });
    }

    /// <summary>One picture: drawn ahead at most once and handed over once; later asks draw it again.</summary>
    sealed class Drawing(Func<byte[]> draw)
    {
        readonly object gate = new();
        byte[]? ahead;
        bool taken;

        public void DrawAhead()
        {
            lock (gate)
            {
                if (taken || ahead != null) return;
                try { ahead = draw(); }
                catch (Exception e) { Log.Warning("A 3D book picture could not be drawn ahead: " + e.Message); Faults.Notify("Drawing a 3D book picture", e); }
            }
        }

        public byte[] Take()
        {
            lock (gate) // waits for a drawing under way
            {
                taken = true;
                var bytes = ahead ?? draw();
                ahead = null; // the texture keeps the pixels from now on
                return bytes;
            }
        }
    }
}
