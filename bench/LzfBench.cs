/*
 * Times LZF compression and decompression of one encoded project tree, managed against native,
 * over input and output buffers that setup fills or sizes once, so the runs share the same bytes.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench;

/// <summary>LZF throughput on a compressed project file: the managed codec against the C library (liblzf.so.1).</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class LzfBench
{
    byte[] raw = null!;
    byte[] compressed = null!;
    byte[] output = null!;
    byte[] compressOutput = null!;

    /// <summary>
    /// Returns the number of bytes written, or 0 on failure, such as an output too small; the
    /// arrays are pinned for the call.
    /// </summary>
    [DllImport("liblzf.so.1")]
    static extern uint lzf_decompress(byte[] input, uint inputLength, byte[] output, uint outputLength);

    [DllImport("liblzf.so.1")]
    static extern uint lzf_compress(byte[] input, uint inputLength, byte[] output, uint outputLength);

    [GlobalSetup]
    public void Setup()
    {
        raw = BOR.Encode(ProjectTree.Build(scenes: 80));
        compressed = LZF.Compress(raw);
        output = new byte[raw.Length];
        compressOutput = new byte[LZF.MaxCompressedLength(raw.Length)];
        // Twice the raw size leaves room for data that grows; only the printed size comes from it.
        var native = new byte[raw.Length * 2];
        uint nativeLength = lzf_compress(raw, (uint)raw.Length, native, (uint)native.Length);
        Console.WriteLine($"// raw {raw.Length:N0} B; managed compressed {compressed.Length:N0} B; liblzf compressed {nativeLength:N0} B");
        // The C library must restore the managed stream to raw.Length bytes, or setup throws
        // before measuring.
        if (lzf_decompress(compressed, (uint)compressed.Length, output, (uint)output.Length) != raw.Length)
            throw new InvalidOperationException("liblzf does not read the managed stream");
    }

    [Benchmark(Baseline = true)]
    public int ManagedDecompressIntoBuffer() => LZF.Decompress(compressed, output);

    /// <summary>
    /// Given no output buffer, the codec must supply the array, a cost the baseline avoids.
    /// </summary>
    [Benchmark]
    public byte[] ManagedDecompressGrowing() => LZF.Decompress(compressed);

    [Benchmark]
    public uint NativeDecompress() => lzf_decompress(compressed, (uint)compressed.Length, output, (uint)output.Length);

    [Benchmark]
    public int ManagedCompress() => LZF.Compress(raw, compressOutput);

    [Benchmark]
    public uint NativeCompress() => lzf_compress(raw, (uint)raw.Length, compressOutput, (uint)compressOutput.Length);
}
