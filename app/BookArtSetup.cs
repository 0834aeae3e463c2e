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

    static void Provide(string path, int w, int h, Func<byte[]> draw) => BookArt.Provide(path, () =>
    {
        var bytes = draw();
        var texture = Texture2D.FromPixels(w, h, MemoryMarshal.Cast<byte, Color32>(bytes));
        texture.Wrap = TextureWrap.Repeat;
        texture.Filter = TextureFilter.Bilinear;
        return texture;
    });
}
