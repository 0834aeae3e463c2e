/*
 * Converts value trees to bytes and back, with one codec object per call holding the buffer, the
 * position and the string ring. Decode skips the leading byte and calls Get, which splits a byte
 * into a major type (top three bits) and an argument (low five) and recurses for lists and tables;
 * bytes from 0xE0 up go to GetSpecial, where the low bits select a kind instead. Encode writes the
 * same layout through the Add overloads. Both directions must advance the ring for the same
 * strings in the same order, or later back-references resolve to the wrong string.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;

/// <summary>
/// The compact binary tree format of catalogs, project files and data assets. A document is a leading
/// byte followed by one item; short strings that recur are written once and then referred back to through
/// a ring of the last 256 of them.
/// </summary>
public sealed class BOR
{
    /// <summary>Raised for malformed or truncated input; no partial tree is returned.</summary>
    public sealed class DecodeException : FormatException
    {
        public DecodeException(string message) : base(message) { }
    }

    /// <summary>Largest element count a typed array can carry.</summary>
    public const int MAX_ARRAY_COUNT = 0x3FFFFF;
    /// <summary>Deepest nesting of lists and tables the decoder accepts.</summary>
    public const int MAX_DEPTH = 512;

    /// <summary>
    /// Must stay a power of two, because ring positions wrap with &amp; (RING_SIZE - 1).
    /// </summary>
    const int RING_SIZE = 256;
    /// <summary>
    /// Both bounds count UTF-16 units of the string, not encoded bytes. Get and Add(string) apply
    /// the same test; changing either bound changes which strings enter the ring and shifts the
    /// back-references of documents already written.
    /// </summary>
    const int MIN_REF_LENGTH = 2;
    const int MAX_REF_LENGTH = 63;
    const int INITIAL_SIZE = 6400;
    // Lists and tables start with room for at most this many elements and grow as elements arrive.
    const int MAX_INITIAL_CAPACITY = 1024;

    /// <summary>
    /// Dates are stored as whole seconds after this instant, so a stored 0 is the start of 1980 in
    /// UTC.
    /// </summary>
    static readonly long EpochTicks = new DateTime(1980, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;

    // Boxed values shared between decoded trees; boxes are immutable, so sharing is safe.
    const int SMALL_INT_MIN = -256, SMALL_INT_MAX = 1024;
    /// <summary>
    /// Holds 1281 boxes, one for each value from -256 to 1024. The box of v sits at v + 256, so 0
    /// is at slot 256.
    /// </summary>
    static readonly object[] SmallInts = CreateSmallInts();
    static readonly object True = true, False = false;

    static object[] CreateSmallInts()
    {
        var boxes = new object[SMALL_INT_MAX - SMALL_INT_MIN + 1];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = i + SMALL_INT_MIN;
        return boxes;
    }

    /// <summary>
    /// When decoding this is the caller's array and is only read. When encoding it is a private
    /// buffer that IncreaseDataSize may replace, so a span taken before a growth must not be used
    /// after it.
    /// </summary>
    byte[] data;
    /// <summary>
    /// Next byte to read or write; while encoding it is also the length of the document so far.
    /// </summary>
    int index;
    /// <summary>
    /// Decoder's ring, filled in circular order. A slot that no string has reached yet holds null.
    /// </summary>
    readonly string?[] stringRef = new string?[RING_SIZE];
    int stringRefIndex;
    /// <summary>
    /// Number of lists and tables currently open in the decoder, kept by Enter and the matching
    /// decrement in Get.
    /// </summary>
    int depth;
    // Decoder only: bytes the open lists and tables still need for their elements not yet begun.
    long reserved;
    readonly TimeZoneInfo zone;
    // Encoder only: most recent ring position of each string in the ring.
    Dictionary<string, int>? ringPositions;
    /// <summary>
    /// Counts the ring strings written so far and isn't wrapped, so subtracting a stored position
    /// gives the back-reference distance directly.
    /// </summary>
    int ringCount;

    BOR(byte[] data, TimeZoneInfo zone)
    {
        this.data = data;
        this.zone = zone;
    }

    // ---------------------------------------------------------------- decoding

    /// <summary>Decodes a document; null for absent or empty input. Dates come back in the device's local time.</summary>
    public static object? Decode(byte[]? data) => Decode(data, TimeZoneInfo.Local);

    /// <summary>Decodes a document, expressing dates in <paramref name="zone"/>.</summary>
    public static object? Decode(byte[]? data, TimeZoneInfo zone)
    {
        if (data is null || data.Length == 0) return null;
        // Starting at index 1 passes over the leading byte without examining it. One Get call then
        // reads the single item, and bytes after that item are not looked at.
        var codec = new BOR(data, zone) { index = 1 };
        try
        {
            return codec.Get();
        }
        catch (Exception e) when (e is not DecodeException)
        {
            // Only the decoder's own error leaves it, whatever the input provoked.
            throw new DecodeException($"BOR data can't be decoded at byte {codec.index}: {e.Message}");
        }
    }

    DecodeException Truncated() => new($"BOR data truncated at byte {index} of {data.Length}");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Need(long count)
    {
        // Bytes promised to elements not yet begun can't be claimed by the current one. With 10
        // bytes left and 2 more list elements to come, a string of 8 bytes passes and one of 9 is
        // reported as truncated.
        if (count > data.Length - index - reserved) throw Truncated();
    }

    // Every element of an open container takes at least one byte (a table entry two), so a new container's
    // count is checked against the bytes left after those the open containers still need.
    bool Fits(long bytes) => bytes >= 0 && bytes <= data.Length - index - reserved;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    byte ReadByte()
    {
        // The unsigned comparison covers both ends of the range in one test.
        if ((uint)index >= (uint)data.Length) throw Truncated();
        return data[index++];
    }

    /// <summary>
    /// Turns the low five bits of a lead byte into a number: 0 to 27 stand for themselves, while
    /// 28, 29 and 30 announce 1, 2 or 4 little-endian bytes. For example 0x1D 0xE8 0x03 has info 29
    /// and gives 0x03E8, or 1000. The four-byte form can come out negative, so callers that use the
    /// result as a length or count must reject that themselves.
    /// </summary>
    int ReadArgument(int info, bool intArrayElement = false)
    {
        if (info < 28) return info;
        switch (info)
        {
            case 28:
                return ReadByte();
            case 29:
            {
                Need(2);
                int v = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(index));
                index += 2;
                return v;
            }
            case 30:
            {
                Need(4);
                int v = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(index));
                index += 4;
                return v;
            }
            default:
            {
                // Inside an int array, info 31 is read as the four-byte form, so it takes 4 bytes
                // there and not 8.
                if (intArrayElement) goto case 30;
                Need(8);
                int lo = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(index));
                int hi = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(index + 4));
                index += 8;
                return lo | hi;
            }
        }
    }

    static object Box(int v) =>
        v >= SMALL_INT_MIN && v <= SMALL_INT_MAX ? SmallInts[v - SMALL_INT_MIN] : v;

    object? Get()
    {
        byte b = ReadByte();
        // This test must come before ReadArgument: from 0xE0 up the low five bits are a kind code,
        // and treating them as an argument would consume bytes of the value.
        if (b >= 0xE0) return GetSpecial(b);

        int n = ReadArgument(b & 0x1F);
        switch (b & 0xE0)
        {
            case 0x00:
                return Box(n);
            case 0x20:
                // Negative numbers are stored as their complement, which is never negative. 0x20
                // holds 0 and gives -1; 0x3D 0x2B 0x01 holds 299 and gives -300.
                return Box(~n);
            case 0x40:
            case 0x60:
            {
                // A negative length has to be refused here, since Need would let it pass as a
                // small request.
                if (n < 0) throw new DecodeException($"BOR string of negative length at byte {index}");
                Need(n);
                string s = (b & 0xE0) == 0x40
                    ? Encoding.ASCII.GetString(data, index, n)
                    : Encoding.UTF8.GetString(data, index, n);
                index += n;
                // The test uses the decoded length in characters, as the encoder does. Only
                // literal strings enter the ring; reading a back-reference leaves it unchanged.
                if (s.Length >= MIN_REF_LENGTH && s.Length <= MAX_REF_LENGTH)
                {
                    stringRef[stringRefIndex] = s;
                    stringRefIndex = (stringRefIndex + 1) & (RING_SIZE - 1);
                }
                return s;
            }
            case 0x80:
                // The unsigned cast also turns a negative distance into a huge one, so both kinds
                // of bad distance are refused by the same test.
                if ((uint)n > RING_SIZE) throw new DecodeException($"BOR back-reference {n} past the ring at byte {index}");
                // The distance counts back from the next free slot, so 1 is the latest string.
                // With the next slot at 0, distance 1 gives (0 - 1 + 256) & 255 = 255, the last
                // slot.
                return stringRef[(stringRefIndex - n + RING_SIZE) & (RING_SIZE - 1)];
            case 0xA0:
            {
                // The count is checked before the list is created, so a short document can't claim
                // a huge list.
                if (n < 0 || !Fits(n)) throw new DecodeException($"BOR list count {n} impossible at byte {index}");
                Enter();
                // One byte is set aside for each element and released just before that element is
                // read, which lets the element use it while its later siblings stay covered. When
                // the loop ends, reserved is back at the value it had before this list.
                reserved += n;
                var list = new List<object?>(Math.Min(n, MAX_INITIAL_CAPACITY));
                for (int i = 0; i < n; i++)
                {
                    reserved--;
                    list.Add(Get());
                }
                depth--;
                return list;
            }
            default:
            {
                // The multiplication is done in long because twice a count above 2^30 would
                // overflow an int.
                if (n < 0 || !Fits(2L * n)) throw new DecodeException($"BOR table count {n} impossible at byte {index}");
                Enter();
                reserved += 2L * n;
                var table = new OrderedHashtable(Math.Min(n, MAX_INITIAL_CAPACITY));
                for (int i = 0; i < n; i++)
                {
                    reserved -= 2;
                    // The key comes first and then its value, the order in which Add(Hashtable)
                    // writes them. Get can yield null, for example for code 0xF8 or an unfilled
                    // ring slot, and a table can't hold a null key.
                    var key = Get() ?? throw new DecodeException($"BOR table key is null before byte {index}");
                    table[key] = Get();
                }
                depth--;
                return table;
            }
        }
    }

    void Enter()
    {
        // Get calls itself for each nested container, and a stack overflow can't be caught by the
        // handler in Decode, so the nesting has to be bounded here.
        if (++depth > MAX_DEPTH) throw new DecodeException($"BOR nesting deeper than {MAX_DEPTH} at byte {index}");
    }

    /// <summary>
    /// The fixed-size kinds check their whole size once, read their parts at offsets from an
    /// unmoved index, and only then advance it. The codes must agree with those written by
    /// Add(object).
    /// </summary>
    object? GetSpecial(byte code)
    {
        switch (code)
        {
            case 0xE3: return GetDateTime();
            case 0xE4:
            {
                Need(8);
                var v = new Vector2(F(0), F(4));
                index += 8;
                return v;
            }
            case 0xE5:
            {
                Need(12);
                var v = new Vector3(F(0), F(4), F(8));
                index += 12;
                return v;
            }
            case 0xE6:
            {
                Need(16);
                var v = new Vector4(F(0), F(4), F(8), F(12));
                index += 16;
                return v;
            }
            case 0xE7: return GetColor32();
            case 0xE8: return GetBoolArray();
            case 0xE9: return GetByteArray();
            case 0xEA: return GetIntArray();
            case 0xEB: return GetFloatArray();
            case 0xEC: return GetVector2Array();
            case 0xED: return GetVector3Array();
            case 0xEE: return GetVector4Array();
            case 0xEF: return GetColor32Array();
            case 0xF9: return False;
            case 0xFA: return True;
            case 0xFE: return GetFloat();
            case 0xFF:
            {
                Need(8);
                double d = BinaryPrimitives.ReadDoubleLittleEndian(data.AsSpan(index));
                index += 8;
                return d;
            }
            // Reached by 0xF8, the code the encoder writes for null, and by codes with no case
            // above. No bytes beyond the code are consumed.
            default: return null;
        }
    }

    /// <summary>
    /// Neither checks the remaining bytes nor moves index; the caller does both.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float F(int offset) => BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(index + offset));

    object GetFloat()
    {
        Need(4);
        float f = F(0);
        index += 4;
        return f;
    }

    object GetDateTime()
    {
        Need(4);
        uint seconds = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(index));
        index += 4;
        // The product is computed in long, so the largest stored value, 2^32 - 1 seconds, lands in
        // February 2116 and is within the range of DateTime.
        var utc = new DateTime(EpochTicks + seconds * TimeSpan.TicksPerSecond, DateTimeKind.Utc);
        return TimeZoneInfo.ConvertTimeFromUtc(utc, zone);
    }

    object GetColor32()
    {
        Need(4);
        var c = new Color32(data[index], data[index + 1], data[index + 2], data[index + 3]);
        index += 4;
        return c;
    }

    /// <summary>
    /// The top bits of the first byte choose the width: below 0x80 it is the count itself, below
    /// 0xC0 it starts a 14-bit count in two bytes, otherwise a 22-bit count in three. The high part
    /// comes first, unlike the little-endian arguments elsewhere. For example 0x81 0x2C gives
    /// 0x012C, or 300.
    /// </summary>
    int GetArrayCount()
    {
        int first = ReadByte();
        if (first < 0x80) return first;
        if (first < 0xC0) return ((first & 0x3F) << 8) | ReadByte();
        int second = ReadByte();
        return ((first & 0x3F) << 16) | (second << 8) | ReadByte();
    }

    /// <summary>Reads a typed array's count and checks that its body fits in the bytes left.</summary>
    int GetArrayCount(int elementSize)
    {
        int count = GetArrayCount();
        // Done before the caller allocates, so the array is never larger than the remaining bytes
        // can fill.
        Need((long)count * elementSize);
        return count;
    }

    object GetBoolArray()
    {
        int count = GetArrayCount();
        // Eight flags share a byte, with the last byte possibly part used: 10 elements take (10 +
        // 7) / 8 = 2 bytes. The first element is the highest bit of the first byte.
        Need((count + 7) / 8);
        var array = new bool[count];
        for (int i = 0; i < count; i++)
            array[i] = (data[index + (i >> 3)] & (0x80 >> (i & 7))) != 0;
        index += (count + 7) / 8;
        return array;
    }

    object GetByteArray()
    {
        int count = GetArrayCount(1);
        var array = data.AsSpan(index, count).ToArray();
        index += count;
        return array;
    }

    object GetIntArray()
    {
        // An int takes between 1 and 5 bytes here, so only the minimum of one byte per element can
        // be checked up front. ReadByte and ReadArgument catch a body that ends early.
        int count = GetArrayCount(1);
        var array = new int[count];
        for (int i = 0; i < count; i++)
        {
            byte lead = ReadByte();
            int n = ReadArgument(lead & 0x1F, intArrayElement: true);
            // Elements use the lead byte layout of single ints, but any non-zero major type is
            // taken as the complemented, negative form.
            array[i] = (lead & 0xE0) == 0 ? n : ~n;
        }
        return array;
    }

    object GetFloatArray()
    {
        int count = GetArrayCount(4);
        var array = new float[count];
        ReadFloats(MemoryMarshalCast<float>(array.AsSpan()));
        return array;
    }

    object GetVector2Array()
    {
        int count = GetArrayCount(8);
        var array = new Vector2[count];
        ReadFloats(MemoryMarshalCast<Vector2>(array.AsSpan()));
        return array;
    }

    object GetVector3Array()
    {
        int count = GetArrayCount(12);
        var array = new Vector3[count];
        ReadFloats(MemoryMarshalCast<Vector3>(array.AsSpan()));
        return array;
    }

    object GetVector4Array()
    {
        int count = GetArrayCount(16);
        var array = new Vector4[count];
        ReadFloats(MemoryMarshalCast<Vector4>(array.AsSpan()));
        return array;
    }

    object GetColor32Array()
    {
        int count = GetArrayCount(4);
        var array = new Color32[count];
        // Copies the bytes straight over the structs, which relies on Color32 occupying four bytes
        // in the order r, g, b, a that AddColor writes.
        data.AsSpan(index, count * 4).CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(array.AsSpan()));
        index += count * 4;
        return array;
    }

    /// <summary>
    /// Gives a view of the same memory as floats, without copying, so filling the view fills the
    /// vectors. An array of 5 Vector3 becomes a span of 15 floats.
    /// </summary>
    static Span<float> MemoryMarshalCast<T>(Span<T> span) where T : struct =>
        System.Runtime.InteropServices.MemoryMarshal.Cast<T, float>(span);

    /// <summary>
    /// Fills the whole target and moves index past it. The callers have already checked the size
    /// through GetArrayCount. Stored floats are little-endian, so they can be block-copied on a
    /// little-endian machine and are converted one at a time elsewhere.
    /// </summary>
    void ReadFloats(Span<float> target)
    {
        var source = data.AsSpan(index, target.Length * 4);
        if (BitConverter.IsLittleEndian)
            source.CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(target));
        else
            for (int i = 0; i < target.Length; i++)
                target[i] = BinaryPrimitives.ReadSingleLittleEndian(source.Slice(i * 4));
        index += source.Length;
    }

    // ---------------------------------------------------------------- encoding

    /// <summary>Encodes a value; kinds without a form of their own are written as null. Local dates use the device's zone.</summary>
    public static byte[] Encode(object? o) => Encode(o, TimeZoneInfo.Local);

    /// <summary>Encodes a value, reading date-times not marked as UTC as clock times in <paramref name="zone"/>.</summary>
    public static byte[] Encode(object? o, TimeZoneInfo zone)
    {
        // Index 1 leaves the leading byte of the new buffer at zero. Ordinal comparison makes two
        // strings share a ring entry only when their characters are identical.
        var codec = new BOR(new byte[INITIAL_SIZE], zone) { index = 1, ringPositions = new Dictionary<string, int>(StringComparer.Ordinal) };
        codec.Add(o);
        // Cuts the buffer down to the bytes actually written. Resize allocates a new array, hence
        // the return of codec.data afterwards.
        Array.Resize(ref codec.data, codec.index);
        return codec.data;
    }

    void IncreaseDataSize(int room)
    {
        if ((long)index + room <= data.Length) return;
        // Doubling keeps repeated small writes cheap, and the second operand covers one piece
        // larger than the buffer: 6400 bytes with room for 10000 grow to 16400. Near the array
        // limit the size is cut to that limit, and a request that still doesn't fit is refused.
        long size = Math.Max((long)data.Length * 2, (long)data.Length + room);
        if (size > Array.MaxLength) size = Math.Max(Array.MaxLength, (long)index + room);
        if ((long)index + room > Array.MaxLength) throw new InvalidOperationException("BOR document too large");
        Array.Resize(ref data, (int)size);
    }

    /// <summary>
    /// Picks the form by runtime type. Collections come back here for each key, value or item, and
    /// each of those writes its own lead byte, whereas float, vector and colour arrays write bare
    /// elements after one code and count.
    /// </summary>
    void Add(object? o)
    {
        switch (o)
        {
            case null: AddByte(0xF8); break;
            case string s: Add(s); break;
            case int v: Add(v); break;
            case bool v: AddByte(v ? (byte)0xFA : (byte)0xF9); break;
            case float v: AddByte(0xFE); AddFloat(v); break;
            case Hashtable t: Add(t); break;
            case List<object?> l: Add(l); break;
            case Vector2 v: AddByte(0xE4); AddFloat(v.X); AddFloat(v.Y); break;
            case Vector3 v: AddByte(0xE5); AddFloat(v.X); AddFloat(v.Y); AddFloat(v.Z); break;
            case Vector4 v: AddByte(0xE6); AddFloat(v.X); AddFloat(v.Y); AddFloat(v.Z); AddFloat(v.W); break;
            case Color32 c: AddByte(0xE7); AddColor(c); break;
            case double v:
                IncreaseDataSize(9);
                data[index++] = 0xFF;
                BinaryPrimitives.WriteDoubleLittleEndian(data.AsSpan(index), v);
                index += 8;
                break;
            case DateTime v: Add(v); break;
            case bool[] a: Add(a); break;
            case byte[] a:
                AddArrayCount(0xE9, a.Length);
                IncreaseDataSize(a.Length);
                a.CopyTo(data, index);
                index += a.Length;
                break;
            case int[] a:
                AddArrayCount(0xEA, a.Length);
                // Each element keeps its own lead byte and shortest form, so the body length
                // varies and GetIntArray has to parse it element by element.
                foreach (var v in a) Add(v);
                break;
            case float[] a: AddArrayCount(0xEB, a.Length); AddFloats(a); break;
            case Vector2[] a: AddArrayCount(0xEC, a.Length); AddFloats(MemoryMarshalCast<Vector2>(a)); break;
            case Vector3[] a: AddArrayCount(0xED, a.Length); AddFloats(MemoryMarshalCast<Vector3>(a)); break;
            case Vector4[] a: AddArrayCount(0xEE, a.Length); AddFloats(MemoryMarshalCast<Vector4>(a)); break;
            case Color32[] a:
                AddArrayCount(0xEF, a.Length);
                foreach (var c in a) AddColor(c);
                break;
            default: AddByte(0xF8); break;
        }
    }

    void AddByte(byte b)
    {
        IncreaseDataSize(1);
        data[index++] = b;
    }

    void AddFloat(float f)
    {
        IncreaseDataSize(4);
        BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(index), f);
        index += 4;
    }

    void AddFloats(ReadOnlySpan<float> floats)
    {
        IncreaseDataSize(floats.Length * 4);
        foreach (var f in floats)
        {
            BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(index), f);
            index += 4;
        }
    }

    void AddColor(Color32 c)
    {
        IncreaseDataSize(4);
        data[index++] = c.r;
        data[index++] = c.g;
        data[index++] = c.b;
        data[index++] = c.a;
    }

    void Add(int v)
    {
        // The complement maps -1 to 0 and int.MinValue to 0x7FFFFFFF, so small negative numbers
        // stay as short as small positive ones.
        if (v >= 0) Add(0x00, (uint)v);
        else Add(0x20, (uint)~v);
    }

    /// <summary>A major type with its argument in the shortest form.</summary>
    void Add(byte major, ulong a)
    {
        // Nine bytes cover the longest form, a lead byte and 8 argument bytes, so the branches
        // below can write without further checks. An argument of 1000 with major type 0 becomes
        // 0x1D 0xE8 0x03.
        IncreaseDataSize(9);
        if (a <= 27)
            data[index++] = (byte)(major | a);
        else if (a <= 0xFF)
        {
            data[index++] = (byte)(major | 28);
            data[index++] = (byte)a;
        }
        else if (a <= 0xFFFF)
        {
            data[index++] = (byte)(major | 29);
            BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(index), (ushort)a);
            index += 2;
        }
        else if (a <= 0xFFFFFFFF)
        {
            data[index++] = (byte)(major | 30);
            BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(index), (uint)a);
            index += 4;
        }
        else
        {
            data[index++] = (byte)(major | 31);
            BinaryPrimitives.WriteUInt64LittleEndian(data.AsSpan(index), a);
            index += 8;
        }
    }

    void AddArrayCount(byte code, int count)
    {
        if (count > MAX_ARRAY_COUNT)
            throw new ArgumentOutOfRangeException(nameof(count), count, $"BOR typed arrays hold at most {MAX_ARRAY_COUNT} elements");
        // Room for the code and the longest, three-byte count. The limits 0x80 and 0x4000 are
        // those GetArrayCount reads back; a count of 300 is written as 0x81 0x2C.
        IncreaseDataSize(4);
        data[index++] = code;
        if (count < 0x80)
            data[index++] = (byte)count;
        else if (count < 0x4000)
        {
            data[index++] = (byte)(0x80 | (count >> 8));
            data[index++] = (byte)count;
        }
        else
        {
            data[index++] = (byte)(0xC0 | (count >> 16));
            data[index++] = (byte)(count >> 8);
            data[index++] = (byte)count;
        }
    }

    void Add(Hashtable table)
    {
        // The count is of entries, not of keys plus values, so the decoder reads two items for
        // each.
        Add(0xC0, (uint)table.Count);
        foreach (DictionaryEntry entry in table)
        {
            Add(entry.Key);
            Add(entry.Value);
        }
    }

    void Add(List<object?> list)
    {
        Add(0xA0, (uint)list.Count);
        foreach (var item in list) Add(item);
    }

    void Add(bool[] array)
    {
        AddArrayCount(0xE8, array.Length);
        int bytes = (array.Length + 7) / 8;
        IncreaseDataSize(bytes);
        // The loop only sets bits, so the bytes must start at zero. The flags true, false, true
        // become 0xA0.
        data.AsSpan(index, bytes).Clear();
        for (int i = 0; i < array.Length; i++)
            if (array[i]) data[index + (i >> 3)] |= (byte)(0x80 >> (i & 7));
        index += bytes;
    }

    void Add(DateTime v)
    {
        long ticks = v.Ticks;
        // Local and unspecified times are both read as clock times in zone. The kind is set to
        // Unspecified because GetUtcOffset would otherwise convert a Local time from the device's
        // zone first and could return the offset of another moment.
        if (v.Kind != DateTimeKind.Utc)
            ticks -= zone.GetUtcOffset(DateTime.SpecifyKind(v, DateTimeKind.Unspecified)).Ticks;
        long seconds = (ticks - EpochTicks) / TimeSpan.TicksPerSecond;
        // Times of 2^32 seconds or more after the epoch are stored as the largest value the four
        // bytes can hold.
        uint written = seconds >= 0x1_0000_0000L ? 0xFFFFFFFF : (uint)seconds;
        IncreaseDataSize(5);
        data[index++] = 0xE3;
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(index), written);
        index += 4;
    }

    void Add(string s)
    {
        int length = s.Length;
        bool ringable = length >= MIN_REF_LENGTH && length <= MAX_REF_LENGTH;
        // The dictionary keeps strings that have already left the ring, so finding one isn't
        // enough; the distance test below decides. A string too far back is written out again and
        // its position renewed.
        if (ringable && ringPositions!.TryGetValue(s, out int position))
        {
            // The most recent ring entry of s; distances 1..255 are written, 256 never.
            int distance = ringCount - position;
            if (distance <= RING_SIZE - 1)
            {
                Add(0x80, (uint)distance);
                return;
            }
        }

        // For ASCII text the character count is also the byte count, so the exact header can be
        // written before the body.
        if (IsAscii(s))
        {
            Add(0x40, (uint)length);
            IncreaseDataSize(length);
            for (int i = 0; i < length; i++) data[index + i] = (byte)s[i];
            index += length;
        }
        else
        {
            AddUtf8(s);
        }

        // Runs only after a string was written in full, just as the decoder adds to its ring only
        // after reading a literal. Advancing it for a back-reference would put the two sides out
        // of step.
        if (ringable)
        {
            ringPositions![s] = ringCount;
            ringCount++;
        }
    }

    static bool IsAscii(string s) => Ascii.IsValid(s);

    void AddUtf8(string s)
    {
        // The header is sized for 4 bytes per code unit and then holds the true byte count.
        long room = 4L * s.Length;
        // The header width is fixed before the byte count is known, so it is chosen from the upper
        // bound, and the true count, being no larger, fits. Seven characters give a bound of 28
        // and a two-byte header even if only 8 bytes follow; the decoder accepts this longer form.
        int headerSize = room <= 27 ? 1 : room <= 0xFF ? 2 : room <= 0xFFFF ? 3 : 5;
        if (room > int.MaxValue) throw new InvalidOperationException("BOR string too long");
        IncreaseDataSize(headerSize + (int)room);
        int header = index;
        index += headerSize;
        int start = index;
        for (int i = 0; i < s.Length; i++)
        {
            int u = s[i];
            if (u < 0x80)
                data[index++] = (byte)u;
            else if (u < 0x800)
            {
                data[index++] = (byte)(0xC0 | (u >> 6));
                data[index++] = (byte)(0x80 | (u & 0x3F));
            }
            else if (char.IsHighSurrogate((char)u) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                // The increment consumes the low half of the pair, so the loop doesn't visit it
                // again. The two characters become one code point in four bytes.
                int c = char.ConvertToUtf32((char)u, s[++i]);
                data[index++] = (byte)(0xF0 | (c >> 18));
                data[index++] = (byte)(0x80 | ((c >> 12) & 0x3F));
                data[index++] = (byte)(0x80 | ((c >> 6) & 0x3F));
                data[index++] = (byte)(0x80 | (c & 0x3F));
            }
            else
            {
                // An unpaired surrogate has no UTF-8 form: write the replacement character.
                if (char.IsSurrogate((char)u)) u = 0xFFFD;
                data[index++] = (byte)(0xE0 | (u >> 12));
                data[index++] = (byte)(0x80 | ((u >> 6) & 0x3F));
                data[index++] = (byte)(0x80 | (u & 0x3F));
            }
        }
        int count = index - start;
        // Goes back to fill in the header now that the body length is known. 0x60 marks UTF-8
        // text, and 28, 29 and 30 are the width codes that ReadArgument understands.
        switch (headerSize)
        {
            case 1: data[header] = (byte)(0x60 | count); break;
            case 2: data[header] = 0x60 | 28; data[header + 1] = (byte)count; break;
            case 3: data[header] = 0x60 | 29; BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(header + 1), (ushort)count); break;
            default: data[header] = 0x60 | 30; BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(header + 1), (uint)count); break;
        }
    }
}
