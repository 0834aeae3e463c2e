using System.Runtime.CompilerServices;

/// <summary>
/// The LZF compression format, raw (no length header). A stream is a sequence of runs: a control byte
/// below 32 starts a literal run of control + 1 bytes; otherwise the top three bits are a match length - 2
/// (7 means one more byte of length follows) and the low five bits with the next byte an offset - 1 back
/// into the output.
/// </summary>
public static class LZF
{
    const int MAX_LITERAL = 1 << 5;
    const int MAX_OFFSET = 1 << 13;
    const int MAX_MATCH = (1 << 8) + (1 << 3);
    const int HASH_LOG = 16;

    [ThreadStatic] static int[]? hashTable;

    /// <summary>Compresses <paramref name="input"/>; an empty input gives an empty output.</summary>
    public static byte[] Compress(ReadOnlySpan<byte> input)
    {
        var output = new byte[MaxCompressedLength(input.Length)];
        int length = Compress(input, output);
        Array.Resize(ref output, length);
        return output;
    }

    /// <summary>Room that <see cref="Compress(ReadOnlySpan{byte}, Span{byte})"/> may need: one control byte per 32 literals.</summary>
    public static int MaxCompressedLength(int inputLength) => inputLength + (inputLength + MAX_LITERAL - 1) / MAX_LITERAL;

    /// <summary>Compresses into <paramref name="output"/>, which holds at least <see cref="MaxCompressedLength"/> bytes; returns the length written.</summary>
    public static int Compress(ReadOnlySpan<byte> input, Span<byte> output)
    {
        if (output.Length < MaxCompressedLength(input.Length))
            throw new ArgumentException("Output buffer too small", nameof(output));
        if (input.IsEmpty) return 0;

        var table = hashTable ??= new int[1 << HASH_LOG];
        table.AsSpan().Fill(-1);

        int ip = 0, op = 0, literalStart = 0;
        int end = input.Length;
        while (ip + 2 < end)
        {
            int hash = Hash(input, ip);
            int reference = table[hash];
            table[hash] = ip;
            int offset = ip - reference - 1;
            if (reference >= 0 && offset < MAX_OFFSET
                && input[reference] == input[ip] && input[reference + 1] == input[ip + 1] && input[reference + 2] == input[ip + 2])
            {
                int max = Math.Min(MAX_MATCH, end - ip);
                int length = 3;
                while (length < max && input[reference + length] == input[ip + length]) length++;

                op = FlushLiterals(input, literalStart, ip, output, op);
                int code = length - 2;
                if (code < 7)
                    output[op++] = (byte)((code << 5) | (offset >> 8));
                else
                {
                    output[op++] = (byte)((7 << 5) | (offset >> 8));
                    output[op++] = (byte)(code - 7);
                }
                output[op++] = (byte)offset;

                // Hash the last two positions of the match, so that runs right after it can be found.
                int next = ip + length;
                for (int p = Math.Max(ip + 1, next - 2); p < next && p + 2 < end; p++) table[Hash(input, p)] = p;
                ip = next;
                literalStart = ip;
            }
            else
            {
                ip++;
            }
        }
        return FlushLiterals(input, literalStart, end, output, op);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Hash(ReadOnlySpan<byte> input, int p)
    {
        uint v = (uint)(input[p] << 16 | input[p + 1] << 8 | input[p + 2]);
        return (int)((v * 2654435761u) >> (32 - HASH_LOG));
    }

    static int FlushLiterals(ReadOnlySpan<byte> input, int from, int to, Span<byte> output, int op)
    {
        while (from < to)
        {
            int run = Math.Min(MAX_LITERAL, to - from);
            output[op++] = (byte)(run - 1);
            input.Slice(from, run).CopyTo(output.Slice(op));
            op += run;
            from += run;
        }
        return op;
    }

    /// <summary>
    /// Decompresses a whole stream, growing the output as needed. Corrupt or truncated input raises
    /// <see cref="InvalidDataException"/>; a short result is never returned.
    /// </summary>
    public static byte[] Decompress(ReadOnlySpan<byte> input)
    {
        var output = new byte[Math.Max(64, Math.Min((long)input.Length * 4, Array.MaxLength))];
        int length = Decode(input, ref output, growable: true);
        Array.Resize(ref output, length);
        return output;
    }

    /// <summary>
    /// Decompresses into <paramref name="output"/> and returns the length written. Raises
    /// <see cref="InvalidDataException"/> for corrupt input or when the output does not fit.
    /// </summary>
    public static int Decompress(ReadOnlySpan<byte> input, byte[] output) => Decode(input, ref output, growable: false);

    static int Decode(ReadOnlySpan<byte> input, ref byte[] output, bool growable)
    {
        int ip = 0, op = 0;
        while (ip < input.Length)
        {
            int control = input[ip++];
            if (control < MAX_LITERAL)
            {
                int run = control + 1;
                if (run > input.Length - ip) throw Corrupt("literal run past the end of the input", ip);
                if (run > output.Length - op) Grow(ref output, op + run, growable);
                input.Slice(ip, run).CopyTo(output.AsSpan(op));
                ip += run;
                op += run;
            }
            else
            {
                int length = control >> 5;
                if (ip >= input.Length) throw Corrupt("match cut off", ip);
                if (length == 7)
                {
                    length += input[ip++];
                    if (ip >= input.Length) throw Corrupt("match cut off", ip);
                }
                length += 2;
                int distance = ((control & 0x1F) << 8 | input[ip++]) + 1;
                if (distance > op) throw Corrupt("match before the start of the output", ip);
                if (length > output.Length - op) Grow(ref output, op + length, growable);

                int from = op - distance;
                if (distance >= length)
                {
                    output.AsSpan(from, length).CopyTo(output.AsSpan(op));
                    op += length;
                }
                else
                {
                    // Overlapping copy repeats the last `distance` bytes.
                    var span = output.AsSpan();
                    for (int i = 0; i < length; i++) span[op + i] = span[from + i];
                    op += length;
                }
            }
        }
        return op;
    }

    static void Grow(ref byte[] output, long needed, bool growable)
    {
        if (!growable) throw new InvalidDataException("LZF output does not fit in the buffer");
        long size = Math.Max(needed, (long)output.Length * 2);
        if (size > Array.MaxLength)
        {
            if (needed > Array.MaxLength) throw new InvalidDataException("LZF output too large");
            size = Array.MaxLength;
        }
        Array.Resize(ref output, (int)size);
    }

    static InvalidDataException Corrupt(string what, int position) => new($"Corrupt LZF data: {what} at byte {position}");
}
