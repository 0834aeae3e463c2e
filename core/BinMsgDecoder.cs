/*
 * Turns a binary message into .NET values by recursive descent. DecodeValue sets up the state and
 * asks Get for one value; Get reads a code byte and either reads a simple value itself or hands
 * over to a container or object method, which comes back to Get through Next for its elements. The
 * methods share the read position, the count of reserved bytes and two tables of earlier strings
 * and objects that later references point into, so bytes must be read in message order. Malformed
 * input throws BinMsgException, while unregistered classes and unsuitable fields are logged and
 * passed over.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Numerics;
using System.Text;
using Engine;
using RectF = System.Drawing.RectangleF;

public sealed partial class BinMsg
{
    /// <summary>
    /// Reads one value that starts right after the header. It sets the position and both tables but
    /// not reserved or stringCounter, which the checks below count on being zero when decoding
    /// starts.
    /// </summary>
    object? DecodeValue(byte[] message)
    {
        data = message;
        // The shortest message that can be decoded is a header and one code byte. A stored null
        // also gives null, so the result alone doesn't tell the two apart.
        if (data.Length < HEADER_SIZE + 1) return null;
        // The first two header bytes only size the tables in steps of 256: a first byte of 1 asks
        // for room for 512 strings. The message length caps that, so a tiny message can't ask for
        // big tables.
        strings = new List<string>(Math.Min(256 * (data[0] + 1), data.Length));
        objects = new List<object?>(Math.Min(256 * (data[1] + 1), data.Length));
        index = HEADER_SIZE;
        return Get(0);
    }

    // Bytes left after those the open containers still need for their elements not yet begun.
    long Left => data.Length - index - reserved;

    BinMsgException Truncated() => new($"Message ends inside a value at byte {index}");

    /// <summary>
    /// Tests against the end of the data, not against Left, so it can use bytes reserved for an
    /// outer container. Left shrinks as it does, and once Left is below zero even Read(0) throws.
    /// </summary>
    byte ReadByte()
    {
        if (index >= data.Length) throw Truncated();
        return data[index++];
    }

    /// <summary>
    /// Gives a view into the message without copying and moves past it. Unlike ReadByte it respects
    /// the reservation, so a long payload can't take bytes that open containers still need.
    /// </summary>
    ReadOnlySpan<byte> Read(int bytes)
    {
        if (bytes < 0 || bytes > Left) throw Truncated();
        var span = data.AsSpan(index, bytes);
        index += bytes;
        return span;
    }

    float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Read(4));
    Vector2 ReadVector2() { var s = Read(8); return new(F(s, 0), F(s, 4)); }
    Vector3 ReadVector3() { var s = Read(12); return new(F(s, 0), F(s, 4), F(s, 8)); }
    /// <summary>
    /// Scales each channel from 0 to 255 down to 0 to 1, so a byte of 51 becomes 0.2; ReadColor32
    /// keeps the bytes as they are.
    /// </summary>
    Color ReadColor() { var s = Read(4); return new(s[0] / 255f, s[1] / 255f, s[2] / 255f, s[3] / 255f); }
    Color32 ReadColor32() { var s = Read(4); return new(s[0], s[1], s[2], s[3]); }
    static float F(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadSingleLittleEndian(s[at..]);

    static void Nest(int depth)
    {
        // Depth starts at 0, so MAX_DEPTH - 1 is the deepest level accepted. The limit matters
        // because .NET can't catch a stack overflow caused by runaway recursion.
        if (depth >= MAX_DEPTH) throw new BinMsgException($"Nesting deeper than {MAX_DEPTH} levels");
    }

    // Every element takes at least one byte, so a count can't be larger than what is left.
    int CheckCount(int count, int bytesPerElement = 1)
    {
        // The product is taken as a long because a field count can be any int: 2,147,483,647 * 2
        // would wrap to -2 as an int and pass the test.
        if (count < 0 || (long)count * bytesPerElement > Left) throw Truncated();
        return count;
    }

    // Checks a container's count and keeps the bytes its elements need aside until each one begins,
    // so nested containers can't each claim the same bytes.
    int Claim(int count, int bytesPerElement = 1)
    {
        // The check has to come before reserved grows, because Left already subtracts reserved and
        // the same bytes would otherwise count twice.
        CheckCount(count, bytesPerElement);
        reserved += (long)count * bytesPerElement;
        return count;
    }

    // The next element of an open container; it releases the one byte kept aside for it.
    object? Next(int depth)
    {
        // The byte given back is the one Get reads next as the code, so Left stays the same across
        // both steps. With 10 bytes left, a list of 4 leaves 6 free; its first element then starts
        // with 9 unread and 3 reserved, still 6.
        reserved--;
        return Get(depth);
    }

    // Growable containers start with room for at most this many elements and grow as elements arrive.
    static int Capacity(int count) => Math.Min(count, MAX_INITIAL_CAPACITY);

    /// <summary>
    /// The low five bits hold a small count or the top bits of a longer one, with ranges up to 15,
    /// 2,047, 262,143 and 67,108,863. The extra bytes come highest first, unlike the little-endian
    /// values elsewhere. For code 0x92 followed by 0x34, low is 18, so the count is (2 &lt;&lt; 8)
    /// | 0x34 = 564.
    /// </summary>
    int ReadCount(byte code)
    {
        int low = code & 0x1F;
        if (low < 16) return low;
        if (low < 24) return ((code & 7) << 8) | ReadByte();
        if (low < 28) { var s = Read(2); return ((code & 3) << 16) | (s[0] << 8) | s[1]; }
        var t = Read(3);
        return ((code & 3) << 24) | (t[0] << 16) | (t[1] << 8) | t[2];
    }

    /// <summary>
    /// Reads one complete value, code byte included. Depth counts the containers around it and is
    /// passed on one higher for their elements.
    /// </summary>
    object? Get(int depth)
    {
        byte code = ReadByte();
        switch (code)
        {
            case 0x00: return null;
            case 0x01: return true;
            case 0x02: return false;
            case 0x03: return ReadByte();
            case 0x04: return (char)BinaryPrimitives.ReadUInt16LittleEndian(Read(2));
            case 0x05: return BinaryPrimitives.ReadInt16LittleEndian(Read(2));
            case 0x06: return BinaryPrimitives.ReadUInt16LittleEndian(Read(2));
            case 0x07: case 0x08: case 0x09: return ReadIntPayload(code);
            case 0x0A: return (uint)BinaryPrimitives.ReadUInt16LittleEndian(Read(2));
            case 0x0B: return BinaryPrimitives.ReadUInt32LittleEndian(Read(4));
            case 0x0C: return BinaryPrimitives.ReadInt64LittleEndian(Read(8));
            case 0x0D: return BinaryPrimitives.ReadUInt64LittleEndian(Read(8));
            case 0x0E: return ReadFloat();
            case 0x0F: return BinaryPrimitives.ReadDoubleLittleEndian(Read(8));
            case 0x10: return Epoch.AddSeconds(BinaryPrimitives.ReadUInt32LittleEndian(Read(4))).ToLocalTime();
            case 0x11: return ReadVector2();
            case 0x12: return ReadVector3();
            case 0x13: { var s = Read(16); return new Vector4(F(s, 0), F(s, 4), F(s, 8), F(s, 12)); }
            case 0x14: return ReadColor();
            case 0x15: return ReadColor32();
            case 0x16: { var s = Read(16); return new RectF(F(s, 0), F(s, 4), F(s, 8), F(s, 12)); }
            case 0x17:
                switch (ReadByte())
                {
                    case 0x00: { var c = ReadVector3(); return new Bounds(c, ReadVector3()); }
                    case 0x01: { var s = Read(16); return new Quaternion(F(s, 0), F(s, 4), F(s, 8), F(s, 12)); }
                    default: return null;
                }
            case 0x18:
            {
                // Entry numbers follow the order in which objects were finished, since GetObject
                // adds an object after its fields. An inner object therefore comes before the one
                // that holds it, and an object's own fields can't refer back to it.
                int entry = ReadInt();
                if (entry < 0 || entry >= objects!.Count) throw new BinMsgException($"Object reference {entry} is outside the table of {objects!.Count}");
                return objects[entry];
            }
            case 0x19: return GetObject(depth);
            case 0x1A: return null;
            case 0x1B: { var s = Read(2); return StringAt(s[0] | (s[1] << 8)); }
            // The low two bits of the code pick a block of 256 entries and the next byte the place
            // in it: 0x1E then 0x05 gives 2 * 256 + 5 = 517.
            case 0x1C: case 0x1D: case 0x1E: case 0x1F: return StringAt((code & 3) * 256 + ReadByte());
        }

        // Codes below 0x20 have all returned by now. In the rest, the top three bits name the kind
        // and the low five start the count, which for strings is in characters and for tables in
        // pairs.
        int count = ReadCount(code);
        switch (code & 0xE0)
        {
            case 0x20: return ReadString(count, ascii: true);
            case 0x40: return ReadString(count, ascii: false);
            case 0x60: return GetArray(count, depth);
            case 0x80:
            {
                Nest(depth);
                // Claim runs before the list is created, so a count the message can't hold throws
                // before anything is allocated for it.
                var list = new List<object?>(Capacity(Claim(count)));
                for (int i = 0; i < count; i++) list.Add(Next(depth + 1));
                return list;
            }
            case 0xA0: return GetTypedList(count, depth);
            case 0xC0:
            {
                Nest(depth);
                // Two bytes are claimed per entry, one for the key and one for the value, matching
                // the two Next calls in the loop.
                var table = new OrderedHashtable(Capacity(Claim(count, 2)));
                for (int i = 0; i < count; i++)
                {
                    var key = Next(depth + 1) ?? throw new BinMsgException("A table key is null");
                    table[key] = Next(depth + 1);
                }
                return table;
            }
            default: return GetTypedDictionary(count, depth);
        }
    }

    /// <summary>
    /// The 0x07 form is unsigned, 0 to 255, while the other two are signed. Callers pass only 0x07
    /// to 0x09, so the last arm stands for 0x09.
    /// </summary>
    int ReadIntPayload(byte code) => code switch
    {
        0x07 => ReadByte(),
        0x08 => BinaryPrimitives.ReadInt16LittleEndian(Read(2)),
        _ => BinaryPrimitives.ReadInt32LittleEndian(Read(4)),
    };

    // An integer value in its 0x07, 0x08 or 0x09 form (counts, dimensions, entry numbers).
    int ReadInt()
    {
        // The result can be negative, so callers that use it as a size or position test it
        // themselves.
        byte code = ReadByte();
        if (code < 0x07 || code > 0x09) throw new BinMsgException($"Expected an integer, found code 0x{code:X2}");
        return ReadIntPayload(code);
    }

    string StringAt(int entry)
    {
        // No test for a negative entry is needed, because Get builds the number from unsigned
        // bytes.
        if (entry >= strings!.Count) throw new BinMsgException($"String reference {entry} is outside the table of {strings!.Count}");
        return strings[entry];
    }

    /// <summary>
    /// The count is in UTF-16 units, not bytes. The ascii form takes one byte per unit, and the
    /// other takes one to three.
    /// </summary>
    string ReadString(int count, bool ascii)
    {
        string s;
        if (ascii) s = Encoding.Latin1.GetString(Read(count));
        else
        {
            // This is only a lower bound, at one byte per unit; ReadByte catches a string whose
            // longer units run past the end.
            CheckCount(count);
            // Up to 1,024 units, or 2 KB, go on the stack; longer strings use the heap so that the
            // message can't dictate stack use.
            Span<char> units = count <= 1024 ? stackalloc char[count] : new char[count];
            for (int i = 0; i < count; i++)
            {
                // The first byte sets the length of the unit: 0xC3 0xA9 gives (3 << 6) | 0x29 =
                // 233, and 0xE2 0x82 0xAC gives 0x20AC. Each unit is decoded alone, so both halves
                // of a surrogate pair have their own three bytes.
                int lead = ReadByte();
                if (lead < 0x80) units[i] = (char)lead;
                else if (lead < 0xE0) units[i] = (char)(((lead & 0x1F) << 6) | (ReadByte() & 0x3F));
                else
                {
                    int b2 = ReadByte(), b3 = ReadByte();
                    units[i] = (char)(((lead & 0x0F) << 12) | ((b2 & 0x3F) << 6) | (b3 & 0x3F));
                }
            }
            s = new string(units);
        }
        // References count on this exact rule: a string of 1 to 255 units takes the next entry
        // even if an equal one is already there. Changing the rule would shift the numbers of
        // later entries and make references pick other strings.
        if (count >= 1 && count <= 255 && stringCounter < MAX_STRINGS)
        {
            strings!.Add(s);
            stringCounter++;
        }
        return s;
    }

    // A string value where the format requires one (class and field names).
    string ReadName()
    {
        if (index < data.Length)
        {
            // Only looks at the code without moving on, because Get has to read it again. The
            // range covers string references, 0x1B to 0x1F, and both forms of literal string, 0x20
            // to 0x5F. These never nest, so depth 0 will do.
            byte code = data[index];
            if (code >= 0x1B && code < 0x60) return (string)Get(0)!;
        }
        if (index >= data.Length) throw Truncated();
        throw new BinMsgException($"Expected a name, found code 0x{data[index]:X2}");
    }

    /// <summary>
    /// The byte after the count selects the layout. Packed kinds store bare payloads and use Read
    /// or CheckCount; kinds whose elements have their own code use Claim with Next. The two must
    /// not be mixed, since Next lowers reserved and only Claim raises it.
    /// </summary>
    object? GetArray(int count, int depth)
    {
        Nest(depth);
        byte kind = ReadByte();
        switch (kind)
        {
            // Turns the kind into a rank: 0x21 - 0x1F = 2, up to 4 for 0x23. The count already
            // read is the first dimension.
            case 0x21: case 0x22: case 0x23: return GetMultiArray(count, kind - 0x1F, depth);
            case 0x00:
            {
                var a = new object?[Claim(count)];
                for (int i = 0; i < count; i++) a[i] = Next(depth + 1);
                return a;
            }
            case 0x01:
            {
                var s = Read(count);
                var a = new bool[count];
                for (int i = 0; i < count; i++) a[i] = s[i] == 0x01;
                return a;
            }
            case 0x03: return Read(count).ToArray();
            case 0x09:
            {
                // Each integer has its own code and at least one payload byte, hence two bytes per
                // element. CheckCount is enough here because ReadInt never opens a container.
                var a = new int[CheckCount(count, 2)];
                for (int i = 0; i < count; i++) a[i] = ReadInt();
                return a;
            }
            case 0x0E:
            {
                // CheckCount comes first, so the multiplied size is known to fit in what is left.
                var s = Read(CheckCount(count, 4) * 4);
                var a = new float[count];
                for (int i = 0; i < count; i++) a[i] = F(s, i * 4);
                return a;
            }
            case 0x11:
            {
                var a = new Vector2[CheckCount(count, 8)];
                for (int i = 0; i < count; i++) a[i] = ReadVector2();
                return a;
            }
            case 0x12:
            {
                var a = new Vector3[CheckCount(count, 12)];
                for (int i = 0; i < count; i++) a[i] = ReadVector3();
                return a;
            }
            case 0x14:
            {
                var a = new Color[CheckCount(count, 4)];
                for (int i = 0; i < count; i++) a[i] = ReadColor();
                return a;
            }
            case 0x15:
            {
                var a = new Color32[CheckCount(count, 4)];
                for (int i = 0; i < count; i++) a[i] = ReadColor32();
                return a;
            }
            case 0x30:
            {
                var a = new string?[Claim(count)];
                for (int i = 0; i < count; i++)
                {
                    var item = Next(depth + 1);
                    // Elements are full values, so nulls and references to earlier strings are
                    // accepted along with literal strings.
                    if (item != null && item is not string) throw new BinMsgException("A string array holds an element that isn't a string");
                    a[i] = (string?)item;
                }
                return a;
            }
            case 0x27:
            {
                var q = new Queue(Capacity(Claim(count)));
                for (int i = 0; i < count; i++) q.Enqueue(Next(depth + 1));
                return q;
            }
            case 0x28:
            {
                var st = new Stack(Capacity(Claim(count)));
                // Pushed in message order, so the last element ends up on top.
                for (int i = 0; i < count; i++) st.Push(Next(depth + 1));
                return st;
            }
            case 0x24: case 0x25: case 0x26: return GetTypedSequence(kind, count, depth);
            case >= 0x29 and <= 0x2F: return null;
            default:
            {
                // The type is read before the count is claimed, because a class type is followed
                // by names that use up bytes. The elements still have their own codes: a kind of
                // 0x05 gives a short[] in which each element is 0x05 and two bytes.
                var element = GetType(kind, depth);
                var a = Array.CreateInstance(element, Claim(count));
                for (int i = 0; i < count; i++) a.SetValue(Element(element, Next(depth + 1)), i);
                return a;
            }
        }
    }

    /// <summary>
    /// The first dimension comes from the array's count, and the others follow as integers before
    /// the element type. All elements then come in one flat run.
    /// </summary>
    Array GetMultiArray(int first, int rank, int depth)
    {
        var lengths = new int[rank];
        lengths[0] = first;
        long total = first;
        for (int d = 1; d < rank; d++)
        {
            lengths[d] = ReadInt();
            // Each dimension on its own: an empty array can still name a huge one.
            if (lengths[d] < 0 || lengths[d] > MAX_COUNT)
                throw new BinMsgException($"Array dimension {lengths[d]} is outside 0 to {MAX_COUNT}");
            total *= lengths[d];
            // Testing after each step keeps total within the message length, so the next
            // multiplication can't overflow the long and the cast to int below loses nothing.
            if (total > Left) throw Truncated();
        }
        var element = GetType(ReadByte(), depth);
        Claim((int)total);
        var array = Array.CreateInstance(element, lengths);
        if (total == 0) return array;
        var at = new int[rank];
        for (long n = 0; n < total; n++)
        {
            array.SetValue(Element(element, Next(depth + 1)), at);
            // Counts up like an odometer with the last index fastest: lengths 2 and 3 give (0,0),
            // (0,1), (0,2), (1,0) and so on. An index that reaches its length returns to 0 and
            // carries to the one on its left.
            for (int d = rank - 1; d >= 0; d--)
            {
                if (++at[d] < lengths[d]) break;
                at[d] = 0;
            }
        }
        return array;
    }

    // A decoded element for a typed container: null becomes the zero value; other kinds are refused.
    static object? Element(Type element, object? value)
    {
        if (value == null) return element.IsValueType ? Activator.CreateInstance(element) : null;
        // No numeric conversion takes place: a decoded int is refused by a long container even
        // when its value would fit.
        if (!element.IsInstanceOfType(value))
            throw new BinMsgException($"A {value.GetType().Name} can't be stored as {element.Name}");
        return value;
    }

    /// <summary>
    /// Reads the rest of a type whose first byte the caller has taken. Array types name their
    /// element type in turn, one byte per level, which is why the depth is checked here too.
    /// </summary>
    Type GetType(byte code, int depth)
    {
        Nest(depth);
        switch (code)
        {
            case 0x00: return typeof(object);
            case 0x01: return typeof(bool);
            case 0x03: return typeof(byte);
            case 0x04: return typeof(char);
            case 0x05: return typeof(short);
            case 0x06: return typeof(ushort);
            case 0x07: case 0x08: case 0x09: return typeof(int);
            case 0x0A: case 0x0B: return typeof(uint);
            case 0x0C: return typeof(long);
            case 0x0D: return typeof(ulong);
            case 0x0E: return typeof(float);
            case 0x0F: return typeof(double);
            case 0x10: return typeof(DateTime);
            case 0x11: return typeof(Vector2);
            case 0x12: return typeof(Vector3);
            case 0x13: return typeof(Vector4);
            case 0x14: return typeof(Color);
            case 0x15: return typeof(Color32);
            case 0x16: return typeof(RectF);
            case 0x17:
                return ReadByte() switch
                {
                    0x00 => typeof(Bounds),
                    0x01 => typeof(Quaternion),
                    var sub => throw new BinMsgException($"Unknown element type 0x17 0x{sub:X2}"),
                };
            case 0x1F: case 0x20:
            {
                // The module name isn't used, but reading it moves the position on and may add a
                // string table entry that later references count.
                ReadName(); // module
                var className = ReadName();
                var registered = FindClass(className);
                if (registered != null) return registered.Type;
                CoreLog.Warning("BinMsg: class " + className + " isn't registered; its elements read as plain values");
                // Falling back to object lets the container take whatever its elements decode to,
                // including the nulls that objects of unregistered classes become.
                return typeof(object);
            }
            case 0x30: return typeof(string);
            case 0x31: return typeof(OrderedHashtable);
            case 0x34: return typeof(List<object>);
            // The overload without a rank gives an ordinary T[]; MakeArrayType(1) would give a
            // different type. The next case passes a rank, with 0x39 - 0x37 = 2.
            case 0x38: return GetType(ReadByte(), depth + 1).MakeArrayType();
            case 0x39: case 0x3A: case 0x3B: return GetType(ReadByte(), depth + 1).MakeArrayType(code - 0x37);
            case 0x3C: return typeof(Queue);
            case 0x3D: return typeof(Stack);
            default: throw new BinMsgException($"Unknown element type 0x{code:X2}");
        }
    }

    // Unknown classes and fields are skipped with a warning, so one stale entry doesn't cost the whole message.
    object? GetObject(int depth)
    {
        Nest(depth);
        ReadName(); // module: classes are found by their full name
        var className = ReadName();
        int fieldCount = ReadInt();
        if (fieldCount < 0) throw new BinMsgException($"Negative field count {fieldCount}");
        // A field takes at least two bytes, one for its name and one for its value.
        Claim(fieldCount, 2);

        var registered = FindClass(className);
        // A name that isn't registered may still be one of the system's generic collections, which
        // is created empty. If it isn't, instance stays null and the fields are read only to get
        // past them.
        object? instance = registered?.Create() ?? CreateLegacyCollection(className);
        if (instance == null) CoreLog.Warning("BinMsg: class " + className + " isn't registered; its object reads as null");

        for (int i = 0; i < fieldCount; i++)
        {
            // Releases the byte claimed for the name, since ReadName doesn't go through Next; the
            // Next call below releases the one for the value.
            reserved--;
            var name = ReadName();
            // The value is decoded even if it will be dropped, because the next field starts after
            // it and any strings or objects inside it take up table entries.
            var value = Next(depth + 1);
            if (registered == null) continue; // nothing to fill
            var field = registered.Field(name);
            if (field == null)
            {
                CoreLog.Warning("BinMsg: class " + className + " has no field " + name + "; its value is dropped");
                continue;
            }
            // A value of the wrong type costs just this field, unlike in typed containers, where
            // Element throws. Null gets past this test, and Element then sets a value type field
            // to its zero value, replacing any default.
            if (value != null && !field.FieldType.IsInstanceOfType(value))
            {
                CoreLog.Warning("BinMsg: field " + className + "." + name + " can't hold a " + value.GetType().Name + "; it keeps its default");
                continue;
            }
            field.SetValue(instance, Element(field.FieldType, value));
        }
        // Added even when null, so that the numbers of later objects still match the references to
        // them.
        objects!.Add(instance);
        objectCounter++;
        return instance;
    }

    object GetTypedList(int count, int depth)
    {
        Nest(depth);
        var element = GetType(ReadByte(), depth);
        // The element type is known only at run time, so the list is built by reflection and
        // filled through the non-generic IList.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), Capacity(Claim(count)))!;
        for (int i = 0; i < count; i++) list.Add(Element(element, Next(depth + 1)));
        return list;
    }

    object GetTypedDictionary(int count, int depth)
    {
        Nest(depth);
        var keyType = GetType(ReadByte(), depth);
        var valueType = GetType(ReadByte(), depth);
        Claim(count, 2);
        var map = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(keyType, valueType))!;
        for (int i = 0; i < count; i++)
        {
            // A null key throws only for reference key types. For value types Element has already
            // made it the zero value, so a null key in an int dictionary becomes 0.
            var key = Element(keyType, Next(depth + 1)) ?? throw new BinMsgException("A dictionary key is null");
            // Assigning through the indexer lets a repeated key replace the earlier value, where
            // Add would throw.
            map[key] = Element(valueType, Next(depth + 1));
        }
        return map;
    }

    /// <summary>
    /// There is no Nest call because GetArray has already checked this depth. Items are gathered in
    /// a list first, as the three target types share no non-generic way to add.
    /// </summary>
    object GetTypedSequence(byte kind, int count, int depth)
    {
        var element = GetType(ReadByte(), depth);
        var items = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), Capacity(Claim(count)))!;
        for (int i = 0; i < count; i++) items.Add(Element(element, Next(depth + 1)));
        // The last arm stands for 0x26, the one other kind GetArray sends here. A HashSet drops
        // repeats, so items 1, 2, 1 leave two elements.
        var definition = kind switch { 0x24 => typeof(Queue<>), 0x25 => typeof(Stack<>), _ => typeof(HashSet<>) };
        // The collections' constructors take the items in order: a stack pushes them bottom first.
        return Activator.CreateInstance(definition.MakeGenericType(element), items)!;
    }
}
