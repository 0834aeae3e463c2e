using System.Numerics;
using BookPlayer.UI;
using Engine;
using Engine.UI;

namespace BookPlayer;

/// <summary>One of the player's HUD canvases: its loading bar, its bar of popup buttons and its hint.</summary>
public class HUD : Behaviour
{
    public const string FADE_TAG = "fade";
    static readonly string[] FadeTags = { FADE_TAG };

    public Player? player;
    public Canvas? canvas;
    public CanvasGroup? loadingProgressHud;
    /// <summary>The bar of the loading progress: its rectangle's right anchor follows the value.</summary>
    public RectTransform? loadingProgress;
    public PopupButtons? popupButtons;
    public Hint? hint;
    float progress;

    public void Initialize() => popupButtons?.Initialize();

    public void Unload() => popupButtons?.Unload();

    /// <summary>The project file's download progress, 0 to 1.</summary>
    public float LoadingProgress
    {
        get => progress;
        set
        {
            progress = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (loadingProgress != null) loadingProgress.AnchorMax = new Vector2(progress, loadingProgress.AnchorMax.Y);
        }
    }

    /// <summary>Accepted and ignored.</summary>
    public bool Loading { set { } }

    /// <summary>Fades a canvas group in or out over 0.2 s; a faded-out group's object is deactivated.</summary>
    public static void FadeGroup(CanvasGroup group, bool show)
    {
        Tween.Stop(group, FADE_TAG);
        var obj = group.SceneObject;
        if (show)
        {
            if (obj.ActiveSelf && group.Alpha == 1f) return;
            if (!obj.ActiveSelf)
            {
                group.Alpha = 0f;
                obj.SetActive(true);
            }
            Tween.Value(0.2f).From(group.Alpha).To(1f).OnUpdate(v => group.Alpha = v).Target(group).Tags(FadeTags).Start();
            return;
        }
        if (!obj.ActiveSelf) return;
        Tween.Value(0.2f).From(group.Alpha).To(0f).OnUpdate(v => group.Alpha = v)
            .OnComplete(() => obj.SetActive(false)).Target(group).Tags(FadeTags).Start();
    }
}

/// <summary>Base of the HUD scene's panels: registered with its scene while active so that it can be closed.</summary>
public class HUDPanel : Behaviour, IHidable
{
    public const string TWEEN_TAG = "hud-panel";
    protected static readonly string[] PanelTags = { TWEEN_TAG };

    public Node? node;

    public virtual void Show() { }
    public virtual void Hide() { }
    public virtual void SetProgress(float progress) { }
    public virtual void ToggleProgress() { }

    protected override void OnActivate()
    {
        var owner = node?.scene;
        if (owner == null) return;
        owner.hudPanels ??= new List<IHidable>();
        owner.hudPanels.Add(this);
    }

    protected override void OnDeactivate() => node?.scene?.hudPanels?.Remove(this);
}
