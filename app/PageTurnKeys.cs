using BookPlayer;
using BookPlayer.Components;
using Engine;
using Engine.UI;

namespace App;

/// <summary>
/// The arrow keys and Page Up / Page Down turn the book's pages by pressing the HUD's next or previous arrow,
/// so they do just what a tap on the arrow does, and nothing where no arrow is shown.
/// </summary>
public sealed class PageTurnKeys : Behaviour
{
    public Player? player;
    readonly List<ButtonComponent> buttons = new();

    protected override void OnFrame()
    {
        bool next = Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.PageDown);
        bool previous = Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.PageUp);
        if (next == previous || Selectable.Focused is InputField) return;
        if (player?.project?.hudScene is not { } hud || player.currentPopup != null || !hud.SceneObject.ActiveInHierarchy) return;
        var wanted = next ? ButtonComponent.Type.Next : ButtonComponent.Type.Previous;
        buttons.Clear();
        hud.SceneObject.GetComponentsInChildren(buttons);
        foreach (var button in buttons)
        {
            if (button.type != wanted || !button.IsActiveAndEnabled || !button.VisibleInHierarchy) continue;
            Log.Info("Player: " + (next ? "next" : "previous") + " page key");
            button.OnPointerClick(null);
            break;
        }
        buttons.Clear();
    }
}
