using System.Collections;

namespace BookPlayer.Actions;

/// <summary>Turns to a scene: the next page, a popup, or the scene chosen by the rating state.</summary>
public class ChangeSceneAction : BaseAction
{
    public int sceneId = -1;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        sceneId = ActionKeys.Int(data, "scene", -1, this);
    }

    public override void Start()
    {
        var navigation = Services.Navigation;
        if (navigation == null) return;
        var target = project?.scenes?.FirstOrDefault(s => s.id == sceneId);
        if (target == null)
        {
            navigation.NextPage();
            return;
        }
        if (target.type == Scene.Type.Popup)
        {
            navigation.ShowPopup(target);
            return;
        }
        if (target.filter is Scene.Filter.RateBefore or Scene.Filter.RateAfter)
        {
            var binding = Services.Host;
            var wanted = binding is { IsRated: true } ? Scene.Filter.RateAfter : Scene.Filter.RateBefore;
            target = project!.scenes!.FirstOrDefault(s => s.filter == wanted) ?? target;
        }
        navigation.SwitchToScene(target, null, false);
    }
}

/// <summary>Pauses and resumes the scene the player shows.</summary>
public class PauseSceneAction : BaseAction
{
    public override void InvokeMethod(string name)
    {
        switch (name)
        {
            case "Pause":
                SetPaused(true);
                break;
            case "Resume":
                SetPaused(false);
                break;
            default:
                base.InvokeMethod(name);
                break;
        }
    }

    void SetPaused(bool value)
    {
        if (Services.Navigation?.GetCurrentScene() is { } current) current.IsPaused = value;
    }
}

/// <summary>Restarts the open popup or the current scene, then completes.</summary>
public class RestartSceneAction : BaseAction
{
    public override void Start()
    {
        InvokeRelations("Start");
        Services.Navigation?.RestartScene(() => base.Complete());
    }
}

/// <summary>Opens a popup scene and learns how it closed.</summary>
public class PopupAction : BaseAction, IPopupAction
{
    public int sceneId = -1;
    public bool isActive;
    public bool isCompleted;

    public int PopupSceneId => sceneId;
    public bool IsActive => isActive;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        sceneId = ActionKeys.Int(data, "scene", -1, this);
    }

    public override void Start()
    {
        isActive = true;
        if (sceneId >= 0 && project != null)
        {
            project.currentPopupAction = this;
            var popupScene = project.references.GetValueOrDefault(sceneId) as Scene
                ?? project.scenes?.FirstOrDefault(s => s.id == sceneId);
            if (popupScene != null) Services.Navigation?.ShowPopup(popupScene);
        }
        InvokeRelations("Start");
    }

    public override void Complete()
    {
        isActive = false;
        isCompleted = true;
        base.Complete();
    }

    public override void StopPlaying()
    {
        if (project == null || !ReferenceEquals(project.currentPopupAction, this)) return;
        var navigation = Services.Navigation;
        if (navigation?.GetCurrentPopup() is not { } shown || shown.id != sceneId) return;
        project.currentPopupAction = null;
        navigation.HidePopup(false, false);
    }

    public override void ResetAction()
    {
        base.ResetAction();
        isActive = false;
    }
}

/// <summary>Closes the open popup, as completed ("Complete") or not ("Close").</summary>
public class PopupCompleteAction : BaseAction
{
    public override void InvokeMethod(string name)
    {
        switch (name)
        {
            case "Complete":
                Services.Navigation?.HidePopup(true, false);
                break;
            case "Close":
                Services.Navigation?.HidePopup(false, false);
                break;
            default:
                base.InvokeMethod(name);
                break;
        }
    }
}

/// <summary>Follows a mini-game's progress through ten ports, one per ten percent.</summary>
public class PopupProgressAction : BaseAction
{
    public static readonly string[] ProgressPorts =
    {
        "TenPercent", "TwentyPercent", "ThirtyPercent", "FortyPercent", "FiftyPercent",
        "SixtyPercent", "SeventyPercent", "EightyPercent", "NinetyPercent", "HundretPercent",
    };

    public bool isActive;

    public override void Start()
    {
        InvokeRelations("Start");
        isActive = true;
    }

    /// <summary>Fires every port up to the reached tens, lowest first; values past 100 fire all ten.</summary>
    public void OnProgress(int progress)
    {
        int reached = Math.Min(progress / 10, ProgressPorts.Length);
        for (int k = 0; k < reached; k++) InvokeRelations(ProgressPorts[k]);
    }
}

/// <summary>A maze component whose part in the hero's collision checks can be switched.</summary>
public interface IMazeCollisionSwitch
{
    bool mazeCollisionEnabled { get; set; }
}

/// <summary>Relays the maze hero coming within reach of (and leaving) its target's maze component.</summary>
public class MazeOnCollisionAction : BaseAction
{
    public bool isActive;

    public override void StopPlaying() => isActive = false;

    public override void In()
    {
        if (isActive) InvokeRelations("In");
    }

    public override void Out()
    {
        if (isActive) InvokeRelations("Out");
    }

    public override void Start()
    {
        InvokeRelations("Start");
        isActive = true;
    }
}

/// <summary>Fires "Complete" when the maze is won.</summary>
public class MazeOnCompleteAction : BaseAction
{
}

/// <summary>Relays the maze hero reaching its target's solve component.</summary>
public class MazeOnSolveAction : BaseAction
{
    public bool isActive;

    public override void StopPlaying() => isActive = false;

    public override void In()
    {
        if (isActive) InvokeRelations("In");
    }

    public override void Start()
    {
        InvokeRelations("Start");
        isActive = true;
    }
}

/// <summary>Switches the target's maze component in and out of the hero's collision checks.</summary>
public class MazeToggleCollisionAction : BaseAction
{
    public override void Start()
    {
        if (targetNode?.mazeComponent is IMazeCollisionSwitch maze) maze.mazeCollisionEnabled = true;
        InvokeRelations("Start");
    }

    public override void Stop()
    {
        if (targetNode?.mazeComponent is IMazeCollisionSwitch maze) maze.mazeCollisionEnabled = false;
        base.Stop();
    }
}
