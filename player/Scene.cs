/*
 * Builds a book scene from its data table and runs it. Initialize reads the settings, runs the
 * base initialisation, picks the camera, parses the actions, registers page and button textures,
 * and attaches a popup. Playback then goes through PreparePlaying, AwakeActions and StartPlaying,
 * with StopPlaying ending it; these forward to the top-level actions and the popup. The flat
 * action list serves pausing, and the lists by class name serve the per-frame polling of swipe and
 * audio actions. Popup scenes also join the shared draw order while active.
 */
using System.Collections;
using BookPlayer.Actions;
using BookPlayer.Components;
using BookPlayer.Popups;
using Engine;
using Engine.Rendering;

namespace BookPlayer;

/// <summary>
/// One scene of a book: a page, the main menu, a contents page, a HUD scene, a popup or a video scene,
/// with its nodes, actions, optional popup, camera, page filter and transition.
/// </summary>
public partial class Scene : BaseBehaviour, IRenderOrder
{
    public enum Type
    {
        MainMenu = 0,
        Contents = 1,
        HUD = 2,
        HUDPopup = 3,
        HUDFullScreenPopup = 4,
        Scene3D = 5,
        Scene2D = 6,
        ReadPage = 7,
        Popup = 8,
        Video = 9,
    }

    public enum Filter
    {
        All = 0,
        ReadToMe = 1,
        ReadMySelf = 2,
        RateBefore = 3,
        RateAfter = 4,
    }

    public enum Transition
    {
        None = 0,
        Default = 1,
        Fade = 2,
        ScreenFlip = 3,
    }

    /// <summary>
    /// A sort key on the scale of RenderOrder, where a layer number is multiplied by 1,000,000:
    /// this equals layer 6. Higher keys are given higher renderer orders.
    /// </summary>
    public const int POPUP_RENDER_ORDER = 6_000_000;
    /// <summary>
    /// These strings are keys into allSceneActionsWithType and must equal the full class names
    /// under which ParseActions files the actions; on a mismatch GetActionsList returns null and
    /// the lookup is silently skipped.
    /// </summary>
    public const string SWIPE_ACTION = "BookPlayer.Actions.SwipeAction";
    public const string AUDIO_ACTION = "BookPlayer.Actions.AudioAction";
    public const string POPUP_ACTION = "BookPlayer.Actions.PopupAction";

    public Type type = Type.MainMenu;
    public Filter filter = Filter.All;
    public Transition transition = Transition.None;
    public SceneObject? arFloor;
    public CameraComponent? sceneCamera;
    public BasePopup? popup;
    /// <summary>
    /// Top-level actions only, with the empty slots removed. Nested actions hang off their parents
    /// and are found in allSceneActions instead.
    /// </summary>
    public BaseAction[]? actions;
    public List<BaseAction> allSceneActions = new();
    public List<IHidable>? hudPanels;
    public Dictionary<string, List<BaseAction>> allSceneActionsWithType = new(StringComparer.Ordinal);
    /// <summary>
    /// Null means no locale restriction, whereas an empty set matches no locale, so Project leaves
    /// such a scene out of the pages.
    /// </summary>
    public HashSet<string>? locales;
    public bool fullscreen;
    public bool isEnabled = true;
    public Color32 selectedColor = new(255, 255, 255, 255);
    public Color32 backgroundColor = new(0, 0, 0, 255);
    public bool showTable = true, showFloor = true, showWall = true;
    public bool paused;
    Material? leftPage, rightPage;
    int rendererSortingOrder;

    /// <summary>The scene "type" strings the player knows.</summary>
    public static IEnumerable<string> TypeStrings => typeNames.Keys;

    static readonly Dictionary<string, Type> typeNames = new(StringComparer.Ordinal)
    {
        ["mainmenu"] = Type.MainMenu,
        ["contents"] = Type.Contents,
        ["hud"] = Type.HUD,
        ["hud_popup"] = Type.HUDPopup,
        ["hud_fullscreen_popup"] = Type.HUDFullScreenPopup,
        ["scene3d"] = Type.Scene3D,
        ["scene2d"] = Type.Scene2D,
        ["read_page"] = Type.ReadPage,
        ["popup"] = Type.Popup,
        ["video"] = Type.Video,
    };

    static readonly Dictionary<string, Filter> filterNames = new(StringComparer.Ordinal)
    {
        ["ALL"] = Filter.All,
        ["READ_TO_ME"] = Filter.ReadToMe,
        ["READ_MYSELF"] = Filter.ReadMySelf,
        ["RATE_BEFORE"] = Filter.RateBefore,
        ["RATE_AFTER"] = Filter.RateAfter,
    };

    static readonly Dictionary<string, System.Type> popupKinds = new(StringComparer.Ordinal)
    {
        ["custom"] = typeof(CustomPopup),
    };

    static readonly string[] popupKindClasses = { "jigsaw:JigsawPopup", "pipe:PipePopup", "match_game:MatchGamePopup", "maze:MazePopup" };

    /// <summary>
    /// Unknown or missing text gives MainMenu, and the match is case-sensitive: "Read_Page" is not
    /// "read_page".
    /// </summary>
    public static Type ParseType(string? text) => text != null && typeNames.TryGetValue(text, out var t) ? t : Type.MainMenu;

    public static Filter ParseFilter(string? text) => text != null && filterNames.TryGetValue(text, out var f) ? f : Filter.All;

    /// <summary>
    /// None is not reachable from text: a missing or unknown value gives Default, and None is only
    /// the field's value before Initialize.
    /// </summary>
    public static Transition ParseTransition(string? text) => text switch
    {
        "fade" => Transition.Fade,
        "screen_flip" => Transition.ScreenFlip,
        _ => Transition.Default,
    };

    /// <summary>The popup class for a scene's "popup" kind, or none.</summary>
    public static System.Type? PopupClass(string? kind)
    {
        if (kind == null) return null;
        if (popupKinds.TryGetValue(kind, out var known)) return known;
        foreach (var entry in popupKindClasses)
        {
            // For "maze:MazePopup" the colon is at 4, so the kind "maze" leads to the class
            // BookPlayer.Popups.MazePopup. The class is looked up by name at run time, and one
            // that is absent or does not derive from BasePopup gives null, so Initialize attaches
            // no popup.
            int colon = entry.IndexOf(':');
            if (entry.AsSpan(0, colon).SequenceEqual(kind))
            {
                var cls = typeof(BasePopup).Assembly.GetType("BookPlayer.Popups." + entry[(colon + 1)..]);
                return cls != null && typeof(BasePopup).IsAssignableFrom(cls) ? cls : null;
            }
        }
        return null;
    }

    /// <summary>A localised value: a string, or from a table the player's locale, else "default".</summary>
    public string? GetLocale(object? value) => BookData.GetLocale(value, player?.locale);

    public override void Initialize()
    {
        var own = data ?? throw new InvalidProjectException("Scene without data");
        string what = "scene " + id;
        type = ParseType(BookData.Strict<string>(own, "type", what + " type"));
        filter = ParseFilter(own.Get<string?>("filter", null));
        transition = ParseTransition(own.Get<string?>("transition", null));
        fullscreen = type == Type.Popup && own.Get("fullscreen", false);

        if (own["locales"] is IList localeList)
        {
            locales = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in localeList)
            {
                if (item == null) continue;
                locales.Add(item as string ?? throw new InvalidProjectException(what + ": a locale is not a string"));
            }
        }

        showTable = own.Get("show_table", true);
        showFloor = own.Get("show_floor", true);
        showWall = own.Get("show_wall", true);

        base.Initialize();

        sceneCamera = null;
        // The loop does not stop at a match, so the last camera in enumeration order wins.
        foreach (var descendant in ChildrenEnumerator())
            if (descendant.cameraComponent != null) sceneCamera = descendant.cameraComponent;

        allSceneActions = new List<BaseAction>();
        allSceneActionsWithType = new Dictionary<string, List<BaseAction>>(StringComparer.Ordinal);
        // ParseActions returns null only when there is no list, so this check is what allows the
        // null-forgiving call below.
        if (own["actions"] is not IList)
            throw new InvalidProjectException(what + ": no \"actions\" list");
        var parsed = ParseActions(own, null)!;
        actions = parsed.Where(a => a != null).ToArray()!;
        // The parsed entries leave the data table, so Initialize works once per table: a second
        // run would find no list and throw.
        own.Remove("actions");

        if (type is Type.Contents or Type.Scene3D or Type.ReadPage) RegisterPageTextures();

        // Must follow ParseActions, because it looks up the popup actions by class name.
        RegisterPopupButtonTextures();

        var popupClass = PopupClass(own["popup"] as string);
        if (popupClass != null)
        {
            popup = (BasePopup)SceneObject.AddComponent(popupClass);
            popup.scene = this;
            popup.Initialize();
        }

        if (project is { Is3D: true, IsAugmentedReality: true } && own["floor_image"] is string floorImage && floorImage.Length > 0)
            PlaceArFloor(floorImage);

        var name = own["name"] as string;
        SceneObject.Name = (string.IsNullOrEmpty(name) ? "" : name + " ") + "(" + type + ")";
    }

    void PlaceArFloor(string floorImage)
    {
        var material = player?.Services.Materials?.Register(this, null, floorImage, null, null, this);
        if (arFloor == null && player?.arFloorTemplate is { } template)
        {
            arFloor = SceneObject.Instantiate(template, transform);
            arFloor.Transform.Position = System.Numerics.Vector3.Zero;
            arFloor.Transform.Rotation = System.Numerics.Quaternion.Identity;
        }
        if (material == null) return;
        // A scale of -1 on both axes mirrors the picture both ways, which amounts to a half turn.
        material.SetTextureScale(Material.MainTextureName, new System.Numerics.Vector2(-1, -1));
        if (arFloor?.GetComponentInChildren<MeshRenderer>(true) is { } renderer) renderer.Material = material;
    }

    /// <summary>Numbers the nodes in depth-first pre-order for the draw order.</summary>
    public void UpdateHierarchyOrder()
    {
        // The index counts nodes without a mesh too, so numbers may have gaps between meshes. For
        // roots A (with child B) and C, A gets 0, B 1 and C 2; B's parent index is 0, and roots
        // also carry 0 as parent.
        int index = 0;
        if (children == null) return;
        foreach (var child in children)
            if (child is Node n) Visit(n, 0);

        void Visit(Node node, int parentIndex)
        {
            if (node.meshComponent != null)
            {
                node.meshComponent.hierarchyIndex = index;
                node.meshComponent.hieraryIndexParent = parentIndex;
            }
            int p = index++;
            if (node.children == null) return;
            foreach (var child in node.children)
                if (child is Node c) Visit(c, p);
        }
    }

    public override void Reset()
    {
        base.Reset();
        popup?.Reset();
        // Goes through the property, so a paused scene unpauses its actions before they are reset
        // below.
        IsPaused = false;
        selectedColor = new Color32(255, 255, 255, 255);
        backgroundColor = data.GetColor32("color", new Color32(0, 0, 0, 255), 1f);
        ForActions(static a => a.ResetAction());
    }

    public void PreparePlaying()
    {
        Reset();
        // Popup buttons are reset only when a page-like scene is prepared; a popup, HUD or main
        // menu leaves them as they are.
        if (type is not (Type.Popup or Type.MainMenu or Type.HUD or Type.HUDPopup or Type.HUDFullScreenPopup))
            player?.ResetPopupButtons();
        Node.UpdateChildrenVisibility(this);
        popup?.PreparePlaying();
        if (player?.Services.RenderOrder is { } orders) orders.updateRequired = true;
        if (player != null)
            foreach (var addon in player.addons.ToArray()) addon.SceneInitialize(this);
    }

    public void AwakeActions() => ForActions(static a => a.Awake());

    public void StartPlaying()
    {
        ForActions(static a => a.AutoStart());
        popup?.StartPlaying();
    }

    public void StopPlaying()
    {
        ForActions(static a => a.ResetAction());
        popup?.StopPlaying();
        player?.HideHint(HintHud);
        // Tweens are stopped by name: for id 12, "scene-12" and "scene-12-actions".
        Tween.Stop(new[] { "scene-" + id, "scene-" + id + "-actions" });
    }

    /// <summary>The HUD whose hint serves this scene.</summary>
    public HudKind HintHud => type switch
    {
        Type.HUDPopup => HudKind.Popup,
        Type.Popup when !fullscreen => HudKind.Popup,
        Type.HUDFullScreenPopup => HudKind.FullScreenPopup,
        Type.Popup => HudKind.FullScreenPopup,
        _ => HudKind.Main,
    };

    public bool IsPaused
    {
        get => paused;
        set
        {
            // Setting the same value again does nothing, so actions see one Pause or Unpause per
            // change. Nested actions are reached too, unlike in ForActions.
            if (paused == value) return;
            paused = value;
            foreach (var action in allSceneActions.ToArray())
                if (value) action.Pause(); else action.Unpause();
        }
    }

    public void DoneCloseScene() => popup?.DoneClosePoup();

    public void HideHUDPanels()
    {
        if (hudPanels == null) return;
        var hud = project?.hudScene?.hudPanels;
        if (hud == null) return;
        foreach (var panel in hud.ToArray()) panel.Hide();
    }

    /// <summary>The scene's actions of exactly the class with that full dotted name, or none.</summary>
    public List<BaseAction>? GetActionsList(string actionType) => allSceneActionsWithType.GetValueOrDefault(actionType);

    protected override void OnFrame()
    {
        PollActions(SWIPE_ACTION);
        PollActions(AUDIO_ACTION);
    }

    void PollActions(string className)
    {
        var list = GetActionsList(className);
        if (list == null) return;
        // Indexing with Count read on each pass tolerates a list that changes during Update, where
        // foreach would throw.
        for (int i = 0; i < list.Count; i++) list[i].Update();
    }

    protected override void OnActivate()
    {
        if (type == Type.Popup && player?.Services.RenderOrder is { } manager)
        {
            // Register requests a new pass; UpdatePosition then adopts the popup key, since
            // SortingOrder starts at 0 and VirtualRenderOrder is 6,000,000. On a later activation
            // the key already matches.
            manager.Register(this);
            manager.UpdatePosition(this);
        }
        if (type == Type.Scene3D) player?.flipBook?.SetRayCameraBackground(backgroundColor);
    }

    protected override void OnDeactivate()
    {
        // Must pair with the registration above: the manager does not check for duplicates, and a
        // leftover entry would use up a renderer order.
        if (type == Type.Popup) player?.Services.RenderOrder?.UnRegister(this);
    }

    protected override void OnDestroyed()
    {
        leftPage = null;
        rightPage = null;
    }

    public int VirtualRenderOrder => type == Type.Popup ? POPUP_RENDER_ORDER : 0;

    public int SortingOrder { get; set; }

    public int RendererSortingOrder
    {
        get => rendererSortingOrder;
        set
        {
            if (rendererSortingOrder == value) return;
            rendererSortingOrder = value;
            popup?.UpdateRenderOrder(value);
        }
    }

    void ForActions(Action<BaseAction> call)
    {
        if (actions == null) return;
        // No null check is needed because Initialize filtered the empty slots out.
        foreach (var action in actions) call(action);
    }
}

/// <summary>A HUD panel that the scene can close.</summary>
public interface IHidable
{
    void Hide();
}
