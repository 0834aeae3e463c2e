using System.Numerics;
using Engine;

public partial class Tween
{
    // ---------------------------------------------------------------- factories

    /// <summary>A float from 0 to 1, linear, handed to the value callback.</summary>
    public static TweenValue Value(float time, float delay = 0f) =>
        new() { time = Math.Max(time, 0f), runningTime = -delay };

    /// <summary>Moves the transform of <paramref name="target"/> (local space unless told otherwise).</summary>
    public static TweenMove Move(object? target, float time, float delay = 0f) =>
        new() { target = target, time = Math.Max(time, 0f), runningTime = -delay };

    /// <summary>Turns the Euler angles of the transform of <paramref name="target"/>.</summary>
    public static TweenRotate Rotate(object? target, float time, float delay = 0f) =>
        new() { target = target, time = Math.Max(time, 0f), runningTime = -delay };

    /// <summary>Scales the transform of <paramref name="target"/> (always its local scale).</summary>
    public static TweenScale Scale(object? target, float time, float delay = 0f) =>
        new() { target = target, time = Math.Max(time, 0f), runningTime = -delay };

    /// <summary>A timer that runs <paramref name="action"/> after <paramref name="time"/> seconds.</summary>
    public static Base Delay(float time, Action? action) =>
        new TweenDelay { time = Math.Max(time, 0f), onComplete = action };

    // ---------------------------------------------------------------- kinds

    /// <summary>A timer: counts its time and then runs its completion callback. It never loops.</summary>
    public class TweenDelay : Base
    {
        public override void Update()
        {
            if (paused) return;
            runningTime += FrameTime;
            if (runningTime < time) return;
            stop = true;
            RunGuarded(onComplete);
            RunGuarded(onFinal);
        }
    }

    /// <summary>A float from <see cref="start"/> to <see cref="end"/>.</summary>
    public class TweenValue : Base
    {
        public float start;
        public float end;
        public Action<float>? onUpdateFloat;

        public TweenValue()
        {
            end = 1f;
            ease = Tween.Ease.linear;
        }

        public TweenValue From(float value)
        {
            start = value;
            return this;
        }

        public TweenValue To(float value)
        {
            end = value;
            return this;
        }

        public Base OnUpdate(Action<float>? callback)
        {
            onUpdateFloat = callback;
            return this;
        }

        protected override void Apply()
        {
            float v = start + (end - start) * easevalue;
            easevalue = v;
            onUpdateFloat?.Invoke(v);
        }

        public override void Reset()
        {
            base.Reset();
            start = 0f;
            end = 1f;
            onUpdateFloat = null;
        }
    }

    /// <summary>
    /// A tween of three floats of a transform. Only the axes given a start or an end are animated; the
    /// others keep their live values, so tweens of different axes of one transform run side by side.
    /// </summary>
    public abstract class TweenVector3 : Base
    {
        public Vector3 start;
        public Vector3 end;
        public Transform? startTransform;
        public Transform? endTransform;
        public bool startx, starty, startz;
        public bool endx, endy, endz;
        public bool isLocal = true;
        public bool isAnchored;
        public Vector3 valueVector3;
        public Action<Vector3>? onUpdateVector3;

        public bool AnimatesX => startx || endx;
        public bool AnimatesY => starty || endy;
        public bool AnimatesZ => startz || endz;

        /// <summary>True when this tween and <paramref name="v"/> animate a common axis.</summary>
        public bool CheckStop(TweenVector3 v) =>
            (AnimatesX && v.AnimatesX) || (AnimatesY && v.AnimatesY) || (AnimatesZ && v.AnimatesZ);

        public TweenVector3 FromX(float x) => Start(new(x, 0, 0), true, false, false);
        public TweenVector3 FromY(float y) => Start(new(0, y, 0), false, true, false);
        public TweenVector3 FromZ(float z) => Start(new(0, 0, z), false, false, true);
        public TweenVector3 From(float x, float y) => Start(new(x, y, 0), true, true, false);
        public TweenVector3 From(float x, float y, float z) => From(new Vector3(x, y, z));
        public TweenVector3 From(Vector3 value) => Start(value, true, true, true);

        /// <summary>The start is read from <paramref name="component"/>'s transform when the tween really starts; no axis becomes animated.</summary>
        public TweenVector3 From(Component component) { startTransform = ResolveTransform(component); return this; }
        public TweenVector3 From(Transform other) { startTransform = other; return this; }

        public TweenVector3 ToX(float x) => End(new(x, 0, 0), true, false, false);
        public TweenVector3 ToY(float y) => End(new(0, y, 0), false, true, false);
        public TweenVector3 ToZ(float z) => End(new(0, 0, z), false, false, true);
        public TweenVector3 To(float x, float y) => End(new(x, y, 0), true, true, false);
        public TweenVector3 To(float x, float y, float z) => To(new Vector3(x, y, z));
        public TweenVector3 To(Vector3 value) => End(value, true, true, true);

        /// <summary>The end is read from <paramref name="component"/>'s transform when the tween really starts; no axis becomes animated.</summary>
        public TweenVector3 To(Component component) { endTransform = ResolveTransform(component); return this; }
        public TweenVector3 To(Transform other) { endTransform = other; return this; }

        TweenVector3 Start(Vector3 value, bool x, bool y, bool z) => SetAxes(ref start, ref startx, ref starty, ref startz, value, x, y, z);
        TweenVector3 End(Vector3 value, bool x, bool y, bool z) => SetAxes(ref end, ref endx, ref endy, ref endz, value, x, y, z);

        /// <summary>Sets the chosen axes of one end point and marks them animated; the other axes stay as they are.</summary>
        TweenVector3 SetAxes(ref Vector3 point, ref bool setX, ref bool setY, ref bool setZ, Vector3 value, bool x, bool y, bool z)
        {
            if (x) { point.X = value.X; setX = true; }
            if (y) { point.Y = value.Y; setY = true; }
            if (z) { point.Z = value.Z; setZ = true; }
            return this;
        }

        public TweenVector3 Local() { isLocal = true; return this; }
        public TweenVector3 Global() { isLocal = false; return this; }
        public TweenVector3 SetLocal(bool local) { isLocal = local; return this; }
        public TweenVector3 Anchored() { isAnchored = true; return this; }

        public Base OnUpdate(Action<Vector3>? callback)
        {
            onUpdateVector3 = callback;
            return this;
        }

        /// <summary>Takes the live value for every axis without a given start or end.</summary>
        protected void Init(Vector3 live)
        {
            if (!startx) start.X = live.X;
            if (!starty) start.Y = live.Y;
            if (!startz) start.Z = live.Z;
            if (!endx) end.X = live.X;
            if (!endy) end.Y = live.Y;
            if (!endz) end.Z = live.Z;
            valueVector3 = start;
        }

        /// <summary>Interpolates the animated axes; the others take their live values.</summary>
        protected void Apply(Vector3 live)
        {
            var v = start + (end - start) * easevalue;
            if (!AnimatesX) v.X = live.X;
            if (!AnimatesY) v.Y = live.Y;
            if (!AnimatesZ) v.Z = live.Z;
            valueVector3 = v;
            onUpdateVector3?.Invoke(v);
        }

        public override void Reset()
        {
            base.Reset();
            startTransform = null;
            endTransform = null;
            startx = starty = startz = false;
            endx = endy = endz = false;
            isLocal = true;
            valueVector3 = Vector3.Zero;
            onUpdateVector3 = null;
        }

        /// <summary>The transform to work on, or null when the target has none (or was destroyed).</summary>
        protected Transform? Live => IsGone(transform) ? null : transform;
    }

    /// <summary>Position (local or world), or the anchored position of an interface rectangle.</summary>
    public class TweenMove : TweenVector3
    {
        const string FAILURE = "target is null on TweenMove";

        public bool snap;
        /// <summary>The transform driven in anchored mode, taken when the tween really starts.</summary>
        public Transform? rectTransform;

        public TweenVector3 Snap() { snap = true; return this; }
        public TweenVector3 SetSnap(bool value) { snap = value; return this; }

        Vector3 Read(Transform t) => isLocal ? t.LocalPosition : t.Position;

        protected override void Init()
        {
            if (isAnchored)
            {
                rectTransform = Live is { } t && Anchoring.Supports(t) ? t : null;
                if (rectTransform == null) { Log.Info(FAILURE); return; }
                Init(Anchoring.Get(rectTransform));
                if (startTransform != null && Anchoring.Supports(startTransform)) start = Anchoring.Get(startTransform);
                if (endTransform != null && Anchoring.Supports(endTransform)) end = Anchoring.Get(endTransform);
                return;
            }
            if (Live is not { } live) { Log.Info(FAILURE); return; }
            Init(Read(live));
            if (startTransform != null) start = Read(startTransform);
            if (endTransform != null) end = Read(endTransform);
        }

        protected override void Apply()
        {
            var t = isAnchored ? rectTransform : Live;
            if (t == null || IsGone(t)) { Log.Info(FAILURE); return; }
            try
            {
                Apply(isAnchored ? Anchoring.Get(t) : Read(t));
                var v = valueVector3;
                if (snap) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
                valueVector3 = v;
                if (isAnchored) Anchoring.Set(t, new Vector2(v.X, v.Y));
                else if (isLocal) t.LocalPosition = v;
                else t.Position = v;
            }
            catch (Exception e)
            {
                Log.Info(FAILURE);
                Faults.Notify("Tween value", e);
            }
        }
    }

    /// <summary>Euler angles in degrees (local or world), taking the short way per axis unless told otherwise.</summary>
    public class TweenRotate : TweenVector3
    {
        const string FAILURE = "target is null on TweenRotate";

        public Vector3 aroundPoint;
        public Vector3 aroundAxis;
        public float aroundAngle;
        public bool rotateRound;
        public bool disableFixing;
        /// <summary>The eased share of <see cref="aroundAngle"/> already turned.</summary>
        float aroundApplied;

        public TweenRotate DisableAngleFixing() { disableFixing = true; return this; }

        /// <summary>Turns by <paramref name="angle"/> degrees about the line through <paramref name="point"/> along <paramref name="axis"/>.</summary>
        public TweenRotate Around(Vector3 point, Vector3 axis, float angle)
        {
            aroundPoint = point;
            aroundAxis = axis;
            aroundAngle = angle;
            rotateRound = true;
            return this;
        }

        Vector3 Read(Transform t) => isLocal ? t.LocalEulerAngles : t.EulerAngles;

        protected override void Init()
        {
            aroundApplied = 0f;
            if (Live is not { } live) { Log.Info(FAILURE); return; }
            Init(Read(live));
            if (startTransform != null) start = Read(startTransform);
            if (endTransform != null) end = Read(endTransform);
            if (disableFixing) return;
            start.X = FixStart(start.X, end.X, out end.X);
            start.Y = FixStart(start.Y, end.Y, out end.Y);
            start.Z = FixStart(start.Z, end.Z, out end.Z);
        }

        /// <summary>Shifts the start or the end by 360 degrees when that makes the turn shorter.</summary>
        public static float FixStart(float start, float end, out float fixedEnd)
        {
            fixedEnd = end;
            float d = start - end;
            float minus = MathF.Abs(d - 360f), plain = MathF.Abs(d), plus = MathF.Abs(d + 360f);
            if (minus < plain && minus < plus) return start - 360f;
            if (plus < plain && plus < minus) fixedEnd = end - 360f;
            return start;
        }

        protected override void Apply()
        {
            var t = Live;
            if (t == null) { Log.Info(FAILURE); return; }
            try
            {
                if (rotateRound)
                {
                    // Turn by the increment of the eased value, so the total does not depend on the frame count.
                    float step = aroundAngle * (easevalue - aroundApplied);
                    aroundApplied = easevalue;
                    if (step != 0f) t.RotateAround(aroundPoint, aroundAxis, step);
                    return;
                }
                Apply(Read(t));
                if (isLocal) t.LocalEulerAngles = valueVector3;
                else t.EulerAngles = valueVector3;
            }
            catch (Exception e)
            {
                Log.Info(FAILURE);
                Faults.Notify("Tween value", e);
            }
        }

        public override void Reset()
        {
            base.Reset();
            rotateRound = false;
            disableFixing = false;
            aroundApplied = 0f;
        }
    }

    /// <summary>Local scale (world space is never used).</summary>
    public class TweenScale : TweenVector3
    {
        const string FAILURE = "target is null on TweenScale";

        protected override void Init()
        {
            if (Live is not { } live) { Log.Info(FAILURE); return; }
            Init(live.LocalScale);
            if (startTransform != null) start = startTransform.LocalScale;
            if (endTransform != null) end = endTransform.LocalScale;
        }

        protected override void Apply()
        {
            var t = Live;
            if (t == null) { Log.Info(FAILURE); return; }
            try
            {
                Apply(t.LocalScale);
                t.LocalScale = valueVector3;
            }
            catch (Exception e)
            {
                Log.Info(FAILURE);
                Faults.Notify("Tween value", e);
            }
        }
    }

    /// <summary>Recycled objects kept by class. It does not reset what it keeps.</summary>
    public class Pool
    {
        public sealed class PoolItem
        {
            public object?[] items;
            public int count;
            public PoolItem(int size) { items = new object?[size]; }
        }

        readonly int poolSize;
        readonly Dictionary<Type, PoolItem> pools = new();

        public Pool(int poolSize) { this.poolSize = Math.Max(0, poolSize); }

        /// <summary>Keeps <paramref name="o"/> for reuse; false when its class's pool is full.</summary>
        public bool Put(object o)
        {
            if (!pools.TryGetValue(o.GetType(), out var item)) pools[o.GetType()] = item = new PoolItem(poolSize);
            if (item.count >= item.items.Length) return false;
            item.items[item.count++] = o;
            return true;
        }

        /// <summary>A kept object of class <typeparamref name="T"/>, or a new one from <paramref name="creator"/>.</summary>
        public T Get<T>(Func<T> creator) where T : class
        {
            if (pools.TryGetValue(typeof(T), out var item) && item.count > 0)
            {
                var o = (T)item.items[--item.count]!;
                item.items[item.count] = null;
                return o;
            }
            return creator();
        }
    }

    /// <summary>Recycled objects of one class. It does not reset what it keeps.</summary>
    public class Pool<T> where T : class
    {
        readonly T?[] items;
        readonly Func<T> callback;
        int count;

        public Pool(int poolSize, Func<T> callback)
        {
            items = new T?[Math.Max(0, poolSize)];
            this.callback = callback;
        }

        public T Get()
        {
            if (count == 0) return callback();
            var o = items[--count]!;
            items[count] = null;
            return o;
        }

        public bool Put(T t)
        {
            if (count >= items.Length) return false;
            items[count++] = t;
            return true;
        }
    }

    /// <summary>Reads and writes the anchored position of interface rectangles (z is always 0).</summary>
    static class Anchoring
    {
        public static bool Supports(Transform t) => t is Engine.UI.RectTransform;
        public static Vector3 Get(Transform t) => new(((Engine.UI.RectTransform)t).AnchoredPosition, 0f);
        public static void Set(Transform t, Vector2 position) => ((Engine.UI.RectTransform)t).AnchoredPosition = position;
    }
}
