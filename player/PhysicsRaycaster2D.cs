using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace BookPlayer
{
    /// <summary>What a book object carries to receive touches: its scene, and its sorting order (higher is nearer).</summary>
    public interface IPhysicsRaycastable
    {
        Scene? GetScene();
        int GetSortingOrder();
    }
}

namespace BookPlayer.Misc
{
    /// <summary>
    /// Reports the book objects of one scene that a ray from its camera hits, highest sorting order first.
    /// Reports nothing while touches are off, while the book or its assets load, and, while a popup is open,
    /// for every scene but the popup and the HUD popup scenes. A press in the HUD scene that hits nothing closes
    /// the HUD panels; one that hits a HUD object collapses the expanded texts.
    /// </summary>
    public class PhysicsRaycaster2D : PointerRaycaster
    {
        public const int kNoEventMaskSet = -1;

        /// <summary>The master switch of every scene raycaster; on again after the engine reset.</summary>
        public static bool touchesEnabled = true;

        static PhysicsRaycaster2D() => EngineRuntime.Resetting += () => touchesEnabled = true;

        public Scene? scene;
        Camera? m_EventCamera;
        bool cameraLooked;
        int m_EventMask = kNoEventMaskSet;
        RayHit[] hitsArray = new RayHit[8];
        readonly List<(RayHit hit, int order)> hits = new();
        static readonly Comparison<(RayHit hit, int order)> ByOrder = static (a, b) => b.order.CompareTo(a.order);

        public override Camera? EventCamera
        {
            get
            {
                if (!cameraLooked)
                {
                    m_EventCamera = SceneObject.GetComponent<Camera>();
                    cameraLooked = true;
                }
                return m_EventCamera;
            }
        }

        public int depth => EventCamera is { } camera ? (int)camera.Depth : 16_777_215;

        public int eventMask
        {
            get => m_EventMask;
            set => m_EventMask = value;
        }

        public int finalEventMask => EventCamera is { } camera ? camera.CullingMask & m_EventMask : -1;

        /// <summary>Whether the scene may take touches now.</summary>
        public bool Accepts()
        {
            if (!touchesEnabled || EventCamera == null || scene == null) return false;
            var player = scene.player;
            var project = player?.project;
            if (player == null || project == null || player.loading) return false;
            if (player.Assets is { Loading: true }) return false;
            if (!EventCamera.Enabled) return false;
            var popup = player.GetCurrentPopup();
            bool listed = scene == project.hudScene || scene == project.hudPopupScene || scene == project.hudFullScreenPopupScene
                || scene == player.currentScene || scene == popup;
            if (!listed) return false;
            if (popup != null && scene != popup && scene != project.hudPopupScene && scene != project.hudFullScreenPopupScene) return false;
            return true;
        }

        public override void Raycast(PointerEvent e, List<RaycastResult> results)
        {
            if (!Accepts()) return;
            var camera = EventCamera!;
            var ray = camera.RayFromScreen(e.Position);
            float length = camera.FarClip - camera.NearClip;
            int needed = Math.Max(8, PhysicsWorld.Colliders.Count);
            if (hitsArray.Length < needed) hitsArray = new RayHit[needed];
            int count = Collisions.Raycast(ray, hitsArray, length, finalEventMask);

            hits.Clear();
            for (int i = 0; i < count; i++)
            {
                var hit = hitsArray[i];
                hitsArray[i] = default;
                if (hit.Collider == null || !hit.Collider.Enabled) continue;
                var target = hit.Collider.SceneObject.GetComponent<BookPlayer.IPhysicsRaycastable>();
                if (target == null || target.GetScene() != scene) continue;
                hits.Add((hit, target.GetSortingOrder()));
            }
            if (hits.Count >= 2) hits.Sort(ByOrder);

            foreach (var (hit, order) in hits)
            {
                results.Add(new RaycastResult
                {
                    Object = hit.Collider.SceneObject,
                    Module = this,
                    Distance = hit.Distance,
                    Index = results.Count,
                    Depth = 0,
                    SortingLayer = 0,
                    SortingOrder = order,
                    WorldPosition = hit.Point,
                    WorldNormal = hit.Normal,
                    ScreenPosition = e.Position,
                });
            }

            if (!Input.GetButtonDown(0) || scene!.type != Scene.Type.HUD) return;
            var project = scene.player!.project!;
            if (hits.Count == 0)
            {
                project.hudScene?.HideHUDPanels();
                return;
            }
            foreach (var text in project.GetComponentsInChildren<IExpandableText>()) text.IsExpanded = false;
        }
    }
}
