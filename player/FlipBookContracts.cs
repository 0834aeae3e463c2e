using Engine;
using Engine.Rendering;

namespace BookPlayer;

/// <summary>The camera view of the 3D book.</summary>
public enum BookCameraView
{
    Top = 2,
    Front = 3,
}

/// <summary>What the player, the scene switch and the effects use of the 3D book.</summary>
public interface IPlayerFlipBook : IFlipBook
{
    Player? player { get; set; }
    /// <summary>The object that carries the book; shown only for book scenes.</summary>
    SceneObject BookObject { get; }
    /// <summary>True while the cover opens or a page turns.</summary>
    bool processing { get; }
    void HideBook(bool value);
    /// <summary>The cover's progress: 0 open, 1 closed.</summary>
    float CoverProgress { get; set; }
    /// <summary>Cover progress 1, book progress 0, pages progress 0.</summary>
    void CloseCover();
    /// <summary>True when the book has its cover; a book without one opens and turns nothing.</summary>
    bool HasCover { get; }
    /// <summary>Sets the pages of a closed book on that page, then opens its cover.</summary>
    void OpenBook(int newPageIndex, Material? leftPage, Material? rightPage, Action? onComplete);
    /// <summary>Turns one page to the new page's side; the old pages show on the turning leaf.</summary>
    void FlipPage(int newPageIndex, FlipBook.Cover.FlipSide flipSide, Material? oldLeftPage, Material? oldRightPage,
        Material? newLeftPage, Material? newRightPage, Action? onComplete);
    void SetLeftPage(Material? material);
    void SetRightPage(Material? material);
    BookCameraView CameraView { get; set; }
    bool AccelerometerEnabled { get; set; }
    /// <summary>The scene raycaster on the camera that takes touches on the book.</summary>
    Misc.PhysicsRaycaster2D? RayCameraRaycaster { get; }
    /// <summary>The book's camera rig: its views, its turns and the camera that draws the book.</summary>
    FlipBook.CameraControl? CameraRig { get; }
}
