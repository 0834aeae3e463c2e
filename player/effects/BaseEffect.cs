using Engine;

namespace BookPlayer.SceneSwitchEffects;

/// <summary>
/// A scene switch effect: the switch runs its three steps in turn, each with a continuation that the step
/// calls exactly once. By itself it is the switch without animation.
/// </summary>
public class BaseEffect : Behaviour
{
    public Player? player;
    public SceneSwitch? sceneSwitch;
    public SceneSwitch.Direction direction;
    public Scene? oldScene;
    public Scene? newScene;

    /// <summary>True when the switch must fold a 3D page's objects away before and stand them up after.</summary>
    public virtual bool ObjectsRevealingRequired => false;

    /// <summary>Book scenes show the 3D book; every other scene hides it.</summary>
    public static bool IsBookScene(Scene? scene) =>
        scene != null && scene.type is Scene.Type.Contents or Scene.Type.Scene3D or Scene.Type.ReadPage;

    protected IPlayerFlipBook? Book => player?.Services.FlipBook;

    /// <summary>Takes touches off the book and hides it unless the new scene shows it.</summary>
    public virtual void PreProcess(Action onComplete)
    {
        if (Book is { } book)
        {
            player!.SetGlobalRaycasterScene(null);
            if (newScene != null && !IsBookScene(newScene)) book.BookObject.SetActive(false);
        }
        onComplete();
    }

    /// <summary>Opens the book on the new scene's pages and shows it for book scenes.</summary>
    public virtual void Process(Action onComplete)
    {
        if (Book is { } book && newScene != null)
        {
            book.CoverProgress = 0f;
            book.SetLeftPage(newScene.LeftPage);
            book.SetRightPage(newScene.RightPage);
            book.BookObject.SetActive(IsBookScene(newScene));
        }
        onComplete();
    }

    /// <summary>Takes touches off every scene and forgets the scenes.</summary>
    public virtual void PostProcess(Action onComplete)
    {
        player?.SetGlobalRaycasterScene(null);
        oldScene = null;
        newScene = null;
        onComplete();
    }
}
