using System.Buffers.Binary;
using System.Collections;
using System.Text;

/// <summary>
/// The data tree as Concise Binary Object Representation (RFC 7049), restricted to the tree's strings, 32-bit
/// integers, booleans, floats, tables and lists, with a ring of the last 256 ASCII strings that later copies
/// refer back to. A document is one item from byte 0; bytes after it are ignored.
/// </summary>
public sealed class CBOR
{
    /// <summary>Raised for malformed or truncated input; no partial tree is returned.</summary>
    public sealed class DecodeException : FormatException
    {
        public DecodeException(string message) : base(message) { }
    }

    /// <summary>Deepest nesting of lists and tables the decoder accepts.</summary>
    public const int MAX_DEPTH = 512;

    const int RING_SIZE = 256;
    const int MIN_REF_LENGTH = 2;
    const int MAX_REF_LENGTH = 63;
    const int INITIAL_SIZE = 6144;
    const byte BREAK = 0xFF;

    byte[] data;
    int index;
    readonly string?[] stringRef = new string?[RING_SIZE];
    int stringRefIndex;
    readonly bool stringReferences;
    readonly byte[] tmpBuf = new byte[8];
    int depth;
    // Decoder: list and table capacity promised to the levels still open, never more than the bytes left.
    long reserved;
    // Encoder: the most recent ring entry of each string in the ring, and the number of entries so far.
    Dictionary<string, int>? ringPositions;
    int ringCount;

    CBOR(byte[] data, bool stringReferences)
    {
        this.data = data;
        this.stringReferences = stringReferences;
    }

    // ---------------------------------------------------------------- decoding

    /// <summary>Decodes the item at the start of <paramref name="data"/>; null for absent or empty input.</summary>
    public static object? Decode(byte[]? data)
    {
        if (data is null || data.Length == 0) return null;
        return new CBOR(data, false).Get();
    }

    DecodeException Truncated() => new($"CBOR data truncated at byte {index} of {data.Length}");

    void Need(long count)
    {
        if (count > data.Length - index) throw Truncated();
    }

    byte ReadByte()
    {
        if ((uint)index >= (uint)data.Length) throw Truncated();
        return data[index++];
    }

    /// <summary>An argument of 1, 2, 4 or 8 bytes, kept to its low 32 bits; -1 for an indefinite length.</summary>
    long ReadArgument(int info)
    {
        if (info < 24) return info;
        switch (info)
        {
            case 24:
                return ReadByte();
            case 25:
            {
                Need(2);
                long v = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(index));
                index += 2;
                return v;
            }
            case 26:
            {
                Need(4);
                long v = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(index));
                index += 4;
                return v;
            }
            case 27:
            {
                Need(8);
                long v = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(index + 4));
                index += 8;
                return v;
            }
            case 31:
                return -1;
            default:
                throw new DecodeException($"CBOR reserved argument {info} at byte {index - 1}");
        }
    }

    object? Get()
    {
        int start = index;
        byte lead = ReadByte();
        int major = lead >> 5;
        if (major == 7) return GetSimple(lead);

        long n = ReadArgument(lead & 0x1F);
        switch (major)
        {
            case 0:
                if (n < 0) throw new DecodeException($"CBOR integer of indefinite length at byte {start}");
                return (int)(uint)n;
            case 1:
                if (n < 0) throw new DecodeException($"CBOR integer of indefinite length at byte {start}");
                return ~(int)(uint)n;
            case 2:
            case 3:
                return GetString(major == 2, n);
            case 4:
                return GetList(n);
            case 5:
                return GetTable(n);
            default:
                // A tag: its number is skipped and the tagged item stands for it.
                if (n < 0) throw new DecodeException($"CBOR tag of indefinite length at byte {start}");
                Enter();
                var tagged = Get();
                depth--;
                return tagged;
        }
    }

    object? GetSimple(byte lead)
    {
        switch (lead)
        {
            case <= 0xF3: return Reference(lead - 0xE0);
            case 0xF4: return false;
            case 0xF5: return true;
            case 0xF8:
                if (index >= data.Length) return null;
                return Reference(data[index++]);
            case 0xF9:
            {
                Need(2);
                ushort half = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(index));
                index += 2;
                return Half(half);
            }
            case 0xFA:
            {
                Need(4);
                for (int i = 0; i < 4; i++) tmpBuf[i] = data[index + 3 - i];
                index += 4;
                return BitConverter.ToSingle(tmpBuf, 0);
            }
            case 0xFB:
            {
                Need(8);
                for (int i = 0; i < 8; i++) tmpBuf[i] = data[index + 7 - i];
                index += 8;
                return BitConverter.ToDouble(tmpBuf, 0);
            }
            default:
                return null;
        }
    }

    /// <summary>The half-precision float widened as RFC 7049's appendix D does it.</summary>
    static float Half(ushort half)
    {
        int exponent = (half >> 10) & 0x1F;
        int mantissa = half & 0x3FF;
        double value = exponent == 0
            ? mantissa * Math.Pow(2, -24)
            : exponent == 31
                ? mantissa == 0 ? double.PositiveInfinity : double.NaN
                : (mantissa + 1024) * Math.Pow(2, exponent - 25);
        return (float)((half & 0x8000) != 0 ? -value : value);
    }

    string? Reference(int distance) => stringRef[(stringRefIndex - distance + RING_SIZE) & (RING_SIZE - 1)];

    string GetString(bool bytes, long n)
    {
        int length;
        int begin = index;
        if (n < 0)
        {
            int end = Array.IndexOf(data, BREAK, index);
            if (end < 0) throw new DecodeException($"CBOR string from byte {begin} has no end");
            length = end - index;
        }
        else
        {
            Need(n);
            length = (int)n;
        }
        string s = bytes ? Encoding.ASCII.GetString(data, begin, length) : Encoding.UTF8.GetString(data, begin, length);
        index = begin + length + (n < 0 ? 1 : 0);
        if (bytes && s.Length >= MIN_REF_LENGTH && s.Length <= MAX_REF_LENGTH)
        {
            stringRef[stringRefIndex] = s;
            stringRefIndex = (stringRefIndex + 1) & (RING_SIZE - 1);
        }
        return s;
    }

    /// <summary>
    /// The capacity to give a new list or table of <paramref name="count"/> items: no more than the bytes left can
    /// hold beside what the open levels were already promised, so nested claims cannot add up past the input.
    /// </summary>
    int Reserve(long count, int bytesPerItem)
    {
        long room = (data.Length - index) / bytesPerItem - reserved;
        int capacity = (int)Math.Clamp(Math.Min(count < 0 ? 4 : count, room), 0, int.MaxValue);
        reserved += capacity;
        return capacity;
    }

    List<object?> GetList(long n)
    {
        Enter();
        int capacity = Reserve(n, 1);
        var list = new List<object?>(capacity);
        if (n < 0)
        {
            while (index < data.Length && data[index] != BREAK) list.Add(Get());
            if (index < data.Length) index++;
        }
        else
        {
            // A definite list whose input ends exactly between items keeps what it has.
            for (long i = 0; i < n && index < data.Length; i++) list.Add(Get());
        }
        reserved -= capacity;
        depth--;
        return list;
    }

    OrderedHashtable GetTable(long n)
    {
        Enter();
        int capacity = Reserve(n, 2);
        var table = new OrderedHashtable(capacity);
        if (n < 0)
        {
            while (index < data.Length && data[index] != BREAK) AddEntry(table);
            if (index < data.Length) index++;
        }
        else
        {
            for (long i = 0; i < n && index < data.Length; i++) AddEntry(table);
        }
        reserved -= capacity;
        depth--;
        return table;
    }

    void AddEntry(OrderedHashtable table)
    {
        int at = index;
        if (Get() is not string key) throw new DecodeException($"CBOR table key at byte {at} is not a string");
        table[key] = Get();
    }

    void Enter()
    {
        if (++depth > MAX_DEPTH) throw new DecodeException($"CBOR nesting deeper than {MAX_DEPTH} at byte {index}");
    }

    // ---------------------------------------------------------------- encoding

    /// <summary>
    /// Encodes a value. Kinds without a form of their own (vectors, colours, dates, typed arrays, other number
    /// widths) are written as null; with <paramref name="stringReferences"/> repeated ASCII strings of 2 to 63
    /// characters are written as references to their earlier copy.
    /// </summary>
    public static byte[] Encode(object? o, bool stringReferences)
    {
        var codec = new CBOR(new byte[INITIAL_SIZE], stringReferences);
        if (stringReferences) codec.ringPositions = new Dictionary<string, int>(StringComparer.Ordinal);
        codec.Add(o);
        Array.Resize(ref codec.data, codec.index);
        return codec.data;
    }

    void IncreaseDataSize(int room)
    {
        if ((long)index + room <= data.Length) return;
        if ((long)index + room > Array.MaxLength) throw new InvalidOperationException("CBOR document too large");
        long size = Math.Max((long)data.Length * 2, (long)data.Length + room);
        Array.Resize(ref data, (int)Math.Min(size, Array.MaxLength));
    }

    void Add(object? o)
    {
        switch (o)
        {
            case string s: Add(s); break;
            case int v:
                if (v >= 0) AddHead(0, (uint)v);
                else AddHead(1, (uint)~v);
                break;
            case bool v: AddByte(v ? (byte)0xF5 : (byte)0xF4); break;
            case float v: AddFloat(v); break;
            case double v: AddFloat((float)v); break;
            case Hashtable t:
                AddHead(5, (ulong)t.Count);
                foreach (DictionaryEntry entry in t)
                {
                    Add(entry.Key);
                    Add(entry.Value);
                }
                break;
            case List<object?> l:
                AddHead(4, (ulong)l.Count);
                foreach (var item in l) Add(item);
                break;
            default: AddByte(0xF6); break;
        }
    }

    void AddByte(byte b)
    {
        IncreaseDataSize(1);
        data[index++] = b;
    }

    void AddFloat(float f)
    {
        IncreaseDataSize(5);
        data[index++] = 0xFA;
        BinaryPrimitives.WriteSingleBigEndian(data.AsSpan(index), f);
        index += 4;
    }

    /// <summary>A major type with its argument in the shortest form.</summary>
    void AddHead(int major, ulong a)
    {
        IncreaseDataSize(9);
        byte m = (byte)(major << 5);
        if (a < 24)
            data[index++] = (byte)(m | (byte)a);
        else if (a <= 0xFF)
        {
            data[index++] = (byte)(m | 24);
            data[index++] = (byte)a;
        }
        else if (a <= 0xFFFF)
        {
            data[index++] = (byte)(m | 25);
            BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(index), (ushort)a);
            index += 2;
        }
        else if (a <= 0xFFFFFFFF)
        {
            data[index++] = (byte)(m | 26);
            BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(index), (uint)a);
            index += 4;
        }
        else
        {
            data[index++] = (byte)(m | 27);
            BinaryPrimitives.WriteUInt64BigEndian(data.AsSpan(index), a);
            index += 8;
        }
    }

    void Add(string s)
    {
        int length = s.Length;
        bool ringable = length >= MIN_REF_LENGTH && length <= MAX_REF_LENGTH;
        if (ringable && ringPositions != null && ringPositions.TryGetValue(s, out int position))
        {
            // The most recent copy in the ring; distances 1 to 255 are written.
            int distance = ringCount - position;
            if (distance < RING_SIZE)
            {
                if (distance <= 19) AddByte((byte)(0xE0 + distance));
                else
                {
                    AddByte(0xF8);
                    AddByte((byte)distance);
                }
                return;
            }
        }

        int bytes = Encoding.UTF8.GetByteCount(s);
        bool ascii = bytes == length;
        AddHead(ascii ? 2 : 3, (ulong)bytes);
        IncreaseDataSize(bytes);
        index += Encoding.UTF8.GetBytes(s, 0, length, data, index);

        if (ascii && ringable && ringPositions != null)
        {
            ringPositions[s] = ringCount;
            ringCount++;
        }
    }
}
