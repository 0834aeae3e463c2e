/*
 * Builds authored keyframe data into event tracks and per-node property tracks, then steps them
 * all from one value tween. SetupAnimation makes the tracks and the tween once, and Start runs the
 * tween. TimelineStep turns each tween value into a time on the authored timeline and hands it to
 * the entries. Event tracks fire ports, while a property track keeps a cursor on a list of
 * segments and writes the current segment's eased value to its node. Cursors move in one direction
 * only, so each repeat, turn or reset goes through ResetState, which places the cursors and sets
 * the direction together.
 */
using System.Collections;
using System.Numerics;
using BookPlayer.Components;
using Engine;

namespace BookPlayer.Actions;

/// <summary>
/// Plays an authored timeline of keyframe tracks: local position, rotation and scale, opacity and the shown
/// frame of any number of nodes, and named output ports fired at authored times. One value tween drives it.
/// </summary>
public class AnimatorAction : BaseAction
{
    /// <summary>
    /// Set by Start and cleared by StopPlaying, ResetAnimation and the tween's final callback.
    /// While it is false, TimelineStep drops the tween's values and Start is allowed to run.
    /// </summary>
    public bool isPlaying;
    /// <summary>
    /// The direction handed to the tracks with each step. ResetState sets it along with the
    /// cursors, because a cursor placed for one direction does not fit the other.
    /// </summary>
    public bool reverse;
    public bool loop, pingpong;
    /// <summary>The length of one pass in seconds of playback (region length / speed).</summary>
    public float duration;
    /// <summary>
    /// Timeline seconds per second of playback. SetupAnimation keeps it at 0.1 or more, because the
    /// length and the region's start are divided by it.
    /// </summary>
    public float speed = 1f;
    /// <summary>
    /// The region to play, in seconds of the authored timeline. Both at 0 means no region, and
    /// valueB then becomes the authored length.
    /// </summary>
    public float valueA, valueB;
    public readonly List<AnimationBase> animations = new();
    /// <summary>
    /// Null until SetupAnimation has finished; Start and ResetAnimation do nothing before that.
    /// </summary>
    public Tween.TweenValue? tween;

    public bool isInit => tween != null;

    public AnimatorAction() => targetObjectId = -1;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        SetupAnimation(data);
    }

    /// <summary>Builds the tracks and the timeline tween, once.</summary>
    public void SetupAnimation(Hashtable data)
    {
        // One set of tracks serves the action from then on, so a second call must not add them
        // again.
        if (tween != null) return;
        string what = "action " + id;
        loop = BookData.Strict<bool?>(data, "loop", what) ?? false;
        pingpong = BookData.Strict<bool?>(data, "pingpong", what) ?? false;
        duration = data.GetFloat("duration", 0f);
        speed = data.GetFloat("speed", 1f);
        if (speed < 0.1f) speed = 0.1f;
        valueA = data.ContainsKey("floatValueA") ? data.GetFloat("floatValueA", 0f) : 0f;
        valueB = data.ContainsKey("floatValueB") ? data.GetFloat("floatValueB", 0f) : 0f;
        bool withRegions = valueA != 0f || valueB != 0f;
        // The tracks are timed against the authored length, so it is kept before duration is cut
        // to the region and divided by speed.
        float authored = duration;
        // Written as a negated test so that NaN counts as bad too. Event tracks are still built in
        // that case, since only object groups receive the flag.
        bool badDuration = !(authored > 0f);
        if (badDuration)
            Log.Error("Animator action " + id + ": \"duration\" " + authored.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " is not above 0; its property tracks are skipped");

        if (BookData.Strict<IList>(data, "data", what) is { } groups)
        {
            foreach (var entry in groups)
            {
                if (entry is not Hashtable group) continue;
                var tracks = BookData.Strict<IList>(group, "properties", what);
                if (group.Get("trigger", false))
                {
                    // A trigger group has no node of its own: each table in its list becomes a
                    // separate event track.
                    if (tracks == null) continue;
                    foreach (var track in tracks)
                        if (track is Hashtable table) animations.Add(new AnimationEvent(this, table));
                }
                else
                {
                    animations.Add(new AnimationObject(this, group, tracks, authored, withRegions, badDuration));
                }
            }
        }

        if (withRegions) duration = valueB - valueA;
        else valueB = duration;
        // Region 2 to 6 at speed 2 gives (6 - 2) / 2 = 2 seconds of playback. The tween counts
        // from 0 to 2, and TimelineStep adds the region's start back.
        duration /= speed;

        var t = Tween.Value(duration).From(0f).To(duration);
        t.SetLoop(loop).SetPingPong(pingpong).Tags(new[] { tweenSceneTag });
        t.OnUpdate(TimelineStep);
        // A looping timeline goes round through Restart; Complete is registered only without loop.
        if (loop) t.OnRepeat(Restart);
        else
        {
            t.OnComplete(Complete);
            t.OnFinal(() => isPlaying = false);
        }
        if (pingpong) t.OnReverse(Turn);
        // Assigned last, since a tween that is not null marks the action as ready to start.
        tween = t;
    }

    /// <summary>The tween's value step: f seconds into the pass.</summary>
    void TimelineStep(float f)
    {
        // A value that arrives after StopPlaying or ResetAnimation must not move the nodes again.
        if (!isPlaying) return;
        // Equals valueA + f * speed. With region 2 to 6 and speed 2, f = 1 gives (2 / 2 + 1) * 2 =
        // 4 on the authored timeline.
        float t = (valueA / speed + f) * speed;
        var list = animations;
        for (int i = 0; i < list.Count; i++) list[i].Update(t, reverse);
    }

    /// <summary>Every track back to its first (or, backward, its last) segment and point.</summary>
    public void ResetState(bool? backward)
    {
        // Null counts as forward here, but the tracks still receive the null, which tells them to
        // place their cursors without writing to the nodes.
        reverse = backward == true;
        var list = animations;
        for (int i = 0; i < list.Count; i++) list[i].Reset(backward);
    }

    /// <summary>
    /// Runs at each repeat of a looping timeline. With ping-pong the tracks were last set backward
    /// by Turn, so this also switches them to forward again.
    /// </summary>
    void Restart()
    {
        ResetState(false);
        InvokeRelations("Repeat");
    }

    /// <summary>
    /// Puts the cursors on the last segments before time begins to fall. A cursor that has run off
    /// the end of its list would otherwise stay null for the whole way back.
    /// </summary>
    void Turn()
    {
        ResetState(true);
        InvokeRelations("Reverse");
    }

    /// <summary>
    /// A paused tween goes on from where it stood, while a stopped one is first rewound to 0. A
    /// call during playback is ignored, so base.Start does not run twice for one playback.
    /// </summary>
    public override void Start()
    {
        if (isPlaying || tween == null) return;
        base.Start();
        isPlaying = true;
        if (tween.paused) tween.Unpause();
        if (tween.stop)
        {
            tween.runningTime = 0f;
            tween.Start();
        }
    }

    public override void StopPlaying()
    {
        // Cleared before the tween stops, so that a value raised by the stop itself finds
        // TimelineStep closed.
        isPlaying = false;
        tween?.Stop();
    }

    /// <summary>Stops the timeline at its start; hard leaves the nodes alone, soft puts them to their start values.</summary>
    public void ResetAnimation(bool hard)
    {
        if (tween == null) return;
        isPlaying = false;
        tween.Stop();
        tween.SetProgress(0f);
        // Comes after the tween is stopped and rewound, so that the start values are written last.
        // The hard form passes null, which also makes a lead-in read its start from the node
        // afresh.
        ResetState(hard ? null : false);
    }

    public override void InvokeMethod(string name)
    {
        if (name == "Reset")
        {
            // The soft form: the first segments write their start values to the nodes, which
            // ResetAction does not do.
            ResetAnimation(false);
            return;
        }
        base.InvokeMethod(name);
    }

    public override void ResetAction()
    {
        base.ResetAction();
        ResetAnimation(true);
    }

    // ------------------------------------------------------------------ model

    /// <summary>One entry of the timeline: an event track or an object group.</summary>
    public abstract class AnimationBase
    {
        public readonly AnimatorAction animatorAction;
        protected AnimationBase(AnimatorAction owner) => animatorAction = owner;
        /// <summary>
        /// Receives time on the authored timeline, not playback time, so region and speed are
        /// already accounted for.
        /// </summary>
        public abstract void Update(float currentTime, bool reverse);
        /// <summary>
        /// False places the cursor at the first entry and true at the last, and property tracks
        /// then write that segment's start or end value. Null places it at the first without
        /// writing.
        /// </summary>
        public abstract void Reset(bool? reverse);
    }

    /// <summary>The property tracks of one node.</summary>
    public sealed class AnimationObject : AnimationBase
    {
        public readonly List<AnimationPropertyBase> properties = new();

        public AnimationObject(AnimatorAction owner, Hashtable group, IList? tracks, float duration, bool withRegions, bool skipTracks) : base(owner)
        {
            int objectId = group["object"] is int i ? i : 0;
            // A missing or destroyed node leaves the group without properties, and its Update and
            // Reset then loop over nothing.
            if (owner.project?.references.GetValueOrDefault(objectId) is not Node node || node.IsDestroyed) return;
            if (tracks == null || skipTracks) return;
            foreach (var track in tracks)
            {
                if (track is not Hashtable t) continue;
                var property = AnimationPropertyBase.Create(owner, t, node, duration, withRegions);
                if (property != null) properties.Add(property);
            }
        }

        public override void Update(float currentTime, bool reverse)
        {
            for (int i = 0; i < properties.Count; i++) properties[i].Update(currentTime, reverse);
        }

        public override void Reset(bool? reverse)
        {
            for (int i = 0; i < properties.Count; i++) properties[i].Reset(reverse);
        }
    }

    /// <summary>A point on the timeline.</summary>
    public abstract class ActionBase
    {
        public float time;
        /// <summary>
        /// For a segment this is the start, for an event the moment it fires. A null point gives 0,
        /// so an event entry that is not a table sits at time 0.
        /// </summary>
        protected ActionBase(object? point) => time = point is Hashtable t ? t.GetFloat("time", 0f) : point is float f ? f : 0f;
    }

    public sealed class EventAction : ActionBase
    {
        public EventAction(object? point) : base(point) { }
    }

    /// <summary>A named output port fired at its points.</summary>
    public sealed class AnimationEvent : AnimationBase
    {
        public readonly string name;
        public readonly EventAction[]? events;
        /// <summary>
        /// The next point to fire, or null once the last one in the current direction has fired.
        /// Reset brings the track back to life.
        /// </summary>
        public EventAction? currentEvent;
        public int currentEventIndex;

        public AnimationEvent(AnimatorAction owner, Hashtable track) : base(owner)
        {
            name = track.Get("name", "");
            if (BookData.Strict<IList>(track, "points", "action " + owner.id) is { } points)
            {
                events = new EventAction[points.Count];
                for (int i = 0; i < points.Count; i++) events[i] = new EventAction(points[i] as Hashtable);
            }
            Reset(null);
        }

        public override void Update(float currentTime, bool reverse)
        {
            if (currentEvent == null || events == null) return;
            // Forward, a point fires at or after its time; backward, at or before it. One point
            // fires per call, so two points at 1.0 fire on two successive steps.
            if (reverse ? currentTime > currentEvent.time : currentTime < currentEvent.time) return;
            // The cursor moves before the port fires, so a reset triggered through the port is not
            // overwritten afterwards. Cast to uint, an index of -1 becomes a huge number and fails
            // the same test as one past the end.
            currentEventIndex += reverse ? -1 : 1;
            currentEvent = (uint)currentEventIndex < (uint)events.Length ? events[currentEventIndex] : null;
            animatorAction.InvokeRelations(name);
        }

        public override void Reset(bool? reverse)
        {
            if (events == null || events.Length == 0)
            {
                currentEvent = null;
                currentEventIndex = -1;
                return;
            }
            currentEventIndex = reverse == true ? events.Length - 1 : 0;
            currentEvent = events[currentEventIndex];
        }
    }

    /// <summary>The animated property kinds.</summary>
    public enum Type
    {
        Position = 0,
        Rotation = 1,
        Scale = 2,
        Opacity = 3,
        Frame = 4,
    }

    /// <summary>One track of one node.</summary>
    public abstract class AnimationPropertyBase
    {
        public Type type;
        /// <summary>
        /// Set by Create after construction. When true, Update does not write the edge value of a
        /// segment as it leaves it.
        /// </summary>
        public bool withRegions;
        public Node targetNode = null!;
        /// <summary>
        /// The authored length of the whole timeline, where a hold segment ends; neither region nor
        /// speed changes it.
        /// </summary>
        public float duration;
        public string globalAnimationType = "", globalEaseType = "";

        public abstract void Update(float currentTime, bool reverse);
        public abstract void Reset(bool? reverse);

        /// <summary>The property of a track's kind, or none (with a message when the track cannot play).</summary>
        public static AnimationPropertyBase? Create(AnimatorAction owner, Hashtable track, Node node, float duration, bool withRegions)
        {
            var points = BookData.Strict<IList>(track, "points", "action " + owner.id);
            if (points == null || points.Count == 0) return null;
            var name = track.Get("name", "unknown");
            Type kind;
            switch (name)
            {
                case "position": kind = Type.Position; break;
                case "rotation": kind = Type.Rotation; break;
                case "scale": kind = Type.Scale; break;
                case "_opacity": kind = Type.Opacity; break;
                case "frame": kind = Type.Frame; break;
                default:
                    Log.Warning(string.Format("{0}: Unknown {1} {2}.", "AnimatorAction", "Type", name));
                    return null;
            }
            for (int i = 1; i < points.Count; i++)
            {
                float before = (points[i - 1] as Hashtable).GetFloat("time", 0f), at = (points[i] as Hashtable).GetFloat("time", 0f);
                // Update walks the segments in time order, so key times must not fall. Equal times
                // pass: keys at 2 and 2 make a segment without length that jumps to the second
                // value.
                if (at < before)
                {
                    Log.Error("Animator action " + owner.id + ": the keys of its \"" + name + "\" track on node " + node.id
                        + " are out of time order (key " + i + "); the track is skipped");
                    return null;
                }
            }
            if (kind == Type.Frame && node.frameAnimationComponent == null)
            {
                Log.Error("Animator action " + owner.id + ": node " + node.id + " has no frame animation for its \"frame\" track; the track is skipped");
                return null;
            }
            AnimationPropertyBase property = kind is Type.Opacity or Type.Frame
                ? new AnimationFloatProperty(track, kind, node, duration, points)
                : new AnimationVector3Property(track, kind, node, duration, points);
            property.withRegions = withRegions;
            return property;
        }
    }

    /// <summary>The segments of a track and the one the timeline is in.</summary>
    public abstract class AnimationProperty<T> : AnimationPropertyBase where T : struct
    {
        public readonly List<AnimationAction<T>> actions = new();
        public AnimationAction<T>? currentAction;
        public int currentActionIndex;

        /// <summary>
        /// Called from the constructors of the derived classes. Kind, length and the track's ease
        /// names must be set before FillActions, because the segments take their default value,
        /// unit conversion, hold end and ease from them.
        /// </summary>
        protected void Build(Hashtable track, Type kind, Node node, float authoredDuration, IList points)
        {
            type = kind;
            targetNode = node;
            duration = authoredDuration;
            globalAnimationType = track.Get("animation_type", "");
            globalEaseType = track.Get("ease_type", "");
            FillActions(points, 0);
            // Next adds 1 first, so -1 selects segment 0. Nothing is written to the node at this
            // point.
            currentActionIndex = -1;
            currentAction = Next(false);
        }

        public abstract T DefaultValue { get; }
        public abstract void Evaluate(T value);
        public abstract T Lerp(T a, T b, float t);
        public abstract T RealValue();
        public virtual T GetValue(Hashtable? key, T fallback) => key?["value"] is T v ? v : fallback;
        /// <summary>
        /// Turns a key's value into the unit the node uses. Values read live through RealValue are
        /// in that unit already and do not pass through here.
        /// </summary>
        public virtual T Convert(T value) => value;

        /// <summary>The segments for the keys from <paramref name="index"/> on: a lead-in, one per pair of keys, a hold.</summary>
        public void FillActions(IList points, int index)
        {
            int n = points.Count;
            // A single key is approached from the live value and then held. If the key is at 0 the
            // lead-in has no length, and its target is applied directly.
            if (n == 1)
            {
                var only = points[0] as Hashtable;
                actions.Add(AnimationAction<T>.LeadIn(this, only));
                if (only.GetFloat("time", 0f) < duration) actions.Add(AnimationAction<T>.Hold(this, only));
                return;
            }
            for (int i = index; i < n - 1; i++)
            {
                var a = points[i] as Hashtable;
                var b = points[i + 1] as Hashtable;
                // Keys at 1 and 3 on a timeline of 5 give a lead-in from 0 to 1, a segment from 1
                // to 3 and a hold from 3 to 5.
                if (i == 0 && a.GetFloat("time", 0f) > 0f) actions.Add(AnimationAction<T>.LeadIn(this, a));
                actions.Add(AnimationAction<T>.Between(this, a, b));
            }
            var last = points[n - 1] as Hashtable;
            if (last.GetFloat("time", 0f) < duration) actions.Add(AnimationAction<T>.Hold(this, last));
        }

        public AnimationAction<T>? Next(bool reverse)
        {
            currentActionIndex += reverse ? -1 : 1;
            // Off either end the result is null, which leaves Update idle until Reset places the
            // cursor again.
            return (uint)currentActionIndex < (uint)actions.Count ? actions[currentActionIndex] : null;
        }

        public override void Update(float currentTime, bool reverse)
        {
            var current = currentAction;
            if (current == null) return;
            if (!reverse ? currentTime < current.endTime : currentTime > current.time)
            {
                current.Evaluate(currentTime);
                return;
            }
            // A step rarely lands exactly on a key, so the segment being left writes its edge
            // value: its end going forward, its start going backward, hence the negation. This
            // resets the segment only, not the track's cursor.
            if (!withRegions) current.Reset(!reverse);
            current = currentAction = Next(reverse);
            if (current == null) return;
            // The cursor moves one segment per call. If time is already past the new segment as
            // well, nothing is evaluated now and the next call moves on.
            if (!reverse ? currentTime <= current.endTime : currentTime >= current.time) current.Evaluate(currentTime);
        }

        public override void Reset(bool? reverse)
        {
            if (actions.Count == 0)
            {
                currentAction = null;
                currentActionIndex = -1;
                return;
            }
            // Only the chosen segment is reset. That is enough to forget a live start, because a
            // lead-in can only stand first and null selects segment 0.
            currentActionIndex = reverse == true ? actions.Count - 1 : 0;
            currentAction = actions[currentActionIndex];
            currentAction.Reset(reverse);
        }
    }

    /// <summary>Opacity and frame tracks.</summary>
    public sealed class AnimationFloatProperty : AnimationProperty<float>
    {
        public AnimationFloatProperty(Hashtable track, Type kind, Node node, float duration, IList points) =>
            Build(track, kind, node, duration, points);

        public override float DefaultValue => 0f;

        public override void Evaluate(float value)
        {
            var node = targetNode;
            if (node.IsDestroyed) return;
            switch (type)
            {
                case Type.Opacity:
                    node.MeshOpacity = value;
                    // Opacity above 0 shows a hidden node; falling back to 0 does not hide it
                    // again.
                    if (!node.visible && node.MeshOpacity > 0f) node.Visible = true;
                    break;
                case Type.Frame:
                    // Frame values count from 0 here and wrap round: 7.9 with 5 frames gives 7 % 5
                    // = 2.
                    if (node.frameAnimationComponent is { } frames) frames.CurrentFrame = (int)MathF.Floor(value) % frames.TotalFrames;
                    break;
            }
        }

        /// <summary>
        /// The clamp holds the result between a and b even when an ease function returns less than
        /// 0 or more than 1.
        /// </summary>
        public override float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

        public override float RealValue()
        {
            var node = targetNode;
            if (node.IsDestroyed) return DefaultValue;
            return type switch
            {
                Type.Opacity => node.MeshOpacity,
                Type.Frame => node.frameAnimationComponent?.CurrentFrame ?? 0,
                _ => DefaultValue,
            };
        }

        /// <summary>
        /// Reads through GetFloat, where the base version accepts only a value that is exactly of
        /// type T.
        /// </summary>
        public override float GetValue(Hashtable? key, float fallback) => key.GetFloat("value", fallback);
    }

    /// <summary>Position, rotation (degrees at run time, radians in the keys) and scale tracks.</summary>
    public sealed class AnimationVector3Property : AnimationProperty<Vector3>
    {
        public AnimationVector3Property(Hashtable track, Type kind, Node node, float duration, IList points) =>
            Build(track, kind, node, duration, points);

        /// <summary>
        /// Scale falls back to 1, since a key without a value would otherwise shrink the node to
        /// nothing.
        /// </summary>
        public override Vector3 DefaultValue => type == Type.Scale ? Vector3.One : Vector3.Zero;

        public override void Evaluate(Vector3 value)
        {
            var node = targetNode;
            if (node.IsDestroyed) return;
            switch (type)
            {
                case Type.Position: node.transform.LocalPosition = value; break;
                case Type.Rotation: node.localRotation = value; break;
                case Type.Scale: node.transform.LocalScale = value; break;
            }
        }

        public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));

        public override Vector3 RealValue()
        {
            var node = targetNode;
            if (node.IsDestroyed) return DefaultValue;
            return type switch
            {
                Type.Position => node.transform.LocalPosition,
                Type.Rotation => node.localRotation,
                Type.Scale => node.transform.LocalScale,
                _ => DefaultValue,
            };
        }

        /// <summary>
        /// A rotation key of 1.5707964 radians becomes 90 degrees.
        /// </summary>
        public override Vector3 Convert(Vector3 value) => type == Type.Rotation ? value * 180f / 3.1415927f : value;
    }

    /// <summary>One segment of a track: between two keys, a lead-in from the live value, or a hold.</summary>
    public sealed class AnimationAction<T> : ActionBase where T : struct
    {
        public float endTime;
        public Tween.EaseType ease;
        public Func<float, float> easeFuncion = Tween.Ease.linear;
        /// <summary>
        /// Null for a hold, which makes Evaluate return without writing, so the node keeps the
        /// value it has.
        /// </summary>
        public T? targetValue;
        public T? startValueDelayed;
        /// <summary>Reads its start from the node at first use (a lead-in).</summary>
        public readonly bool readsStart;
        public string animationType = "", easeType = "";
        public string globalAnimationType = "", globalEaseType = "";
        readonly AnimationProperty<T> property;

        AnimationAction(AnimationProperty<T> owner, Hashtable? startKey, bool readsStart) : base(startKey)
        {
            property = owner;
            this.readsStart = readsStart;
            globalAnimationType = owner.globalAnimationType;
            globalEaseType = owner.globalEaseType;
        }

        internal static AnimationAction<T> Between(AnimationProperty<T> owner, Hashtable? from, Hashtable? to)
        {
            // The start time comes from the first key through the base constructor. End time and
            // ease come from the second, so a key's ease shapes the way into that key.
            var a = new AnimationAction<T>(owner, from, false)
            {
                targetValue = owner.GetValue(to, owner.DefaultValue),
                startValueDelayed = owner.GetValue(from, owner.DefaultValue),
            };
            a.Convert();
            a.Init(to);
            return a;
        }

        internal static AnimationAction<T> LeadIn(AnimationProperty<T> owner, Hashtable? to)
        {
            var a = new AnimationAction<T>(owner, null, true) { targetValue = owner.GetValue(to, owner.DefaultValue) };
            a.time = 0f;
            a.Convert();
            a.Init(to);
            return a;
        }

        internal static AnimationAction<T> Hold(AnimationProperty<T> owner, Hashtable? key)
        {
            // Without a target, playing a hold writes nothing. Its start value serves
            // Reset(false), as when a backward run leaves the hold.
            var a = new AnimationAction<T>(owner, key, false)
            {
                endTime = owner.duration,
                startValueDelayed = owner.GetValue(key, owner.DefaultValue),
            };
            a.Convert();
            a.easeFuncion = Tween.Ease.linear;
            return a;
        }

        void Convert()
        {
            if (startValueDelayed is T s) startValueDelayed = property.Convert(s);
            if (targetValue is T t) targetValue = property.Convert(t);
        }

        void Init(Hashtable? endKey)
        {
            endTime = endKey.GetFloat("time", 0f);
            animationType = endKey.Get("animation_type", "");
            // Each of the two names falls back to the track's on its own, so a key may override
            // just one of them.
            if (animationType.Length == 0) animationType = globalAnimationType;
            easeType = endKey.Get("ease_type", "");
            if (easeType.Length == 0) easeType = globalEaseType;
            ease = ChooseEase(animationType, easeType);
            easeFuncion = Tween.GetEaseFunction(ease);
        }

        /// <summary>The animator's own rule from a key's function and direction names.</summary>
        public static Tween.EaseType ChooseEase(string animationType, string easeType)
        {
            if (animationType == "CustomEaseNone") return Tween.EaseType.easeCustomNone;
            if (animationType == "CustomFramedEase") return Tween.EaseType.easeCustomFramed;
            if (easeType == "easeNone" || animationType == "Power0" || easeType.Length == 0) return Tween.EaseType.linear;
            var suffix = animationType switch
            {
                "Power1" => "Quad",
                "Power2" => "Cubic",
                "Power3" => "Quart",
                "Power4" => "Quint",
                "Expo" or "Circ" or "Bounce" => animationType,
                _ => "Sine",
            };
            // "easeOut" with "Power2" asks for "easeOutCubic"; a function name not listed above
            // gets "Sine".
            var full = easeType + suffix;
            // TryParse ignores surrounding spaces and accepts comma-separated lists, so the result
            // must also print as exactly the name asked for.
            if (Enum.TryParse<Tween.EaseType>(full, false, out var found) && Enum.IsDefined(found) && found.ToString() == full) return found;
            Log.Warning(string.Format("{0}: Unknown EaseType {1}.\n{2}", "BookPlayer.Actions.AnimatorAction", full,
                "Requested value '" + full + "' was not found."));
            return Tween.EaseType.easeInOutSine;
        }

        /// <summary>The start value, read from the node and kept when the segment has none yet.</summary>
        public T startValue
        {
            get
            {
                if (startValueDelayed is T s) return s;
                var live = readsStart ? property.RealValue() : property.DefaultValue;
                // Kept because the node moves with each step: reading it again would make the
                // start follow the animated value.
                startValueDelayed = live;
                return live;
            }
        }

        public void Evaluate(float t)
        {
            if (targetValue is not T target) return;
            T value;
            // In a segment from 1 to 3, t = 2.5 gives p = 1.5 / 2 = 0.75 before easing. The test
            // also keeps a segment without length from dividing by zero.
            if (time < endTime)
            {
                float p = Math.Clamp((t - time) / (endTime - time), 0f, 1f);
                value = property.Lerp(startValue, target, easeFuncion(p));
            }
            else value = target;
            property.Evaluate(value);
        }

        /// <summary>None forgets a live start; true applies the end value; false the start value.</summary>
        public void Reset(bool? reverse)
        {
            if (reverse == null)
            {
                if (readsStart) startValueDelayed = null;
                return;
            }
            if (reverse == true)
            {
                if (targetValue is T target) property.Evaluate(target);
            }
            else property.Evaluate(startValue);
        }
    }
}
