/*
 * Tests the LZF compressor and decompressor against fixed streams, generated inputs, damaged data
 * and, where it is installed, the C library. Inputs supplies the same labelled byte arrays to the
 * round-trip test and to the cross-check. The nested Reference class binds the native functions,
 * and its Available flag decides through the fact attribute whether the cross-check runs.
 */
using System.Runtime.InteropServices;
using System.Text;

using static Core.Tests.TestData;

namespace Core.Tests;

public class LzfTests
{
    /// <summary>Streams written by the reference C library, with what they hold.</summary>
    [Theory]
    [InlineData("06 68656c6c6f2068 e00505 01 6c6f", "hello hello hello hello")]
    [InlineData("01 6161 e01b00 01 6161", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    [InlineData("03 61626361 e01a02 03 5f78797a", "abcabcabcabcabcabcabcabcabcabcabcabcabc_xyz")]
    [InlineData("", "")]
    public void Decompresses_streams_of_the_reference_library(string stream, string text)
    {
        // In the first stream 06 announces 7 literal bytes, "hello h". Then e0 05 05 is a long
        // match of 7 + 5 + 2 = 14 bytes at distance 5 + 1 = 6, which overlaps its own output, and
        // 01 adds the 2 literals "lo": 23 bytes in all.
        Assert.Equal(text, Encoding.ASCII.GetString(LZF.Decompress(Hex(stream))));
    }

    [Fact]
    public void Literal_runs_longer_than_32_split_into_runs_of_32()
    {
        // The 40 bytes all differ, so no match is possible. A literal control byte holds the run
        // length minus one: 1f for 32, then 07 for the remaining 8.
        var input = Enumerable.Range(0, 40).Select(i => (byte)i).ToArray();
        var expected = Hex("1f" + Convert.ToHexString(input[..32]) + "07" + Convert.ToHexString(input[32..]));
        Assert.Equal(expected, LZF.Compress(input));
    }

    public static IEnumerable<object[]> Inputs()
    {
        // The fixed seed gives the same inputs on each run, so a failure can be repeated.
        var random = new Random(7);
        byte[] Random(int n) { var b = new byte[n]; random.NextBytes(b); return b; }
        var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 3000).Select(i => $"<node id=\"{i}\" name=\"page {i % 37}\"/>\n")));
        // A block repeated just inside and just outside the largest match offset.
        var far = Random(8192 + 300);
        // A match stores its distance minus one in 13 bits, so 8192 is the farthest it can reach.
        // The copy overwrites the random tail with the first 300 bytes.
        Array.Copy(far, 0, far, 8192, 300);
        var farther = Random(8193 + 300);
        Array.Copy(farther, 0, farther, 8193, 300);

        yield return new object[] { "one byte", new byte[] { 42 } };
        yield return new object[] { "two bytes", new byte[] { 1, 1 } };
        yield return new object[] { "three equal bytes", new byte[] { 9, 9, 9 } };
        yield return new object[] { "long run", Enumerable.Repeat((byte)0xAB, 100_000).ToArray() };
        yield return new object[] { "random", Random(70_000) };
        yield return new object[] { "text", text };
        yield return new object[] { "repeat at offset 8192", far };
        yield return new object[] { "repeat at offset 8193", farther };
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Round_trips(string what, byte[] input)
    {
        var compressed = LZF.Compress(input);
        // Data without repeats grows by about one control byte per 32 literals, so callers sizing
        // a buffer rely on this bound.
        Assert.True(compressed.Length <= LZF.MaxCompressedLength(input.Length), what);
        Assert.Equal(input, LZF.Decompress(compressed));

        // The overload that fills a given buffer must accept one of exactly the right length and
        // return the count written.
        var exact = new byte[input.Length];
        Assert.Equal(input.Length, LZF.Decompress(compressed, exact));
        Assert.Equal(input, exact);
    }

    [Fact]
    public void Repetitive_data_shrinks()
    {
        var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("the same key again and again; ", 1000)));
        Assert.True(LZF.Compress(text).Length < text.Length / 10);
    }

    [Theory]
    [InlineData("05 616263", "literal run cut off")]
    [InlineData("00 61 20", "match without its offset byte")]
    [InlineData("00 61 e0", "long match without its length byte")]
    [InlineData("00 61 e0 05", "long match without its offset byte")]
    [InlineData("20 00", "match before any output")]
    [InlineData("01 6162 20 02", "match reaching before the start")]
    [InlineData("1f 00", "32-byte literal run with one byte")]
    public void Corrupt_or_truncated_input_is_an_error(string stream, string what)
    {
        // For example, 05 promises 6 literals where 3 follow, and 20 02 asks for 3 bytes at
        // distance 3 when only 2 have been written.
        var error = Assert.Throws<InvalidDataException>(() => LZF.Decompress(Hex(stream)));
        Assert.Contains("Corrupt LZF data", error.Message);
        // The label names the case in the test output; reading it here keeps the parameter in use.
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void Fixed_output_too_small_is_an_error()
    {
        var compressed = LZF.Compress(Encoding.ASCII.GetBytes("hello hello hello hello"));
        // The text is 23 bytes long, so the buffer is one byte short.
        Assert.Throws<InvalidDataException>(() => LZF.Decompress(compressed, new byte[22]));
    }

    [Fact]
    public void Output_grows_far_beyond_the_input_size()
    {
        var input = new byte[1_000_000];
        var compressed = LZF.Compress(input);
        // One match covers at most 7 + 255 + 2 = 264 bytes and takes 3, so a million zeros need
        // roughly 11,400 bytes. Decompress is given no output size and has to grow its buffer
        // nearly ninetyfold.
        Assert.True(compressed.Length < 20_000);
        Assert.Equal(input, LZF.Decompress(compressed));
    }

    /// <summary>Runs only where the reference C library is installed.</summary>
    sealed class ReferenceLibraryFactAttribute : FactAttribute
    {
        public ReferenceLibraryFactAttribute()
        {
            // A non-null Skip makes xUnit report the test as skipped, so the native calls are not
            // reached without the library.
            if (!Reference.Available) Skip = "liblzf.so.1 is not installed";
        }
    }

    static class Reference
    {
        public static readonly bool Available = NativeLibrary.TryLoad("liblzf.so.1", out _);

        [DllImport("liblzf.so.1")]
        static extern uint lzf_compress(byte[] input, uint inputLength, byte[] output, uint outputLength);

        [DllImport("liblzf.so.1")]
        static extern uint lzf_decompress(byte[] input, uint inputLength, byte[] output, uint outputLength);

        public static byte[] Compress(byte[] input)
        {
            // The spare room lets data that grows fit, since lzf_compress returns 0 when the
            // output does not.
            var output = new byte[input.Length * 2 + 16];
            uint n = lzf_compress(input, (uint)input.Length, output, (uint)output.Length);
            return output[..(int)n];
        }

        public static byte[] Decompress(byte[] input, int length)
        {
            // The stream does not carry its decoded length, so the caller supplies it. A failed
            // call returns 0 and yields an empty array, which the comparison rejects.
            var output = new byte[length];
            uint n = lzf_decompress(input, (uint)input.Length, output, (uint)output.Length);
            return output[..(int)n];
        }
    }

    [ReferenceLibraryFact]
    public void Streams_are_interchangeable_with_the_reference_library()
    {
        foreach (var row in Inputs())
        {
            var input = (byte[])row[1];
            Assert.Equal(input, Reference.Decompress(LZF.Compress(input), input.Length));
            Assert.Equal(input, LZF.Decompress(Reference.Compress(input)));
        }
    }
}
