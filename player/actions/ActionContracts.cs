using BookPlayer.Components;
using Engine;
using Engine.Audio;
using Engine.Text;
using Engine.UI;

namespace BookPlayer.Actions;

/// <summary>The book's one global track as an audio action holds it.</summary>
public interface IGlobalTrack
{
    bool IsPlaying { get; }
    void SetVolume(float volume);
}

/// <summary>The book's global audio: one track that outlives page turns.</summary>
public interface IGlobalAudio
{
    IGlobalTrack? Play(Project project, string key, bool loop, float volume, float pitch, string? tag, Action? onComplete);
    void Stop(Project project);
}

/// <summary>
/// The number of input users of a mesh: actions and components that listen for touches on it. Its collider
/// is wanted while the count is above 0.
/// </summary>
public static class ColliderUsers
{
    public static int Get(MeshComponent mesh) => mesh.ColliderReferenceCount;

    public static void Add(MeshComponent mesh, int delta) => mesh.ColliderReferenceCount += delta;
}

/// <summary>The kinds of pointer event an input action listens for.</summary>
public enum PointerEventKind
{
    Down,
    Up,
    Click,
}

/// <summary>
/// The pointer-event receiver of a node's object: one list of handlers per event kind, shared by every input
/// action that listens on the node.
/// </summary>
public sealed class PointerEventReceiver : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    readonly Dictionary<PointerEventKind, List<Action<PointerEvent>>> entries = new();

    /// <summary>The handler list of a kind, or none when the receiver has no entry for it.</summary>
    public List<Action<PointerEvent>>? Entry(PointerEventKind kind) => entries.GetValueOrDefault(kind);

    /// <summary>The handler list of a kind, made when missing.</summary>
    public List<Action<PointerEvent>> GetOrAddEntry(PointerEventKind kind)
    {
        if (!entries.TryGetValue(kind, out var list)) entries[kind] = list = new List<Action<PointerEvent>>();
        return list;
    }

    public void OnPointerDown(PointerEvent e) => Raise(PointerEventKind.Down, e);
    public void OnPointerUp(PointerEvent e) => Raise(PointerEventKind.Up, e);
    public void OnPointerClick(PointerEvent e) => Raise(PointerEventKind.Click, e);

    /// <summary>Calls the handlers of a kind in order; a handler may remove itself meanwhile.</summary>
    public void Raise(PointerEventKind kind, PointerEvent e)
    {
        if (!entries.TryGetValue(kind, out var list)) return;
        foreach (var handler in list.ToArray()) handler(e);
    }
}

/// <summary>Typed reads of action entries whose failures make the book invalid.</summary>
static class ActionKeys
{
    /// <summary>An integer, a float truncated toward zero; another kind is an invalid book.</summary>
    public static int Int(System.Collections.Hashtable data, string key, int fallback, BaseAction action)
    {
        try
        {
            return data.GetInt(key, fallback);
        }
        catch (HashtableExtensions.TypeMismatchException e)
        {
            throw new InvalidProjectException("Action " + action.id + ": " + e.Message, e);
        }
    }

    /// <summary>The value of kind <typeparamref name="T"/>, the fallback when missing; another kind is an invalid book.</summary>
    public static T Strict<T>(System.Collections.Hashtable data, string key, T fallback, BaseAction action)
    {
        if (data[key] == null) return fallback;
        return BookData.Strict<T>(data, key, "action " + action.id)!;
    }
}
