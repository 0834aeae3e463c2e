/*
 * Tests two halves of reading along: the map that tells which block and phrase a drawn texel
 * belongs to, and the timing that tells when each phrase sounds. The map tests draw text through
 * ReadAlongArt, then compare WordMap with the picture or with its own PNG after decoding. The
 * timing tests hand TimedSpeech.Make a function that produces each phrase's sound, so they need no
 * speech engine, and use Rms to check that sound and pauses lie where the spans say.
 */
using ContentKit.Art;
using ContentKit.Sound;
using Engine.Rendering;
using SkiaSharp;

namespace Tools.Tests;

public sealed class ReadAlongTests
{
    /// <summary>Draws three phrases into a 400 × 120 picture and returns the placed words and the map's PNG.</summary>
    static (IReadOnlyList<ReadAlongArt.PlacedWord> Words, WordMap Map, SKBitmap Picture) Draw(int block, params string[] phrases)
    {
        // The map has the same size as the picture, so one (x, y) names the same spot in both.
        // Both go to the caller, which disposes them.
        var picture = new SKBitmap(new SKImageInfo(400, 120, SKColorType.Rgba8888, SKAlphaType.Premul));
        var map = new WordMap(400, 120);
        using var canvas = new SKCanvas(picture);
        canvas.Clear(SKColors.White);
        var words = ReadAlongArt.DrawText(canvas, map, block, phrases, new SKRect(10, 10, 390, 110), 40, SKColors.Black);
        return (words, map, picture);
    }

    [Fact]
    public void EveryInkedTexelOfTheMapNamesTheBlockAndThePhraseOfItsWord()
    {
        var (words, map, picture) = Draw(3, "The fox", "ran", "home.");
        using (map)
        using (picture)
        {
            // "The fox" is one phrase of two words, so phrase 0 is placed twice.
            Assert.Equal(new[] { 0, 0, 1, 2 }, words.Select(w => w.Phrase));
            // the texels of each word's ink carry its phrase; texels of no ink carry nothing
            var seen = new HashSet<int>();
            int inked = 0;
            for (int y = 0; y < map.Height; y++)
            for (int x = 0; x < map.Width; x++)
            {
                var (b, w, ink) = map.At(x, y);
                // Black text on white: a red value under 128 means ink covers more than half of
                // the texel, which leaves out faint edges.
                bool dark = picture.GetPixel(x, y).Red < 128;
                if (dark) Assert.True(ink > 0, $"dark picture texel ({x}, {y}) is not in the map");
                // A texel without ink must read as block 0 and word 0. Block 0 is refused when
                // marking, so it cannot be mistaken for a real block.
                if (ink == 0) { Assert.Equal((0, 0), (b, w)); continue; }
                inked++;
                Assert.Equal(3, b);
                seen.Add(w);
                // the word under the texel, by its placed start (words on one line run left to right)
                var under = words.Where(p => p.X - 2 <= x && p.Y - 40 <= y && y <= p.Y + 12).OrderBy(p => p.X).Last();
                Assert.True(under.Phrase == w, $"texel ({x}, {y}) word {w}, expected {under.Phrase}; words: {string.Join(", ", words)}");
            }
            Assert.Equal(new[] { 0, 1, 2 }, seen.Order());
            // Guards against a nearly empty map, for which the checks in the loop would hardly
            // run.
            Assert.True(inked > 500);
        }
    }

    [Fact]
    public void PngOfTheMapDecodesToTheSameNumbersAsThePlayerReadsThem()
    {
        // Three hundred phrases take the positions past 255, so that one byte is not enough to
        // hold them.
        var phrases = Enumerable.Range(0, 300).Select(i => "w" + (i % 10)).ToArray();
        var picture = new SKBitmap(new SKImageInfo(1200, 900, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var map = new WordMap(1200, 900);
        using (var canvas = new SKCanvas(picture))
            ReadAlongArt.DrawText(canvas, map, 7, phrases, new SKRect(0, 0, 1200, 900), 30, SKColors.Black);
        var decoded = ImageCodec.Decode(map.EncodePng());
        Assert.Equal((1200, 900), (decoded.Width, decoded.Height));
        int maxWord = -1, checkedTexels = 0;
        for (int y = 0; y < 900; y++)
        for (int x = 0; x < 1200; x++)
        {
            // The decoded pixels lie row by row, 1200 to a row.
            var c = decoded.Pixels![y * 1200 + x];
            var expected = map.At(x, y);
            Assert.Equal(expected, WordMap.Decode(new SKColor(c.r, c.g, c.b, c.a)));
            // Green holds the low byte of the position and blue the high byte: 299 is stored as
            // green 43 and blue 1, since 43 + 256 = 299.
            if (c.a > 0) { maxWord = Math.Max(maxWord, c.g + 256 * c.b); checkedTexels++; }
        }
        // positions past 255 need the blue byte
        Assert.Equal(299, maxWord);
        picture.Dispose();
    }

    /// <summary>
    /// Each case sits just outside a limit: blocks run from 1 to 255 and word positions from 0 to
    /// 65535.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(256, 0)]
    [InlineData(1, -1)]
    [InlineData(1, 65536)]
    public void BlocksAndPositionsOutsideTheFormatAreRefused(int block, int word)
    {
        using var map = new WordMap(4, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => map.Mark(block, word, SKMatrix.Identity, new SKRect(0, 0, 4, 4), _ => { }));
    }

    /// <summary>
    /// Makes a sine at half amplitude between two stretches of zeros; all three lengths are in
    /// seconds. Its Rms is about 0.35, well above the 0.2 the loudness check asks for.
    /// </summary>
    static Pcm Tone(double seconds, double silenceBefore, double silenceAfter)
    {
        int rate = Synth.RATE;
        var s = new float[(int)((silenceBefore + seconds + silenceAfter) * rate)];
        for (int i = (int)(silenceBefore * rate); i < (int)((silenceBefore + seconds) * rate); i++) s[i] = (float)Math.Sin(i * 0.1) * 0.5f;
        return new Pcm(s, rate);
    }

    [Fact]
    public void JoinedPhrasesAreTimedWhereTheirSoundIs()
    {
        // each piece: silence, sound of a known length (0.2 s per letter), silence
        var speech = TimedSpeech.Make(new[] { "ab", "c.", "dddd" }, "en", 1, (text, _, _) => Tone(0.2 * text.TrimEnd('.').Length, 0.3, 0.4));
        Assert.Equal(3, speech.Spans.Count);
        double margin = 0.01;
        // trimmed to the sound and 10 ms each side
        Assert.Equal(0, speech.Spans[0].From, 3);
        // "ab" sounds for 0.2 × 2 = 0.4 s. Its 0.3 s and 0.4 s of silence are cut down to the two
        // margins, and GAP follows.
        Assert.Equal(0.4 + 2 * margin + TimedSpeech.GAP, speech.Spans[1].From, 2);
        // Spans meet without a hole, so the pause after a phrase belongs to that phrase.
        Assert.Equal(speech.Spans[1].From, speech.Spans[0].To, 6);
        // "c." has one letter once the full stop is trimmed, hence 0.2 s, and the stop brings
        // SENTENCE_GAP in place of GAP.
        Assert.Equal(speech.Spans[1].From + 0.2 + 2 * margin + TimedSpeech.SENTENCE_GAP, speech.Spans[2].From, 2);
        Assert.Equal(speech.Pcm.Seconds, speech.Spans[2].To, 3);
        // loud inside each phrase's sound, silent in the pauses
        foreach (var (from, to) in new[] { (0.02, 0.4), (speech.Spans[1].From + 0.02, speech.Spans[1].From + 0.2) })
            Assert.True(Rms(speech.Pcm, from, to) > 0.2);
        // The sound of "c." ends 0.21 s into its span (0.01 margin + 0.2), so measuring from 0.23
        // touches only the pause.
        Assert.True(Rms(speech.Pcm, speech.Spans[1].From + 0.23, speech.Spans[2].From - 0.02) < 0.001);
    }

    [Fact]
    public void MurmurWithoutASpeechEngineGetsTheSamePhraseTiming()
    {
        var speech = TimedSpeech.Make(new[] { "Pip", "looked", "up." }, "en", 5, (text, _, seed) => Synth.Murmur(text, seed));
        Assert.All(speech.Spans, s => Assert.True(s.To > s.From));
        for (int i = 0; i < speech.Spans.Count; i++)
            Assert.True(Rms(speech.Pcm, speech.Spans[i].From, speech.Spans[i].From + 0.1) > 0.02, "phrase " + i + " starts with sound");
        // The frames must start at time 0 and end on frame 0. Frame 0 must also occur in between,
        // not just at the ends.
        var mouth = speech.MouthFrames();
        Assert.Equal(0.0, mouth[0].Time);
        Assert.Contains(mouth, m => m.Frame == 2);
        Assert.Equal(0, mouth[^1].Frame);
        Assert.Contains(mouth, m => m.Frame == 0 && m.Time > 0 && m.Time < speech.Pcm.Seconds);
    }

    /// <summary>
    /// Takes seconds and cuts them to whole samples. An empty stretch gives 0 rather than a
    /// division by zero; the end must not pass the last sample.
    /// </summary>
    static double Rms(Pcm pcm, double from, double to)
    {
        int a = (int)(from * pcm.SampleRate), b = (int)(to * pcm.SampleRate);
        double sum = 0;
        for (int i = a; i < b; i++) sum += pcm.Samples[i] * pcm.Samples[i];
        return Math.Sqrt(sum / Math.Max(1, b - a));
    }
}
