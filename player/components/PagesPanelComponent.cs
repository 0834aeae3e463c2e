/*
 * Builds a row or column of tappable scene pictures from the project's scene table and moves it
 * under the finger. Initialize makes the thumbnails once, as children of a scroller object;
 * OnFrame then lays them out when the current scene changes or updateRequired is set, and moves
 * the scroller. The drag handlers write scrollTargetPosition, and Scroll applies it in the next
 * frame, which also yields the speed that carries on after release. A tap runs from the
 * thumbnail's Tap to the panel's Open, which asks navigation to switch. Without a data table the
 * scroller stays null, and OnFrame and BeginScroll return at once.
 */
using System.Collections;
using System.Drawing;
using BookPlayer.Misc;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace BookPlayer.Components;

/// <summary>
/// A strip of page thumbnails: one <see cref="PagesPanelItem"/> per scene of the book that has a thumbnail.
/// It scrolls with the finger along its long axis (inertia, half-strength overshoot at the ends); a short tap
/// on a thumbnail opens its scene. Dragging the strip tells the swipe actions to drop their gesture.
/// </summary>
public class PagesPanelComponent : MeshComponent, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    public const string SWIPE_ACTION = "BookPlayer.Actions.SwipeAction";
    public const string SCROLLER = "scroller";
    /// <summary>
    /// Factor applied to the speed once per frame after release: 10 becomes 8, then 6.4, whatever
    /// the frame time.
    /// </summary>
    const float FRICTION = 0.8f;
    /// <summary>
    /// Rate per second at which the scroller closes the distance to its target; from a frame time
    /// of 1/8 s on it gets there in one frame.
    /// </summary>
    const float EASE_BACK = 8f;
    /// <summary>At most this far, along the strip, the collider reaches past the thumbnails.</summary>
    const float MAX_EXTENSION = 100f;

    public bool updateRequired;
    public bool anchored;
    public Vector2 size;
    /// <summary>
    /// Distance between the centres of neighbouring thumbnails, non-zero on the long axis only; the
    /// data's "step" is just the gap, and Initialize adds the thumbnail size to it.
    /// </summary>
    public Vector2 step;
    public Vector2 start;
    public bool horizontal;
    public PagesPanelItem[] items = Array.Empty<PagesPanelItem>();
    public Transform? scroller;
    public Scene? currentScene;
    public Vector3 pressPosition;
    /// <summary>
    /// Scroller position at the start of the drag with the halving beyond the ends undone, so that
    /// DragTo can add the finger's whole movement to it.
    /// </summary>
    public Vector3 startPosition;
    public Vector3 scrollTargetPosition;
    /// <summary>
    /// Distance moved in the last frame, not per second.
    /// </summary>
    public Vector3 speed;
    /// <summary>
    /// Only Width or Height is used, as the scroll range of the long axis. The scroller moves from
    /// 0 down to minus that range.
    /// </summary>
    public RectangleF scrollArea;
    public bool scrolling;
    Texture? buttonTexture;
    BoxCollider? boxCollider;

    public override void Initialize(Hashtable? data)
    {
        if (data == null)
        {
            Log.Error(Describe() + ": the pages panel data is not a table");
            return;
        }
        var scope = (object?)node?.project;
        // The callback and CreateThumbnail share the work: a texture that arrives before the
        // thumbnails exist is kept in buttonTexture and applied as each is made, a later one is
        // handed to the finished items.
        if (scope != null)
            Services.Assets?.Register<Texture>(scope, data["image"] as string, texture =>
            {
                if (texture != null) texture.Wrap = TextureWrap.Clamp;
                buttonTexture = texture;
                foreach (var item in items) item.ButtonTexture = texture;
            });

        size = data.Get("size", Vector2.Zero);
        var rawStep = data.Get("step", Vector2.Zero);
        anchored = data.Get("anchored", false);
        horizontal = MathF.Abs(rawStep.X) > MathF.Abs(rawStep.Y);
        if (horizontal) rawStep.Y = 0; else rawStep.X = 0;
        step = rawStep;
        // With size (100, 60) and a gap of (5, 0), start becomes (55, 0) and step (105, 0): the
        // first thumbnail spans 5 to 105, the second 110 to 210.
        start = size / 2 + step;
        if (step.X != 0) { start.Y = 0; step.X += size.X; }
        if (step.Y != 0) { start.X = 0; step.Y += size.Y; }

        renderOrder = sortingOrder = NodeRenderOrder();
        var scrollerObject = new SceneObject(SCROLLER, Transform);
        scroller = scrollerObject.Transform;
        scroller.LocalPosition = Vector3.Zero;
        scroller.LocalScale = Vector3.One;

        var made = new List<PagesPanelItem>();
        if (node?.project?.data?["scenes"] is IList scenes)
            foreach (var entry in scenes)
            {
                if (entry is not Hashtable scene || !scene.Get("has_thumbnail", false)) continue;
                if (scene["type"] is "mainmenu" or "popup" or "contents" or "hud") continue;
                if (scene["id"] is not int id) continue;
                // a scene of another language never becomes a page of this reading
                if (scene["locales"] is IList locales && !locales.Contains(OwnerPlayer?.locale)) continue;
                // The index is the count made so far, so skipped scenes leave no gap in the strip.
                made.Add(CreateThumbnail(made.Count, id));
            }
        items = made.ToArray();
        ApplySceneLayer();

        // With a step of 105 the product is 105 * 2 * 20 = 4200, so the limit of 100 applies; only
        // steps below 2.5 can stay under it with 20 items or fewer.
        float extension = Math.Min(MAX_EXTENSION, MathF.Abs(horizontal ? step.X : step.Y) * 2 * Math.Max(20, items.Length));
        boxCollider = SceneObject.AddComponent<BoxCollider>();
        boxCollider.Size = new Vector3(size.X + 2 + (horizontal ? extension : 0), size.Y + 2 + (horizontal ? 0 : extension), 0);
        boxCollider.Enabled = false;
        meshCollider = boxCollider;
    }

    /// <summary>A thumbnail of the scene at place <paramref name="index"/> of the strip.</summary>
    public PagesPanelItem CreateThumbnail(int index, int sceneId)
    {
        var obj = new SceneObject("Scene-" + sceneId, scroller!);
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.LocalPosition = new Vector3(start + step * index, 0);
        var item = obj.AddComponent<PagesPanelItem>();
        // These three come before Initialize, which reads the node for the display layer and the
        // panel for the sorting order. The textures come after it, because their setters drop the
        // value while there is no material.
        item.node = node;
        item.panelComponent = this;
        item.sceneId = sceneId;
        item.Initialize(size.X, size.Y);
        if (buttonTexture != null) item.ButtonTexture = buttonTexture;
        if (node?.project is { } scope)
            Services.Assets?.Register<Texture>(scope, "screen-" + sceneId, texture => item.ImageTexture = texture);
        return item;
    }

    /// <summary>Builds no mesh: the thumbnails are the panel's pictures.</summary>
    public override void CreateMesh(Hashtable data) { }

    /// <summary>
    /// Empty because Initialize has already made the box collider.
    /// </summary>
    public override void CreateCollider() { }

    public override void Reset()
    {
        base.Reset();
        if (anchored)
        {
            float aspect = CameraComponent.ScreenRatio;
            // Narrow screens pull an anchored panel towards x = 0: a ratio of 1.3333 gives (1 -
            // 0.75) * 26 = 6.5, a ratio of 1.7777778 gives no shift, and a wider one pushes the
            // panel outwards. The shift is added to the position that base.Reset leaves.
            float t = (1f - aspect / 1.7777778f) * 26f;
            var p = Transform.Position;
            p.X = p.X >= 0 ? p.X - t : p.X + t;
            Transform.Position = p;
        }
        ColliderReferenceCount = 1;
    }

    /// <summary>The thumbnails show and hide with the panel's node.</summary>
    public override void UpdateVisibility(bool visible, float nodeOpacity)
    {
        base.UpdateVisibility(visible, nodeOpacity);
        bool shown = visible && nodeOpacity != 0f;
        // Switches the renderers and not the objects, whose active state belongs to LayOut and
        // tells whether the scene is enabled.
        foreach (var item in items)
            if (item.meshRenderer != null) item.meshRenderer.Enabled = shown;
    }

    protected override void OnActivate()
    {
        base.OnActivate();
        // Forces a new layout in the next frame even when the current scene is the same, so
        // changes to the scenes' isEnabled are picked up.
        updateRequired = true;
    }

    public override int RendererSortingOrder
    {
        get => meshRenderer != null ? meshRenderer.SortingOrder : sortingOrder;
        set
        {
            if (meshRenderer != null) meshRenderer.SortingOrder = value;
            foreach (var item in items) item.SetRenderSortingOrder(value);
        }
    }

    protected override void OnFrame()
    {
        if (node == null || OwnerPlayer == null || scroller == null) return;
        var current = Services.Navigation?.GetCurrentScene();
        if (updateRequired || current != currentScene) LayOut(current);
        Scroll();
    }

    /// <summary>
    /// Places the enabled scenes one after another and hides the rest. The counter grows only for
    /// shown items, so when the second of three is disabled the third takes its place. An id
    /// without a scene in the project's references counts as disabled.
    /// </summary>
    void LayOut(Scene? current)
    {
        currentScene = current;
        var references = node?.project?.references;
        int i = 0;
        foreach (var item in items)
        {
            var scene = references?.GetValueOrDefault(item.sceneId) as Scene;
            bool shown = scene is { isEnabled: true };
            item.SceneObject.SetActive(shown);
            if (shown)
            {
                item.Transform.LocalPosition = new Vector3(start + step * i, 0);
                i++;
            }
            item.Active = scene != null && scene == current;
        }
        updateRequired = false;
    }

    /// <summary>
    /// Moves the scroller one frame towards scrollTargetPosition. At rest, with the target reached
    /// and no speed left, it returns early.
    /// </summary>
    void Scroll()
    {
        var p = scroller!.LocalPosition;
        var target = scrollTargetPosition;
        if (p == target && speed == Vector3.Zero) return;
        if (scrolling)
        {
            // While the finger is down the strip sticks to the target, and the last frame's
            // movement is kept as the speed for the release. A finger that rests for a frame
            // brings it to zero.
            speed = target - p;
            scroller.LocalPosition = target;
            return;
        }
        speed *= FRICTION;
        if (speed.LengthSquared() < 1e-10f) speed = Vector3.Zero;
        // The clamp needs a range of zero or more, since Math.Clamp throws when the minimum
        // exceeds the maximum; ScrollRange guarantees that.
        target.X = Math.Clamp(target.X + speed.X, -scrollArea.Width, 0);
        target.Y = Math.Clamp(target.Y + speed.Y, -scrollArea.Height, 0);
        scrollTargetPosition = target;
        var next = p + (target - p) * Math.Min(1f, Services.Clock.DeltaTime * EASE_BACK);
        // Easing alone only creeps closer, so the last 0.0001 units are skipped; landing exactly
        // on the target lets the early return above take effect.
        if ((next - target).LengthSquared() < 1e-8f && speed == Vector3.Zero) next = target;
        scroller.LocalPosition = next;
    }

    /// <summary>The pointer's point in the panel's space, through the scene camera; none without a camera.</summary>
    Vector3? PanelPoint(Vector2 screen)
    {
        var camera = OwnerScene?.sceneCamera?.renderCamera;
        if (camera == null) return null;
        var world = camera.ScreenToWorld(new Vector3(screen, camera.NearClip));
        // Measured against the panel and not the scroller, so the point does not shift as the
        // strip moves under the finger.
        var local = Transform.InverseTransformPoint(world);
        local.Z = 0;
        return local;
    }

    /// <summary>The length the strip can scroll along its axis: the strip with a gap at each end, less what is visible.</summary>
    public float ScrollRange(float visibleExtent)
    {
        float s = horizontal ? step.X : step.Y;
        float z = horizontal ? size.X : size.Y;
        // With a step of 105, a size of 100, 10 thumbnails and 300 visible: 1050 + 5 - 300 = 755.
        // A strip that fits on screen gives 0 and cannot scroll.
        return Math.Max(0f, s * items.Length + (s - z) - visibleExtent);
    }

    /// <summary>
    /// Distance between two opposite viewport corners along the strip's axis, in panel units.
    /// Without a camera it is 0, which makes the range the whole strip.
    /// </summary>
    float VisibleExtent()
    {
        var camera = OwnerScene?.sceneCamera?.renderCamera;
        if (camera == null) return 0f;
        var a = Transform.InverseTransformPoint(camera.ViewportToWorld(new Vector3(0, 0, camera.NearClip)));
        var b = Transform.InverseTransformPoint(camera.ViewportToWorld(new Vector3(1, 1, camera.NearClip)));
        return MathF.Abs(horizontal ? b.X - a.X : b.Y - a.Y);
    }

    public void OnBeginDrag(PointerEvent e) => BeginScroll(PanelPoint(e.Position) ?? Vector3.Zero, VisibleExtent());

    /// <summary>A drag starts at a panel-local point with this much of the panel's axis on screen.</summary>
    public void BeginScroll(Vector3 localPoint, float visibleExtent)
    {
        if (scroller == null) return;
        // Drops what is left of an earlier glide, so the strip stops where it is caught.
        scrollTargetPosition = scroller.LocalPosition;
        pressPosition = localPoint;
        scrolling = true;
        float range = ScrollRange(visibleExtent);
        scrollArea = horizontal ? new RectangleF(0, 0, range, 0) : new RectangleF(0, 0, 0, range);
        var a = -scrollTargetPosition;
        if (horizontal) a.X = UndoOvershoot(a.X, range); else a.Y = UndoOvershoot(a.Y, range);
        startPosition = -a;
        StopSwipes(OwnerScene);
        var current = Services.Navigation?.GetCurrentScene();
        // The panel's own scene may differ from the one navigation shows, and a swipe in either
        // would compete with the drag.
        if (current != OwnerScene) StopSwipes(current);
    }

    /// <summary>
    /// Inverse of Overshoot, so a strip caught beyond its end does not jump. With a range of 100,
    /// 110 becomes 120, which Overshoot turns back into 110; -10 becomes -20.
    /// </summary>
    static float UndoOvershoot(float amount, float range)
    {
        if (amount < 0) return 2 * amount;
        if (amount > range) return range - 2 * (range - amount);
        return amount;
    }

    static void StopSwipes(Scene? scene)
    {
        if (scene?.GetActionsList(SWIPE_ACTION) is not { } list) return;
        foreach (var action in list)
            if (action is Actions.SwipeAction swipe) swipe.StopSwipe();
    }

    public void OnDrag(PointerEvent e)
    {
        if (!scrolling || PanelPoint(e.Position) is not { } point) return;
        DragTo(point);
    }

    /// <summary>The finger is at a panel-local point: the strip follows, halved beyond its ends.</summary>
    public void DragTo(Vector3 localPoint)
    {
        if (!scrolling) return;
        var d = localPoint - pressPosition;
        // Offsets are negated here because the scroller moves in the negative direction while the
        // scrolled amount counts up from 0.
        var a = -(startPosition + d);
        if (horizontal)
            scrollTargetPosition = new Vector3(-Overshoot(a.X, scrollArea.Width), 0, 0);
        else
            scrollTargetPosition = new Vector3(0, -Overshoot(a.Y, scrollArea.Height), 0);
    }

    /// <summary>
    /// Halves only the part outside 0..range: with a range of 100, 120 gives 110 and -20 gives -10.
    /// </summary>
    static float Overshoot(float amount, float range)
    {
        if (amount < 0) return amount / 2;
        if (amount > range) return range + (amount - range) / 2;
        return amount;
    }

    public void OnEndDrag(PointerEvent e) => EndScroll();

    /// <summary>
    /// Pulls the target back inside the range; Scroll then eases any overshoot away and lets the
    /// remaining speed run out.
    /// </summary>
    public void EndScroll()
    {
        var a = -scrollTargetPosition;
        scrollTargetPosition = new Vector3(-Math.Clamp(a.X, 0, scrollArea.Width), -Math.Clamp(a.Y, 0, scrollArea.Height), 0);
        scrolling = false;
    }

    /// <summary>Taps are taken by the thumbnails.</summary>
    public void OnPointerClick(PointerEvent e) { }

    /// <summary>Opens the project's scene of the id, when it exists.</summary>
    internal void Open(int sceneId)
    {
        if (node?.project?.references.GetValueOrDefault(sceneId) is Scene scene)
            Services.Navigation?.SwitchToScene(scene, null, false);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // Leaves nothing for a late texture callback or visibility change to loop over.
        items = Array.Empty<PagesPanelItem>();
    }
}

/// <summary>One thumbnail of a pages panel: the scene's picture under a frame, lit while its scene is shown.</summary>
public sealed class PagesPanelItem : Behaviour, IPhysicsRaycastable, IPointerDownHandler, IPointerUpHandler,
    IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public const string SHADER = "PagesPanelItem";
    /// <summary>
    /// Largest distance between press and release, in the units of the pointer position; TAP_TIME
    /// is compared with the unscaled clock.
    /// </summary>
    public const float TAP_DISTANCE = 10f;
    public const float TAP_TIME = 0.25f;

    public Node? node;
    public int sceneId;
    public PagesPanelComponent? panelComponent;
    public Material? material;
    public Mesh? mesh;
    public MeshRenderer? meshRenderer;
    bool active;
    public float pressTime;
    public Vector2 pressPosition;

    public Scene? GetScene() => node?.scene;

    /// <summary>
    /// One above the panel, while the renderer itself uses the panel's own order.
    /// </summary>
    public int GetSortingOrder() => (panelComponent?.SortingOrder ?? 0) + 1;

    public void Initialize(float width, float height)
    {
        var shader = Shaders.Find(BuiltinShaders.Prefix + SHADER);
        // Without the shader there is no material and no renderer, but the mesh and collider are
        // still made, so the thumbnail is unseen yet can be hit.
        if (shader == null) Log.Error("Shader not found: " + SHADER);
        else material = new Material(shader) { Name = SceneObject.Name };
        mesh = new Mesh(SceneObject.Name);
        float w = width / 2, h = height / 2;
        mesh.SetPositions([new(-w, -h, 0), new(-w, h, 0), new(w, h, 0), new(w, -h, 0)]);
        mesh.SetUv0([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        mesh.SetColors(new Color32(255, 255, 255, 255));
        mesh.SetTriangles(0, [0, 1, 2, 2, 3, 0]);
        mesh.RecalculateBounds();
        if (material != null)
        {
            meshRenderer = SceneObject.AddComponent<MeshRenderer>();
            meshRenderer.Materials = [material];
            meshRenderer.Mesh = mesh;
            meshRenderer.SortingOrder = panelComponent?.SortingOrder ?? 0;
        }
        if (node?.scene is { } scene && MeshData.LayerOf(scene.type) is int layer) SceneObject.Layer = layer;
        var collider = SceneObject.AddComponent<MeshCollider>();
        collider.Mesh = mesh;
        collider.BothFaces = true;
    }

    public void SetRenderSortingOrder(int order)
    {
        if (meshRenderer != null) meshRenderer.SortingOrder = order;
    }

    public Texture? ImageTexture
    {
        set { if (material != null) material.MainTexture = value; }
    }

    public Texture? ButtonTexture
    {
        set
        {
            if (material == null) return;
            material.SetTexture("_ButtonTex", value);
            // The flag goes with the texture, so a null texture also tells the shader that there
            // is no frame.
            material.SetFloat("_HasButtonTex", value != null ? 1f : 0f);
        }
    }

    public bool Active
    {
        get => active;
        set
        {
            if (value == active) return;
            active = value;
            material?.SetFloat("_Active", value ? 1f : 0f);
        }
    }

    PlayerServices Services => node?.player?.Services ?? PlayerServices.Detached;

    public void OnPointerDown(PointerEvent e)
    {
        Active = true;
        pressPosition = e.Position;
        pressTime = (float)Services.Clock.UnscaledNow;
    }

    public void OnPointerUp(PointerEvent e) => Active = false;
    public void OnPointerEnter(PointerEvent e) => Active = false;
    public void OnPointerExit(PointerEvent e) => Active = false;

    public void OnPointerClick(PointerEvent e) => Tap(e.Position);

    /// <summary>A release at a screen point: opens the scene when the press was short and did not move.</summary>
    public void Tap(Vector2 releasePosition)
    {
        if (Vector2.Distance(releasePosition, pressPosition) > TAP_DISTANCE) return;
        if ((float)Services.Clock.UnscaledNow - pressTime > TAP_TIME) return;
        panelComponent?.Open(sceneId);
    }

    protected override void OnFrame()
    {
        var current = node?.player != null ? Services.Navigation?.GetCurrentScene() : null;
        // Runs each frame and replaces what the pointer handlers set; without a player the
        // thumbnail is unlit.
        Active = current != null && current.id == sceneId;
    }

    protected override void OnDestroyed()
    {
        mesh?.Destroy();
        mesh = null;
        // With the material gone, the texture setters ignore images that arrive after this.
        material = null;
    }
}
