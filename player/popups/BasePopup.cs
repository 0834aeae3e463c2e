using Engine;

namespace BookPlayer.Popups;

/// <summary>Base of the popups of popup scenes, driven by the scene's life cycle.</summary>
public class BasePopup : Behaviour
{
    public Scene? scene;
    public string tweenSceneTag = "";

    public virtual void Initialize() => tweenSceneTag = "scene-" + (scene?.id ?? 0);
    public virtual void Reset() { }
    public virtual void PreparePlaying() { }
    public virtual void StartPlaying() { }
    public virtual void StopPlaying() { }
    public virtual void UpdateRenderOrder(int sortingOrder) { }
    public virtual void DoneClosePoup() { }
    public virtual void PopupComplete() { }
}

/// <summary>A popup with no behaviour of its own beyond the base.</summary>
public class CustomPopup : BasePopup
{
}
