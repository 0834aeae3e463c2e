/*
 * Turns a table of book data into a clickable button. CreateMesh reads the type and builds the two
 * looks, Initialize reads the targets and flags, and Reset applies the resting look, the anchored
 * position and the panel components. A click goes through OnPointerClick, which drops it while
 * navigation is busy, to Click, which picks the action by type and calls the player's services.
 * Pointer handlers and audio changes both work through the Active property, but a Settings button
 * ignores presses there and shows its sound state. OnActivate and OnDeactivate pair the event
 * subscriptions.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using BookPlayer.Misc;
using Engine.UI;

namespace BookPlayer.Components;

/// <summary>
/// The typed button of book scenes: a mesh with a normal and an active look (shown while pressed, or for a
/// sound toggle while its sound is off) whose click runs the action its "ui_type" selects. Anchored buttons
/// are pushed toward the screen edges to suit the screen's aspect and safe area.
/// </summary>
public class ButtonComponent : MeshComponent, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler,
    IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, INavigationButton
{
    /// <summary>
    /// None, Panel and TogglePanel have no case in Click, so clicking them runs no action there;
    /// for the two panel types Reset attaches a component to the node instead.
    /// </summary>
    public enum Type
    {
        None = 0,
        Exit = 1,
        Contents = 2,
        Settings = 3,
        MainMenu = 4,
        RestartScene = 5,
        ReadToMe = 6,
        ReadMyself = 7,
        Previous = 8,
        Next = 9,
        Url = 10,
        Panel = 11,
        TogglePanel = 12,
        SwipeLeft = 13,
        SwipeRight = 14,
        PopupComplete = 15,
        PopupClose = 16,
        Rate = 20,
        Social = 21,
        UITextExpand = 22,
        UITextCollapse = 23,
        UITextSizePlus = 24,
        UITextSizeMinus = 25,
    }

    /// <summary>
    /// Duration passed to the tween that slides the button to its new place after an orientation
    /// change.
    /// </summary>
    public const float ANCHOR_TIME = 0.2f;
    /// <summary>
    /// World units that AnchorTarget takes off the distance from the centre in x, and adds to it in
    /// y, when the screen is portrait.
    /// </summary>
    public const float PORTRAIT_SHIFT = 11.375f;
    /// <summary>
    /// Audio tag that must be on, or have no audio service to ask, for the click sound of HUD
    /// buttons to play.
    /// </summary>
    public const string SOUND_FX = "SoundFX";

    /// <summary>The "ui_type" strings the player knows.</summary>
    public static IEnumerable<string> TypeStrings => typeNames.Keys;

    /// <summary>
    /// The comparison is ordinal, so "next" does not match "NEXT" and ParseType returns None for
    /// it.
    /// </summary>
    static readonly Dictionary<string, Type> typeNames = new(StringComparer.Ordinal)
    {
        ["EXIT"] = Type.Exit,
        ["CONTENTS"] = Type.Contents,
        ["SETTINGS"] = Type.Settings,
        ["MAIN_MENU"] = Type.MainMenu,
        ["RESTART_SCENE"] = Type.RestartScene,
        ["READ_TO_ME"] = Type.ReadToMe,
        ["READ_MYSELF"] = Type.ReadMyself,
        ["PREV"] = Type.Previous,
        ["NEXT"] = Type.Next,
        ["URL"] = Type.Url,
        ["PANEL"] = Type.Panel,
        ["TOGGLE_PANEL"] = Type.TogglePanel,
        ["SWIPE_LEFT"] = Type.SwipeLeft,
        ["SWIPE_RIGHT"] = Type.SwipeRight,
        ["POPUP_COMPLETE"] = Type.PopupComplete,
        ["POPUP_CLOSE"] = Type.PopupClose,
        ["RATE"] = Type.Rate,
        ["SOCIAL"] = Type.Social,
        ["UI_TEXT_EXPAND"] = Type.UITextExpand,
        ["UI_TEXT_COLLAPSE"] = Type.UITextCollapse,
        ["UI_TEXT_FONT_P"] = Type.UITextSizePlus,
        ["UI_TEXT_FONT_M"] = Type.UITextSizeMinus,
    };

    /// <summary>The type of a "ui_type" string: exact match, anything else is <see cref="Type.None"/>.</summary>
    public static Type ParseType(object? value) => value is string s && typeNames.TryGetValue(s, out var t) ? t : Type.None;

    public Type type;
    public Mesh? normalMesh;
    public Mesh? activeMesh;
    public Material?[]? normalMaterials;
    public Material?[]? activeMaterials;
    /// <summary>
    /// Handed to the PanelMovement component in Reset; used only by the Panel type.
    /// </summary>
    public int[]? linkedPanelIds;
    public PanelToggle.Type fadeType;
    /// <summary>
    /// Offset from the closed to the open position of a sliding panel; z stays 0 because the data
    /// holds two coordinates.
    /// </summary>
    public Vector3 movement;
    public bool anchored;
    /// <summary>
    /// Scene id for a contents button; ContentsTarget treats anything below 1 as no explicit
    /// target.
    /// </summary>
    public int targetScene = -1;
    public string? url;
    /// <summary>
    /// Backing field of Active. Writing it directly changes no mesh, which Reset relies on.
    /// </summary>
    bool active;
    /// <summary>
    /// True from a press on the button until release or an accepted click. It stays true while the
    /// pointer is outside, so it does not tell where the pointer is.
    /// </summary>
    public bool isOver;
    public bool safeAreaEnabled;
    public string?[]? tags;
    /// <summary>
    /// Cached result of GetKaraokeIndex; a negative value means it has not been computed yet.
    /// </summary>
    public int karaokeIndex = -1;
    /// <summary>
    /// Stays null until Reset runs on a Panel button, which is why the position update checks for
    /// it.
    /// </summary>
    public PanelMovement? panelMovement;
    /// <summary>
    /// The service objects actually subscribed to are kept in these two fields, so OnDeactivate
    /// removes the handlers from the same objects even if Services returns others by then.
    /// </summary>
    IOrientationLock? orientationSubscribed;
    IAudioTags? audioSubscribed;

    /// <summary>The click sound of HUD buttons; the player's own unless set.</summary>
    public static SoundClip? clickSound;

    public bool IsPrevious => type == Type.Previous;
    public bool IsNext => type == Type.Next;

    public override void Initialize(Hashtable? data)
    {
        base.Initialize(data);
        // Without a table the field defaults stay, including -1 for the target scene.
        if (data == null) return;
        linkedPanelIds = data.Get<int[]?>("linked_panels", null);
        // An absent value or 0 selects Fade; any other number selects MoveFromCenter.
        fadeType = data.Get("fade_type", 0) == 0 ? PanelToggle.Type.Fade : PanelToggle.Type.MoveFromCenter;
        var m = data.Get("movement", Vector2.Zero);
        movement = new Vector3(m, 0);
        anchored = data.Get("anchored", false);
        // The stored number may be an int, float or double. Fractions are cut toward zero, so 3.7
        // gives 3; NaN, infinity, a missing key or another type gives -1.
        targetScene = data["target_scene"] switch
        {
            int i => i,
            float f => float.IsFinite(f) ? (int)f : -1,
            double d => double.IsFinite(d) ? (int)d : -1,
            _ => -1,
        };
        url = data.Get<string?>("url", null);
        safeAreaEnabled = data.Get("safe_area", false);
    }

    public override void CreateMesh(Hashtable data)
    {
        // The type is set here and not in Initialize, so code that depends on it needs CreateMesh
        // to have run.
        type = ParseType(data["ui_type"]);
        if (data.ContainsKey("normal"))
        {
            // Only the normal look supplies the collider, so the touch area does not change when
            // the active look is shown.
            BuildSubMesh(data["normal"], withCollider: true, out normalMesh, out normalMaterials);
            BuildSubMesh(data["active"], withCollider: false, out activeMesh, out activeMaterials);
            mesh = normalMesh;
            materials = normalMaterials;
        }
        if (data["tags"] is IList list)
        {
            tags = new string?[list.Count];
            // Entries that are not strings become null and keep their index, so the array is as
            // long as the list.
            for (int i = 0; i < list.Count; i++) tags[i] = list[i] as string;
        }
    }

    void BuildSubMesh(object? value, bool withCollider, out Mesh? built, out Material?[]? builtMaterials)
    {
        built = null;
        builtMaterials = null;
        // A value that is not a table, such as a missing "active" entry, leaves both outputs null
        // and the colours and collider untouched.
        if (value is not Hashtable table) return;
        if (!BuildVertexForm(table, out built, out builtMaterials, out var builtColors)) return;
        // Both looks share the one colors array; the Active setter fits it to the vertex count of
        // the mesh it shows.
        colors = builtColors;
        if (withCollider && built != null) colliderMesh = MeshData.DoubleSided(built);
    }

    public override void CreateRenderer(Hashtable data)
    {
        // A button without a "normal" look gets no renderer here and can serve as a purely logical
        // button.
        if (data.ContainsKey("normal")) base.CreateRenderer(data);
    }

    /// <summary>The shown look: true is the active sub-mesh.</summary>
    public bool Active
    {
        get => active;
        set
        {
            // Setting the same value does nothing, so code that must force a refresh has to change
            // the backing field first, as Reset does.
            if (value == active) return;
            active = value;
            // The flag is already stored at this point: a button without an active mesh still
            // counts as active but keeps showing its normal look.
            if ((value && activeMesh == null) || meshRenderer == null || mesh == null) return;
            mesh = active ? activeMesh : normalMesh;
            meshRenderer.Mesh = mesh;
            meshRenderer.Materials = ((active ? activeMaterials : normalMaterials) ?? [])!;
            if (mesh == null) return;
            // The colour array must have one entry per vertex of the new mesh. Going from 4
            // colours to a mesh of 6 vertices keeps the first 4 and fills the last 2 with the
            // component's colour; going from 6 to 4 keeps the first 4.
            if (colors == null || colors.Length != mesh.VertexCount)
            {
                var resized = new Color32[mesh.VertexCount];
                int keep = colors == null ? 0 : Math.Min(colors.Length, resized.Length);
                if (colors != null) Array.Copy(colors, resized, keep);
                for (int i = keep; i < resized.Length; i++) resized[i] = color;
                colors = resized;
            }
            mesh.SetColors(colors);
        }
    }

    // ---- press and release ----

    public void OnPointerDown(PointerEvent? e)
    {
        // The look of a Settings button stands for its sound state, so a press must not change it;
        // Click flips it instead.
        if (type != Type.Settings)
        {
            Active = true;
            isOver = true;
        }
        // On a contents or read page of a flip book the press is also shown by the page itself:
        // both visible pages receive this button's number in "_Active".
        if (OnBookPage(out var scene))
        {
            int index = GetKaraokeIndex();
            scene.LeftPage?.SetFloat("_Active", index);
            scene.RightPage?.SetFloat("_Active", index);
        }
    }

    public void OnPointerEnter(PointerEvent? e)
    {
        // Dragging back onto the button after leaving it restores the pressed look, but only if
        // the press began here.
        if (type != Type.Settings && isOver) Active = true;
    }

    public void OnPointerExit(PointerEvent? e)
    {
        // isOver is left as it is, so that a return of the pointer can be recognised.
        if (type != Type.Settings) Active = false;
    }

    public void OnPointerUp(PointerEvent? e)
    {
        if (type != Type.Settings)
        {
            Active = false;
            isOver = false;
        }
        if (OnBookPage(out var scene))
        {
            int index = GetKaraokeIndex();
            // The highlight is cleared only on pages that still carry this button's number, so one
            // set meanwhile by another element survives.
            foreach (var page in new[] { scene.LeftPage, scene.RightPage })
                if (page != null && page.GetFloat("_Active") == index) page.SetFloat("_Active", -1);
        }
    }

    public void OnBeginDrag(PointerEvent e) { }

    public void OnDrag(PointerEvent e) { }

    /// <summary>
    /// The out scene may be null when the result is false, so callers may use it only after a true
    /// result.
    /// </summary>
    bool OnBookPage(out Scene scene)
    {
        scene = OwnerScene!;
        return OwnerScene is { type: Scene.Type.Contents or Scene.Type.ReadPage } && OwnerPlayer?.flipBook != null;
    }

    /// <summary>The button's page-highlight number, shared with the karaoke texts of the scene's top-level nodes.</summary>
    public int GetKaraokeIndex()
    {
        // The number is computed once; children added or moved later do not change it.
        if (karaokeIndex >= 0) return karaokeIndex;
        karaokeIndex = 1;
        var children = OwnerScene?.children;
        if (children == null) return karaokeIndex;
        // Counts the karaoke texts and buttons that come before this button, starting from 1. With
        // a karaoke text, another button and then this one, the index goes 1, 2, 3 and stops at 3.
        // If the button is not a direct child of the scene, the loop runs to the end and gives the
        // number after the last element.
        foreach (var child in children)
        {
            if (child == null) continue;
            if (child.karaokeComponent != null) karaokeIndex++;
            if (child.buttonComponent != null)
            {
                if (child.buttonComponent == this) break;
                karaokeIndex++;
            }
        }
        return karaokeIndex;
    }

    // ---- click ----

    public void OnPointerClick(PointerEvent? e)
    {
        var calls = Services.Navigation;
        // While navigation is busy the click is dropped entirely, without sound or action. A
        // missing navigation service does not block it.
        if (calls is { Busy: true }) return;
        isOver = false;
        if (OwnerScene?.type == Scene.Type.HUD && (Services.Audio?.Get(SOUND_FX) ?? true))
        {
            var binding = Services.Host;
            float host = binding?.SoundFXVolume ?? 1f;
            float tag = Services.Volumes?.SoundFXVolume ?? 1f;
            // The two volumes are multiplied, so 0.5 from the host and 0.5 from the tag play at
            // 0.25; a missing source counts as 1.
            if (OwnerPlayer is { } player) player.PlaySound(clickSound ?? player.clickSound, host * tag);
        }
        Click(calls);
    }

    void Click(IPlayerNavigation? calls)
    {
        var binding = Services.Host;
        var audio = Services.Audio;
        switch (type)
        {
            case Type.Exit:
                binding?.SwitchBackToStore();
                break;
            case Type.Contents:
                if (ContentsTarget() is { } target) calls?.SwitchToScene(target, null, false);
                break;
            case Type.Settings:
                // The flip comes first, so !active below is the state the tags are to get: a
                // button in its normal look turns active and its tags are switched off.
                Active = !active;
                if (tags != null)
                    foreach (var tag in tags) audio?.Set(tag, !active);
                break;
            case Type.MainMenu:
                calls?.SwitchToMainMenu(null);
                break;
            case Type.RestartScene:
                calls?.RestartScene(null);
                break;
            case Type.ReadToMe:
            case Type.ReadMyself:
                bool myself = type == Type.ReadMyself;
                // The reading mode and the two opposite audio tags are set before UpdatePages and
                // NextPage, so both calls already run with the new choice.
                if (OwnerPlayer is { } p) p.readMyself = myself;
                audio?.Set("narration", !myself);
                audio?.Set("tips", myself);
                node?.project?.UpdatePages();
                calls?.NextPage();
                break;
            case Type.Previous:
                calls?.PreviousPage();
                break;
            case Type.Next:
                calls?.NextPage();
                break;
            case Type.Url:
                if (!string.IsNullOrEmpty(url)) binding?.OpenURL(url);
                break;
            case Type.PopupComplete:
                calls?.HidePopup(true, false);
                break;
            case Type.PopupClose:
                calls?.HidePopup(false, false);
                break;
            case Type.Rate:
                if (binding != null) Rate(binding, calls);
                break;
            case Type.Social:
                if (binding == null) break;
                // Touches stay disabled until the binding runs the callback, which turns them on
                // again.
                if (calls != null) calls.TouchesEnabled = false;
                binding.OpenSocialPage(url, () => { if (calls != null) calls.TouchesEnabled = true; });
                break;
            case Type.UITextExpand:
            case Type.UITextCollapse:
            case Type.UITextSizePlus:
            case Type.UITextSizeMinus:
                DriveText();
                break;
            case Type.SwipeLeft:
            case Type.SwipeRight:
                SwipePage(type == Type.SwipeLeft ? Actions.SwipeAction.Direction.Left : Actions.SwipeAction.Direction.Right);
                break;
        }
    }

    /// <summary>Swipes every active swipe action of the current page, in list order.</summary>
    void SwipePage(Actions.SwipeAction.Direction direction)
    {
        if (OwnerPlayer?.GetCurrentPage()?.GetActionsList(Scene.SWIPE_ACTION) is not { } swipes) return;
        // Loops over a copy, so a swipe that changes the action list cannot break the iteration.
        foreach (var action in swipes.ToArray())
            if (action is Actions.SwipeAction { IsActive: true } swipe) swipe.Swipe(direction);
    }

    /// <summary>Expands, collapses or steps the font of the nearest text panel of the button or its ancestors.</summary>
    void DriveText()
    {
        var text = SceneObject.GetComponentInParent<UITextComponent>();
        if (text == null)
        {
            Log.Warning(Describe() + ": the " + type + " button has no text panel above it");
            return;
        }
        switch (type)
        {
            case Type.UITextExpand: text.IsExpanded = true; break;
            case Type.UITextCollapse: text.IsExpanded = false; break;
            case Type.UITextSizePlus: text.IncreaseTextSize(); break;
            case Type.UITextSizeMinus: text.DecreaseTextSize(); break;
        }
    }

    /// <summary>The scene a contents button goes to, or none.</summary>
    public Scene? ContentsTarget()
    {
        var project = node?.project;
        var scenes = project?.scenes;
        if (project == null || scenes == null) return null;
        Scene? target = null;
        // An id that matches no scene leaves the target null, and the search goes on with the
        // first contents scene, not with the next page.
        if (targetScene >= 1) target = scenes.FirstOrDefault(s => s != null && s.id == targetScene);
        else if (project.pages is { Length: > 0 } pages)
        {
            int index = Services.Navigation?.GetCurrentPageIndex() ?? -1;
            // The page after the current one, wrapping at the end: with 5 pages, index 2 leads to
            // 3 and index 4 back to 0. Without a current page it is the first page.
            target = index < 0 ? pages[0] : pages[(index + 1) % pages.Length];
        }
        target ??= scenes.FirstOrDefault(s => s != null && s.type == Scene.Type.Contents);
        if (target == null) return null;
        int at = Array.IndexOf(scenes, target);
        // Walks forward from a scene that is neither a main menu nor in the page list until one
        // that is, or to the last scene. With a contents scene outside the page list, then a
        // popup, then a page, the page is returned. A target that is missing from the scene list
        // is returned unchanged.
        while (at >= 0 && at < scenes.Length - 1 && target.type != Scene.Type.MainMenu
            && (project.pages == null || Array.IndexOf(project.pages, target) < 0))
            target = scenes[++at];
        return target;
    }

    void Rate(PlayerStoreBinding binding, IPlayerNavigation? calls)
    {
        // Read before the rating starts, because the callback runs later and must count from the
        // page where the button was clicked.
        int pageIndex = calls?.GetCurrentPageIndex() ?? -1;
        if (calls != null) calls.TouchesEnabled = false;
        binding.Rate(() =>
        {
            // Comes before the early returns, so touches return whether or not the user rated.
            if (calls != null) calls.TouchesEnabled = true;
            if (!binding.IsRated || OwnerScene?.filter != Scene.Filter.RateBefore) return;
            var project = node?.project;
            var target = project?.scenes?.FirstOrDefault(s => s != null && s.filter == Scene.Filter.RateAfter);
            // Without a RateAfter scene the next page is used, held within the list: from index 4
            // of 5 pages it stays at 4, and an unknown index of -1 gives page 0.
            if (target == null && project?.pages is { Length: > 0 } pages)
                target = pages[Math.Clamp(pageIndex + 1, 0, pages.Length - 1)];
            if (target == null || calls == null) return;
            // The switch runs without a transition, so the scene's own one is saved here and put
            // back by Restore.
            var transition = target.transition;
            target.transition = Scene.Transition.None;
            bool restored = false;
            void Restore()
            {
                // Both the switch's callback and the check after the call can get here; only the
                // first writes, so a later change to the transition is not overwritten.
                if (restored) return;
                restored = true;
                target.transition = transition;
            }
            calls.SwitchToScene(target, Restore, true);
            // a switch the player refused never calls back
            if (target != calls.GetCurrentScene() && !calls.Busy) Restore();
        });
    }

    // ---- sound toggles ----

    bool AllTagsOn()
    {
        // No tags, or no audio service, counts as sound on.
        if (tags == null) return true;
        var audio = Services.Audio;
        foreach (var tag in tags)
            if (!(audio?.Get(tag) ?? true)) return false;
        return true;
    }

    /// <summary>A tag changed: a sound toggle shows its active look while one of its tags is off.</summary>
    public void AudioStateChange(string tag, bool value)
    {
        // Changes of tags that this button does not list are ignored. The state is taken from all
        // its tags and not from the value passed, since another tag may still be off.
        if (tags == null || Array.IndexOf(tags, tag) < 0) return;
        Active = !AllTagsOn();
    }

    // ---- reset, enable, disable ----

    public override void Reset()
    {
        base.Reset();
        isOver = false;
        ColliderReferenceCount = ColliderReferenceCount + 1;
        // The field is set to the opposite of the wanted look, so that the assignment to Active
        // below is seen as a change and applies the mesh. Normally true becomes false, the normal
        // look; a sound toggle with a tag off goes from false to true, the active look.
        active = true;
        if (type == Type.Settings && tags != null) active = AllTagsOn();
        Active = !active;
        if (OwnerScene?.sceneCamera is { } camera) AutoAnchor(camera.screenOrientation, false);
        if (node == null) return;
        if (type == Type.Panel)
        {
            // An existing component is reused, because Reset runs each time the scene is prepared
            // and would otherwise add another one.
            panelMovement = node.SceneObject.GetComponent<PanelMovement>() ?? node.SceneObject.AddComponent<PanelMovement>();
            panelMovement.node = node;
            // Needed after AutoAnchor, which had no PanelMovement to update on the first reset;
            // the closed position must be the anchored one.
            UpdatePanelMovementPosition();
            panelMovement.linkedPanelIds = linkedPanelIds;
        }
        else if (type == Type.TogglePanel)
        {
            var toggle = node.SceneObject.GetComponent<PanelToggle>() ?? node.SceneObject.AddComponent<PanelToggle>();
            toggle.node = node;
            toggle.type = fadeType;
        }
    }

    protected override void OnActivate()
    {
        base.OnActivate();
        // Only sound toggles follow the audio tags; other types keep the pressed look under
        // pointer control alone.
        if (type == Type.Settings && tags != null && Services.Audio is { } audio)
        {
            audioSubscribed = audio;
            audio.onChange += AudioStateChange;
        }
        orientationSubscribed = Services.Orientation;
        orientationSubscribed.onOrientationChange += OnOrientationChange;
        // The orientation may have changed while the button was inactive and not subscribed, so it
        // is placed again at once, without a slide.
        AutoAnchor(orientationSubscribed.Orientation, false);
        UpdatePanelMovementPosition();
    }

    protected override void OnDeactivate()
    {
        base.OnDeactivate();
        if (audioSubscribed != null) audioSubscribed.onChange -= AudioStateChange;
        audioSubscribed = null;
        if (orientationSubscribed != null) orientationSubscribed.onOrientationChange -= OnOrientationChange;
        orientationSubscribed = null;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // The two meshes are destroyed through their own fields, since the inherited mesh field
        // refers to only one of them at a time.
        normalMesh?.Destroy();
        activeMesh?.Destroy();
        normalMesh = activeMesh = null;
    }

    public void OnOrientationChange(ScreenLock orientation) => AutoAnchor(orientation, true);

    // ---- screen-edge anchoring ----

    /// <summary>
    /// Puts the node at its authored position, then pushes it toward the edges its coordinates' signs point
    /// at, by the screen's aspect difference from 16:9 and, with "safe_area", by the safe-area inset.
    /// </summary>
    public void AutoAnchor(ScreenLock orientation, bool animated)
    {
        // Buttons that are not anchored keep whatever position they have.
        if (!anchored || node == null) return;
        var t = node.transform;
        // The place before the move, kept as the start of the slide and to tell whether anything
        // changes.
        var p0 = t.Position;
        // Starting from the authored position each time keeps the shifts of repeated calls from
        // adding up.
        t.LocalPosition = node.data.Get("position", Vector3.Zero);
        var p = t.Position;

        var o = Vector3.Zero;
        if (safeAreaEnabled && OwnerScene?.sceneCamera?.renderCamera is { } camera)
        {
            var r = AnchorComponent.GetSafeArea(true);
            var (sw, sh) = CameraComponent.ScreenSize;
            // The sign of the coordinate picks the edge: a button left of the centre moves by the
            // world distance between the screen's left edge and that of the safe area. At exactly
            // 0 there is no shift; y works the same way below.
            if (p.X < 0) o += AnchorComponent.World(camera, r.X, 0) - AnchorComponent.World(camera, 0, 0);
            else if (p.X > 0) o += AnchorComponent.World(camera, r.XMax, 0) - AnchorComponent.World(camera, sw, 0);
            if (p.Y < 0) o += AnchorComponent.World(camera, 0, r.Y) - AnchorComponent.World(camera, 0, 0);
            else if (p.Y > 0) o += AnchorComponent.World(camera, 0, r.YMax) - AnchorComponent.World(camera, 0, sh);
        }

        var target = AnchorTarget(p, orientation, CameraComponent.ScreenRatio) + o;
        bool moved = target.X != p0.X || target.Y != p0.Y;
        // Inactive objects and unchanged positions skip the tween and are placed directly.
        if (animated && moved && SceneObject.ActiveInHierarchy)
        {
            // The node was moved to its authored place for the calculation, so it goes back first;
            // otherwise the slide would start from there.
            t.Position = p0;
            // The tween is given local coordinates, so the world target is converted into the
            // parent's space.
            var local = t.Parent != null ? t.Parent.InverseTransformPoint(target) : target;
            // The panel's end positions are refreshed only on completion, when the node has
            // reached its new place.
            Tween.Move(this, ANCHOR_TIME).ToX(local.X).ToY(local.Y)
                .Tags(["scene-" + (OwnerScene?.id ?? 0)])
                .OnComplete(UpdatePanelMovementPosition).Start();
            return;
        }
        t.Position = target;
        UpdatePanelMovementPosition();
    }

    /// <summary>The anchored world position for authored position <paramref name="p"/> on a screen of aspect <paramref name="ratio"/> (long over short side).</summary>
    public static Vector3 AnchorTarget(Vector3 p, ScreenLock orientation, float ratio)
    {
        // Zero at 16:9, positive on squarer screens and negative on longer ones: 4:3 gives 0.25,
        // and 2:1 gives -0.125.
        float k = 1f - ratio / 1.7777778f;
        float x = p.X, y = p.Y;
        if (orientation == ScreenLock.Portrait)
        {
            // The camera scales its size by the aspect in portrait, which keeps the visible width
            // fixed, so x gets a constant shift and only y depends on k. At 16:9 the point (20,
            // 10) becomes (8.625, 21.375); at 4:3 dy is 4.875 and y becomes 14.875.
            x = p.X > 0 ? p.X - PORTRAIT_SHIFT : p.X < 0 ? p.X + PORTRAIT_SHIFT : p.X;
            float dy = PORTRAIT_SHIFT - 26f * k;
            y = p.Y > 0 ? p.Y + dy : p.Y < 0 ? p.Y - dy : p.Y;
        }
        else
        {
            // In landscape the visible height is fixed and only x follows the aspect: at 4:3 the
            // shift is 6.5, so 20 becomes 13.5 and -20 becomes -13.5; at 2:1 20 becomes 23.25.
            x = p.X > 0 ? p.X - 26f * k : p.X < 0 ? p.X + 26f * k : p.X;
        }
        return new Vector3(x, y, p.Z);
    }

    /// <summary>Gives a sliding panel its closed position (where the node is) and its open one.</summary>
    public void UpdatePanelMovementPosition()
    {
        if (panelMovement == null || node == null) return;
        // Must run after each re-anchoring, as both ends derive from the current local position:
        // closed at (2, -10) with a movement of (0, 6) opens at (2, -4).
        panelMovement.closedPosition = node.transform.LocalPosition;
        panelMovement.openPosition = panelMovement.closedPosition + movement;
    }
}
