using Engine;

namespace BookPlayer;

/// <summary>Base between the book object base and the player.</summary>
public class SettingsBehaviour : BaseBehaviour
{
    public override void Initialize() => base.Initialize();

    public virtual void UnloadSettings() { }
}

/// <summary>The book player of the player scene: the root every book object links to.</summary>
public class Player : SettingsBehaviour
{
    public static Player? instance;

    public PlayerStoreBinding? playerStoreBinding;

    public string? projectId;
    public string? path;
    /// <summary>Language code of the book, a key of the book's per-locale tables.</summary>
    public string locale = "default";
    public readonly HashSet<BaseAddon> addons = new();
    public IFlipBook? flipBook;
    public IBookAssets? assetsManager;
    public IMaterialSource? materialPool;
    /// <summary>Floor object of augmented-reality scenes, copied into each such scene.</summary>
    public SceneObject? arFloorTemplate;
    public RenderOrderManager? renderOrderManager;
    public IAudioVolumes? audioManager;
    /// <summary>The reading state table.</summary>
    public System.Collections.Hashtable? state;
    /// <summary>Reading mode: true while the reader reads alone.</summary>
    public bool readMyself;
    public Scene? currentPopup;
    public Scene? currentScene;

    protected override void OnCreate()
    {
        instance = this;
        renderOrderManager ??= SceneObject.GetComponent<RenderOrderManager>() ?? SceneObject.AddComponent<RenderOrderManager>();
    }

    public override void Initialize()
    {
        instance = this;
        player = this;
        base.Initialize();
    }

    /// <summary>Refreshes the HUD's previous and next buttons.</summary>
    public virtual void UpdateHudState() { }

    /// <summary>Resets the popup buttons of the main HUD.</summary>
    public virtual void ResetPopupButtons() { }

    /// <summary>Hands an arrived popup-button picture to the main HUD's popup buttons.</summary>
    public virtual void SetPopupButtonTexture(int sceneId, Engine.Rendering.Texture? texture) { }

    /// <summary>Hides the hint of one of the three HUDs.</summary>
    public virtual void HideHint(HudKind hud) { }
}

/// <summary>The three HUDs of the player.</summary>
public enum HudKind
{
    Main,
    Popup,
    FullScreenPopup,
}

/// <summary>Base of add-on behaviours: registered with the player while active.</summary>
public class BaseAddon : Behaviour
{
    protected override void OnActivate() => Player.instance?.addons.Add(this);

    protected override void OnDeactivate() => Player.instance?.addons.Remove(this);

    public virtual void SceneInitialize(Scene scene) { }
}
