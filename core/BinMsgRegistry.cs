using System.Reflection;

public sealed partial class BinMsg
{
    /// <summary>A class allowed in messages: its two names and its public instance fields in declaration order.</summary>
    sealed class RegisteredClass
    {
        public required Type Type { get; init; }
        public required string ModuleName { get; init; }
        public required string ClassName { get; init; }
        public required FieldInfo[] Fields { get; init; }
        public required Func<object> Create { get; init; }

        public FieldInfo? Field(string name)
        {
            foreach (var field in Fields) if (field.Name == name) return field;
            return null;
        }
    }

    static readonly object registryLock = new();
    static readonly Dictionary<Type, RegisteredClass> classesByType = new();
    static readonly Dictionary<string, RegisteredClass> classesByName = new(StringComparer.Ordinal);

    /// <summary>
    /// Allows objects of <typeparamref name="T"/> in messages, named by its module and full class name.
    /// Only registered classes are written or created; static fields and fields marked
    /// <see cref="NonSerializedAttribute"/> are left alone.
    /// </summary>
    public static void RegisterClass<T>() where T : class, new()
    {
        var type = typeof(T);
        RegisterClass<T>(type.Module.Name, type.FullName ?? type.Name);
    }

    /// <summary>Registers <typeparamref name="T"/> under the given names (for classes that moved or were renamed).</summary>
    public static void RegisterClass<T>(string moduleName, string className) where T : class, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(moduleName);
        ArgumentException.ThrowIfNullOrEmpty(className);
        var type = typeof(T);
        if (type.IsAbstract || type.ContainsGenericParameters) throw new ArgumentException($"{type} can't be instantiated");

        var entry = new RegisteredClass
        {
            Type = type,
            ModuleName = moduleName,
            ClassName = className,
            Fields = StoredFields(type),
            Create = static () => new T(),
        };
        lock (registryLock)
        {
            if (classesByName.TryGetValue(className, out var known) && known.Type != type)
                throw new ArgumentException($"The class name {className} is already registered for {known.Type}");
            if (classesByType.TryGetValue(type, out var previous) && previous.ClassName != className)
                classesByName.Remove(previous.ClassName);
            classesByType[type] = entry;
            classesByName[className] = entry;
        }
    }

    /// <summary>Whether objects of the type may be stored.</summary>
    public static bool IsRegistered(Type type)
    {
        lock (registryLock) return classesByType.ContainsKey(type);
    }

    static RegisteredClass? FindClass(Type type)
    {
        lock (registryLock) return classesByType.GetValueOrDefault(type);
    }

    static RegisteredClass? FindClass(string className)
    {
        lock (registryLock) return classesByName.GetValueOrDefault(className);
    }

    // Public instance fields, base class first, each class in declaration order.
    static FieldInfo[] StoredFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            var own = t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsDefined(typeof(NonSerializedAttribute), false) && !f.IsInitOnly)
                .OrderBy(f => f.MetadataToken);
            fields.AddRange(own);
        }
        return fields.ToArray();
    }

    // Element types of the system's own generic collections, as older files name them.
    static readonly Dictionary<string, Type> legacyElementTypes = new(StringComparer.Ordinal)
    {
        ["System.String"] = typeof(string),
        ["System.Int32"] = typeof(int),
        ["System.Int64"] = typeof(long),
        ["System.Single"] = typeof(float),
        ["System.Double"] = typeof(double),
        ["System.Boolean"] = typeof(bool),
        ["System.Byte"] = typeof(byte),
        ["System.Object"] = typeof(object),
    };

    static readonly Dictionary<string, Type> legacyCollections = new(StringComparer.Ordinal)
    {
        ["System.Collections.Generic.List`1"] = typeof(List<>),
        ["System.Collections.Generic.Queue`1"] = typeof(Queue<>),
        ["System.Collections.Generic.Stack`1"] = typeof(Stack<>),
        ["System.Collections.Generic.HashSet`1"] = typeof(HashSet<>),
        ["System.Collections.Generic.Dictionary`2"] = typeof(Dictionary<,>),
    };

    /// <summary>
    /// Older files wrote generic collections as objects without fields; they read back as empty
    /// collections of their type. Gives null for any other name.
    /// </summary>
    static object? CreateLegacyCollection(string className)
    {
        int open = className.IndexOf("[[", StringComparison.Ordinal);
        if (open < 0 || !legacyCollections.TryGetValue(className[..open], out var definition)) return null;

        var args = new List<Type>();
        int at = open + 1;
        while (at < className.Length && className[at] == '[')
        {
            int comma = className.IndexOf(',', at);
            int close = className.IndexOf(']', at);
            if (close < 0) return null;
            int end = comma >= 0 && comma < close ? comma : close;
            var name = className.Substring(at + 1, end - at - 1).Trim();
            if (!legacyElementTypes.TryGetValue(name, out var arg)) return null;
            args.Add(arg);
            at = close + 1;
            if (at < className.Length && className[at] == ',') at++;
        }
        if (args.Count != definition.GetGenericArguments().Length) return null;
        return Activator.CreateInstance(definition.MakeGenericType(args.ToArray()));
    }
}
