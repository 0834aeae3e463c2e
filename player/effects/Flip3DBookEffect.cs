using FlipBook;

namespace BookPlayer.SceneSwitchEffects;

/// <summary>
/// Turns a page of the 3D book: forward from right to left, backward from left to right; a closed book is opened
/// on the new page instead, after a short pause (the book's first scene opens it that way too).
/// </summary>
public class Flip3DBookEffect : BaseEffect
{
    public const float OPEN_DELAY = 0.5f;

    public override bool ObjectsRevealingRequired => true;

    public override void Process(Action onComplete)
    {
        if (Book is not { HasCover: true } book || newScene == null)
        {
            base.Process(onComplete);
            return;
        }
        int index = player?.project?.pages is { } pages ? Array.IndexOf(pages, newScene) : -1;
        var scene = newScene;
        if (book.CoverProgress != 0f)
        {
            Tween.Delay(OPEN_DELAY, () => book.OpenBook(index, scene.LeftPage, scene.RightPage, () => base.Process(onComplete))).Start();
            return;
        }
        var side = direction == SceneSwitch.Direction.Forward ? Cover.FlipSide.right2left : Cover.FlipSide.left2right;
        book.FlipPage(index, side, oldScene?.LeftPage, oldScene?.RightPage, scene.LeftPage, scene.RightPage, () => base.Process(onComplete));
    }
}
