/*
 * Supplies the store's generated pictures and sounds. Install registers a factory under each
 * resource name, so a picture is drawn when its factory runs and not at registration. The
 * factories pass their bitmaps through Texture, which turns them into engine textures. AddSounds
 * works differently: it creates its clips at once and puts them straight into the setup it is
 * given.
 */
using System.Globalization;
using BookPlayer.UI;
using BookStore.UI;
using ContentKit.Art;
using ContentKit.Sound;
using Engine.Audio;
using Engine.Rendering;
using SkiaSharp;

namespace App;

/// <summary>Gives the store the content kit's music, click and greeting, and the main menu's decoration frames.</summary>
public static class StoreArtSetup
{
    const int DecorFrames = 6, SparkleFrames = 4;
    /// <summary>
    /// Name suffix and pixel scale for the sparkle frames: a base of 128 gives 128, 256 and 384
    /// pixels, so four frames make twelve registrations.
    /// </summary>
    static readonly (string Suffix, int Scale)[] Suffixes = { ("", 1), ("@2x", 2), ("@3x", 3) };

    public static void Install()
    {
        RegisterMyBooksLabels();
        for (int i = 1; i <= DecorFrames; i++)
        {
            // A for loop shares one variable between its lambdas, so without this copy each
            // factory would see the final value, 7, instead of its own frame.
            int frame = i;
            AppResources.Register(StoreMenuScene.DecorFrame + frame.ToString(CultureInfo.InvariantCulture), () => Texture(StoreArt.DecorFrame(frame, DecorFrames, 256)));
        }
        foreach (var (suffix, scale) in Suffixes)
            for (int i = 1; i <= SparkleFrames; i++)
            {
                // Copied for the same reason as above, with the size fixed per suffix.
                int frame = i, size = 128 * scale;
                AppResources.Register(StoreMenuScene.SparkleFrame + frame.ToString(CultureInfo.InvariantCulture) + suffix,
                    () => Texture(StoreArt.SparkleFrame(frame, SparkleFrames, size)));
            }
    }

    /// <summary>The my-books label with its name in each interface language (the window's title term).</summary>
    static void RegisterMyBooksLabels()
    {
        // First throws when no group is called "All", so the demo books must keep that identifier.
        var group = ContentKit.Demo.DemoBooks.Groups.First(g => g.Identifier == "All");
        foreach (var code in new[] { "en", "ru" })
        {
            string language = code;
            AppResources.Register(StoreMenuScene.MyBooksLabel + language, () =>
            {
                // Looked up when the factory runs, so the locale only has to be loaded by then. If
                // the language or its menu_books term is missing, the group's own name in that
                // language is used.
                string words = Engine.Localization.Locale.Find(language) is { } l && l.TryGet("menu_books", out var t) ? t : group.Name.For(language);
                return Texture(StoreArt.BrandLabel(words, ContentKit.Art.Paint.Hex(group.Colour), group.Mascot, 400));
            });
        }
    }

    /// <summary>The store's sounds into its setup.</summary>
    public static void AddSounds(StoreSetup setup)
    {
        setup.Music = Clip("store music", StoreAudio.Music());
        setup.Click = Clip("click", StoreAudio.Click());
        // Ordinal keys are case-sensitive: "en" finds a greeting and "EN" does not.
        setup.DecorVoices = new Dictionary<string, SoundClip>(StringComparer.Ordinal)
        {
            ["en"] = Clip("hello en", StoreAudio.Hello("en")),
            ["ru"] = Clip("hello ru", StoreAudio.Hello("ru")),
        };
    }

    static SoundClip Clip(string name, Pcm pcm) => SoundClip.FromSamples(name, pcm.Samples, 1, pcm.SampleRate);

    /// <summary>
    /// Takes ownership of the bitmap and disposes it, so callers must pass one that nothing else
    /// uses afterwards.
    /// </summary>
    static Texture2D Texture(SKBitmap bitmap)
    {
        using (bitmap)
        {
            // The pixels travel as PNG because the texture is created by decoding an encoded
            // image. A null result is not handled here and would fail on the next line.
            var texture = Texture2D.Decode(Pictures.Encode(bitmap, ImageKind.Png), "store decoration")!;
            texture.Filter = TextureFilter.Bilinear;
            return texture;
        }
    }
}
