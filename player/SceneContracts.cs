using Engine.Rendering;

namespace BookPlayer;

/// <summary>What the player and the popup switch use of a scene's camera component.</summary>
public interface IPlayerCamera
{
    /// <summary>The camera that draws the scene, or none.</summary>
    Camera? RenderCamera { get; }
    /// <summary>Moves the popup camera in; calls back when it has arrived.</summary>
    void OpenPopup(Action onComplete);
    /// <summary>Moves the popup camera out; calls back when it has left.</summary>
    void HidePopup(Action onComplete);
}

/// <summary>A HUD button that goes to the previous or next page.</summary>
public interface INavigationButton
{
    bool IsPrevious { get; }
    bool IsNext { get; }
}

/// <summary>A text that can be expanded by a tap; a press on the HUD collapses it.</summary>
public interface IExpandableText
{
    bool IsExpanded { get; set; }
}

/// <summary>An action told of every new scene (the change-scene actions).</summary>
public interface ISceneChangeListener
{
    void OnSceneChange(Scene targetScene);
}

/// <summary>The action that opened a popup, as the player completes it.</summary>
public interface IPopupAction : IPopupSceneAction
{
    bool IsActive { get; }
}
