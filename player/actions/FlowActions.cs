using System.Collections;

namespace BookPlayer.Actions;

/// <summary>A container whose children start with the scene.</summary>
public class GroupAction : BaseAction
{
}

/// <summary>A sub-graph: its entry points start with it, its exit points complete it.</summary>
public class ComponentAction : BaseAction
{
    public bool stopOnComplete;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        stopOnComplete = data.Get("stop_on_complete", false);
    }

    public override void Start()
    {
        InvokeRelations("Start");
        if (actions == null) return;
        foreach (var child in actions)
            if (child is ComponentInAction entry) entry.InvokeRelations("Start");
    }

    public override void Stop()
    {
        base.Stop();
        StopDescendants(this);
    }

    public override void Complete()
    {
        if (stopOnComplete) StopDescendants(this);
        base.Complete();
    }

    static void StopDescendants(BaseAction action)
    {
        if (action.actions == null) return;
        foreach (var child in action.actions)
        {
            child.StopPlaying();
            StopDescendants(child);
        }
    }
}

/// <summary>An entry point of a component; its "Start" fires when the component starts.</summary>
public class ComponentInAction : BaseAction
{
}

/// <summary>An exit point of a component: starting it, or "Complete", completes the component.</summary>
public class ComponentOutAction : BaseAction
{
    public override void InvokeMethod(string name)
    {
        base.InvokeMethod(name);
        if (name == "Complete") parent?.Complete();
    }

    public override void Start()
    {
        InvokeRelations("Start");
        parent?.Complete();
    }
}

/// <summary>Takes over the completion of a mini-game while it is active.</summary>
public class CustomCompleteAction : BaseAction
{
    public bool isActive;

    public override void Start()
    {
        InvokeRelations("Start");
        isActive = true;
    }

    public override void Stop()
    {
        base.Stop();
        isActive = false;
    }
}

/// <summary>A pass-through: "On" with a value fires "Start", then "Complete" carrying the value.</summary>
public class TunnelAction : BaseAction
{
    public override void InvokeMethod(string name, PortValue value)
    {
        if (name != "On") return;
        InvokeRelations("Start");
        InvokeRelations("Complete", value);
    }

    public override void Start()
    {
        InvokeRelations("Start");
        Complete();
    }
}

/// <summary>The receiving end of a bus: fires "Out" for every dispatch while it listens.</summary>
public class DispatcherAction : BaseAction
{
    public bool active;

    public override void Awake()
    {
        base.Awake();
        if (autoStart) active = true;
    }

    public override void StopPlaying() => active = false;

    public override void Start()
    {
        InvokeRelations("Start");
        active = true;
    }

    public void Dispatch(PortValue? value)
    {
        if (!active) return;
        if (value is { } v) InvokeRelations("Out", v);
        else InvokeRelations("Out");
    }
}

/// <summary>The sending end of a bus: "In" dispatches to one auto-starting dispatcher of the book.</summary>
public class SenderAction : BaseAction
{
    public int dispatcher = -1;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        dispatcher = ActionKeys.Int(data, "dispatcher", -1, this);
    }

    public override void InvokeMethod(string name, PortValue value)
    {
        if (name == "In") Send(value);
    }

    public override void InvokeMethod(string name)
    {
        if (name == "In") Send(null);
    }

    public override void In()
    {
        InvokeRelations("Start");
        Send(null);
    }

    public override void Start() => In();

    void Send(PortValue? value)
    {
        if (project?.references.GetValueOrDefault(dispatcher) is DispatcherAction { autoStart: true } target) target.Dispatch(value);
    }
}

/// <summary>Fires "Start" when the player switches to its scene (or to any scene).</summary>
public class SceneAction : BaseAction, ISceneChangeListener
{
    public int sceneId = -1;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        sceneId = ActionKeys.Int(data, "scene", -1, this);
    }

    public override void Start() { }

    /// <summary>Called by the scene switch on a page switch or restart.</summary>
    public void OnSceneChange(Scene targetScene)
    {
        if (sceneId < 0 || sceneId == targetScene.id) InvokeRelations("Start");
    }
}

/// <summary>Chooses the scenes that make the book's pages.</summary>
public class ScenarioAction : BaseAction
{
    public override void Start()
    {
        var chosen = new List<Scene>();
        if (targetObjectIds != null && project != null)
            foreach (var sceneId in targetObjectIds)
                if (project.references.GetValueOrDefault(sceneId) is Scene s) chosen.Add(s);

        // ids that name no scene would leave the book without pages
        if (chosen.Count > 0 && project?.scenes != null)
        {
            foreach (var s in project.scenes)
                if (s.filter is not (Scene.Filter.RateBefore or Scene.Filter.RateAfter)) s.isEnabled = false;
            foreach (var s in chosen) s.isEnabled = true;
            project.UpdatePages();
        }
        InvokeRelations("Start");
    }
}

/// <summary>Writes an integer attribute on its target nodes.</summary>
public class SetObjectAttributeAction : BaseAction
{
    public int intValue;
    public int initIntValue;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        if (data.ContainsKey("value")) intValue = initIntValue = ActionKeys.Int(data, "value", 0, this);
    }

    public override void InvokeMethod(string name, PortValue value)
    {
        if (name != "Set") return;
        if (GetIntValue(value) is int v) intValue = v;
        Start();
    }

    public override void InvokeMethod(string name)
    {
        if (name != "Set") return;
        intValue = initIntValue;
        Start();
    }

    public override void Start()
    {
        InvokeRelations("Start");
        foreach (var node in targetNodes) node.attribute = intValue;
        InvokeRelations("Value", intValue);
    }

    public override void ResetAction()
    {
        intValue = initIntValue;
        base.ResetAction();
    }
}
