using System.Collections;

namespace BookPlayer.Actions;

/// <summary>
/// Base of the scripted actions of a scene: a plain object holding its place in the book, its relations,
/// target nodes and duration, with the virtual operations of the action life cycle and its input ports.
/// </summary>
public class BaseAction
{
    public int id;
    public Player? player;
    public Project? project;
    public Scene? scene;
    public BaseAction? parent;
    public BaseAction[]? actions;
    public Relation[]? relations;
    public float time;
    public float initTime;
    public Node? targetNode;
    public Node[] targetNodes = Array.Empty<Node>();
    public bool autoStart;
    public string name = "";
    public readonly List<Action<int>> onComplete = new();
    public int targetObjectId = -1;
    public int[]? targetObjectIds;
    public string tweenSceneTag = "";
    public bool isDebug;

    /// <summary>Reads the common keys; the action's children do not exist yet.</summary>
    public virtual void Initialize(Hashtable data)
    {
        tweenSceneTag = "scene-" + (scene?.id ?? 0) + "-actions";

        if (data["relations"] is IList relationList)
        {
            relations = new Relation[relationList.Count];
            for (int i = 0; i < relationList.Count; i++)
            {
                if (relationList[i] is not Hashtable relation)
                    throw new InvalidProjectException($"Action {id}: relation {i} is not a table");
                relations[i] = Relation.FromData(relation);
            }
        }

        if (data.ContainsKey("time"))
        {
            time = data.GetFloat("time", 0f);
            initTime = time;
        }
        else
        {
            time = initTime;
        }

        if (data["objects"] is IList objects)
        {
            targetObjectIds = new int[objects.Count];
            for (int i = 0; i < objects.Count; i++)
                targetObjectIds[i] = objects[i] is int objectId
                    ? objectId
                    : throw new InvalidProjectException($"Action {id}: \"objects\" element {i} is not an integer");
        }

        targetObjectId = data.Get("object", -1);
        name = data.Get("name", "");
    }

    /// <summary>Resolves the target nodes through the project's reference table, then prepares the children.</summary>
    public virtual void Prepare()
    {
        var references = project?.references;
        if (targetObjectId >= 0) targetNode = references?.GetValueOrDefault(targetObjectId) as Node;
        if (targetObjectIds != null)
        {
            var nodes = new List<Node>(targetObjectIds.Length);
            foreach (var objectId in targetObjectIds)
                if (references?.GetValueOrDefault(objectId) is Node n) nodes.Add(n);
            targetNodes = nodes.ToArray();
        }
        else
        {
            targetNodes = Array.Empty<Node>();
        }
        ForChildren(static c => c.Prepare());
    }

    public virtual void Awake() => ForChildren(static c => c.Awake());

    public virtual void AutoStart()
    {
        if (autoStart) Start();
    }

    public virtual void InvokeMethod(string name)
    {
        switch (name)
        {
            case "Start":
            case "On":
                Start();
                break;
            case "Stop":
            case "Off":
                Stop();
                break;
            case "In":
                In();
                break;
        }
    }

    public virtual void StopPlaying() { }
    public virtual void In() { }
    public virtual void Out() { }
    public virtual void Start() => InvokeRelations("Start");

    public virtual void Stop()
    {
        StopPlaying();
        InvokeRelations("Stop");
    }

    public virtual void Complete()
    {
        StopPlaying();
        InvokeRelations("Complete");
    }

    public virtual void ResetAction()
    {
        StopPlaying();
        time = initTime;
        ForChildren(static c => c.ResetAction());
    }

    public virtual void Pause() => Tween.Pause(new[] { tweenSceneTag });
    public virtual void Unpause() => Tween.Unpause(new[] { tweenSceneTag });
    public virtual void Update() { }

    /// <summary>Fires an output port: the named input of every related action, in stored order.</summary>
    public void InvokeRelations(string exitPoint)
    {
        if (exitPoint == "Complete")
            foreach (var callback in onComplete.ToArray()) callback(id);
        if (relations == null) return;
        foreach (var relation in relations)
        {
            if (relation.exitPoint != exitPoint || relation.inPoint == null) continue;
            if (project?.references.GetValueOrDefault(relation.actionId) is BaseAction target) target.InvokeMethod(relation.inPoint);
        }
    }

    public bool HasRelation(string exitPoint)
    {
        if (relations == null) return false;
        foreach (var relation in relations)
            if (relation.exitPoint == exitPoint) return true;
        return false;
    }

    void ForChildren(Action<BaseAction> call)
    {
        if (actions == null) return;
        foreach (var child in actions) call(child);
    }
}
