/*
 * Writes a value as tagged bytes after a six-byte header, and passes incoming messages to
 * DecodeValue. Encode makes a codec whose EncodeValue prepares the buffer and calls Add, which
 * picks a writer by runtime type and recurses with depth + 1 for contents. Containers and
 * registered objects are bracketed by Enter and Leave, which share the path set to stop cycles and
 * excessive nesting. Strings and finished objects are numbered in the order they are written, so
 * repeats become short references and the order of writes is part of the format.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Numerics;
using Engine;
using RectF = System.Drawing.RectangleF;

/// <summary>Raised when a value can't be encoded or a message can't be decoded.</summary>
public sealed class BinMsgException : Exception
{
    public BinMsgException(string message) : base(message) { }
    public BinMsgException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// Tagged binary format for one value and everything it contains, with string and object back-references.
/// Objects of other classes are written field by field and must be registered with <see cref="RegisterClass{T}()"/>.
/// One codec object lives for one encode or decode call.
/// </summary>
public sealed partial class BinMsg
{
    /// <summary>
    /// Default estimate for the first buffer; the buffer still grows when a message needs more.
    /// </summary>
    public const int AVG_SIZE = 6144;
    /// <summary>
    /// The largest prime below 2^16, the modulus that Adler-32 prescribes.
    /// </summary>
    public const int MOD_ADLER = 65521;

    /// <summary>Largest count the format can hold (collections, strings, array dimensions).</summary>
    public const int MAX_COUNT = 0x3FFFFFF;

    /// <summary>Deepest nesting of containers accepted when encoding or decoding.</summary>
    public const int MAX_DEPTH = 256;

    /// <summary>
    /// The body starts at this index, and the header bytes are filled in after it.
    /// </summary>
    const int HEADER_SIZE = 6;
    /// <summary>
    /// Matches the 16-bit entry number of the longest string reference, whose highest value is
    /// 65535.
    /// </summary>
    const int MAX_STRINGS = 65536;
    /// <summary>
    /// Caps the buffer allocated from a caller's estimate at 64 MiB; a larger message gets there by
    /// growing.
    /// </summary>
    const int MAX_ESTIMATE = 1 << 26;
    const int MAX_INITIAL_CAPACITY = 1024;

    /// <summary>A box given by its centre and size.</summary>
    public readonly record struct Bounds(Vector3 Center, Vector3 Size);

    static readonly DateTime Epoch = new(1980, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    int index;
    long reserved;
    /// <summary>
    /// Number given to the next string that enters the table.
    /// </summary>
    int stringCounter;
    /// <summary>
    /// Number given to the next object whose fields have all been written.
    /// </summary>
    int objectCounter;
    byte[] data = Array.Empty<byte>();
    List<string>? strings;
    List<object?>? objects;
    Dictionary<string, int>? usedStrings;
    Dictionary<object, int>? usedObjects;
    /// <summary>
    /// The containers and objects open at this moment, from the outermost value down to the current
    /// one.
    /// </summary>
    HashSet<object>? path;

    BinMsg() { }

    /// <summary>Encodes the value with the default size estimate.</summary>
    public static byte[] Encode(object? value) => new BinMsg().EncodeValue(value, AVG_SIZE);

    /// <summary>Encodes the value; <paramref name="estimateSize"/> sizes the first buffer.</summary>
    public static byte[] Encode(object? value, int estimateSize) => new BinMsg().EncodeValue(value, estimateSize);

    /// <summary>Decodes a message; null for null or fewer than 7 bytes. Throws <see cref="BinMsgException"/> on bad data.</summary>
    public static object? Decode(byte[]? data)
    {
        if (data == null || data.Length < HEADER_SIZE + 1) return null;
        try
        {
            return new BinMsg().DecodeValue(data);
        }
        catch (Exception e) when (e is not BinMsgException)
        {
            // Only the codec's own error leaves the decoder, whatever the message provoked.
            throw new BinMsgException("Message can't be decoded: " + e.Message, e);
        }
    }

    /// <summary>Adler-32 of the bytes from <paramref name="offset"/> up to (not including) index <paramref name="length"/>.</summary>
    public static uint Adler32(byte[] data, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The third parameter is an end index, so equal offset and length mean an empty range,
        // which is allowed and gives 1.
        if (offset < 0 || length > data.Length || offset > length) throw new ArgumentOutOfRangeException(nameof(offset));
        uint a = 1, b = 0;
        for (int i = offset; i < length; i++)
        {
            // Reducing at each step keeps both sums below 65521, so neither can overflow and b
            // fits the upper 16 bits of the result. A single byte of value 1 gives a = 2 and b =
            // 2, or 0x00020002.
            a = (a + data[i]) % MOD_ADLER;
            b = (b + a) % MOD_ADLER;
        }
        return (b << 16) | a;
    }

    // ---------------------------------------------------------------- encoding

    byte[] EncodeValue(object? value, int estimateSize = AVG_SIZE)
    {
        usedStrings = new Dictionary<string, int>(128, StringComparer.Ordinal);
        // Compares by reference, so two separate containers with equal contents aren't mistaken
        // for a cycle.
        path = new HashSet<object>(ReferenceEqualityComparer.Instance);
        // An estimate of zero or below is raised to 256, so the buffer has at least 512 bytes. The
        // default estimate gives 6400.
        data = new byte[Math.Clamp(estimateSize, 256, MAX_ESTIMATE) + 256];
        index = HEADER_SIZE;
        Add(value, 0);
        Array.Resize(ref data, index);
        // The counters are final only once the body has been written. The header keeps the high
        // byte of each, so 300 strings store 1; the cap at 0xFFFF matters because the string
        // counter can reach 65536, whose high part wouldn't fit.
        data[0] = (byte)(Math.Min(stringCounter, 0xFFFF) >> 8);
        data[1] = (byte)(Math.Min(objectCounter, 0xFFFF) >> 8);
        return data;
    }

    void Room(int bytes)
    {
        if (index + bytes <= data.Length) return;
        // Doubles the buffer, or goes straight to the needed size when that is larger. If doubling
        // would pass the array limit, it asks for exactly what is needed before giving up.
        long grown = Math.Max(2L * data.Length, (long)index + bytes);
        if (grown > Array.MaxLength) grown = (long)index + bytes;
        if (grown > Array.MaxLength) throw new BinMsgException("Message too large");
        Array.Resize(ref data, (int)grown);
    }

    void AddByte(byte b)
    {
        Room(1);
        data[index++] = b;
    }

    void Add2(byte code, byte b)
    {
        Room(2);
        data[index++] = code;
        data[index++] = b;
    }

    /// <summary>
    /// Hands out the next bytes of the buffer and moves index past them. Fill the span before the
    /// next write, because growth replaces data and leaves an older span pointing at the discarded
    /// array.
    /// </summary>
    Span<byte> Reserve(int bytes)
    {
        Room(bytes);
        var span = data.AsSpan(index, bytes);
        index += bytes;
        return span;
    }

    void AddFloatRaw(float f) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), f);

    /// <summary>
    /// Writes the value with its tag. The depth is that of the value itself, and the order of the
    /// tests matters where a type would match more than one of them.
    /// </summary>
    void Add(object? value, int depth)
    {
        switch (value)
        {
            case null: AddByte(0x00); return;
            case string s: Add(s); return;
            case int i: Add(i); return;
            case bool b: AddByte(b ? (byte)0x01 : (byte)0x02); return;
            case float f: AddByte(0x0E); AddFloatRaw(f); return;
            case byte u8: Add2(0x03, u8); return;
        }

        var type = value.GetType();
        // Matches the exact types, so other subclasses of Hashtable aren't written as tables and
        // go on to the later tests.
        if (type == typeof(OrderedHashtable) || type == typeof(Hashtable)) { AddTable((Hashtable)value, depth); return; }
        // Must come before the generic collections: List<object> is also a List<>, but this form
        // has its own code and carries no element type.
        if (type == typeof(List<object>)) { AddList((List<object?>)value, depth); return; }
        if (value is Array array) { AddArray(array, depth); return; }

        switch (value)
        {
            case short v: AddByte(0x05); BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), v); return;
            case ushort v: AddByte(0x06); BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), v); return;
            case char v: AddByte(0x04); BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), v); return;
            case long v: AddByte(0x0C); BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), v); return;
            case ulong v: AddByte(0x0D); BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), v); return;
            case uint v: Add(v); return;
            case double v: AddByte(0x0F); BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), v); return;
            case Vector2 v: AddByte(0x11); AddRaw(v); return;
            case Vector3 v: AddByte(0x12); AddRaw(v); return;
            case Vector4 v: AddByte(0x13); AddFloatRaw(v.X); AddFloatRaw(v.Y); AddFloatRaw(v.Z); AddFloatRaw(v.W); return;
            case DateTime v: Add(v); return;
            case Color v: AddByte(0x14); AddRaw(v); return;
            case Color32 v: AddByte(0x15); AddRaw(v); return;
            case RectF v: AddByte(0x16); AddFloatRaw(v.X); AddFloatRaw(v.Y); AddFloatRaw(v.Width); AddFloatRaw(v.Height); return;
            // Quaternion and Bounds share code 0x17, and the second byte tells them apart. AddType
            // uses the same pair.
            case Quaternion v: Add2(0x17, 0x01); AddFloatRaw(v.X); AddFloatRaw(v.Y); AddFloatRaw(v.Z); AddFloatRaw(v.W); return;
            case Bounds v: Add2(0x17, 0x00); AddRaw(v.Center); AddRaw(v.Size); return;
        }

        if (type == typeof(Stack)) { AddStack((Stack)value, depth); return; }
        if (type == typeof(Queue)) { AddQueue((Queue)value, depth); return; }
        // A generic type that isn't one of the known collections has written nothing when this
        // returns false, so the tests below can still choose its form.
        if (type.IsGenericType && AddTypedCollection(value, type, depth)) return;
        if (type.IsValueType) { AddByte(0x00); return; } // enums and other structures have no kind
        AddObject(value, depth);
    }

    void AddRaw(Vector2 v) { AddFloatRaw(v.X); AddFloatRaw(v.Y); }
    void AddRaw(Vector3 v) { AddFloatRaw(v.X); AddFloatRaw(v.Y); AddFloatRaw(v.Z); }
    void AddRaw(Color c) { var s = Reserve(4); s[0] = Channel(c.r); s[1] = Channel(c.g); s[2] = Channel(c.b); s[3] = Channel(c.a); }
    void AddRaw(Color32 c) { var s = Reserve(4); s[0] = c.r; s[1] = c.g; s[2] = c.b; s[3] = c.a; }

    // Low 8 bits of channel x 255, truncated toward zero.
    static byte Channel(float channel) => unchecked((byte)(int)(channel * 255f));

    void Add(int v)
    {
        // The smallest of three widths is used: 200 takes two bytes, 300 becomes 0x08 0x2C 0x01,
        // and -1 needs the 16-bit form because the one-byte form is unsigned.
        if (v >= 0 && v <= 255) Add2(0x07, (byte)v);
        else if (v >= short.MinValue && v <= short.MaxValue) { AddByte(0x08); BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), (short)v); }
        else { AddByte(0x09); BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), v); }
    }

    void Add(uint v)
    {
        if (v <= 0xFFFF) { AddByte(0x0A); BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), (ushort)v); }
        else { AddByte(0x0B); BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), v); }
    }

    void Add(DateTime v)
    {
        // Seconds since 1980 in 32 bits; times outside that span are clamped to its ends.
        double seconds = Math.Floor((v.ToUniversalTime() - Epoch).TotalSeconds);
        uint stored = seconds <= 0 ? 0u : seconds >= uint.MaxValue ? uint.MaxValue : (uint)seconds;
        AddByte(0x10);
        BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), stored);
    }

    /// <summary>
    /// Merges a count into a code whose low five bits are clear. Those bits hold a count up to 15,
    /// or a marker with the high bits of an 11-, 18- or 26-bit count, high part first. A list of
    /// 300 gives 0x80 | 0x10 | 1 = 0x91, then 0x2C. The two-byte form stops at 2046, so 2047
    /// already takes three bytes.
    /// </summary>
    void AddCount(int code, int count)
    {
        if (count < 0 || count > MAX_COUNT) throw new BinMsgException($"Count {count} is beyond the format's limit of {MAX_COUNT}");
        if (count < 16) AddByte((byte)(code | count));
        else if (count < 2047) Add2((byte)(code | 0x10 | (count >> 8)), (byte)count);
        else if (count <= 0x3FFFF)
        {
            var s = Reserve(3);
            s[0] = (byte)(code | 0x18 | (count >> 16)); s[1] = (byte)(count >> 8); s[2] = (byte)count;
        }
        else
        {
            var s = Reserve(4);
            s[0] = (byte)(code | 0x1C | (count >> 24)); s[1] = (byte)(count >> 16); s[2] = (byte)(count >> 8); s[3] = (byte)count;
        }
    }

    void Add(string s)
    {
        int length = s.Length;
        bool tabled = length >= 1 && length <= 255;
        if (tabled && usedStrings!.TryGetValue(s, out int entry))
        {
            // The two high bits of an entry below 1024 go into the code, giving 0x1C to 0x1F:
            // entry 300 is 0x1D 0x2C. Later entries use 0x1B and two bytes, low byte first.
            if (entry < 1024) Add2((byte)(0x1C + (entry >> 8)), (byte)entry);
            else { var r = Reserve(3); r[0] = 0x1B; r[1] = (byte)entry; r[2] = (byte)(entry >> 8); }
            return;
        }

        bool ascii = true;
        foreach (char c in s) if (c >= 0x80) { ascii = false; break; }
        // The count is of characters in both forms, so for non-ASCII text it is not the number of
        // bytes that follow.
        AddCount(ascii ? 0x20 : 0x40, length);
        if (ascii)
        {
            var span = Reserve(length);
            for (int i = 0; i < length; i++) span[i] = (byte)s[i];
        }
        else
        {
            // Three bytes is the most one UTF-16 unit can need, so the loop writes without further
            // checks. Units are encoded singly, which turns a surrogate pair into two groups of
            // three bytes.
            Room(length * 3);
            foreach (char c in s)
            {
                if (c < 0x80) data[index++] = (byte)c;
                else if (c < 0x800)
                {
                    data[index++] = (byte)(0xC0 + (c >> 6));
                    data[index++] = (byte)(0x80 + (c & 0x3F));
                }
                else
                {
                    data[index++] = (byte)(0xE0 + (c >> 12));
                    data[index++] = (byte)(0x80 + ((c >> 6) & 0x3F));
                    data[index++] = (byte)(0x80 + (c & 0x3F));
                }
            }
        }
        // Numbers are given in order of first full writing. Once the table is full, new strings
        // are written out each time they occur, while those already in it are still referenced.
        if (tabled && stringCounter < MAX_STRINGS) usedStrings![s] = stringCounter++;
    }

    void Enter(object container, int depth)
    {
        // The outermost value has depth 0, so 256 nested levels are accepted and the next one is
        // refused.
        if (depth >= MAX_DEPTH) throw new BinMsgException($"Nesting deeper than {MAX_DEPTH} levels");
        if (!path!.Add(container)) throw new BinMsgException($"A {container.GetType().Name} contains itself; cyclic graphs can't be encoded");
    }

    /// <summary>
    /// Removing the container lets it appear again beside itself: a list held twice by the same
    /// parent is no cycle and is written out in full both times.
    /// </summary>
    void Leave(object container) => path!.Remove(container);

    void AddTable(Hashtable table, int depth)
    {
        Enter(table, depth);
        AddCount(0xC0, table.Count);
        foreach (DictionaryEntry entry in table)
        {
            Add(entry.Key, depth + 1);
            Add(entry.Value, depth + 1);
        }
        Leave(table);
    }

    void AddList(List<object?> list, int depth)
    {
        Enter(list, depth);
        AddCount(0x80, list.Count);
        foreach (var item in list) Add(item, depth + 1);
        Leave(list);
    }

    void AddStack(Stack stack, int depth)
    {
        Enter(stack, depth);
        var items = stack.ToArray(); // top first
        AddCount(0x60, items.Length);
        AddByte(0x28);
        // Written bottom first, so pushing the items in the order they are read rebuilds the same
        // stack.
        for (int i = items.Length - 1; i >= 0; i--) Add(items[i], depth + 1);
        Leave(stack);
    }

    void AddQueue(Queue queue, int depth)
    {
        Enter(queue, depth);
        // Code 0x60 is shared by arrays, stacks, queues and sets. The byte after the count tells
        // them apart: a kind such as 0x27, or the element type of a one-dimensional array.
        AddCount(0x60, queue.Count);
        AddByte(0x27);
        foreach (var item in queue) Add(item, depth + 1);
        Leave(queue);
    }

    void AddArray(Array array, int depth)
    {
        var type = array.GetType();
        int rank = array.Rank;
        if (rank > 4) throw new BinMsgException($"Arrays of rank {rank} can't be encoded");
        // Only lengths are written, so the lower bound of such an array would be lost.
        if (rank == 1 && !type.IsSZArray) throw new BinMsgException("Arrays with a lower bound can't be encoded");
        var element = type.GetElementType()!;
        Enter(array, depth);
        AddCount(0x60, array.GetLength(0));
        if (rank > 1)
        {
            // The first dimension is already in the count; the number of further ones is in this
            // byte, and their lengths follow. An int[2,3] starts 0x62 0x21 0x07 0x03 0x09, then
            // come its six items with the last index changing fastest.
            AddByte((byte)(0x20 + rank - 1));
            for (int d = 1; d < rank; d++) Add(array.GetLength(d));
            AddType(element, depth);
            foreach (var item in array) Add(item, depth + 1);
        }
        else
        {
            // Bytes, floats, vectors and colours are stored without a tag per item, since the
            // element code fixes their size. Ints keep theirs because their width varies, and
            // strings because an item may be null or a reference.
            switch (array)
            {
                case bool[] a: AddByte(0x01); foreach (var v in a) AddByte(v ? (byte)0x01 : (byte)0x02); break;
                case byte[] a: AddByte(0x03); a.CopyTo(Reserve(a.Length)); break;
                case int[] a: AddByte(0x09); foreach (var v in a) Add(v); break;
                case float[] a: AddByte(0x0E); foreach (var v in a) AddFloatRaw(v); break;
                case Vector2[] a: AddByte(0x11); foreach (var v in a) AddRaw(v); break;
                case Vector3[] a: AddByte(0x12); foreach (var v in a) AddRaw(v); break;
                case Color[] a: AddByte(0x14); foreach (var v in a) AddRaw(v); break;
                case Color32[] a: AddByte(0x15); foreach (var v in a) AddRaw(v); break;
                case string?[] a: AddByte(0x30); foreach (var v in a) { if (v == null) AddByte(0x00); else Add(v); } break;
                default:
                    if (element == typeof(object)) AddByte(0x00);
                    else AddType(element, depth);
                    // Items are written as full tagged values even though the element type is
                    // known, so null items and items of a derived class can be represented.
                    foreach (var item in array) Add(item, depth + 1);
                    break;
            }
        }
        Leave(array);
    }

    // Generic lists, dictionaries, queues, stacks and sets keep their element types.
    bool AddTypedCollection(object value, Type type, int depth)
    {
        // Comparing the generic definition accepts the collection itself with any type arguments,
        // but not a class derived from it.
        var definition = type.GetGenericTypeDefinition();
        var args = type.GetGenericArguments();
        if (definition == typeof(List<>))
        {
            var list = (IList)value;
            Enter(value, depth);
            AddCount(0xA0, list.Count);
            AddType(args[0], depth);
            foreach (var item in list) Add(item, depth + 1);
            Leave(value);
            return true;
        }
        if (definition == typeof(Dictionary<,>))
        {
            var map = (IDictionary)value;
            Enter(value, depth);
            AddCount(0xE0, map.Count);
            AddType(args[0], depth);
            AddType(args[1], depth);
            foreach (DictionaryEntry entry in map)
            {
                Add(entry.Key, depth + 1);
                Add(entry.Value, depth + 1);
            }
            Leave(value);
            return true;
        }
        byte kind;
        if (definition == typeof(Queue<>)) kind = 0x24;
        else if (definition == typeof(Stack<>)) kind = 0x25;
        else if (definition == typeof(HashSet<>)) kind = 0x26;
        else return false;

        var items = new List<object?>();
        // Copying first gives the count that must precede the items, and lets a stack, which
        // enumerates from the top, be turned round.
        foreach (var item in (IEnumerable)value) items.Add(item);
        if (kind == 0x25) items.Reverse(); // bottom first
        Enter(value, depth);
        AddCount(0x60, items.Count);
        AddByte(kind);
        AddType(args[0], depth);
        foreach (var item in items) Add(item, depth + 1);
        Leave(value);
        return true;
    }

    void AddType(Type type, int depth)
    {
        // Array element types recurse here without passing through Enter, so the depth limit is
        // applied again.
        if (depth >= MAX_DEPTH) throw new BinMsgException($"Nesting deeper than {MAX_DEPTH} levels");
        byte code = ElementCode(type);
        if (code != 0xFF)
        {
            AddByte(code);
            if (code == 0x17) AddByte(type == typeof(Bounds) ? (byte)0x00 : (byte)0x01);
            return;
        }
        if (type.IsArray)
        {
            int rank = type.GetArrayRank();
            if (rank > 4 || (rank == 1 && !type.IsSZArray)) throw new BinMsgException($"Element type {type} can't be encoded");
            // The rank is folded into the code, 0x38 for rank 1 to 0x3B for rank 4, and the
            // element type follows. The element type int[] of an int[][] is written as 0x38 0x09.
            AddByte((byte)(0x38 + rank - 1));
            AddType(type.GetElementType()!, depth + 1);
            return;
        }
        // Any other type is written by name, so it must be registered; an unregistered one stops
        // the encoding.
        var registered = FindClass(type) ?? throw new BinMsgException($"Element type {type} has no code and isn't registered");
        AddByte(0x1F);
        Add(registered.ModuleName);
        Add(registered.ClassName);
    }

    /// <summary>
    /// Gives the one-byte code of an element type, or 0xFF when it has none. The code names the
    /// declared type, not the width of a value: int is 0x09 here though a small int item is written
    /// with 0x07 or 0x08.
    /// </summary>
    static byte ElementCode(Type t)
    {
        if (t == typeof(object)) return 0x00;
        if (t == typeof(bool)) return 0x01;
        if (t == typeof(byte)) return 0x03;
        if (t == typeof(char)) return 0x04;
        if (t == typeof(short)) return 0x05;
        if (t == typeof(ushort)) return 0x06;
        if (t == typeof(int)) return 0x09;
        if (t == typeof(uint)) return 0x0B;
        if (t == typeof(long)) return 0x0C;
        if (t == typeof(ulong)) return 0x0D;
        if (t == typeof(float)) return 0x0E;
        if (t == typeof(double)) return 0x0F;
        if (t == typeof(DateTime)) return 0x10;
        if (t == typeof(Vector2)) return 0x11;
        if (t == typeof(Vector3)) return 0x12;
        if (t == typeof(Vector4)) return 0x13;
        if (t == typeof(Color)) return 0x14;
        if (t == typeof(Color32)) return 0x15;
        if (t == typeof(RectF)) return 0x16;
        if (t == typeof(Bounds) || t == typeof(Quaternion)) return 0x17;
        if (t == typeof(string)) return 0x30;
        if (t == typeof(OrderedHashtable) || t == typeof(Hashtable)) return 0x31;
        if (t == typeof(List<object>)) return 0x34;
        if (t == typeof(Queue)) return 0x3C;
        if (t == typeof(Stack)) return 0x3D;
        return 0xFF;
    }

    void AddObject(object value, int depth)
    {
        // Looked up before Enter, so an object already finished costs only a short reference. One
        // still being written isn't in the dictionary yet, so meeting it again inside itself
        // reaches Enter and is refused as a cycle.
        if (usedObjects != null && usedObjects.TryGetValue(value, out int entry))
        {
            AddByte(0x18);
            Add(entry);
            return;
        }
        var registered = FindClass(value.GetType())
            ?? throw new BinMsgException($"Class {value.GetType().FullName} isn't registered for storing");
        Enter(value, depth);
        AddByte(0x19);
        // Module, class and field names go through the string table, so further objects of the
        // same class mostly repeat them as references.
        Add(registered.ModuleName);
        Add(registered.ClassName);
        Add(registered.Fields.Length);
        foreach (var field in registered.Fields)
        {
            Add(field.Name);
            Add(field.GetValue(value), depth + 1);
        }
        Leave(value);
        usedObjects ??= new Dictionary<object, int>(64);
        // The number is taken after the fields are written, so inner objects come first: if A
        // holds B, B is 0 and A is 1. Moving this before the loop would renumber the references.
        usedObjects.TryAdd(value, objectCounter);
        objectCounter++;
    }
}
