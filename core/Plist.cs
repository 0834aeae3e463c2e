/*
 * Turns a tree of tables, lists and scalars into binary property list bytes and back, with one
 * instance serving one direction. Encode runs the private constructor: Estimate fixes the
 * reference width, AddValue writes children before their container, and the offset table and
 * trailer follow. Reading starts in ReadTrailer, which checks the trailer and loads all object
 * offsets; after that objects are named by index. Decode and GetHashtable walk recursively through
 * GetValue, sharing the open, depth and budget fields, so one instance can run only one such walk
 * at a time. The other getters read a single object or its references.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

/// <summary>
/// The data tree as a binary property list ("bplist00": header, objects, offset table, 32-byte trailer). Written
/// whole; read whole as a tree, or lazily object by object through an instance made from the bytes.
/// </summary>
public sealed class Plist
{
    /// <summary>Raised for malformed, truncated or self-referring input; no partial tree is returned.</summary>
    public sealed class DecodeException : FormatException
    {
        public DecodeException(string message) : base(message) { }
    }

    /// <summary>A table entry read lazily: the key and the object index of its value.</summary>
    public readonly struct KeyValue
    {
        public readonly string Key;
        /// <summary>
        /// An index into the offset table, as the getters taking an int expect, and not a byte
        /// position.
        /// </summary>
        public readonly int Value;

        public KeyValue(string key, int value)
        {
            Key = key;
            Value = value;
        }
    }

    /// <summary>Deepest nesting of lists and tables the decoder accepts.</summary>
    public const int MAX_DEPTH = 512;

    const int HEADER_SIZE = 8;
    const int TRAILER_SIZE = 32;
    /// <summary>
    /// Strings of up to 255 characters are written once and referred to again, and are cached when
    /// read; from 256 characters on each occurrence is written and each read decoded separately.
    /// </summary>
    const int SHARED_STRING_LENGTH = 256;
    static readonly byte[] Magic = Encoding.ASCII.GetBytes("bplist00");
    static readonly DateTime Epoch = new(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The reader keeps the caller's array here without copying it, so changing those bytes later
    /// changes what is read. The encoder replaces this array whenever it grows.
    /// </summary>
    byte[] data;
    /// <summary>
    /// Byte position of each object, by object index. The reader sizes it to the exact object
    /// count; the encoder doubles it as needed, and only its first `offset` entries are in use.
    /// </summary>
    int[] offsets;
    string?[] strings;
    /// <summary>
    /// The width of an object reference in bytes minus one, so 0 means one-byte references. Code
    /// that steps through references must use refSize + 1.
    /// </summary>
    int refSize;
    /// <summary>
    /// Despite the name, an object index and not a byte position.
    /// </summary>
    int rootObjectOffset;
    /// <summary>
    /// The encoder's write position in data; Room makes space but does not move it.
    /// </summary>
    int index;
    /// <summary>
    /// The number of objects the encoder has begun, which is also the next object index. The
    /// getters' parameter of the same name hides it and is an object index too.
    /// </summary>
    int offset;
    int stringCount;
    int stringsSize;
    Dictionary<string, int>? usedStrings;
    // Decoder: the containers on the path being decoded, and how many values a whole-tree decode may still make.
    bool[]? open;
    /// <summary>
    /// How many containers are open on the current path. An exception skips Leave, so each
    /// whole-tree decode sets this to zero before it starts.
    /// </summary>
    int depth;
    long budget;

    // ---------------------------------------------------------------- whole-tree operations

    /// <summary>The value as a binary property list.</summary>
    /// <exception cref="ArgumentException">A value of a kind with no plist form ("Not found type for: ...").</exception>
    /// <exception cref="HashtableExtensions.TypeMismatchException">A table key that is not a string.</exception>
    public static byte[] Encode(object? o) => new Plist(o).data;

    /// <summary>The top object as a data tree; null for absent input or input of 32 bytes or fewer.</summary>
    public static object? Decode(byte[]? data)
    {
        // Such short input gives null here, while the constructor throws a DecodeException for it.
        if (data is null || data.Length <= TRAILER_SIZE) return null;
        return new Plist(data).Decode();
    }

    // ---------------------------------------------------------------- lazy reading

    /// <summary>Reads the trailer and the offset table; objects are decoded when asked for.</summary>
    public Plist(byte[] data)
    {
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        offsets = Array.Empty<int>();
        strings = Array.Empty<string?>();
        ReadTrailer();
    }

    /// <summary>The top object as a data tree.</summary>
    public object? Decode()
    {
        // One flag per object, set only while that container is being decoded. A flag left set by
        // an exception does no harm to the next decode, since the array is made anew.
        open = new bool[offsets.Length];
        depth = 0;
        // Every reference takes at least one byte: a tree of shared containers may expand, but not without bound.
        budget = 8L * data.Length + 1024;
        try
        {
            return GetValue(rootObjectOffset);
        }
        finally
        {
            open = null;
        }
    }

    /// <summary>The table at the object index (the top object for a negative index); null for another kind.</summary>
    public Hashtable? GetHashtable(int offset)
    {
        int at = Top(offset);
        // The high four bits of the marker give the kind, and 0xD is a table. Testing it first
        // makes the cast below hold, because GetValue returns an OrderedHashtable for this kind.
        if (Marker(at) >> 4 != 0xD) return null;
        open = new bool[offsets.Length];
        depth = 0;
        budget = 8L * data.Length + 1024;
        try
        {
            return (Hashtable?)GetValue(at);
        }
        finally
        {
            open = null;
        }
    }

    /// <summary>The entries of the table at the object index (the top object for a negative index); null for another kind.</summary>
    public KeyValue[]? GetDict(int offset)
    {
        int at = Top(offset);
        if (Marker(at) >> 4 != 0xD) return null;
        int pos = Count(at, out int n);
        // The bounds are checked before the array is allocated, so a huge count in a short input
        // throws instead of reserving memory.
        Need(pos, 2L * n * (refSize + 1));
        var result = new KeyValue[n];
        for (int i = 0; i < n; i++)
        {
            // All n key references come first, then all n value references. With two entries and
            // one-byte references, the keys are at pos and pos + 1 and their values at pos + 2 and
            // pos + 3.
            int key = ReadRef(pos + i * (refSize + 1));
            result[i] = new KeyValue(KeyString(key), ReadRef(pos + (n + i) * (refSize + 1)));
        }
        return result;
    }

    /// <summary>The element indexes of the list at the object index (the top object for a negative index); null for another kind.</summary>
    public int[]? GetArray(int offset)
    {
        int at = Top(offset);
        if (Marker(at) >> 4 != 0xA) return null;
        int pos = Count(at, out int n);
        Need(pos, (long)n * (refSize + 1));
        var result = new int[n];
        for (int i = 0; i < n; i++) result[i] = ReadRef(pos + i * (refSize + 1));
        return result;
    }

    public string? GetString(int offset)
    {
        // Kind 5 is ASCII and kind 6 is big-endian UTF-16. Unlike the container getters, a
        // negative index does not mean the top object here: Position refuses it with a
        // DecodeException.
        int m = Marker(offset) >> 4;
        return m is 0x5 or 0x6 ? ReadString(offset) : null;
    }

    /// <summary>An integer, or a real truncated toward zero; 0 for other kinds.</summary>
    public int GetInt(int offset) => (Marker(offset) >> 4) switch
    {
        0x1 => ReadInt(offset),
        0x2 => (int)ReadReal(offset),
        _ => 0,
    };

    /// <summary>A real, or an integer as a double; 0 for other kinds.</summary>
    public double GetNumber(int offset) => (Marker(offset) >> 4) switch
    {
        0x1 => ReadInt(offset),
        0x2 => ReadReal(offset),
        _ => 0,
    };

    /// <summary>
    /// Compares the whole marker, because null, false and true share the high four bits 0 and
    /// differ only in the low ones.
    /// </summary>
    public bool GetBool(int offset) => Marker(offset) == 0x09;

    /// <summary>A date-time in local time; the zero date for other kinds.</summary>
    public DateTime GetDate(int offset) => Marker(offset) == 0x33 ? ReadDate(offset) : default;

    public byte[]? GetData(int offset) => Marker(offset) >> 4 == 0x4 ? ReadData(offset) : null;

    /// <summary>
    /// The getters by key look the key up in entries from GetDict and pass its object index on. A
    /// missing key gives the same result as a value of another kind, so callers can't tell the two
    /// apart.
    /// </summary>
    public KeyValue[]? GetDict(string key, KeyValue[] dict) => Find(key, dict, out int i) ? GetDict(i) : null;
    public int[]? GetArray(string key, KeyValue[] dict) => Find(key, dict, out int i) ? GetArray(i) : null;
    public string? GetString(string key, KeyValue[] dict) => Find(key, dict, out int i) ? GetString(i) : null;
    public int GetInt(string key, KeyValue[] dict) => Find(key, dict, out int i) ? GetInt(i) : 0;
    public double GetNumber(string key, KeyValue[] dict) => Find(key, dict, out int i) ? GetNumber(i) : 0;
    public bool GetBool(string key, KeyValue[] dict) => Find(key, dict, out int i) && GetBool(i);
    public DateTime GetDate(string key, KeyValue[] dict) => Find(key, dict, out int i) ? GetDate(i) : default;
    public byte[]? GetData(string key, KeyValue[] dict) => Find(key, dict, out int i) ? GetData(i) : null;

    /// <summary>
    /// A linear search that returns the first match, so a repeated key yields its first value here,
    /// whereas GetTable keeps the last. The result must be tested before the value is used: the -1
    /// set on failure would mean the top object to GetDict and GetArray.
    /// </summary>
    static bool Find(string key, KeyValue[] dict, out int value)
    {
        foreach (var kv in dict)
        {
            if (kv.Key == key)
            {
                value = kv.Value;
                return true;
            }
        }
        value = -1;
        return false;
    }

    int Top(int offset) => offset < 0 ? rootObjectOffset : offset;

    // ---------------------------------------------------------------- decoding

    DecodeException OutOfRange(string what) => new($"Plist {what} outside the {data.Length}-byte input");

    /// <summary>
    /// Throws unless the bytes end before the trailer. The arguments are long so that a large count
    /// times a reference width can't wrap round and pass the test.
    /// </summary>
    void Need(long position, long count)
    {
        if (position < 0 || count < 0 || position + count > data.Length - TRAILER_SIZE) throw OutOfRange($"bytes {position}+{count}");
    }

    void ReadTrailer()
    {
        if (data.Length <= TRAILER_SIZE) throw new DecodeException($"Plist input of {data.Length} bytes has no room for a trailer");
        var trailer = data.AsSpan(data.Length - TRAILER_SIZE);
        int offsetIntSize = trailer[6];
        int objectRefSize = trailer[7];
        // Whole eight-byte fields: a value beyond the input is refused, not cut to its low bytes.
        ulong count = BinaryPrimitives.ReadUInt64BigEndian(trailer.Slice(8));
        ulong top = BinaryPrimitives.ReadUInt64BigEndian(trailer.Slice(16));
        ulong table = BinaryPrimitives.ReadUInt64BigEndian(trailer.Slice(24));
        // The sizes are checked before they are used: a zero offset size would divide by zero
        // below, and ReadUnsigned holds no more than eight bytes.
        if (offsetIntSize is < 1 or > 8 || objectRefSize is < 1 or > 8)
            throw new DecodeException($"Plist offset size {offsetIntSize} or reference size {objectRefSize} not supported");
        ulong objectsEnd = (ulong)(data.Length - TRAILER_SIZE);
        // The order matters, as the values are unsigned: table must be known not to exceed
        // objectsEnd before the subtraction, or it would wrap. Dividing the remaining room instead
        // of multiplying the count avoids overflow, and once this passes, the count fits an int.
        if (table < HEADER_SIZE || table > objectsEnd || count > (objectsEnd - table) / (ulong)offsetIntSize)
            throw OutOfRange($"offset table at {table} with {count} entries");
        if (count == 0 || top >= count) throw new DecodeException($"Plist top object {top} of {count} objects");

        refSize = objectRefSize - 1;
        rootObjectOffset = (int)top;
        offsets = new int[count];
        for (int i = 0; i < offsets.Length; i++)
        {
            ulong at = ReadUnsigned(data.AsSpan((int)table + i * offsetIntSize, offsetIntSize));
            // Objects lie between the header and the offset table.
            if (at < HEADER_SIZE || at >= table) throw OutOfRange($"object {i} at {at}");
            offsets[i] = (int)at;
        }
        strings = new string?[count];
    }

    /// <summary>
    /// Reads big-endian bytes, so 01 2C gives 300. More than eight bytes would push the first ones
    /// out, so callers pass at most eight; an empty span gives 0.
    /// </summary>
    static ulong ReadUnsigned(ReadOnlySpan<byte> bytes)
    {
        ulong v = 0;
        foreach (byte b in bytes) v = (v << 8) | b;
        return v;
    }

    int Position(int obj)
    {
        // The cast turns a negative index into a very large one, so a single comparison refuses
        // both ends.
        if ((uint)obj >= (uint)offsets.Length) throw OutOfRange($"object reference {obj}");
        return offsets[obj];
    }

    byte Marker(int obj) => data[Position(obj)];

    /// <summary>An object reference of any width from one to eight bytes, checked against the object count.</summary>
    int ReadRef(int position)
    {
        Need(position, refSize + 1);
        ulong obj = ReadUnsigned(data.AsSpan(position, refSize + 1));
        if (obj >= (ulong)offsets.Length) throw OutOfRange($"object reference {obj}");
        return (int)obj;
    }

    /// <summary>The element count of the object and where its body starts.</summary>
    int Count(int obj, out int count)
    {
        int pos = Position(obj);
        // The low four bits hold counts from 0 to 14; 15 says that an integer object with the
        // count follows. For the bytes 5F 10 14 the count is 20 and the body starts at pos + 3.
        int low = data[pos] & 0x0F;
        if (low != 0x0F)
        {
            count = low;
            return pos + 1;
        }
        Need(pos + 1, 1);
        byte marker = data[pos + 1];
        int size = marker switch { 0x10 => 1, 0x11 => 2, 0x12 => 4, 0x13 => 8, _ => 0 };
        if (size == 0) throw new DecodeException($"Plist count of object {obj} is not a 1, 2, 4 or 8-byte integer");
        Need(pos + 2, size);
        ulong n = ReadUnsigned(data.AsSpan(pos + 2, size));
        // The callers index with int, so a larger count is refused here before the cast could cut
        // it.
        if (n > int.MaxValue) throw new DecodeException($"Plist count {n} of object {obj} too large");
        count = (int)n;
        return pos + 2 + size;
    }

    int ReadInt(int obj)
    {
        int pos = Position(obj);
        // The low four bits are the power of two of the byte count: 0x10 has one byte, 0x12 four
        // and 0x13 eight.
        int size = 1 << (data[pos] & 0x0F);
        Need(pos + 1, size);
        // The low 32 bits of the big-endian value.
        int take = Math.Min(size, 4);
        // Values of one or two bytes are not sign-extended, so 10 FF is 255, while 12 FF FF FF FF
        // is -1. An eight-byte integer keeps only its low four bytes.
        return (int)(uint)ReadUnsigned(data.AsSpan(pos + 1 + size - take, take));
    }

    double ReadReal(int obj)
    {
        int pos = Position(obj);
        switch (data[pos] & 0x0F)
        {
            case 2:
                Need(pos + 1, 4);
                return BinaryPrimitives.ReadSingleBigEndian(data.AsSpan(pos + 1));
            case 3:
                Need(pos + 1, 8);
                return BinaryPrimitives.ReadDoubleBigEndian(data.AsSpan(pos + 1));
            default:
                return 0;
        }
    }

    DateTime ReadDate(int obj)
    {
        int pos = Position(obj);
        Need(pos + 1, 8);
        double seconds = BinaryPrimitives.ReadDoubleBigEndian(data.AsSpan(pos + 1));
        double limit = (DateTime.MaxValue - Epoch).TotalSeconds - 1;
        // NaN needs its own test because every ordered comparison with it is false, so the limit
        // alone would let it through to AddSeconds.
        if (double.IsNaN(seconds) || Math.Abs(seconds) > limit) throw new DecodeException($"Plist date {seconds} of object {obj} out of range");
        return Epoch.AddSeconds(seconds).ToLocalTime();
    }

    byte[] ReadData(int obj)
    {
        int pos = Count(obj, out int n);
        Need(pos, n);
        // A copy, so the caller may change the result without touching the input.
        return data.AsSpan(pos, n).ToArray();
    }

    string ReadString(int obj)
    {
        // Indexing without a range check relies on the callers having read this object's marker
        // first, which goes through Position.
        if (strings[obj] is string cached) return cached;
        int pos = Count(obj, out int n);
        string s;
        if (data[Position(obj)] >> 4 == 0x5)
        {
            Need(pos, n);
            s = Encoding.ASCII.GetString(data, pos, n);
        }
        else
        {
            Need(pos, 2L * n);
            // The count is in UTF-16 units, two bytes each. The int product can't overflow, as
            // Need has just checked the same size as a long.
            s = Encoding.BigEndianUnicode.GetString(data, pos, 2 * n);
        }
        if (s.Length < SHARED_STRING_LENGTH) strings[obj] = s;
        return s;
    }

    string KeyString(int obj) =>
        Marker(obj) >> 4 is 0x5 or 0x6 ? ReadString(obj) : throw new DecodeException($"Plist table key object {obj} is not a string");

    object? GetValue(int obj)
    {
        // Each visit costs one, including repeated visits to a shared object. Sharing without a
        // cycle can still explode: a list holding the same inner list twice, nested 30 levels
        // deep, would make about a billion values, and the open flags don't catch that.
        if (--budget < 0) throw new DecodeException("Plist references expand past the input's size");
        byte marker = Marker(obj);
        switch (marker >> 4)
        {
            // Marker 0x00 is null and 0x09 true; any other marker of this kind reads as false.
            case 0x0: return marker == 0x00 ? null : marker == 0x09;
            case 0x1: return ReadInt(obj);
            case 0x2: return ReadReal(obj);
            case 0x3: return marker == 0x33 ? ReadDate(obj) : default(DateTime);
            case 0x4: return ReadData(obj);
            case 0x5:
            case 0x6: return ReadString(obj);
            case 0xA: return GetList(obj);
            case 0xD: return GetTable(obj);
            default: return null;
        }
    }

    void Enter(int obj)
    {
        // Only containers on the current path are flagged, so an object may appear in two sibling
        // places but not inside itself.
        if (open![obj]) throw new DecodeException($"Plist object {obj} contains itself");
        // 512 open containers pass and the next one throws. The decoder recurses once per level,
        // and a .NET program can't catch a stack overflow, so the depth has to be limited here.
        if (++depth > MAX_DEPTH) throw new DecodeException($"Plist nesting deeper than {MAX_DEPTH} at object {obj}");
        open[obj] = true;
    }

    void Leave(int obj)
    {
        open![obj] = false;
        depth--;
    }

    List<object?> GetList(int obj)
    {
        int pos = Count(obj, out int n);
        // Must come before the list is made, since n from the input is used as its capacity.
        Need(pos, (long)n * (refSize + 1));
        Enter(obj);
        var list = new List<object?>(n);
        for (int i = 0; i < n; i++) list.Add(GetValue(ReadRef(pos + i * (refSize + 1))));
        Leave(obj);
        return list;
    }

    OrderedHashtable GetTable(int obj)
    {
        int pos = Count(obj, out int n);
        Need(pos, 2L * n * (refSize + 1));
        Enter(obj);
        var keys = new string[n];
        for (int i = 0; i < n; i++) keys[i] = KeyString(ReadRef(pos + i * (refSize + 1)));
        var table = new OrderedHashtable(n);
        // The indexer accepts a repeated key: the last value wins and the key keeps its first
        // place. Add would throw instead.
        for (int i = 0; i < n; i++) table[keys[i]] = GetValue(ReadRef(pos + (n + i) * (refSize + 1)));
        Leave(obj);
        return table;
    }

    // ---------------------------------------------------------------- encoding

    Plist(object? o)
    {
        // Chosen by the static type object?, so a byte array passed to Encode is written as a data
        // object and not read as a plist.
        offsets = new int[16];
        strings = Array.Empty<string?>();
        usedStrings = new Dictionary<string, int>(StringComparer.Ordinal);
        int estimate = Estimate(o);
        // The width must be settled before the first container is written, when the real object
        // count is still unknown. Estimate never gives less than that count, so at worst the
        // references are wider than needed.
        refSize = estimate <= 255 ? 0 : estimate < 65536 ? 1 : 2;
        // Only a first guess, with ten bytes for each object not counted as a string; Room
        // enlarges the buffer when it falls short.
        data = new byte[Math.Max(64, HEADER_SIZE + stringsSize + (estimate - stringCount) * 10)];
        Magic.CopyTo(data, 0);
        index = HEADER_SIZE;
        // For a table with "a" = 1 this writes 51 61 at 8, 10 01 at 10 and D1 00 01 at 12, giving
        // objects 0, 1 and 2. The top object is the last one written. The offset table 08 0A 0C
        // then starts at 15, and the trailer brings the total to 50 bytes.
        rootObjectOffset = AddValue(o);

        int table = index;
        // Objects all start before the table, so a width that holds the table's position holds
        // each offset as well; a table at 300 takes two bytes.
        int offsetIntSize = table < 0x100 ? 1 : table < 0x10000 ? 2 : table < 0x1000000 ? 3 : 4;
        Room(offset * offsetIntSize + TRAILER_SIZE);
        for (int i = 0; i < offset; i++) WriteBigEndian(offsets[i], offsetIntSize);
        data.AsSpan(index, 6).Clear();
        index += 6;
        data[index++] = (byte)offsetIntSize;
        data[index++] = (byte)(refSize + 1);
        WriteBigEndian(offset, 8);
        WriteBigEndian(rootObjectOffset, 8);
        WriteBigEndian(table, 8);
        // Cuts off the unused room, because Encode returns this array as the result.
        Array.Resize(ref data, index);
    }

    /// <summary>The object count the value may need; also sums the strings for the first buffer size.</summary>
    int Estimate(object? o)
    {
        switch (o)
        {
            case Hashtable t:
            {
                // One for the table and one per key; the values are added in the loop. Repeated
                // strings and null values are counted although they may not be written, which only
                // makes the estimate larger.
                long n = 1 + t.Count;
                foreach (DictionaryEntry e in t)
                {
                    if (e.Key is string k) CountString(k);
                    n += Estimate(e.Value);
                }
                return (int)Math.Min(n, int.MaxValue);
            }
            case List<object?> l:
            {
                long n = 1;
                foreach (var item in l) n += Estimate(item);
                return (int)Math.Min(n, int.MaxValue);
            }
            case string s:
                CountString(s);
                return 1;
            default:
                return 1;
        }
    }

    void CountString(string s)
    {
        stringCount++;
        // Reserves one byte for the marker, up to five for a long count and two per character. The
        // sum stops at int.MaxValue instead of wrapping.
        stringsSize += Math.Min(1 + 5 + 2 * s.Length, int.MaxValue - stringsSize);
    }

    void Room(long room)
    {
        if (index + room <= data.Length) return;
        if (index + room > Array.MaxLength) throw new InvalidOperationException("Plist document too large");
        // At least doubles the buffer, so that repeated small writes don't copy it each time. The
        // array may be a new one afterwards, so spans into data must be taken after this call.
        Array.Resize(ref data, (int)Math.Min(Math.Max((long)data.Length * 2, index + room), Array.MaxLength));
    }

    void WriteBigEndian(long v, int size)
    {
        Room(size);
        for (int i = size - 1; i >= 0; i--)
        {
            data[index + i] = (byte)v;
            v >>= 8;
        }
        index += size;
    }

    /// <summary>Starts the next object here and returns its index.</summary>
    int Begin()
    {
        if (offset == offsets.Length) Array.Resize(ref offsets, offsets.Length * 2);
        // The object's marker must be the next thing written. Starting a container before its
        // children are finished would make its offset point at the first child.
        offsets[offset] = index;
        return offset++;
    }

    void WriteRef(int obj) => WriteBigEndian(obj, refSize + 1);

    /// <summary>A marker with its count in the low nibble, or 15 and the count as an integer.</summary>
    void WriteMarker(int high, int count)
    {
        Room(1);
        if (count < 15)
        {
            data[index++] = (byte)((high << 4) | count);
            return;
        }
        data[index++] = (byte)((high << 4) | 0x0F);
        WriteInt(count);
    }

    void WriteInt(int v)
    {
        Room(5);
        if (v >= 0 && v < 0x100)
        {
            data[index++] = 0x10;
            data[index++] = (byte)v;
        }
        else if (v >= 0 && v < 0x10000)
        {
            data[index++] = 0x11;
            WriteBigEndian(v, 2);
        }
        else
        {
            data[index++] = 0x12;
            // Negative numbers come here too and keep their 32-bit pattern: -1 becomes 12 FF FF FF
            // FF, which ReadInt turns back into -1.
            WriteBigEndian((uint)v, 4);
        }
    }

    void WriteDouble(byte marker, double v)
    {
        Room(9);
        data[index++] = marker;
        BinaryPrimitives.WriteDoubleBigEndian(data.AsSpan(index), v);
        index += 8;
    }

    int AddValue(object? o)
    {
        switch (o)
        {
            case null:
            {
                int obj = Begin();
                Room(1);
                data[index++] = 0x00;
                return obj;
            }
            case bool b:
            {
                int obj = Begin();
                Room(1);
                data[index++] = b ? (byte)0x09 : (byte)0x08;
                return obj;
            }
            case int v:
            {
                int obj = Begin();
                WriteInt(v);
                return obj;
            }
            case float f:
            {
                int obj = Begin();
                // Widened to eight bytes, so a float comes back from the decoder as a double.
                WriteDouble(0x23, f);
                return obj;
            }
            case double d:
            {
                int obj = Begin();
                WriteDouble(0x23, d);
                return obj;
            }
            case DateTime t:
            {
                int obj = Begin();
                var utc = t.Kind == DateTimeKind.Utc ? t : t.ToUniversalTime();
                // A date of unspecified kind is taken as local time by ToUniversalTime. Fractions
                // of a second are dropped toward the past, so half a second before the epoch is
                // stored as -1.
                WriteDouble(0x33, Math.Floor((utc - Epoch).TotalSeconds));
                return obj;
            }
            case byte[] bytes:
            {
                int obj = Begin();
                WriteMarker(0x4, bytes.Length);
                Room(bytes.Length);
                bytes.CopyTo(data, index);
                index += bytes.Length;
                return obj;
            }
            case string s: return AddString(s);
            // Colours and vectors have no kind of their own here: they are stored as text with
            // slashes, such as 1/2.5/0, and decode as plain strings.
            case Color32 c: return AddString(string.Join("/", c.r, c.g, c.b, c.a));
            case Vector3 v: return AddString(Text(v.X) + "/" + Text(v.Y) + "/" + Text(v.Z));
            case Vector2 v: return AddString(Text(v.X) + "/" + Text(v.Y));
            case List<object?> list: return AddList(list);
            case Hashtable table: return AddTable(table);
            default:
                Log.Error("Plist: Not found type for: " + o);
                throw new ArgumentException("Not found type for: " + o, nameof(o));
        }
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot on every system; seven significant
    /// digits are written.
    /// </summary>
    static string Text(float f) => f.ToString("G7", CultureInfo.InvariantCulture);

    int AddString(string s)
    {
        bool shared = s.Length < SHARED_STRING_LENGTH;
        // Keys, string values and the text of colours and vectors share this lookup, so equal
        // short strings end up as one object with several references.
        if (shared && usedStrings!.TryGetValue(s, out int known)) return known;
        int obj = Begin();
        if (Ascii.IsValid(s))
        {
            WriteMarker(0x5, s.Length);
            Room(s.Length);
            for (int i = 0; i < s.Length; i++) data[index + i] = (byte)s[i];
            index += s.Length;
        }
        else
        {
            // Counts UTF-16 units and not bytes, as ReadString expects; a single é becomes 61 00
            // E9.
            WriteMarker(0x6, s.Length);
            Room(2L * s.Length);
            index += Encoding.BigEndianUnicode.GetBytes(s, 0, s.Length, data, index);
        }
        if (shared) usedStrings![s] = obj;
        return obj;
    }

    int AddList(List<object?> list)
    {
        var refs = new List<int>(list.Count);
        foreach (var item in list)
        {
            // Null items are left out, so later items move up: a list of 1, null, 2 decodes as 1,
            // 2.
            if (item != null) refs.Add(AddValue(item));
        }
        int obj = Begin();
        WriteMarker(0xA, refs.Count);
        foreach (int r in refs) WriteRef(r);
        return obj;
    }

    int AddTable(Hashtable table)
    {
        var keys = new List<int>(table.Count);
        var values = new List<int>(table.Count);
        foreach (DictionaryEntry e in table)
        {
            if (e.Key is not string key) throw new HashtableExtensions.TypeMismatchException(e.Key.ToString() ?? "", e.Key.GetType(), typeof(string));
            // An entry with a null value is dropped along with its key. The key's type is checked
            // first, so a key that is not a string throws even when its value is null.
            if (e.Value == null) continue;
            keys.Add(AddString(key));
            values.Add(AddValue(e.Value));
        }
        int obj = Begin();
        // The long form whenever the table has 15 entries or more, also when some were left out.
        Room(1);
        // Both forms are readable by Count. A table of 20 entries with 12 null values is written
        // as DF 10 08; below 15 entries the number kept always fits the low four bits.
        if (table.Count >= 15)
        {
            data[index++] = 0xDF;
            WriteInt(keys.Count);
        }
        else
        {
            data[index++] = (byte)(0xD0 | keys.Count);
        }
        // Keys and values were collected in step, so the same position in both runs belongs to one
        // entry, which is how GetTable and GetDict pair them.
        foreach (int k in keys) WriteRef(k);
        foreach (int v in values) WriteRef(v);
        return obj;
    }
}
