/*
 * Start builds one tween for each living target through SetupTweens, hangs the callbacks on the
 * last of them and starts them all. The field tweens holds the current run and initialVector the
 * values the targets had when it was built, which offsets and ResetState rely on. A run ends by
 * itself when the last tween completes, or early through StopPlaying, which the ports that replace
 * the target or the vector also call. Initialize must come first, since the transform type decides
 * which property is read, tweened and reset.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace BookPlayer.Actions;

/// <summary>
/// Tweens the position, rotation or scale of each target node to a target vector, given absolutely or as an
/// offset from where each node is; once, looping or there and back. Completes when the tweens end.
/// </summary>
public class TransformAction : BaseAction
{
    public const string TAG = "transform";

    public Vector3 targetVector;
    public Vector3 initTargetVector;
    public bool loop;
    public bool pingPong;
    public bool isLocal = true;
    public bool isOffset;
    /// <summary>
    /// One entry for each target, in the order of targetNodes at setup.
    /// </summary>
    public Vector3[]? initialVector;
    public string? transformType;
    /// <summary>
    /// Makes Start ignore further calls while a run is on.
    /// </summary>
    public bool playing;
    public Tween.EaseType easeType;
    /// <summary>
    /// Matches targetNodes by index, with null for a skipped target; the field itself is null when
    /// there is no run.
    /// </summary>
    public Tween.TweenVector3?[]? tweens;

    public TransformAction() => targetObjectId = -1;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        transformType = BookData.Strict<string>(data, "transform_type", "action " + id);
        // A missing vector, or a value of another type, counts as zero.
        var target = data["target_vector"] is Vector3 v ? v : Vector3.Zero;
        // The table gives rotations in radians and the tweens work in degrees: 1.5708 becomes
        // about 90.
        if (transformType == "rotation") target = target * 180f / 3.1415927f;
        targetVector = initTargetVector = target;
        isLocal = data.Get("is_local", true);
        isOffset = data.Get("is_offset", false);
        loop = data.Get("loop", false);
        pingPong = BookData.Strict<bool?>(data, "ping_pong", "action " + id) ?? false;
        easeType = GetEaseType(data);
    }

    public override void InvokeMethod(string name, PortValue value)
    {
        switch (name)
        {
            case "ReplaceObject":
                // The run stops even when the value turns out not to be a node; the old targets
                // then stay.
                StopPlaying();
                if (value.kind == PortValue.Kind.Node && value.AsNode is { } node) targetNodes = [node];
                return;
            case "ReplaceTargetVector":
                StopPlaying();
                if (value.kind == PortValue.Kind.Vector3) targetVector = value.AsVector3;
                return;
            case "Time":
                if (GetFloatValue(value) is float t) time = t;
                return;
        }
        base.InvokeMethod(name, value);
    }

    /// <summary>
    /// Without a value there is nothing to replace, so the two replace ports only stop the run and
    /// "Time" does nothing.
    /// </summary>
    public override void InvokeMethod(string name)
    {
        if (name is "ReplaceObject" or "ReplaceTargetVector")
        {
            StopPlaying();
            return;
        }
        if (name == "Time") return;
        base.InvokeMethod(name);
    }

    public override void Start()
    {
        if (targetNodes.Length == 0 || playing) return;
        // Set before base.Start, so that a relation leading back here meets a running action and
        // returns.
        playing = true;
        base.Start();
        // SetupTweens hands back an existing run, so the old one must be gone for the new tweens
        // to begin at the present values.
        StopTweens();
        var built = SetupTweens();
        Tween.TweenVector3? last = null;
        // All tweens share the same time and settings, so one of them can speak for the whole run.
        foreach (var t in built) if (t != null) last = t;
        if (last == null)
        {
            Complete();
            return;
        }
        if (loop)
        {
            // A looping run sets no completion callback; each repeat puts all targets back and
            // fires "Repeat".
            last.OnRepeat(() =>
            {
                ResetState();
                InvokeRelations("Repeat");
            });
        }
        else
        {
            last.OnFinal(() => playing = false);
            last.OnComplete(() =>
            {
                // The field is cleared first, so code called from here sees no run. Finish then
                // brings the other tweens to their end, so that all targets have arrived when
                // Complete is called.
                var run = tweens;
                tweens = null;
                if (run != null)
                    foreach (var t in run) t?.Finish();
                Complete();
            });
        }
        if (pingPong) last.OnReverse(() => InvokeRelations("Reverse"));
        // Started only after the callbacks are in place, as a tween with time 0 may end at once.
        // The loop uses the local array because such an end sets the field to null.
        foreach (var t in built) t?.Start();
    }

    /// <summary>The tweens of the current run, built unstarted when there are none.</summary>
    public Tween.TweenVector3?[] SetupTweens()
    {
        if (tweens != null) return tweens;
        var nodes = targetNodes;
        tweens = new Tween.TweenVector3?[nodes.Length];
        // An unknown type leaves all entries null, and Start then completes without moving
        // anything.
        if (transformType is not ("rotation" or "scale" or "position")) return tweens;

        initialVector = new Vector3[nodes.Length];
        try
        {
            for (int i = 0; i < nodes.Length; i++)
                initialVector[i] = nodes[i] is { } n && !n.IsDestroyed ? Read(n) : Vector3.Zero;
        }
        catch (Exception e)
        {
            // A failed read is reported and does not stop the setup; targets not yet read keep a
            // zero vector.
            Services.Host?.OnCatchError(e.Message, e.StackTrace ?? "");
            Faults.Notify("Transform action " + id, e);
        }

        var tags = new[] { TAG, tweenSceneTag };
        for (int i = 0; i < nodes.Length; i++)
        {
            var node = nodes[i];
            if (node == null || node.IsDestroyed) continue;
            // A tap bounce writes the old scale back when it ends, so it is ended before this
            // tween takes over.
            if (transformType == "scale") Tween.Finish(node, TapAction.BOUNCE_TAG);
            // For a node at (1, 0, 0) and a target of (0, 2, 0), an offset ends at (1, 2, 0), an
            // absolute target at (0, 2, 0).
            var end = isOffset ? targetVector + initialVector[i] : targetVector;
            Tween.TweenVector3 tween = transformType switch
            {
                "rotation" => TweenRotate.Rotate(node, 0f).DisableAngleFixing,
                "scale" => Tween.Scale(node, 0f),
                _ => Tween.Move(node, 0f).SetLocal(isLocal),
            };
            tween.To(end);
            if (transformType == "rotation") tween.From(node.localRotation);
            if (transformType == "position" && Services.RenderOrder is { } manager)
            {
                var moved = node;
                tween.OnUpdate(() => manager.UpdateHierarchy(moved));
            }
            // The tweens above are created with time 0; the real time is set here, with negative
            // values raised to 0.
            tween.SetLoop(loop).SetPingPong(pingPong).Ease(easeType).Time(Math.Max(time, 0f)).Tags(tags);
            if (scene is { paused: true }) tween.Pause();
            tweens[i] = tween;
        }
        return tweens;
    }

    /// <summary>
    /// Must read the same properties that ResetState writes.
    /// </summary>
    Vector3 Read(Node n) => transformType switch
    {
        "rotation" => n.localRotation,
        "scale" => n.transform.LocalScale,
        _ => n.transform.LocalPosition,
    };

    /// <summary>Puts each target back to its value when the tweens were set up.</summary>
    public void ResetState()
    {
        if (initialVector == null) return;
        var nodes = targetNodes;
        // The targets may have been replaced since the setup, so both lengths limit the loop.
        for (int i = 0; i < nodes.Length && i < initialVector.Length; i++)
        {
            var n = nodes[i];
            if (n == null || n.IsDestroyed) continue;
            switch (transformType)
            {
                case "rotation": n.localRotation = initialVector[i]; break;
                case "position": n.transform.LocalPosition = initialVector[i]; break;
                case "scale": n.transform.LocalScale = initialVector[i]; break;
            }
        }
    }

    void StopTweens()
    {
        // Cleared before stopping, so that callbacks run by Stop find no current run.
        var run = tweens;
        tweens = null;
        if (run == null) return;
        foreach (var t in run) t?.Stop();
    }

    public override void StopPlaying()
    {
        playing = false;
        StopTweens();
    }

    public override void ResetAction()
    {
        base.ResetAction();
        // Undoes a vector set by "ReplaceTargetVector" or Retarget.
        targetVector = initTargetVector;
        playing = false;
    }

    /// <summary>For the influence action: a fresh world-space run towards <paramref name="world"/>.</summary>
    internal void Retarget(Vector3 world, float? newTime)
    {
        // Stops the old run before its settings change. The new one begins only when Start is
        // called, and until then ResetState has nothing to restore. A null time keeps the current
        // one.
        StopPlaying();
        targetVector = world;
        isLocal = false;
        initialVector = null;
        if (newTime is float t) time = t;
    }
}
