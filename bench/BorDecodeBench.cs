/*
 * Setup builds one project tree and serializes it once per format, so the timed methods only read
 * byte arrays that stay unchanged through the run. BOR encodes the tree itself, while both
 * MessagePack forms and JSON encode the plain copy made from it. The decoders return their result,
 * which keeps the work from being optimized away; the JSON one returns a node count instead.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using MessagePack;

namespace Bench;

/// <summary>Decoding one large generated project tree: BOR against MessagePack (typeless) and System.Text.Json.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class BorDecodeBench
{
    byte[] bor = null!;
    byte[] messagePack = null!;
    byte[] messagePackPlain = null!;
    byte[] json = null!;
    /// <summary>
    /// Writing and reading of messagePackPlain must both use these options, or the reader may not
    /// match the bytes.
    /// </summary>
    static readonly MessagePackSerializerOptions Contractless = MessagePack.Resolvers.ContractlessStandardResolver.Options;

    [GlobalSetup]
    public void Setup()
    {
        var tree = ProjectTree.Build();
        bor = BOR.Encode(tree);
        var plain = ProjectTree.ToPlain(tree);
        messagePack = MessagePackSerializer.Typeless.Serialize(plain);
        messagePackPlain = MessagePackSerializer.Serialize<object?>(plain, Contractless);
        json = JsonSerializer.SerializeToUtf8Bytes(plain);
        // BenchmarkDotNet treats output starting with "//" as a remark, so the sizes don't get
        // parsed as a measurement.
        Console.WriteLine($"// sizes: BOR {bor.Length:N0} B, MessagePack typeless {messagePack.Length:N0} B, MessagePack untyped {messagePackPlain.Length:N0} B, JSON {json.Length:N0} B");
    }

    [Benchmark(Baseline = true)]
    public object? Bor() => BOR.Decode(bor);

    [Benchmark]
    public object? MessagePackTypeless() => MessagePackSerializer.Typeless.Deserialize(messagePack);

    /// <summary>Untyped maps and arrays without type names (Dictionary&lt;object, object&gt;, object[]).</summary>
    [Benchmark]
    public object? MessagePackUntyped() => MessagePackSerializer.Deserialize<object>(messagePackPlain, Contractless);

    /// <summary>JsonNode.Parse defers building child nodes; this walks the tree so every node is built.</summary>
    [Benchmark]
    public int SystemTextJsonNode() => Walk(JsonNode.Parse(json));

    /// <summary>
    /// Counts the node and everything below it: {"a":[1,2]} gives 4, one for the object, one for
    /// the array and two for the numbers.
    /// </summary>
    static int Walk(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
            {
                int n = 1;
                foreach (var pair in o) n += Walk(pair.Value);
                return n;
            }
            case JsonArray a:
            {
                int n = 1;
                foreach (var item in a) n += Walk(item);
                return n;
            }
            // Plain values end the recursion, as does a JSON null, which arrives here as a null
            // reference.
            default:
                return 1;
        }
    }

    /// <summary>
    /// Times a decode plus an encode, so compare it with Bor to judge the encoding share.
    /// </summary>
    [Benchmark]
    public byte[] BorEncode() => BOR.Encode(BOR.Decode(bor));
}
