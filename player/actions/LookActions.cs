/*
 * Changes how nodes look: paint colour, opacity, visibility, glow values and drawing order. For
 * fades, FadeAction.Start calls AnimateOpacity on each target, and the subclass either applies the
 * result at once or hands a tween to RunFade, whose callbacks count down to Complete.
 * ChooseColorAction writes the scene's selectedColor, which SetColorAction reads when it paints.
 * GlowAction manages its own tween and goes back into Play for each loop. TapHandlers keeps
 * handler lists and collider user counts in step for the actions that listen to pointers.
 */
using System.Collections;
using System.Numerics;
using BookPlayer.Components;
using Engine;
using Engine.UI;

namespace BookPlayer.Actions;

/// <summary>Registers and removes pointer handlers on target meshes the way the tap action does.</summary>
static class TapHandlers
{
    /// <summary>Puts the handler last in the node's entry of that kind; counts a collider user when asked to.</summary>
    public static bool Add(Node node, Action<PointerEvent> handler, PointerEventKind kind = PointerEventKind.Click, bool countUser = true)
    {
        // False tells the caller that nothing was registered, so it can skip handlers that depend
        // on this one.
        if (node.meshComponent == null || node.IsDestroyed) return false;
        var receiver = node.SceneObject.GetComponent<PointerEventReceiver>() ?? node.SceneObject.AddComponent<PointerEventReceiver>();
        var list = receiver.GetOrAddEntry(kind);
        // Keeps the handler in the list once, but each call still counts a collider user, so every
        // counted Add needs its own Remove.
        list.Remove(handler);
        list.Add(handler);
        if (countUser) ColliderUsers.Add(node.meshComponent, 1);
        return true;
    }

    /// <summary>Takes the handler out of the node's entry of that kind when the entry exists.</summary>
    public static bool Remove(Node node, Action<PointerEvent> handler, PointerEventKind kind = PointerEventKind.Click, bool countUser = true)
    {
        if (node.meshComponent == null || node.IsDestroyed) return false;
        if (node.SceneObject.GetComponent<PointerEventReceiver>()?.Entry(kind) is not { } list) return false;
        list.Remove(handler);
        // The count goes down whether or not the handler was found, so call this only to undo an
        // earlier Add with the same countUser.
        if (countUser) ColliderUsers.Add(node.meshComponent, -1);
        return true;
    }
}

/// <summary>
/// Fades of several target nodes under one tag that complete the action once, when the last one ends (at once
/// without a duration); a start while fading stops the running fades, and that run never completes.
/// </summary>
public abstract class FadeAction : BaseAction
{
    public bool isPlaying;

    /// <summary>
    /// StopFades finds running fades by node and this tag. The two subclasses use different tags,
    /// so stopping one kind of fade leaves the other running on the same node.
    /// </summary>
    protected abstract string FadeTag { get; }

    /// <summary>Whether the action names targets of its own (a list, or a replacement).</summary>
    protected virtual bool HasTargetList => targetObjectIds != null;

    /// <summary>Fades one node; calls done or stopped when its fade ends.</summary>
    public abstract void AnimateOpacity(Node? node, Action done, Action stopped);

    public override void InvokeMethod(string name, PortValue value)
    {
        if (name == "Time")
        {
            // Only a finite number changes the duration; any other value leaves it as it was.
            if (Finite.Number(this, value) is float t) time = t;
            return;
        }
        base.InvokeMethod(name, value);
    }

    public override void Start()
    {
        if (isPlaying)
        {
            // Without targets of its own, a repeated start only reports and completes, leaving the
            // running fade untouched.
            if (!HasTargetList)
            {
                InvokeRelations("Start");
                Complete();
                return;
            }
            StopFades();
        }
        // With nothing to fade no callback would ever count down, so completion is reported here.
        if (targetNodes.Length == 0)
        {
            InvokeRelations("Start");
            Complete();
            return;
        }
        // Captured by the callbacks below, so each run has its own countdown. With three targets
        // it goes 3, 2, 1, 0 and completes at 0 if the last fade finishes; if the last one is
        // stopped instead, 0 is reached without completing.
        int left = targetNodes.Length;
        foreach (var node in targetNodes)
        {
            AnimateOpacity(node, () =>
            {
                if (time != 0 && --left == 0) Complete();
            }, () =>
            {
                if (time != 0) left--;
            });
        }
        InvokeRelations("Start");
        // With no duration the callbacks ran inside the loop and deliberately did nothing, so
        // completion comes once, after "Start".
        if (time == 0) Complete();
    }

    /// <summary>Runs a node's fade under the fade tag and the scene's action tag; paused with a paused scene.</summary>
    protected void RunFade(Node node, Tween.Base tween, Action? ended, Action done, Action stopped)
    {
        isPlaying = true;
        // The node and tag let StopFades find this tween; the scene tag groups it with the scene's
        // other action tweens.
        tween.Target(node).Tags(new[] { FadeTag, tweenSceneTag })
            .OnComplete(() =>
            {
                // Runs before done, so the node's final state is in place when the action
                // completes.
                ended?.Invoke();
                isPlaying = false;
                done();
            })
            .OnStop(() =>
            {
                isPlaying = false;
                stopped();
            })
            .Start();
        // The tween is started first and then held, so it can go on when the scene does.
        if (scene is { paused: true }) tween.Pause();
    }

    protected void StopFades()
    {
        // Stops by node and tag, which also ends a fade that another action of the same kind
        // started on that node.
        foreach (var node in targetNodes)
            if (node != null) Tween.Stop(node, FadeTag);
    }

    public override void StopPlaying()
    {
        StopFades();
        isPlaying = false;
    }
}

/// <summary>Picks the scene's paint colour.</summary>
public class ChooseColorAction : BaseAction
{
    public Color32 color = new(255, 255, 255, 255);

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        color = data.Get("color", new Color32(255, 255, 255, 255));
    }

    public override void Start()
    {
        InvokeRelations("Start");
        if (scene != null) scene.selectedColor = color;
        Complete();
    }
}

/// <summary>Colours tapped targets (or all of them) with the scene's paint colour.</summary>
public class SetColorAction : BaseAction
{
    /// <summary>
    /// Seconds a tapped mesh takes to reach the paint colour.
    /// </summary>
    public const float BLEND_TIME = 0.25f;

    public bool eventAssigned;
    /// <summary>
    /// When true, a tap on any one target colours all of them.
    /// </summary>
    public bool fillAll;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        fillAll = data.Get("fillAll", false);
    }

    public override void Start()
    {
        // Start only arms the taps; each tap later fires its own "Start" and completes the action.
        ColorObjects();
        InvokeRelations("Start");
    }

    public override void Stop()
    {
        RemoveEvent();
        InvokeRelations("Stop");
    }

    public override void StopPlaying() => RemoveEvent();

    public override void InvokeMethod(string name)
    {
        if (name == "Color") ChangeMeshColorImmediately();
        else base.InvokeMethod(name);
    }

    public void ColorObjects()
    {
        if (eventAssigned) return;
        foreach (var node in targetNodes)
            if (node != null) TapHandlers.Add(node, TapEvent);
        eventAssigned = true;
    }

    public void TapEvent(PointerEvent e)
    {
        // A press on an object without a Node is ignored.
        if (e.PressedObject?.GetComponent<Node>() is { } node) Tap(node);
    }

    public void Tap(Node node)
    {
        InvokeRelations("Start");
        if (fillAll)
        {
            foreach (var target in targetNodes)
                if (target?.meshComponent is { } mesh) ChangeMeshColor(mesh);
        }
        else if (node.meshComponent is { } mesh)
        {
            ChangeMeshColor(mesh);
        }
        // Completes as soon as the blends are launched, not when they end.
        Complete();
    }

    /// <summary>Blends the mesh's colour toward the scene's paint colour (read at every step), keeping its alpha.</summary>
    public void ChangeMeshColor(MeshComponent mesh)
    {
        // Taken once at the tap, so the blend runs from a fixed colour even though the goal is
        // read at each step.
        var prev = mesh.MeshColor;
        var owner = scene;
        Tween.Value(BLEND_TIME).From(0).To(1).OnUpdate(f =>
        {
            // The blend has no target or tag and StopPlaying does not end it, so the mesh may be
            // destroyed while it runs.
            if (mesh.IsDestroyed) return;
            var s = owner?.selectedColor ?? new Color32(255, 255, 255, 255);
            mesh.MeshColor = new Color32(Blend(prev.r, s.r, f), Blend(prev.g, s.g, f), Blend(prev.b, s.b, f), prev.a);
        }).Start();
    }

    /// <summary>
    /// The fraction is cut off and the range held to a byte: from 200 to 100 at 0.25 gives 175, and
    /// from 0 to 255 at 0.5 gives 127.
    /// </summary>
    static byte Blend(byte from, byte to, float f) => (byte)Math.Clamp((int)(from + (to - from) * f), 0, 255);

    public void ChangeMeshColorImmediately()
    {
        var selected = scene?.selectedColor ?? new Color32(255, 255, 255, 255);
        // The whole colour is assigned, alpha included, unlike the blended change, which keeps the
        // mesh's own alpha.
        foreach (var node in targetNodes)
            if (node?.meshComponent is { } mesh) mesh.MeshColor = selected;
        Complete();
    }

    public void RemoveEvent()
    {
        if (!eventAssigned) return;
        foreach (var node in targetNodes)
            if (node != null) TapHandlers.Remove(node, TapEvent);
        eventAssigned = false;
    }
}

/// <summary>Fades target nodes to an opacity and a mesh default opacity.</summary>
public class SetOpacityAction : FadeAction
{
    public const string actionTag = "defaultOpacity";

    public float opacity = 1f;
    public float defaultOpacity = 1f;

    protected override string FadeTag => actionTag;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        opacity = data.GetFloat("opacity", 1f);
        defaultOpacity = data.GetFloat("defaultOpacity", 1f);
    }

    public override void AnimateOpacity(Node? node, Action done, Action stopped)
    {
        if (node == null)
        {
            done();
            return;
        }
        // Ends an earlier fade on this node first, so that two tweens do not write the same
        // values.
        Tween.Stop(node, actionTag);
        if (time == 0)
        {
            node.Opacity = opacity;
            node.MeshDefaultOpacity = defaultOpacity;
            done();
            return;
        }
        // Both opacities share one tween running from 0 to 1. From 1 to 0.2, the halfway value is
        // 1 + (0.2 - 1) * 0.5 = 0.6.
        float a = node.Opacity, b = node.MeshDefaultOpacity;
        var tween = Tween.Value(time).From(0).To(1).OnUpdate(f =>
        {
            node.Opacity = a + (opacity - a) * f;
            node.MeshDefaultOpacity = b + (defaultOpacity - b) * f;
        });
        RunFade(node, tween, null, done, stopped);
    }
}

/// <summary>Animates the halo of a glow mesh through its shader values, once, looping or back and forth.</summary>
public class GlowAction : BaseAction
{
    public Tween.EaseType easeType = Tween.EaseType.linear;
    /// <summary>
    /// In this and the next three vectors X is the value at the start of a pass and Y the value at
    /// its end.
    /// </summary>
    public Vector2 size;
    public Vector2 center;
    public Vector2 power;
    public Vector2 opacity = new(0, 1);
    public float interval;
    public bool loop;
    public bool pingPong;
    /// <summary>
    /// The running pass or the wait between two passes; null when neither exists.
    /// </summary>
    public Tween.Base? tween;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        size = data["size"] is Vector2 s ? s : Vector2.Zero;
        center = data["center"] is Vector2 c ? c : Vector2.Zero;
        power = data["power"] is Vector2 p ? p : Vector2.Zero;
        // Keeps both ends above zero, so a missing "power" becomes 0.0001, not 0.
        power = Vector2.Clamp(power, new Vector2(0.0001f), new Vector2(1000f));
        opacity = data["opacity"] is Vector2 o ? o : new Vector2(0, 1);
        interval = data.GetFloat("interval", 0f);
        loop = data["loop"] is bool l && l;
        pingPong = data["ping_pong"] is bool pp && pp;
        // Without either key the easing stays linear.
        if (data.ContainsKey("ease_type") || data.ContainsKey("ease_function")) easeType = GetEaseType(data);
    }

    public override void Start()
    {
        InvokeRelations("Start");
        Play();
    }

    public void Play()
    {
        // A target without a glow mesh fires "Start" but never completes from here.
        if (targetNode?.meshComponent is not GlowMeshComponent glow) return;
        if (tween != null)
        {
            // A pass in progress is left alone; a paused or stopped one is replaced by a new pass
            // from the beginning.
            if (!tween.stop && !tween.paused) return;
            tween.Stop();
        }
        var materials = glow.MaterialsClone;
        var value = Tween.Value(time).From(0).To(1).OnUpdate(f =>
        {
            if (materials == null) return;
            // Holds the progress to 0..1, so an easing that overshoots cannot push the shader
            // values past their ends.
            float k = Math.Clamp(f, 0f, 1f);
            foreach (var m in materials)
            {
                if (m == null) continue;
                m.SetFloat("_Center", Lerp(center, k));
                m.SetFloat("_Size", Lerp(size, k));
                m.SetFloat("_Pow", Lerp(power, k));
                m.SetFloat("_Opacity", Lerp(opacity, k));
            }
        });
        value.Target(targetNode).Tags(new[] { tweenSceneTag }).Ease(easeType).SetPingPong(pingPong).OnComplete(EndOfPass).Start();
        tween = value;
        if (scene is { paused: true }) tween.Pause();
    }

    static float Lerp(Vector2 v, float f) => v.X + (v.Y - v.X) * f;

    /// <summary>
    /// Chooses what follows a pass: without loop the action completes, with an interval of 2 the
    /// next pass starts after 2 seconds, and with 0 it starts at once.
    /// </summary>
    void EndOfPass()
    {
        if (!loop)
        {
            // Cleared before Complete, so a relation that starts this action again finds it idle.
            tween = null;
            Complete();
        }
        else if (interval > 0)
        {
            // Stored in the same field, so Pause, Unpause and StopPlaying reach the wait as well
            // as a pass.
            tween = Tween.Delay(interval, Play).Tags(new[] { tweenSceneTag }).Start();
        }
        else
        {
            // Play would otherwise look at the finished tween to decide whether a pass is still
            // running.
            tween = null;
            Play();
        }
    }

    public override void Pause()
    {
        base.Pause();
        tween?.Pause();
    }

    public override void Unpause()
    {
        base.Unpause();
        tween?.Unpause();
    }

    public override void StopPlaying()
    {
        // The field is emptied before the stop, so code run by it already sees the action as idle.
        var t = tween;
        tween = null;
        t?.Stop();
    }
}

/// <summary>Hides, shows or toggles target nodes, at once or with a fade of their mesh opacity.</summary>
public class HideShowAction : FadeAction
{
    public enum ActionType
    {
        Hide = 0,
        Show = 1,
        Toggle = 2,
    }

    public const string FADE_TAG = "opacity";

    public ActionType actionType;
    /// <summary>
    /// The targets found in Prepare, kept so that ResetAction can undo a "ReplaceObject".
    /// </summary>
    public Node[] tmpTargetNodes = Array.Empty<Node>();

    protected override string FadeTag => FADE_TAG;

    /// <summary>
    /// Compares array references: a replaced target array counts as a list of its own even when the
    /// project named none.
    /// </summary>
    protected override bool HasTargetList => targetObjectIds != null || targetNodes != tmpTargetNodes;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        var kind = data["action_type"];
        // A value of the wrong type is refused, while a missing or unknown string means Hide.
        if (kind != null && kind is not string)
            throw new InvalidProjectException($"Action {id}: \"action_type\" is not a string");
        actionType = kind switch
        {
            "show" => ActionType.Show,
            "hideAndShow" => ActionType.Toggle,
            _ => ActionType.Hide,
        };
    }

    public override void Prepare()
    {
        base.Prepare();
        tmpTargetNodes = targetNodes;
    }

    public override void Awake()
    {
        base.Awake();
        // Only an instant action that starts by itself, lies outside a component action and has a
        // target list changes visibility this early. Show does nothing at this point.
        if (!autoStart || parent is ComponentAction || time != 0 || targetObjectIds == null) return;
        foreach (var node in targetNodes)
        {
            if (node == null) continue;
            if (actionType == ActionType.Hide) node.Visible = false;
            else if (actionType == ActionType.Toggle) node.Visible = !node.Visible;
        }
    }

    public override void InvokeMethod(string name, PortValue value)
    {
        switch (name)
        {
            case "ReplaceObject":
                // Must come before the replacement, because the running fades are looked up
                // through the current targets. A value that is no node stops them and keeps the
                // old targets.
                StopPlaying();
                if (value.AsNode is { } node) targetNodes = new[] { node };
                break;
            case "Time":
                base.InvokeMethod(name, value);
                break;
            default:
                // Other methods are called by name alone; the value is dropped.
                InvokeMethod(name);
                break;
        }
    }

    public override void AnimateOpacity(Node? node, Action done, Action stopped)
    {
        if (node == null)
        {
            done();
            return;
        }
        // A hidden node always fades in from nothing, whatever opacity it had when it was hidden.
        if (time != 0 && !node.Visible) node.MeshOpacity = 0;
        if (actionType == ActionType.Show) node.Visible = true;
        float target;
        if (actionType == ActionType.Hide) target = 0;
        else if (actionType == ActionType.Show) target = 1;
        else if (!node.Visible)
        {
            target = 1;
            node.Visible = true;
        }
        else target = node.MeshOpacity < 0.5f ? 1 : 0;

        // Stopped before MeshOpacity is read below, so the new fade carries on from where the old
        // one left the node.
        Tween.Stop(node, FADE_TAG);
        if (time == 0)
        {
            node.MeshOpacity = target;
            if (target == 0) node.Visible = false;
            done();
            return;
        }
        var tween = Tween.Value(time).From(node.MeshOpacity).To(target).OnUpdate(v => node.MeshOpacity = v);
        // The node is hidden only when the fade ends; hiding it earlier would cut the fade short.
        RunFade(node, tween, () =>
        {
            if (target == 0) node.Visible = false;
        }, done, stopped);
    }

    public override void ResetAction()
    {
        base.ResetAction();
        targetNodes = tmpTargetNodes;
    }
}

/// <summary>Moves target meshes to another drawing band.</summary>
public class RenderOrderAction : BaseAction
{
    public int renderOrder;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        // Cuts toward zero: 2.9 becomes 2 and -1.9 becomes -1.
        renderOrder = (int)MathF.Truncate(data.GetFloat("value", 0f));
    }

    public override void Start()
    {
        InvokeRelations("Start");
        // Without targets only "Start" fires and the action does not complete; targets that merely
        // lack a mesh are skipped and it still does.
        if (targetNodes.Length == 0) return;
        foreach (var node in targetNodes)
        {
            if (node?.meshComponent is not { } mesh) continue;
            mesh.renderOrder = renderOrder;
            mesh.SortingOrder = renderOrder;
            mesh.RendererSortingOrder = renderOrder;
            // Called after the three values are set, so the service works with the new order.
            Services.RenderOrder?.UpdatePosition(mesh);
        }
        Complete();
    }
}
