using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>A list of callbacks owned by a component; a copied component gets its own list.</summary>
public interface IListenerList
{
    /// <summary>A new list holding this one's callbacks, each passed through <paramref name="remap"/>.</summary>
    object CopyWith(Func<Delegate, Delegate> remap);
}

/// <summary>
/// Moves callbacks of a copied component onto the copy's tree: a callback bound to a member of the copied
/// tree (directly, or through a lambda's captured variables) is bound to that member's copy.
/// </summary>
static class ListenerCopy
{
    static readonly Dictionary<Type, FieldInfo[]> listenerFields = new();

    public static void Remap(Component component, Dictionary<object, object> map)
    {
        foreach (var field in ListenerFields(component.GetType()))
        {
            var value = field.GetValue(component);
            if (value == null) continue;
            field.SetValue(component, CopyValue(value, map));
        }
    }

    static object CopyValue(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case Delegate d: return RemapDelegate(d, map);
            case IListenerList l: return l.CopyWith(d => RemapDelegate(d, map));
            case IList list:
                var fresh = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) fresh.Add(item is Delegate d ? RemapDelegate(d, map) : item);
                return fresh;
            default: return value;
        }
    }

    public static Delegate RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var calls = d.GetInvocationList();
        if (calls.Length > 1)
        {
            Delegate? combined = null;
            foreach (var c in calls) combined = Delegate.Combine(combined, RemapDelegate(c, map));
            return combined!;
        }
        var target = d.Target;
        if (target == null || d.Method.IsStatic) return d;
        object? moved = MoveTarget(target, map, 0);
        if (moved == null || ReferenceEquals(moved, target)) return d;
        try { return Delegate.CreateDelegate(d.GetType(), moved, d.Method); }
        catch (ArgumentException) { return d; }
    }

    // The copy's member for a tree member; a copy of a lambda's closure with its captured members moved; else the target.
    static object? MoveTarget(object target, Dictionary<object, object> map, int depth)
    {
        if (map.TryGetValue(target, out var mapped)) return mapped;
        var type = target.GetType();
        if (depth > 4 || !type.IsClass || type.GetCustomAttribute<CompilerGeneratedAttribute>() == null) return target;
        object? clone = null;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var v = f.GetValue(target);
            if (v == null || v.GetType().IsValueType) continue;
            var mv = MoveTarget(v, map, depth + 1);
            if (ReferenceEquals(mv, v)) continue;
            clone ??= CloneObject(target);
            f.SetValue(clone, mv);
        }
        return clone ?? target;
    }

    static readonly MethodInfo memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    static object CloneObject(object o) => memberwiseClone.Invoke(o, null)!;

    static FieldInfo[] ListenerFields(Type type)
    {
        lock (listenerFields)
        {
            if (listenerFields.TryGetValue(type, out var cached)) return cached;
            var result = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (IsListenerType(f.FieldType)) result.Add(f);
            return listenerFields[type] = result.ToArray();
        }
    }

    static bool IsListenerType(Type t) =>
        typeof(Delegate).IsAssignableFrom(t) || typeof(IListenerList).IsAssignableFrom(t) ||
        (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && typeof(Delegate).IsAssignableFrom(t.GetGenericArguments()[0]));
}
