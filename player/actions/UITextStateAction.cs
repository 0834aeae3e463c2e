using BookPlayer.Components;
using Engine;

namespace BookPlayer.Actions;

/// <summary>
/// While started, turns the expand and collapse events of the target node's text panel into the output ports
/// "Collapsed", "Expanded" and "Complete". It switches nothing itself.
/// </summary>
public class UITextStateAction : BaseAction
{
    public override void Start()
    {
        if (TargetText() is { } text)
        {
            text.onCollapse += OnCollapsed;
            text.onExpand += OnExpanded;
            text.onCompleteAnimation += OnAnimationComplete;
        }
        else if (targetNode != null)
            Log.Error("UITextState action " + id + ": node " + targetNode.id + " has no text panel; only \"Start\" fires");
        else if (targetObjectId >= 0)
            Log.Error("UITextState action " + id + ": no node " + targetObjectId + "; only \"Start\" fires");
        base.Start();
    }

    public override void StopPlaying()
    {
        if (TargetText() is { } text)
        {
            text.onCollapse -= OnCollapsed;
            text.onExpand -= OnExpanded;
            text.onCompleteAnimation -= OnAnimationComplete;
        }
        base.StopPlaying();
    }

    /// <summary>The text panel on the target node's own object, or none.</summary>
    UITextComponent? TargetText() =>
        targetNode != null && !targetNode.IsDestroyed ? targetNode.SceneObject.GetComponent<UITextComponent>() : null;

    void OnCollapsed() => InvokeRelations("Collapsed");
    void OnExpanded() => InvokeRelations("Expanded");
    void OnAnimationComplete() => InvokeRelations("Complete");
}
