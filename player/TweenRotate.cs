using System.Numerics;
using Engine;

namespace BookPlayer;

/// <summary>
/// The rotation tween of book objects: animates the authored Euler angles (<see cref="BaseBehaviour.localRotation"/>)
/// and, unless <see cref="DisableAngleFixing"/> was asked for, turns each axis the shorter way.
/// </summary>
public class TweenRotate : Tween.TweenVector3
{
    const string FAILURE = "target is null on TweenRotate";

    public bool disableFixing;
    public BaseBehaviour? node;

    /// <summary>A new, unstarted rotation tween of <paramref name="target"/>.</summary>
    public static TweenRotate Rotate(BaseBehaviour target, float time, float delay = 0f)
    {
        var tween = new TweenRotate { time = Math.Max(time, 0f), runningTime = -delay };
        tween.Target(target);
        return tween;
    }

    /// <summary>Takes start and end angles as given (no shorter-way fix).</summary>
    public TweenRotate DisableAngleFixing
    {
        get
        {
            disableFixing = true;
            return this;
        }
    }

    protected override void Init()
    {
        node = transform?.SceneObject?.GetComponent<BaseBehaviour>();
        if (node == null) { Log.Info(FAILURE); return; }
        Init(node.localRotation);
        if (disableFixing) return;
        start.X = Tween.TweenRotate.FixStart(start.X, end.X, out end.X);
        start.Y = Tween.TweenRotate.FixStart(start.Y, end.Y, out end.Y);
        start.Z = Tween.TweenRotate.FixStart(start.Z, end.Z, out end.Z);
    }

    protected override void Apply()
    {
        var n = node;
        if (n == null || n.IsDestroyed)
        {
            Log.Info(FAILURE);
            return;
        }
        Apply(n.localRotation);
        n.localRotation = valueVector3;
    }

    public override void Reset()
    {
        base.Reset();
        disableFixing = false;
    }
}
