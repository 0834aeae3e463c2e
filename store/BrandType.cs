using System.Reflection;
using Engine;

namespace BookStore;

/// <summary>Content brands as bit flags; value 1 is unused and <see cref="All"/> has every bit set.</summary>
[Flags]
public enum BrandType
{
    [BrandInfo("none")] None = 0,
    [BrandInfo("tandoril", "collections", "tandrelle-resources")] Tandoril = 2,
    [BrandInfo("gorvalen", "gorvalen-collections", "gorvalen-resources")] Gorvalen = 4,
    [BrandInfo("quillmarsh", "peskoven-collections", "peskoven-resources")] Peskoven = 8,
    [BrandInfo("oxtarine", "oxta-rine-collections", "oxta-rine-resources")] Oxtarine = 16,
    [BrandInfo("velquist", "velquist-collections", "velquist-resources")] Velquist = 32,
    [BrandInfo("ondrivel", "bruvelle-collections", "bruvelle-resources")] Bruvelle = 64,
    [BrandInfo("larkspun", "larkspun-collections", "larkspun-resources")] Larkspun = 128,
    [BrandInfo("quandery", null, "quandery-resources")] Quandery = 256,
    [BrandInfo("mybooks", null, "mybooks")] MyBooks = 512,
    [BrandInfo("all", null, "resources")] All = -1,
}

/// <summary>Fixed data of a brand: analytics id, catalog key of its collections and its picture folder.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class BrandInfoAttribute : Attribute
{
    public string? AnalyticsId { get; }
    public string? CollectionCatalog { get; }
    public string? ResourcesPath { get; }

    public BrandInfoAttribute() { }

    public BrandInfoAttribute(string? analyticsId) => AnalyticsId = analyticsId;

    public BrandInfoAttribute(string? analyticsId, string? collectionCatalog, string? resourcesPath)
    {
        AnalyticsId = analyticsId;
        CollectionCatalog = collectionCatalog;
        ResourcesPath = resourcesPath;
    }
}

/// <summary>Store windows as bit flags.</summary>
[Flags]
public enum WindowType
{
    [WindowInfo("menu_main", false)] None = 0,
    [WindowInfo("menu_books", true)] BooksWindow = 2,
    [WindowInfo("menu_games", true)] GamesWindow = 4,
    [WindowInfo("menu_books", true)] MyBooksWindow = 8,
    [WindowInfo("main_menu", true)] MainMenu = 64,
    [WindowInfo("menu_main", false)] All = -1,
}

/// <summary>Fixed data of a window: its title term and whether the back history keeps it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class WindowInfoAttribute : Attribute
{
    public string LocalizeTerm { get; } = "";
    public bool CanStayInHistory { get; }

    public WindowInfoAttribute() { }

    public WindowInfoAttribute(string localizeTerm, bool canStayInHistory)
    {
        LocalizeTerm = localizeTerm;
        CanStayInHistory = canStayInHistory;
    }
}

/// <summary>Arguments of the store widgets' events.</summary>
public sealed class BoolIntIntEvent : Event<bool, int, int> { }
public sealed class BrandTypeFloatEvent : Event<BrandType, BrandType, float> { }
public sealed class BrandTypeEvent : Event<BrandType> { }
public sealed class RectTransformEvent : Event<Transform> { }

/// <summary>A multicast event that handlers are wired to when a scene is built.</summary>
public class Event<T1> : IListenerList
{
    Action<T1>? handlers;
    public void AddListener(Action<T1> h) => handlers += h;
    public void RemoveListener(Action<T1> h) => handlers -= h;
    public void Invoke(T1 a) => handlers?.Invoke(a);

    // a copied component gets its own list, bound to the copy's tree
    object IListenerList.CopyWith(Func<Delegate, Delegate> remap)
    {
        var copy = (Event<T1>)Activator.CreateInstance(GetType())!;
        if (handlers != null) copy.handlers = (Action<T1>)remap(handlers);
        return copy;
    }
}

public class Event<T1, T2, T3> : IListenerList
{
    Action<T1, T2, T3>? handlers;
    public void AddListener(Action<T1, T2, T3> h) => handlers += h;
    public void RemoveListener(Action<T1, T2, T3> h) => handlers -= h;
    public void Invoke(T1 a, T2 b, T3 c) => handlers?.Invoke(a, b, c);

    object IListenerList.CopyWith(Func<Delegate, Delegate> remap)
    {
        var copy = (Event<T1, T2, T3>)Activator.CreateInstance(GetType())!;
        if (handlers != null) copy.handlers = (Action<T1, T2, T3>)remap(handlers);
        return copy;
    }
}

public static class Extensions
{
    /// <summary>The first attribute of type <typeparamref name="T"/> on the member that <paramref name="value"/> names; null otherwise.</summary>
    public static T? GetAttribute<T>(this Enum value) where T : Attribute
    {
        var type = value.GetType();
        var name = Enum.GetName(type, value);
        if (name == null) return null;
        var field = type.GetField(name, BindingFlags.Public | BindingFlags.Static);
        return field?.GetCustomAttribute<T>(false);
    }

    public static BrandInfoAttribute BrandInfo(this BrandType brand) =>
        brand.GetAttribute<BrandInfoAttribute>() ?? new BrandInfoAttribute();

    public static WindowInfoAttribute WindowInfo(this WindowType window) =>
        window.GetAttribute<WindowInfoAttribute>() ?? new WindowInfoAttribute();

    /// <summary>Whether every bit of <paramref name="flag"/> is set in <paramref name="flags"/>; a flag of another enumeration logs and gives false.</summary>
    public static bool HasFlag(this Enum flags, Enum? flag)
    {
        try
        {
            if (flag == null) throw new ArgumentNullException(nameof(flag));
            if (flags.GetType() != flag.GetType())
                throw new ArgumentException(string.Format(
                    "Enumeration type mismatch.  The flag is of type '{0}', was expecting '{1}'.",
                    flag.GetType(), flags.GetType()));
            if (!Enum.IsDefined(flag.GetType(), flag))
                throw new ArgumentException($"{flag} is no member of {flag.GetType()}");
            long bits = Convert.ToInt64(flag);
            return (Convert.ToInt64(flags) & bits) == bits;
        }
        catch (Exception e)
        {
            Log.Error(string.Format("There was an exception checking flags:\n{0}", e));
            return false;
        }
    }

    /// <summary>True when the value is not 0.</summary>
    public static bool HasAnyFlag(this Enum flags)
    {
        try
        {
            return Convert.ToInt64(flags) != 0;
        }
        catch (Exception e)
        {
            Log.Error(string.Format("There was an exception checking flags:\n{0}", e));
            return false;
        }
    }
}
