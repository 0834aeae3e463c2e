/*
 * Moves a node along a chain of curves by turning one tween's eased value into a distance. Prepare
 * collects the curves of targetNodes in order and sums their lengths, so it has to run before
 * Start, which does nothing without curves or a target. Start builds the tween and keeps it in a
 * field that OnTweenUpdate reads on each step and StopPlaying clears.
 */
using System.Collections;
using System.Numerics;
using BookPlayer.Components;
using Engine;

namespace BookPlayer.Actions;

/// <summary>
/// Moves the target node along the curve paths of the "objects" nodes, one after the other at constant speed
/// over the action's time with an ease; once, looping or there and back; optionally turning the node to face
/// the way it goes.
/// </summary>
public class PathAction : BaseAction
{
    public const string TAG = "path";
    const float LOOK_AHEAD = 0.01f;

    public Vector3 targetVector;
    public bool loop;
    public bool pingPong;
    public bool isLocal = true;
    public bool initialized;
    public CurvePathComponent[] targetCurves = [];
    public Tween.EaseType easeType;
    public Tween.Base? tween;
    public float totalLength;

    public PathAction() => targetObjectId = -1;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        loop = data.Get("loop", false);
        pingPong = BookData.Strict<bool?>(data, "ping_pong", "action " + id) ?? false;
        isLocal = data.Get("is_local", true);
        easeType = GetEaseType(data);
    }

    public override void Prepare()
    {
        // Nodes without a curve component are skipped, and the order of targetNodes is the order
        // of travel.
        base.Prepare();
        var found = new List<CurvePathComponent>(targetNodes.Length);
        foreach (var n in targetNodes)
            if (n.curvePathComponent is CurvePathComponent c) found.Add(c);
        targetCurves = found.ToArray();
        totalLength = 0f;
        foreach (var c in targetCurves) totalLength += c.totalLength;
    }

    public override void Start()
    {
        if (targetCurves.Length == 0 || targetNode == null) return;
        // Ends the tween of an earlier start, so two tweens never move the node at once.
        StopPlaying();
        base.Start();
        // Only the first start records the angles; later starts would otherwise pick up those a
        // previous run left behind.
        if (!initialized)
        {
            targetVector = targetNode.transform.LocalEulerAngles;
            initialized = true;
        }
        var t = new Tween.Base();
        t.onUpdate = OnTweenUpdate;
        t.loop = loop;
        t.pingpong = pingPong;
        t.Ease(easeType).Time(Math.Max(0f, time)).Tags([TAG, tweenSceneTag]);
        if (scene is { paused: true }) t.paused = true;
        // A looping run reports "Repeat" on each round and sets no completion callback.
        if (loop) t.onRepeat = () => InvokeRelations("Repeat");
        else t.onComplete = Complete;
        if (pingPong) t.onReverse = () => InvokeRelations("Reverse");
        // Set before the tween starts, because OnTweenUpdate returns early while the field is
        // null.
        tween = t;
        t.Start();
    }

    /// <summary>Places the node at the eased distance along the paths and, with "is_local", turns it along them.</summary>
    public void OnTweenUpdate()
    {
        var t = tween;
        var node = targetNode;
        if (t == null || node == null) return;
        float d = t.easevalue * totalLength;
        CurvePathComponent? path = null;
        // With curves 2 and 3 long and an eased value of 0.6, d is 3; the first curve takes 2 off
        // and the second is read at 1.
        foreach (var c in targetCurves)
        {
            if (d <= c.totalLength) { path = c; break; }
            d -= c.totalLength;
        }
        // A distance beyond the last curve, as from an ease that overshoots 1, leaves the node
        // where it was.
        if (path == null) return;
        var p = path.GetPointAt(d);
        node.transform.Position = p;
        if (!isLocal) return;
        var q = path.GetPointAt(d + LOOK_AHEAD);
        if (scene?.type == Scene.Type.Scene3D)
        {
            node.transform.LookAt(q, Vector3.UnitY);
            return;
        }
        var u = q - p;
        // Normalizing a zero vector would give NaN; with Zero, Atan2 yields 0 and the node gets
        // 180 degrees.
        u = u.LengthSquared() > 0f ? Vector3.Normalize(u) : Vector3.Zero;
        // Moving along +X gives 0 + 180 = 180 degrees, along +Y 90 + 180 = 270; X and Y keep the
        // recorded angles.
        node.transform.LocalEulerAngles = new Vector3(targetVector.X, targetVector.Y, MathF.Atan2(u.Y, u.X) * 180f / 3.1415927f + 180f);
    }

    public override void StopPlaying()
    {
        var t = tween;
        tween = null;
        t?.Stop();
    }
}
