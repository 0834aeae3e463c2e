using System.Collections;
using Engine;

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

    /// <summary>The services of the action's player; <see cref="PlayerServices.Detached"/> without one.</summary>
    public PlayerServices Services => player?.Services ?? PlayerServices.Detached;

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

    /// <summary>Starts an auto-starting action; only a group also auto-starts its children.</summary>
    public virtual void AutoStart()
    {
        if (autoStart) Start();
        if (this is GroupAction) ForChildren(static c => c.AutoStart());
    }

    /// <summary>A valued input; the base drops the value and takes the plain input of the same name.</summary>
    public virtual void InvokeMethod(string name, PortValue value) => InvokeMethod(name);

    /// <summary>A plain input: "Start"/"On", "Stop"/"Off" and "In"; other names are ignored.</summary>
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

    /// <summary>How deep relations may nest before a firing is dropped (a cycle would overflow the stack).</summary>
    public const int MAX_RELATION_DEPTH = 200;

    [ThreadStatic] static int relationDepth;
    [ThreadStatic] static bool depthReported;

    /// <summary>Fires an output port: the named input of every related action, in stored order.</summary>
    public void InvokeRelations(string exitPoint) => Fire(exitPoint, false, default);

    /// <summary>Fires an output port carrying a value; every target gets the same value.</summary>
    public void InvokeRelations(string exitPoint, PortValue value) => Fire(exitPoint, true, value);

    void Fire(string exitPoint, bool valued, PortValue value)
    {
        var list = relations;
        if (list != null)
            foreach (var relation in list)
                if (string.Equals(relation.exitPoint, exitPoint, StringComparison.Ordinal))
                    InvokeRelation(relation, valued, value);
        if (exitPoint == "Complete" && onComplete.Count > 0)
            foreach (var callback in onComplete.ToArray()) callback(id);
    }

    /// <summary>Calls the input of one relation's target action, when the relation names an action.</summary>
    protected void InvokeRelation(Relation relation, bool valued, PortValue value)
    {
        if (relation.inPoint == null) return;
        if (project?.references.GetValueOrDefault(relation.actionId) is not BaseAction target) return;
        if (isDebug)
        {
            Log.Info(name + "." + relation.exitPoint + " => " + target.name + "." + relation.inPoint);
            target.isDebug = true;
        }
        if (relationDepth >= MAX_RELATION_DEPTH)
        {
            if (!depthReported)
            {
                depthReported = true;
                Log.Error("Relations nested too deep; dropped " + id + "." + relation.exitPoint + " => " + target.id + "." + relation.inPoint);
            }
            return;
        }
        relationDepth++;
        try
        {
            if (valued) target.InvokeMethod(relation.inPoint, value);
            else target.InvokeMethod(relation.inPoint);
        }
        finally
        {
            if (--relationDepth == 0) depthReported = false;
        }
    }

    public bool HasRelation(string exitPoint)
    {
        if (relations == null) return false;
        foreach (var relation in relations)
            if (relation.exitPoint == exitPoint) return true;
        return false;
    }

    /// <summary>The number a value carries: the three number kinds, or a node's attribute; else none.</summary>
    public static float? GetFloatValue(PortValue value) => value.kind switch
    {
        PortValue.Kind.Int => value.AsInt,
        PortValue.Kind.Float => value.AsFloat,
        PortValue.Kind.Double => (float)value.AsDouble,
        PortValue.Kind.Node => value.AsNode?.attribute is int attribute ? attribute : null,
        _ => null,
    };

    /// <summary><see cref="GetFloatValue"/> rounded to the nearest integer, ties to even.</summary>
    public static int? GetIntValue(PortValue value) =>
        GetFloatValue(value) is float f ? (int)MathF.Round(f, MidpointRounding.ToEven) : null;

    static readonly HashSet<string> easeNames = new(Enum.GetNames<Tween.EaseType>(), StringComparer.Ordinal);

    /// <summary>
    /// The ease curve named by a family ("easeIn", "easeOut", "easeInOut", "easeNone" or a whole curve name)
    /// and a curve ("Power0" to "Power4", "Sine", "Expo", "Circ", "Bounce"); a name that is no curve makes the
    /// entry invalid.
    /// </summary>
    public static Tween.EaseType GetEaseType(string? easeType, string? easeFunction)
    {
        if (easeType == "easeNone" || easeFunction == "Power0") return Tween.EaseType.linear;
        var suffix = easeFunction switch
        {
            "Power1" => "Quad",
            "Power2" => "Cubic",
            "Power3" => "Quart",
            "Power4" => "Quint",
            "Sine" or "Expo" or "Circ" or "Bounce" => easeFunction,
            _ => "",
        };
        var full = (easeType ?? "") + suffix;
        if (!easeNames.Contains(full))
            throw new InvalidProjectException("No ease curve for \"" + easeType + "\" with \"" + easeFunction + "\"");
        return Enum.Parse<Tween.EaseType>(full);
    }

    /// <summary>The ease of an entry's "ease_type" and "ease_function".</summary>
    public Tween.EaseType GetEaseType(Hashtable data) =>
        GetEaseType(BookData.Strict<string>(data, "ease_type", "action " + id), BookData.Strict<string>(data, "ease_function", "action " + id));

    void ForChildren(Action<BaseAction> call)
    {
        if (actions == null) return;
        foreach (var child in actions) call(child);
    }
}
