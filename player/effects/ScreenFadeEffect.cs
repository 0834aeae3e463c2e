/*
 * Hides the exchange of scenes behind an overlay under the HUD. PreProcess makes the overlay
 * opaque and only then runs the base step, so the book is hidden unseen; PostProcess clears and
 * drops it. The steps share go and image, and each fade first stops the other through their common
 * tag.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace BookPlayer.SceneSwitchEffects;

/// <summary>Fades the screen to black over 0.5 s, lets the switch work behind it, and fades back in.</summary>
public class ScreenFadeEffect : BaseEffect
{
    public const string TAG = "fade";
    public const float DURATION = 0.5f;
    static readonly string[] Tags = { TAG };

    /// <summary>The overlay, from the fade-in until the end of the following fade-out.</summary>
    public SceneObject? go;
    public RawImage? image;

    public override void PreProcess(Action onComplete)
    {
        Tween.Stop(this, TAG);
        if (go == null || go.IsDestroyed) MakeOverlay();
        SetAlpha(0f);
        Tween.Value(DURATION).From(0f).To(1f)
            .OnUpdate(SetAlpha)
            .OnComplete(() => base.PreProcess(onComplete))
            .Target(this).Tags(Tags).Start();
    }

    public override void Process(Action onComplete) => base.Process(onComplete);

    public override void PostProcess(Action onComplete)
    {
        Tween.Stop(this, TAG);
        var overlay = go;
        // The base step runs as the fade starts, not after it, so the switch goes on while the
        // overlay is still clearing.
        Tween.Value(DURATION).From(1f).To(0f)
            .OnUpdate(SetAlpha)
            .OnStart(() => base.PostProcess(onComplete))
            .OnFinal(() => DropOverlay(overlay))
            .Target(this).Tags(Tags).Start();
    }

    void MakeOverlay()
    {
        go = new SceneObject("ScreenFade", transform: new RectTransform());
        var parent = player?.hud?.Transform;
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalPosition = Vector3.Zero;
        image = go.AddComponent<RawImage>();
        image.RaycastTarget = true;
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        // With the anchors at the parent's corners, these offsets reach one unit past each edge.
        rect.OffsetMin = new Vector2(-1, -1);
        rect.OffsetMax = new Vector2(1, 1);
    }

    void DropOverlay(SceneObject? overlay)
    {
        // The callback carries the overlay its fade began with; if go holds another by then, that
        // one stays.
        if (overlay == null || overlay != go) return;
        if (!overlay.IsDestroyed) SceneObject.Destroy(overlay);
        go = null;
        image = null;
    }

    void SetAlpha(float value)
    {
        if (image != null && !image.IsDestroyed) image.Color = new Color(0f, 0f, 0f, value);
    }
}
