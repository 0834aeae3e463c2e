/*
 * Times encoding and decoding of one generated project tree in several binary formats. Setup
 * builds the tree and encodes it once per format, so the decode benchmarks read ready documents
 * and the encode benchmarks all start from the same tree. Write and Read are the hand-written
 * counterparts that run System.Formats.Cbor over that tree, recursing through maps and lists.
 * Before anything is measured, Setup checks that both CBOR decoders produce equal trees, so their
 * times describe equivalent work.
 */
using System.Collections;
using System.Formats.Cbor;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench;

/// <summary>
/// The generated project tree of the BOR benchmark through the side codecs: CBOR against System.Formats.Cbor
/// writing the same tree (byte strings for ASCII, reals as singles, as ours writes them) and reading its document
/// into the same data tree, and the binary plist against BOR.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class TreeCodecBench
{
    OrderedHashtable tree = null!;
    byte[] cbor = null!;
    byte[] cborRefs = null!;
    byte[] plist = null!;
    byte[] bor = null!;
    byte[] systemCbor = null!;

    [GlobalSetup]
    public void Setup()
    {
        tree = ProjectTree.Build();
        cbor = CBOR.Encode(tree, false);
        cborRefs = CBOR.Encode(tree, true);
        plist = Plist.Encode(tree);
        bor = BOR.Encode(tree);
        // System.Formats.Cbor writes reals that fit as half floats, so its document differs a little; both readers
        // must still build the same tree from their own document.
        systemCbor = SystemCborEncode();
        // Both decoded trees are encoded as BOR and compared byte by byte, which avoids a separate
        // deep comparison. The cbor and systemCbor fields must be filled before this, since the
        // two decode methods read them.
        if (!BOR.Encode(CborDecode()).AsSpan().SequenceEqual(BOR.Encode(SystemCborDecode())))
            throw new InvalidOperationException("the two CBOR readers build different trees");
        Console.WriteLine($"// sizes: BOR {bor.Length:N0} B, CBOR {cbor.Length:N0} B, CBOR with references {cborRefs.Length:N0} B, "
            + $"System.Formats.Cbor {systemCbor.Length:N0} B, plist {plist.Length:N0} B");
    }

    [Benchmark, BenchmarkCategory("cbor-decode")]
    public object? CborDecode() => CBOR.Decode(cbor);

    [Benchmark, BenchmarkCategory("cbor-decode")]
    public object? CborDecodeWithReferences() => CBOR.Decode(cborRefs);

    [Benchmark, BenchmarkCategory("cbor-decode")]
    public object? SystemCborDecode() => Read(new CborReader(systemCbor, CborConformanceMode.Lax));

    [Benchmark, BenchmarkCategory("cbor-encode")]
    public byte[] CborEncode() => CBOR.Encode(tree, false);

    [Benchmark, BenchmarkCategory("cbor-encode")]
    public byte[] SystemCborEncode()
    {
        // Starting with 1 MiB (1 << 20) spares the writer repeated buffer growth while the
        // document is smaller than that.
        var w = new CborWriter(CborConformanceMode.Lax, convertIndefiniteLengthEncodings: false, allowMultipleRootLevelValues: false, initialCapacity: 1 << 20);
        Write(w, tree);
        return w.Encode();
    }

    [Benchmark, BenchmarkCategory("plist")]
    public object? PlistDecode() => Plist.Decode(plist);

    [Benchmark, BenchmarkCategory("plist")]
    public byte[] PlistEncode() => Plist.Encode(tree);

    [Benchmark(Baseline = true), BenchmarkCategory("plist")]
    public object? BorDecode() => BOR.Decode(bor);

    [Benchmark, BenchmarkCategory("plist")]
    public byte[] BorEncode() => BOR.Encode(tree);

    /// <summary>
    /// Writes one value and, for containers, everything below it. Null and any type without a case
    /// of its own become a CBOR null.
    /// </summary>
    static void Write(CborWriter w, object? o)
    {
        switch (o)
        {
            case string s:
                // ASCII text goes out as a byte string, so "id" becomes 42 69 64 in hex; a string
                // with any other character becomes a UTF-8 text string. Read turns both forms back
                // into a string.
                if (Ascii.IsValid(s)) w.WriteByteString(Encoding.ASCII.GetBytes(s));
                else w.WriteTextString(s);
                break;
            case int i: w.WriteInt32(i); break;
            case bool b: w.WriteBoolean(b); break;
            case float f: w.WriteSingle(f); break;
            // Narrowed to single precision, so a double in the tree comes back from Read as a
            // float.
            case double d: w.WriteSingle((float)d); break;
            case Hashtable t:
                // The length is declared up front, so exactly Count pairs must follow; with fewer
                // or more the writer throws.
                w.WriteStartMap(t.Count);
                foreach (DictionaryEntry e in t)
                {
                    Write(w, e.Key);
                    Write(w, e.Value);
                }
                w.WriteEndMap();
                break;
            case List<object?> l:
                w.WriteStartArray(l.Count);
                foreach (var item in l) Write(w, item);
                w.WriteEndArray();
                break;
            default: w.WriteNull(); break;
        }
    }

    /// <summary>Walks the document into the same data tree that <see cref="CBOR.Decode"/> builds.</summary>
    static object? Read(CborReader r)
    {
        // PeekState only looks at the next item without consuming it, so each case has to make the
        // matching read call itself.
        switch (r.PeekState())
        {
            case CborReaderState.ByteString:
            {
                Span<byte> buffer = stackalloc byte[256];
                // Strings of up to 256 bytes are decoded from the stack without a temporary array.
                // For a longer one TryReadByteString returns false and does not advance, so the
                // next line can read the same item again.
                if (r.TryReadByteString(buffer, out int written)) return Encoding.ASCII.GetString(buffer[..written]);
                return Encoding.ASCII.GetString(r.ReadByteString());
            }
            case CborReaderState.TextString: return r.ReadTextString();
            case CborReaderState.UnsignedInteger:
            // Matches the int that Write emits; a number outside the 32-bit range makes ReadInt32
            // throw.
            case CborReaderState.NegativeInteger: return r.ReadInt32();
            case CborReaderState.Boolean: return r.ReadBoolean();
            case CborReaderState.SinglePrecisionFloat: return r.ReadSingle();
            // The writer shortens a real to a half when no precision is lost, such as 0.5.
            // Widening it here gives the same float type as the single-precision case.
            case CborReaderState.HalfPrecisionFloat: return (float)r.ReadHalf();
            case CborReaderState.StartMap:
            {
                int n = r.ReadStartMap() ?? 0;
                var t = new OrderedHashtable(n);
                for (int i = 0; i < n; i++)
                {
                    // The reader only moves forward, so the key must be read before its value. A
                    // key that is not a string, such as an integer, fails the cast.
                    var key = (string)Read(r)!;
                    t[key] = Read(r);
                }
                r.ReadEndMap();
                return t;
            }
            case CborReaderState.StartArray:
            {
                int n = r.ReadStartArray() ?? 0;
                var l = new List<object?>(n);
                for (int i = 0; i < n; i++) l.Add(Read(r));
                r.ReadEndArray();
                return l;
            }
            default:
                // ReadNull throws unless the item really is null, so an unhandled kind, such as a
                // double or a tag, stops the decode instead of being lost.
                r.ReadNull();
                return null;
        }
    }
}
