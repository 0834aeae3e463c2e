namespace BookPlayer.Components;

/// <summary>
/// The component type strings of the project file, the class each creates and the holder links it sets.
/// Classes are found by name in this assembly, so a kind whose class does not exist is treated as unknown.
/// </summary>
public static class ComponentTypeTable
{
    public sealed class Row
    {
        public readonly string typeString;
        public readonly string className;
        public readonly Action<BaseBehaviour, BaseComponent> setLinks;
        internal Type? resolved;
        internal bool looked;
        internal Type? standIn;

        public Row(string typeString, string className, Action<BaseBehaviour, BaseComponent> setLinks)
        {
            this.typeString = typeString;
            this.className = className;
            this.setLinks = setLinks;
        }

        /// <summary>The class of this row, or none while it is not part of the player.</summary>
        public Type? ComponentClass
        {
            get
            {
                if (standIn != null) return standIn;
                if (!looked)
                {
                    var type = typeof(BaseComponent).Assembly.GetType("BookPlayer.Components." + className);
                    resolved = type != null && typeof(BaseComponent).IsAssignableFrom(type) && !type.IsAbstract ? type : null;
                    looked = true;
                }
                return resolved;
            }
        }
    }

    static void None(BaseBehaviour b, BaseComponent c) { }
    static void Mesh(BaseBehaviour b, BaseComponent c) => b.meshComponent = c as MeshComponent;

    public static readonly IReadOnlyList<Row> Rows = new Row[]
    {
        new("mesh", "MeshComponent", Mesh),
        new("glow_mesh", "GlowMeshComponent", Mesh),
        new("ui_text", "UITextComponent", Mesh),
        new("scroll", "ScrollComponent", Mesh),
        new("scroll_button", "ScrollButtonComponent", None),
        new("anchor", "AnchorComponent", None),
        new("button", "ButtonComponent", (b, c) => { Mesh(b, c); b.buttonComponent = c; }),
        new("dynamic_text", "DynamicTextComponent", (b, c) => { Mesh(b, c); b.dynamicTextComponent = c as DynamicTextComponent; }),
        new("frame_animation", "FrameAnimationComponent", (b, c) => { Mesh(b, c); b.frameAnimationComponent = c as FrameAnimationComponent; }),
        new("camera", "CameraComponent", (b, c) => b.cameraComponent = c as CameraComponent),
        new("dialogue", "DialogueComponent", (b, c) => b.dialogueComponent = c as DialogueComponent),
        new("video", "VideoComponent", Mesh),
        new("curvepath", "CurvePathComponent", (b, c) => b.curvePathComponent = c),
        new("particles", "ParticlesComponent", (b, c) => { Mesh(b, c); b.particlesComponent = c as ParticlesComponent; }),
        new("audio", "AudioComponent", (b, c) => b.audioComponent = c),
        new("karaoke", "KaraokeComponent", (b, c) => b.karaokeComponent = c),
        new("mask", "MaskComponent", (b, c) => { Mesh(b, c); b.maskComponent = c as MaskComponent; }),
        new("pages_panel", "PagesPanelComponent", Mesh),
        new("tapzone", "TapZoneComponent", (b, c) => { Mesh(b, c); b.tapZoneComponent = c as TapZoneComponent; }),
        new("maze_component", "MazeComponent", (b, c) => b.mazeComponent = c as MazeComponent),
    };

    static readonly Dictionary<string, Row> byType = Rows.ToDictionary(r => r.typeString, StringComparer.Ordinal);

    /// <summary>
    /// Makes a listed type string create <paramref name="componentClass"/> instead of its own class (none
    /// restores it); for hosts and tests that stand in for component classes.
    /// </summary>
    public static void SetStandIn(string typeString, Type? componentClass)
    {
        var row = Find(typeString) ?? throw new ArgumentException("Not a component type string: " + typeString);
        if (componentClass != null && (!typeof(BaseComponent).IsAssignableFrom(componentClass) || componentClass.IsAbstract))
            throw new ArgumentException(componentClass + " is not a component class");
        row.standIn = componentClass;
    }

    // the engine reset drops the stand-ins of the last host or test
    static ComponentTypeTable() => Engine.EngineRuntime.Resetting += ClearStandIns;

    /// <summary>Drops every stand-in set with <see cref="SetStandIn"/>.</summary>
    public static void ClearStandIns()
    {
        foreach (var row in Rows) row.standIn = null;
    }

    /// <summary>The row of an exact, case-sensitive type string, or none.</summary>
    public static Row? Find(string typeString) => byType.GetValueOrDefault(typeString);
}
