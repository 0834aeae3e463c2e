using BookPlayer.UI;
using Engine;
using Engine.Rendering;

namespace BookPlayer.SceneSwitchEffects;

/// <summary>
/// Curls the screen like a page of paper: forward the captured old page curls away over the new one,
/// backward the new page curls in over the captured old one. Without a screen flip overlay or a device
/// that can capture the screen, it runs the fade instead.
/// </summary>
public class ScreenFlipEffect : BaseEffect
{
    public const float FLIP_DELAY = 0.1f;

    /// <summary>The overlay found by the last <see cref="PreProcess"/>, or none.</summary>
    public ScreenFlip? screenFlip;
    /// <summary>The fade that stands in for this switch, or none.</summary>
    ScreenFadeEffect? fallback;
    bool fallbackLogged;

    public override void PreProcess(Action onComplete)
    {
        screenFlip = ScreenFlip.Find();
        fallback = null;
        if (screenFlip == null || !ScreenCapture.IsAvailable)
        {
            if (!fallbackLogged)
                Log.Warning(screenFlip == null ? "Screen flip: no curl overlay in the player scene, fading instead"
                    : "Screen flip: the screen cannot be captured here, fading instead");
            fallbackLogged = true;
            screenFlip = null;
            fallback = StandIn();
            fallback.PreProcess(onComplete);
            return;
        }
        if (direction == SceneSwitch.Direction.Forward)
            screenFlip.PrepareForward(() => base.PreProcess(onComplete));
        else
            screenFlip.PrepareBackward(newScene?.sceneCamera?.renderCamera, () => base.PreProcess(onComplete));
    }

    public override void Process(Action onComplete)
    {
        if (fallback != null)
        {
            fallback.Process(onComplete);
            return;
        }
        if (Book is { } book && newScene != null)
        {
            book.CoverProgress = 0f;
            book.SetLeftPage(newScene.LeftPage);
            book.SetRightPage(newScene.RightPage);
        }
        var flip = screenFlip;
        bool playSound = oldScene != null;
        Tween.Delay(FLIP_DELAY, () =>
        {
            if (flip == null || flip.IsDestroyed)
            {
                onComplete();
                return;
            }
            if (direction == SceneSwitch.Direction.Forward) flip.FlipForward(onComplete, playSound);
            else flip.FlipBackward(onComplete, playSound);
        }).Start();
    }

    public override void PostProcess(Action onComplete)
    {
        if (fallback != null)
        {
            var fade = fallback;
            fallback = null;
            oldScene = null;
            newScene = null;
            fade.PostProcess(onComplete);
            return;
        }
        if (screenFlip != null && !screenFlip.IsDestroyed) screenFlip.PostFlip();
        base.PostProcess(onComplete);
    }

    /// <summary>The switch's fade, given this switch's scenes and direction.</summary>
    ScreenFadeEffect StandIn()
    {
        var fade = sceneSwitch?.GetEffect<ScreenFadeEffect>() ?? SceneObject.GetComponent<ScreenFadeEffect>() ?? SceneObject.AddComponent<ScreenFadeEffect>();
        fade.player ??= player;
        fade.sceneSwitch ??= sceneSwitch;
        fade.oldScene = oldScene;
        fade.newScene = newScene;
        fade.direction = direction;
        return fade;
    }
}
