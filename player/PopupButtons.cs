/*
 * Builds a bar of buttons for popup scenes and keeps each button's picture in step with its state.
 * Initialize creates the buttons hidden and files them by scene id; SetTexture shows one once it
 * has a picture, and the other setters change its flags and redraw it. A click on an enabled
 * button hands its scene to the player. Before Initialize and after Unload there is no table, so
 * the setters do nothing.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace BookPlayer.UI;

/// <summary>The main HUD's bar of buttons that open the book's popup scenes that ask for one.</summary>
public class PopupButtons : Behaviour
{
    public const int BUTTON_SIZE = 128;

    public Player? player;
    public Dictionary<int, PopupButton>? buttons;

    /// <summary>
    /// Adds children without removing earlier ones, so call Unload before building the bar again.
    /// </summary>
    public void Initialize()
    {
        buttons = new Dictionary<int, PopupButton>();
        var scenes = player?.project?.scenes;
        if (scenes == null) return;
        foreach (var scene in scenes)
        {
            if (scene == null || scene.type != Scene.Type.Popup || scene.data?["popup-button"] == null) continue;
            var obj = new SceneObject("popup-" + scene.id, transform: new RectTransform());
            // Stays hidden until SetTexture supplies a picture.
            obj.SetActive(false);
            obj.Transform.SetParent(Transform, false);
            obj.Transform.LocalScale = Vector3.One;
            obj.Transform.LocalPosition = Vector3.Zero;
            var layout = obj.AddComponent<LayoutElement>();
            layout.MinWidth = BUTTON_SIZE;
            layout.MinHeight = BUTTON_SIZE;
            var button = obj.AddComponent<PopupButton>();
            button.player = player;
            button.popup = scene;
            buttons[scene.id] = button;
        }
    }

    public void Unload()
    {
        // Destroys all children of the bar, going backwards so that the remaining indices stay
        // valid if a child leaves the list at once.
        for (int i = Transform.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(Transform.GetChild(i).SceneObject);
        buttons = null;
    }

    public void SetTexture(int sceneId, Texture? texture)
    {
        if (buttons == null || !buttons.TryGetValue(sceneId, out var button)) return;
        button.Texture = texture;
        button.UpdateState();
        button.SceneObject.SetActive(texture != null);
    }

    /// <summary>
    /// Puts the buttons back to not passed and disabled; each then needs SetEnabled before it
    /// accepts clicks.
    /// </summary>
    public void ResetAll()
    {
        if (buttons == null) return;
        foreach (var button in buttons.Values)
        {
            button.Passed = false;
            button.Disabled = true;
            button.UpdateState();
        }
    }

    public void SetEnabled(int sceneId)
    {
        if (buttons == null || !buttons.TryGetValue(sceneId, out var button)) return;
        button.Disabled = false;
        button.UpdateState();
    }

    public void SetPassed(int sceneId)
    {
        if (buttons == null || !buttons.TryGetValue(sceneId, out var button)) return;
        button.Passed = true;
        button.UpdateState();
    }
}

/// <summary>
/// A popup button: its picture is a 2 × 2 atlas, upper row not passed, lower row passed, left normal, right
/// pressed. A disabled button shows at half alpha and ignores clicks.
/// </summary>
public class PopupButton : Behaviour, IPointerDownHandler, IPointerExitHandler, IPointerUpHandler, IPointerEnterHandler, IPointerClickHandler
{
    public Player? player;
    public Scene? popup;
    /// <summary>
    /// Means the pointer is held on the button, not merely over it, and selects the pressed
    /// picture.
    /// </summary>
    public bool hovered;
    public bool pressed;
    public bool Passed { get; set; }
    public bool Disabled { get; set; }
    RawImage? image;

    /// <summary>
    /// Found or added on first use, so the texture can be set while the button is still inactive.
    /// </summary>
    RawImage Image => image ??= SceneObject.GetComponent<RawImage>() ?? SceneObject.AddComponent<RawImage>();

    public Texture? Texture
    {
        get => Image.Texture;
        set => Image.Texture = value;
    }

    public Rect UvRect => Image.UvRect;
    public Color Color => Image.Color;

    public void UpdateState()
    {
        float x = hovered && !Disabled ? 0.5f : 0f;
        // Texture y runs upwards, so 0.5 is the upper row. A passed, enabled button held down gets
        // x 0.5 and y 0, the lower right quarter.
        float y = Passed ? 0f : 0.5f;
        Image.UvRect = new Rect(x, y, 0.5f, 0.5f);
        Image.Color = Disabled ? new Color(1f, 1f, 1f, 0.5f) : new Color(1f, 1f, 1f, 1f);
    }

    public void OnPointerDown(PointerEvent e)
    {
        hovered = pressed = true;
        UpdateState();
    }

    /// <summary>
    /// Leaves pressed set, so that dragging back onto the button brings the pressed picture back
    /// through OnPointerEnter.
    /// </summary>
    public void OnPointerExit(PointerEvent e)
    {
        hovered = false;
        UpdateState();
    }

    public void OnPointerUp(PointerEvent e)
    {
        hovered = pressed = false;
        UpdateState();
    }

    public void OnPointerEnter(PointerEvent e)
    {
        // A pointer that enters without having been pressed here changes nothing.
        if (!pressed) return;
        hovered = true;
        UpdateState();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!Disabled) player?.ShowPopup(popup);
    }

    protected override void OnFirstFrame() => Passed = false;
}
