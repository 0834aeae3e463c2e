using BookPlayer.Components;
using BookPlayer.Misc;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace BookPlayer;

/// <summary>The book's asset manager is what the player reads books and scopes through.</summary>
public partial class AssetsManager : IPlayerAssets
{
}

/// <summary>The audio manager's tags as the components use them.</summary>
public sealed class AudioTagsLink : IAudioTags
{
    readonly AudioManager audio;
    public AudioTagsLink(AudioManager audio) => this.audio = audio;

    public bool Get(string? tag) => audio.Get(tag);
    public void Set(string? tag, bool value) => audio.Set(tag, value);

    public event Action<string, bool>? onChange
    {
        add => audio.onChange += value;
        remove => audio.onChange -= value;
    }
}

/// <summary>The screen orientation manager's lock as the components use it.</summary>
public sealed class OrientationLink : IOrientationLock
{
    readonly ScreenOrientationManager manager;
    readonly Dictionary<Action<ScreenLock>, Action<ScreenOrientationManager.ScreenOrientation>> handlers = new();

    public OrientationLink(ScreenOrientationManager manager) => this.manager = manager;

    public ScreenLock Orientation
    {
        get => (ScreenLock)(int)manager.Orientation;
        set => manager.Orientation = (ScreenOrientationManager.ScreenOrientation)(int)value;
    }

    public event Action<ScreenLock>? onOrientationChange
    {
        add
        {
            if (value == null || handlers.ContainsKey(value)) return;
            Action<ScreenOrientationManager.ScreenOrientation> relay = o => value((ScreenLock)(int)o);
            handlers[value] = relay;
            manager.onOrientationChange += relay;
        }
        remove
        {
            if (value == null || !handlers.Remove(value, out var relay)) return;
            manager.onOrientationChange -= relay;
        }
    }
}

public partial class Player : IButtonPlayer
{
    /// <summary>A scene change, an asset load or a page turn of the 3D book is running.</summary>
    public bool Busy => loading || busy || Assets is { Loading: true } || BookTurning;

    public bool TouchesEnabled
    {
        get => PhysicsRaycaster2D.touchesEnabled;
        set => PhysicsRaycaster2D.touchesEnabled = value;
    }

    /// <summary>Hands the player's services to the components of the book being opened.</summary>
    void LinkComponentServices()
    {
        ComponentServices.buttonPlayer = this;
        if (audioManager is IAudioTags tags) ComponentServices.audioTags = tags;
        else if (audioManager is AudioManager audio) ComponentServices.audioTags = new AudioTagsLink(audio);
        if (screenOrientationManager != null) ComponentServices.orientation = new OrientationLink(screenOrientationManager);
        if (popupCanvas != null) ComponentServices.popupBackdrop = popupCanvas;
        ComponentServices.sceneAudioGroup = sceneAudioGroup;
        ComponentServices.popupAudioGroup = popupAudioGroup;
    }

    /// <summary>Gives every scene camera of the book a raycaster bound to its scene, so touches reach its objects.</summary>
    void AddSceneRaycasters(Project built)
    {
        if (built.scenes == null) return;
        foreach (var scene in built.scenes)
        {
            var camera = SceneCamera(scene);
            if (camera == null) continue;
            var raycaster = camera.SceneObject.GetComponent<PhysicsRaycaster2D>() ?? camera.SceneObject.AddComponent<PhysicsRaycaster2D>();
            raycaster.scene = scene;
            raycaster.eventMask = raycasterEventMask;
        }
    }

    /// <summary>The camera that draws a scene, or none.</summary>
    public static Camera? SceneCamera(Scene? scene) => scene?.sceneCamera switch
    {
        IPlayerCamera own => own.RenderCamera,
        { } component => component.RenderCamera,
        _ => null,
    };
}

public partial class PopupCanvas : IPopupBackdrop
{
    public void Bind(Camera? camera)
    {
        if (canvas != null) canvas.Camera = camera;
        if (fadeCanvas != null) fadeCanvas.Camera = camera;
        canvas?.SceneObject.SetActive(camera != null);
        fadeCanvas?.SceneObject.SetActive(camera != null);
    }

    public float Alpha
    {
        get => fade?.Alpha ?? 0f;
        set
        {
            if (fade != null) fade.Alpha = value;
        }
    }
}
