using BookPlayer.Components;
using Engine;
using Engine.Audio;
using Engine.Text;
using Engine.UI;

namespace BookPlayer.Actions;

/// <summary>What actions ask of the player's navigation and popups.</summary>
public interface IActionNavigation
{
    Scene? GetCurrentScene();
    Scene? GetCurrentPopup();
    void NextPage();
    void SwitchToScene(Scene scene, Action? onComplete, bool updatePages);
    void ShowPopup(Scene scene);
    void HidePopup(bool complete, bool withPause);
    void RestartScene(Action? onComplete);
}

/// <summary>What actions ask of the player's audio manager: the audio tags and the volumes.</summary>
public interface IActionAudio
{
    /// <summary>True for an empty or never-set tag, else the tag's state.</summary>
    bool Get(string? tag);
    float VolumeByTag(string? tag);
    float SoundFxVolume { get; }
    /// <summary>Raised with the tag and its new state at every change.</summary>
    event Action<string, bool>? TagChanged;
}

/// <summary>The book's one global track as an audio action holds it.</summary>
public interface IGlobalTrack
{
    bool IsPlaying { get; }
    void SetVolume(float volume);
}

/// <summary>The book's global audio: one track that outlives page turns.</summary>
public interface IGlobalAudio
{
    IGlobalTrack? Play(string key, bool loop, float volume, float pitch, string? tag, Action? onComplete);
    void Stop();
}

/// <summary>
/// The player services that actions reach. Each lookup can be replaced by the host of the player (and by
/// tests); the defaults ask the player itself.
/// </summary>
public static class ActionServices
{
    public static Func<Player?, IActionNavigation?> Navigation = DefaultNavigation;
    public static Func<Player?, IActionAudio?> Audio = DefaultAudio;
    public static Func<Project?, IGlobalAudio?> GlobalAudio = DefaultGlobalAudio;
    /// <summary>The font of the player's list by name; none or unknown gives the first one.</summary>
    public static Func<Player?, string?, Font?> Fonts = DefaultFont;
    /// <summary>The mixer group of a scene's own sounds (popup scenes use the popup group).</summary>
    public static Func<Player?, Scene?, MixerGroup?> AudioGroup = DefaultGroup;
    /// <summary>The camera that draws a scene, or none.</summary>
    public static Func<Scene?, Engine.Rendering.Camera?> SceneCamera = DefaultCamera;

    static IActionNavigation? DefaultNavigation(Player? player) => PlayerActionServices.Navigation(player);
    static IActionAudio? DefaultAudio(Player? player) => PlayerActionServices.Audio(player);
    static IGlobalAudio? DefaultGlobalAudio(Project? project) => PlayerActionServices.Global(project);
    static Font? DefaultFont(Player? player, string? name) => PlayerActionServices.Fonts(player, name);
    static MixerGroup? DefaultGroup(Player? player, Scene? scene) => PlayerActionServices.Group(player, scene);
    static Engine.Rendering.Camera? DefaultCamera(Scene? scene) => PlayerActionServices.SceneCamera(scene);

    /// <summary>Puts every lookup back to its default.</summary>
    public static void Reset()
    {
        Navigation = DefaultNavigation;
        Audio = DefaultAudio;
        GlobalAudio = DefaultGlobalAudio;
        Fonts = DefaultFont;
        AudioGroup = DefaultGroup;
        SceneCamera = DefaultCamera;
    }

    /// <summary>The state of an audio tag; on when there is no audio manager.</summary>
    public static bool TagOn(Player? player, string? tag) => Audio(player)?.Get(tag) ?? true;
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
