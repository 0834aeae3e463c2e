namespace BookPlayer.Actions;

/// <summary>
/// The action type strings of the project file and the class each creates. Matching is exact and
/// case-sensitive; classes are found by their full name in this assembly, so a kind whose class does not
/// exist is treated as unknown.
/// </summary>
public static class ActionTypeTable
{
    /// <summary>The type string that creates nothing and is skipped without a message.</summary>
    public const string NOTE = "Note";

    const string NS = "BookPlayer.Actions.";

    /// <summary>Type strings whose class is the type string followed by "Action".</summary>
    public static readonly IReadOnlyList<string> Regular = new[]
    {
        "AnalyticEvent", "Animate", "Animator", "Audio", "Camera", "ChangeScene", "CheckDirection", "ChooseColor",
        "Component", "ComponentIn", "ComponentOut", "Condition", "Counter", "CrossPlatformUrl", "CustomComplete",
        "Dialogue", "Dispatcher", "Distributor", "Drag", "EqualVariable", "Glow", "Group", "HideShow", "Indexator",
        "Influence", "InteractionSequence", "Intersection", "Karaoke", "MathAdd", "MathDistance", "MathDiv",
        "MathMul", "MathRandom", "MathSub", "MazeOnCollision", "MazeOnComplete", "MazeOnSolve",
        "MazeToggleCollision", "MouseDown", "MouseUp", "Path", "PauseScene", "PlayerBind", "Popup", "PopupComplete",
        "PopupProgress", "Random", "RenderOrder", "RestartScene", "SaveState", "Scenario", "Sender", "Sequence",
        "SetColor", "SetDynamicText", "SetObjectAttribute", "SetOpacity", "Shuffle", "Swipe", "Timer", "Transform",
        "Tunnel", "UITextState", "Variable", "VectorVariable", "Video", "Volume",
    };

    /// <summary>Type strings whose class does not follow the rule.</summary>
    public static readonly IReadOnlyDictionary<string, string> Irregular = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["TapTween"] = "TapAction",
        ["SceneAction"] = "SceneAction",
        ["ForWhile"] = "ForWhile",
        ["Particle"] = "ParticlesAction",
        ["Url"] = "OpenURL",
        ["ToolTip"] = "HintAction",
        ["ChangeLanguage"] = "ChangeLocaleAction",
    };

    static readonly Dictionary<string, string> fullNames = BuildNames();
    static readonly Dictionary<string, Type?> classes = new(StringComparer.Ordinal);

    static Dictionary<string, string> BuildNames()
    {
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var type in Regular) names[type] = NS + type + "Action";
        foreach (var (type, cls) in Irregular) names[type] = NS + cls;
        return names;
    }

    /// <summary>Every type string that names a class, with the full class name it names.</summary>
    public static IReadOnlyDictionary<string, string> FullNames => fullNames;

    /// <summary>The full dotted class name named by a type string, or none.</summary>
    public static string? FullClassName(string? typeString) =>
        typeString != null && fullNames.TryGetValue(typeString, out var name) ? name : null;

    /// <summary>The class named by a type string when it is part of the player, else none.</summary>
    public static Type? ActionClass(string? typeString)
    {
        var name = FullClassName(typeString);
        if (name == null) return null;
        lock (classes)
        {
            if (!classes.TryGetValue(name, out var type))
            {
                type = typeof(BaseAction).Assembly.GetType(name);
                if (type != null && (!typeof(BaseAction).IsAssignableFrom(type) || type.IsAbstract
                    || type.GetConstructor(Type.EmptyTypes) == null))
                    type = null;
                classes[name] = type;
            }
            return type;
        }
    }

    static readonly Dictionary<string, Func<BaseAction>> factories = new(StringComparer.Ordinal);

    /// <summary>
    /// Makes a listed type string create its actions with <paramref name="factory"/> instead of its class
    /// (none restores the class); for hosts and tests that stand in for action classes.
    /// </summary>
    public static void SetFactory(string typeString, Func<BaseAction>? factory)
    {
        if (FullClassName(typeString) == null) throw new ArgumentException("Not an action type string: " + typeString);
        lock (factories)
        {
            if (factory == null) factories.Remove(typeString);
            else factories[typeString] = factory;
        }
    }

    // the engine reset drops the factories of the last host or test
    static ActionTypeTable() => Engine.EngineRuntime.Resetting += ClearFactories;

    /// <summary>Drops every factory set with <see cref="SetFactory"/>.</summary>
    public static void ClearFactories()
    {
        lock (factories) factories.Clear();
    }

    /// <summary>A new action of the class named by a type string, or none.</summary>
    public static BaseAction? Create(string? typeString)
    {
        if (typeString != null)
            lock (factories)
                if (factories.TryGetValue(typeString, out var factory)) return factory();
        var type = ActionClass(typeString);
        return type == null ? null : (BaseAction)Activator.CreateInstance(type)!;
    }
}
