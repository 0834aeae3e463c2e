using System.Collections;
using System.Numerics;
using BookPlayer.Components;
using BookPlayer.SceneSwitchEffects;
using Engine;

namespace BookPlayer;

/// <summary>
/// Orders the work of a scene change into one fixed sequence: the scenes' life cycle, the asset scopes, the
/// transition effect, the scene audio fade, the wait for the HUD panels and the change-scene actions.
/// Every operation returns at once and calls its completion exactly once at the end.
/// </summary>
public partial class SceneSwitch : Behaviour
{
    public enum Direction
    {
        Forward = 0,
        Backward = 1,
    }

    /// <summary>The player's preferred switch effect.</summary>
    public enum Effect
    {
        Fade = 0,
        FlipBook = 1,
        FlipScreen = 2,
    }

    public const string SCENE_VOLUME = PlayerMixer.SCENE_VOLUME;
    public const string POPUP_VOLUME = PlayerMixer.POPUP_VOLUME;
    public const string SCENE_ACTION = "BookPlayer.Actions.SceneAction";
    public const float FLOOR_DB = -40f;
    const float HUD_WAIT = 0.2f;

    /// <summary>One top-level visible 3D object of a page with the visible mesh nodes below it.</summary>
    public sealed class VisibleNode
    {
        public Node node = null!;
        public float order;
        public List<Node> children = new();
    }

    public Player? player;
    public BaseEffect? defaultEffect;
    public readonly Dictionary<System.Type, BaseEffect> effectsCache = new();

    static readonly Func<string, string?, bool> NotPage = static (_, tag) => tag != Scene.PAGE_TAG;
    static readonly Func<string, string?, bool> OnlyPage = static (_, tag) => tag == Scene.PAGE_TAG;

    IPlayerAssets? Assets => player?.Assets;
    IPlayerFlipBook? Book => player?.Services.FlipBook;

    /// <summary>Chooses the default effect of the book: the 3D page turn or the fade.</summary>
    public void Initialize(bool forceFade)
    {
        if (player?.project is { Is3D: true } && player.flipBook != null && !forceFade && FindEffectClass("Flip3DBookEffect") is { } flip)
            defaultEffect = GetEffect(flip);
        else
        {
            defaultEffect = GetEffect<ScreenFadeEffect>();
            if (player != null && player.defaultSceneSwitchEffect == Effect.FlipBook) player.defaultSceneSwitchEffect = Effect.Fade;
        }
    }

    /// <summary>The single instance of an effect class, made on first use.</summary>
    public T GetEffect<T>() where T : BaseEffect => (T)GetEffect(typeof(T));

    public BaseEffect GetEffect(System.Type type)
    {
        if (effectsCache.TryGetValue(type, out var cached)) return cached;
        var effect = (BaseEffect)SceneObject.AddComponent(type);
        effect.player = player;
        effect.sceneSwitch = this;
        effectsCache[type] = effect;
        return effect;
    }

    /// <summary>An effect class of the effects namespace by name, or none while it is not part of the player.</summary>
    static System.Type? FindEffectClass(string name)
    {
        var type = typeof(BaseEffect).Assembly.GetType("BookPlayer.SceneSwitchEffects." + name);
        return type != null && typeof(BaseEffect).IsAssignableFrom(type) && !type.IsAbstract ? type : null;
    }

    /// <summary>The effect of a switch: the default, the fade around the main menu, then the new scene's transition.</summary>
    public BaseEffect ChooseEffect(Scene? oldScene, Scene newScene)
    {
        var effect = defaultEffect ?? GetEffect<ScreenFadeEffect>();
        if (oldScene?.type == Scene.Type.MainMenu || newScene.type == Scene.Type.MainMenu) effect = GetEffect<ScreenFadeEffect>();
        switch (newScene.transition)
        {
            case Scene.Transition.Fade:
                effect = GetEffect<ScreenFadeEffect>();
                break;
            case Scene.Transition.ScreenFlip:
                if (player?.flipBook == null) effect = GetEffect<ScreenFlipEffect>();
                // a missing book turn falls back to the fade rather than stalling the switch
                else effect = FindEffectClass("Flip3DBookEffect") is { } cls ? GetEffect(cls) : GetEffect<ScreenFadeEffect>();
                break;
            case Scene.Transition.None:
                effect = GetEffect<BaseEffect>();
                break;
        }
        return effect;
    }

    /// <summary>The full transition from the old scene (none for a book's first scene) to the new one.</summary>
    public void Switch(Scene? oldScene, Scene newScene, Direction direction, Action? onMiddle, Action onComplete) =>
        new SwitchRun(this, SwitchRun.Full, ChooseEffect(oldScene, newScene), oldScene, newScene, direction, onMiddle, onComplete).Advance();

    /// <summary>The switch after a page was turned by hand: no HUD wait, only the effect's first step.</summary>
    public void ImmediateSwitch(Scene? oldScene, Scene newScene, Action? onMiddle, Action onComplete) =>
        new SwitchRun(this, SwitchRun.Immediate, defaultEffect ?? GetEffect<ScreenFadeEffect>(), oldScene, newScene,
            Direction.Forward, onMiddle, onComplete).Advance();

    /// <summary>Plays the same scene again behind the fade; loads and unloads no assets.</summary>
    public void RestartScene(Scene scene, Action? onMiddle, Action onComplete) =>
        new SwitchRun(this, SwitchRun.Restart, GetEffect<ScreenFadeEffect>(), scene, scene, Direction.Forward, onMiddle, onComplete).Advance();

    /// <summary>The steps of a scene change, each run by one method of <see cref="SwitchRun"/>.</summary>
    enum Phase
    {
        /// <summary>Hands the scenes and the direction to the effect; starts decoding the new scene's files.</summary>
        Begin,
        AudioDown,
        /// <summary>Waits 0.2 s, then until no HUD panel tween runs.</summary>
        HideHud,
        StopOld,
        /// <summary>Folds the old 3D page's objects away (effects that reveal objects).</summary>
        Conceal,
        PreProcess,
        /// <summary>Loads the new scene's assets and releases the old scene's other than its "page" ones.</summary>
        SwitchAssets,
        /// <summary>The old scene off, the new one prepared, on and awake.</summary>
        SwapScenes,
        /// <summary>Lays a new 3D page's objects down for the reveal.</summary>
        PrepareReveal,
        CameraView,
        /// <summary>The caller's middle callback.</summary>
        Middle,
        ChangeSceneActions,
        Process,
        /// <summary>The 3D book's page block rebuilt, then the effect's last step.</summary>
        PostProcess,
        /// <summary>Releases the old scene's "page" assets; a hand-turned page does not wait for it.</summary>
        ReleasePage,
        AudioUp,
        Reveal,
        /// <summary>The raycasters on the new scene, the new scene starts, the caller's completion.</summary>
        Finish,
    }

    /// <summary>
    /// One scene change in progress: walks its phase list in order. A phase that waits (HUD, effect steps,
    /// assets, object folds) resumes the walk from its completion, which counts once.
    /// </summary>
    sealed class SwitchRun
    {
        public static readonly Phase[] Full =
        {
            Phase.Begin, Phase.AudioDown, Phase.HideHud, Phase.StopOld, Phase.Conceal, Phase.PreProcess,
            Phase.SwitchAssets, Phase.SwapScenes, Phase.PrepareReveal, Phase.CameraView, Phase.Middle,
            Phase.ChangeSceneActions, Phase.Process, Phase.PostProcess, Phase.ReleasePage, Phase.AudioUp,
            Phase.Reveal, Phase.Finish,
        };

        public static readonly Phase[] Immediate =
        {
            Phase.Begin, Phase.StopOld, Phase.AudioDown, Phase.Conceal, Phase.PreProcess, Phase.SwitchAssets,
            Phase.SwapScenes, Phase.ChangeSceneActions, Phase.PrepareReveal, Phase.CameraView, Phase.ReleasePage,
            Phase.AudioUp, Phase.Middle, Phase.Reveal, Phase.Finish,
        };

        public static readonly Phase[] Restart =
        {
            Phase.Begin, Phase.AudioDown, Phase.HideHud, Phase.StopOld, Phase.PreProcess, Phase.SwapScenes,
            Phase.CameraView, Phase.Middle, Phase.ChangeSceneActions, Phase.Process, Phase.PostProcess,
            Phase.AudioUp, Phase.Finish,
        };

        readonly SceneSwitch owner;
        readonly Phase[] phases;
        readonly BaseEffect effect;
        readonly Scene? oldScene;
        readonly Scene newScene;
        readonly Direction direction;
        readonly Action? onMiddle;
        readonly Action onComplete;
        readonly Action resume;
        int next;
        /// <summary>The index of the phase whose completion is awaited, -1 when none.</summary>
        int awaited = -1;
        bool walking, resumedInPlace, reveal;

        public SwitchRun(SceneSwitch owner, Phase[] phases, BaseEffect effect, Scene? oldScene, Scene newScene,
            Direction direction, Action? onMiddle, Action onComplete)
        {
            this.owner = owner;
            this.phases = phases;
            this.effect = effect;
            this.oldScene = oldScene;
            this.newScene = newScene;
            this.direction = direction;
            this.onMiddle = onMiddle;
            this.onComplete = onComplete;
            resume = Resume;
        }

        bool IsRestart => phases == Restart;
        bool IsImmediate => phases == Immediate;

        /// <summary>Runs phases until one waits or the list ends.</summary>
        public void Advance()
        {
            walking = true;
            while (next < phases.Length)
            {
                int index = next++;
                resumedInPlace = false;
                awaited = index;
                if (!Run(phases[index]))
                {
                    if (resumedInPlace) continue;
                    walking = false;
                    return;
                }
                awaited = -1;
            }
            walking = false;
        }

        /// <summary>The completion of a waiting phase: goes on in place when it came at once, else walks on.</summary>
        void Resume()
        {
            if (awaited != next - 1) return;
            awaited = -1;
            if (walking) resumedInPlace = true;
            else Advance();
        }

        /// <summary>Runs one phase; false when it waits and resumes through <see cref="resume"/>.</summary>
        bool Run(Phase phase)
        {
            switch (phase)
            {
                case Phase.Begin: Begin(); return true;
                case Phase.AudioDown: owner.FadeAudio(SCENE_VOLUME, 0); return true;
                case Phase.HideHud: owner.WaitForHudToHide(resume); return false;
                case Phase.StopOld: Guard(oldScene, static s => s.StopPlaying()); return true;
                case Phase.Conceal: return Conceal();
                case Phase.PreProcess: effect.PreProcess(resume); return false;
                case Phase.SwitchAssets: owner.SwitchAssets(oldScene, newScene, resume); return false;
                case Phase.SwapScenes: SwapScenes(); return true;
                case Phase.PrepareReveal: PrepareReveal(); return true;
                case Phase.CameraView: CameraView(); return true;
                case Phase.Middle: Guard(onMiddle); return true;
                case Phase.ChangeSceneActions: owner.InvokeChangeSceneActions(newScene); return true;
                case Phase.Process: effect.Process(resume); return false;
                case Phase.PostProcess: PostProcess(); return false;
                case Phase.ReleasePage: return ReleasePage();
                case Phase.AudioUp: owner.FadeAudio(SCENE_VOLUME, 1); return true;
                case Phase.Reveal: return Reveal();
                case Phase.Finish: owner.Finish(newScene, onComplete); return true;
                default: return true;
            }
        }

        void Begin()
        {
            if (!IsRestart)
            {
                effect.oldScene = oldScene;
                effect.newScene = newScene;
                if (!IsImmediate) effect.direction = direction;
            }
            owner.player?.SetGlobalRaycasterScene(null);
            // the new scene's files decode while the HUD closes and the screen fades
            if (phases == Full) owner.Assets?.DecodeAheadOf(newScene);
        }

        bool Conceal()
        {
            if (oldScene == null || !effect.ObjectsRevealingRequired) return true;
            ConcealObjects(oldScene, resume);
            return false;
        }

        void SwapScenes()
        {
            if (oldScene != null) oldScene.SceneObject.SetActive(false);
            Guard(newScene, static s => s.PreparePlaying());
            newScene.SceneObject.SetActive(true);
            Guard(newScene, static s => s.AwakeActions());
            if (!IsRestart) owner.player?.project?.UpdateEnvironmentVisibility(newScene);
        }

        void PrepareReveal()
        {
            reveal = effect.ObjectsRevealingRequired && newScene.type == Scene.Type.Scene3D;
            if (reveal) PrepareRevealing(newScene);
        }

        void CameraView()
        {
            if (IsRestart && newScene.type == Scene.Type.Popup) return;
            owner.SetCameraView(newScene);
        }

        void PostProcess()
        {
            owner.player?.flipBook?.UpdatePages();
            effect.PostProcess(resume);
        }

        bool ReleasePage()
        {
            if (IsImmediate)
            {
                owner.UnloadScene(oldScene, OnlyPage, static () => { });
                return true;
            }
            owner.UnloadScene(oldScene, OnlyPage, resume);
            return false;
        }

        bool Reveal()
        {
            if (!reveal) return true;
            RevealObjects(newScene, resume);
            return false;
        }
    }

    /// <summary>
    /// Runs one scene step; a failing step is logged and the switch goes on, so that a faulty object of a book
    /// cannot leave the player switching for ever.
    /// </summary>
    internal static void Guard(Scene? scene, Action<Scene> step)
    {
        if (scene == null) return;
        try
        {
            step(scene);
        }
        catch (Exception e)
        {
            Log.Error("Scene " + scene.SceneObject.Name + ": " + e.Message);
            Faults.Notify("Scene step", e);
        }
    }

    internal static void Guard(Action? step)
    {
        if (step == null) return;
        try
        {
            step();
        }
        catch (Exception e)
        {
            Faults.Report(e);
        }
    }

    void Finish(Scene newScene, Action onComplete)
    {
        player?.SetGlobalRaycasterScene(newScene);
        Guard(newScene, static s => s.StartPlaying());
        onComplete();
    }

    void SwitchAssets(Scene? oldScene, Scene newScene, Action onLoaded)
    {
        if (Assets is { } assets) assets.SwitchScene(oldScene, newScene, onLoaded, null, NotPage);
        else onLoaded();
    }

    void UnloadScene(Scene? scene, Func<string, string?, bool>? unloadFilter, Action onComplete)
    {
        if (scene != null && Assets is { } assets) assets.Unload(scene, onComplete, null, unloadFilter);
        else onComplete();
    }

    void SetCameraView(Scene scene)
    {
        if (Book is { } book) book.CameraView = scene.type == Scene.Type.Scene3D ? BookCameraView.Front : BookCameraView.Top;
    }

    /// <summary>
    /// Fades an exposed mixer parameter to (1 - volume) × -40 dB: up in 0.5 s, down in 1 s. A running fade of
    /// the same parameter is replaced; a mixer without the parameter is left alone.
    /// </summary>
    public void FadeAudio(string name, float targetVolume)
    {
        var mixer = player?.audioMixer;
        if (mixer == null || !mixer.TryGetParameter(name, out var current)) return;
        Tween.Stop(mixer, name);
        float target = (1f - Math.Clamp(targetVolume, 0f, 1f)) * FLOOR_DB;
        Tween.Value(targetVolume == 1f ? 0.5f : 1.0f)
            .From(current).To(target)
            .OnUpdate(v => mixer.SetParameter(name, v))
            .Target(mixer).Tags(new[] { name }).Start();
    }

    /// <summary>Waits 0.2 s, then until no HUD panel tween runs.</summary>
    void WaitForHudToHide(Action onComplete) => StartRoutine(WaitingForHud(onComplete));

    IEnumerator WaitingForHud(Action onComplete)
    {
        yield return new WaitSeconds(HUD_WAIT);
        while (Tween.IsRunning(new[] { HUDPanel.TWEEN_TAG })) yield return WaitEndOfFrame.Instance;
        onComplete();
    }

    /// <summary>Tells the change-scene actions of every active scene of the book about the new scene.</summary>
    public void InvokeChangeSceneActions(Scene target)
    {
        var scenes = player?.project?.scenes;
        if (scenes == null) return;
        foreach (var scene in scenes)
        {
            if (scene == null || !scene.SceneObject.ActiveInHierarchy) continue;
            var list = scene.GetActionsList(SCENE_ACTION);
            if (list == null) continue;
            foreach (var action in list.ToArray())
                if (action is ISceneChangeListener listener) Guard(() => listener.OnSceneChange(target));
        }
    }

    // ---------------------------------------------------------------- conceal and reveal of 3D objects

    /// <summary>The top-level visible mesh objects of a scene, ordered by draw order and depth.</summary>
    public static List<VisibleNode> VisibleNodes(Scene scene)
    {
        var result = new List<VisibleNode>();
        if (scene.children != null)
            foreach (var child in scene.children)
                if (child is Node n) Walk(n, null, result);
        result.Sort(static (a, b) => a.order.CompareTo(b.order));
        return result;
    }

    static void Walk(Node node, List<Node>? collecting, List<VisibleNode> result)
    {
        if (!node.visible || node.MeshOpacity == 0f) return;
        var mesh = node.meshComponent;
        if (mesh == null)
        {
            WalkChildren(node, collecting, result);
            return;
        }
        if (collecting != null)
        {
            collecting.Add(node);
            WalkChildren(node, collecting, result);
            return;
        }
        var entry = new VisibleNode { node = node };
        WalkChildren(node, entry.children, result);
        float z = node.Transform.Position.Z;
        if (mesh.IsEmpty && entry.children.Count > 0)
        {
            float sum = 0;
            foreach (var c in entry.children) sum += c.Transform.Position.Z;
            z = sum / entry.children.Count;
        }
        entry.order = mesh.RendererSortingOrder * 10f - z;
        result.Add(entry);
    }

    static void WalkChildren(Node node, List<Node>? collecting, List<VisibleNode> result)
    {
        if (node.children == null) return;
        foreach (var child in node.children)
            if (child is Node n) Walk(n, collecting, result);
    }

    /// <summary>Lays a new 3D page's objects down and hides them until the reveal.</summary>
    public static void PrepareRevealing(Scene scene)
    {
        if (scene.type != Scene.Type.Scene3D) return;
        foreach (var entry in VisibleNodes(scene))
        {
            // The reveal turns the authored angles back, so the fold starts from them too.
            var e = entry.node.localRotation;
            entry.node.localRotation = new Vector3(-90f, e.Y, e.Z);
            entry.node.meshComponent?.UpdateVisibility(true, 0f);
            foreach (var c in entry.children) c.meshComponent?.UpdateVisibility(true, 0f);
        }
    }

    /// <summary>Stands the objects up one after another, 1/n s apart; completes 0.25 s after the last started.</summary>
    public static void RevealObjects(Scene scene, Action onComplete)
    {
        var list = scene.type == Scene.Type.Scene3D ? VisibleNodes(scene) : null;
        if (list == null || list.Count == 0)
        {
            onComplete();
            return;
        }
        float step = 1f / list.Count;
        for (int i = 0; i < list.Count; i++) RevealObject(list[i], i * step);
        Tween.Delay(list.Count * step + 0.25f - step, onComplete).Start();
    }

    /// <summary>Folds the objects away, the last first; completes 0.25 s after the first started.</summary>
    public static void ConcealObjects(Scene scene, Action onComplete)
    {
        var list = scene.type == Scene.Type.Scene3D ? VisibleNodes(scene) : null;
        if (list == null || list.Count == 0)
        {
            onComplete();
            return;
        }
        int n = list.Count;
        float step = Math.Min(1f / n, 0.25f);
        float start = n >= 4 ? 1.0f : step * n;
        float d = start;
        foreach (var entry in list)
        {
            if (d > 0) d = Math.Max(d - step, 0f);
            ConcealObject(entry, d);
        }
        Tween.Delay(start + 0.25f, onComplete).Start();
    }

    static void SetOpacity(VisibleNode entry, float value)
    {
        foreach (var c in entry.children) c.meshComponent?.UpdateVisibility(true, value);
        entry.node.meshComponent?.UpdateVisibility(true, value);
    }

    static void RevealObject(VisibleNode entry, float delay)
    {
        Tween.Value(0.1f, delay).From(0f).To(1f).OnUpdate(v => SetOpacity(entry, v)).Start();
        var rotation = entry.node.data.Get("rotation", Vector3.Zero);
        TweenRotate.Rotate(entry.node, 0.2f, delay).To(rotation).Local().Start();
        Squash(entry, delay);
    }

    static void ConcealObject(VisibleNode entry, float delay)
    {
        Tween.Value(0.1f, delay + 0.1f).From(entry.node.opacity).To(0f).OnUpdate(v => SetOpacity(entry, v)).Start();
        TweenRotate.Rotate(entry.node, 0.2f, delay).ToX(-90f).Local().Start();
        Squash(entry, delay);
    }

    static void Squash(VisibleNode entry, float delay)
    {
        var scale = entry.node.data.Get("scale", Vector3.One);
        Tween.Scale(entry.node, 0.15f, delay).To(new Vector3(scale.X * 0.85f, scale.Y * 1.15f, scale.Z)).PingPong().Start();
    }
}
