using System.Collections;
using BookPlayer.Actions;
using Engine;

namespace BookPlayer.Popups;

/// <summary>
/// Base of the popups of popup scenes, driven by the scene's life cycle: the bridge between a popup scene and the
/// game board it fills, with the progress report and the completion shared by every game.
/// </summary>
public class BasePopup : Behaviour
{
    /// <summary>The render order band of popup scenes.</summary>
    public const int POPUP_RENDER_ORDER = 6;

    public const string PROGRESS_ACTION = "BookPlayer.Actions.PopupProgressAction";
    public const string CUSTOM_COMPLETE_ACTION = "BookPlayer.Actions.CustomCompleteAction";

    public Scene? scene;
    public string tweenSceneTag = "";

    public virtual void Initialize() => tweenSceneTag = "scene-" + (scene?.id ?? 0);
    public virtual void Reset() { }
    public virtual void PreparePlaying() { }
    public virtual void StartPlaying() { }
    public virtual void StopPlaying() { }
    public virtual void UpdateRenderOrder(int sortingOrder) { }
    public virtual void DoneClosePoup() { }

    /// <summary>
    /// The game is won: the first active custom-complete action of the scene completes and the scene's script goes
    /// on; without one the popup closes as completed.
    /// </summary>
    public void PopupComplete()
    {
        Log.Info("Popup: scene " + (scene?.id ?? 0) + " won");
        if (scene?.GetActionsList(CUSTOM_COMPLETE_ACTION) is { } list)
        {
            foreach (var action in list.ToArray())
            {
                if (action is CustomCompleteAction { isActive: true } custom)
                {
                    custom.Complete();
                    return;
                }
            }
        }
        scene?.player?.HidePopup(complete: true, withPause: false);
    }

    /// <summary>Tells the scene's started progress actions how far the game is, as a whole percent (done × 100 / total).</summary>
    public static void ReportProgress(Scene? scene, int done, int total)
    {
        if (total <= 0 || scene?.GetActionsList(PROGRESS_ACTION) is not { } list) return;
        int percent = Math.Clamp(done, 0, total) * 100 / total;
        foreach (var action in list.ToArray())
            if (action is PopupProgressAction { isActive: true } progress) progress.OnProgress(percent);
    }

    /// <summary>The asset key of a sound in scene data: a string, or a table's entry for the player's locale, else its "default".</summary>
    public string? GetAudioKey(object? value) => GetAudioKey(value, scene?.player?.locale);

    public static string? GetAudioKey(object? value, string? locale)
    {
        switch (value)
        {
            case string s:
                return s;
            case Hashtable table:
                if (locale != null && table[locale] is string own && own.Length > 0) return own;
                return table["default"] as string;
            default:
                return null;
        }
    }

    protected override void OnDestroyed()
    {
        if (tweenSceneTag.Length > 0) Tween.Stop(new[] { tweenSceneTag });
    }
}

/// <summary>A popup with no behaviour of its own beyond the base.</summary>
public class CustomPopup : BasePopup
{
}
