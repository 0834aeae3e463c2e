/*
 * Drives an animation over time by turning elapsed time into a progress from 0 to 1, easing it and
 * handing the result to Apply, which derived kinds override. Setters return the tween itself, so a
 * call chain configures it and ends in Start, which adds it to the running list. Update then
 * advances it step by step through an optional delay, the way forward, an optional way back and
 * repeats. It ends either in Update, with onComplete and onFinal, or through Stop, with onFinal
 * and onStop. The fields stop, runningTime, percentage and reverse hold the state that these
 * methods share.
 */
using Engine;

public partial class Tween
{
    /// <summary>
    /// A tween: duration, start delay, ease curve, callbacks and tags. A bare instance is a progress tween
    /// whose <see cref="Apply"/> does nothing.
    /// </summary>
    public class Base
    {
        /// <summary>
        /// True from construction until Start and again after the end, so Stop on a tween that was
        /// never started runs Cancel but no callbacks.
        /// </summary>
        public bool stop;
        public bool paused;
        public string[]? tags;
        public float time;
        /// <summary>
        /// Below zero this is the delay still to wait; from zero up it is the time spent in the
        /// current half, forward or back.
        /// </summary>
        public float runningTime;
        /// <summary>
        /// Linear position from 0 to 1; on the way back it falls from 1 to 0.
        /// </summary>
        public float percentage;
        public float easevalue;
        public bool loop;
        public bool pingpong;
        public object? target;
        /// <summary>
        /// Kept beside target so that Started can tell by reference whether two tweens move the
        /// same transform.
        /// </summary>
        public Transform? transform;
        public Func<float, float> ease;
        public bool reverse;
        public bool useRealTime;
        /// <summary>
        /// A natural end runs onComplete then onFinal, while Stop runs onFinal then onStop, so
        /// onFinal suits cleanup needed either way.
        /// </summary>
        public Action? onStart, onComplete, onStop, onFinal, onUpdate, onRepeat, onReverse;

        /// <summary>Set while the running list holds this tween, so that a restart never lists it twice.</summary>
        internal bool listed;

        public Base()
        {
            time = 0.5f;
            stop = true;
            ease = Tween.Ease.easeInOutQuad;
        }

        // ------------------------------------------------ virtual operations

        /// <summary>The real start, after the delay and before the first <see cref="Apply"/>.</summary>
        protected virtual void Init() { }

        /// <summary>Writes <see cref="easevalue"/> to whatever the tween animates.</summary>
        protected virtual void Apply() { }

        /// <summary>Runs first in every <see cref="Stop"/>.</summary>
        protected virtual void Cancel() { }

        /// <summary>Back to construction defaults; <see cref="paused"/>, <see cref="target"/> and <see cref="transform"/> stay.</summary>
        public virtual void Reset()
        {
            // Ends the tween silently, with neither Cancel nor callbacks. The listed flag is left
            // alone because the tween may still be on the running list, and clearing it would let
            // a restart add it twice.
            stop = true;
            tags = null;
            time = 0.5f;
            percentage = 0f;
            runningTime = 0f;
            easevalue = 0f;
            loop = false;
            pingpong = false;
            ease = Tween.Ease.easeInOutQuad;
            reverse = false;
            useRealTime = false;
            onStart = onComplete = onStop = onFinal = onUpdate = onRepeat = onReverse = null;
        }

        /// <summary>Puts the tween on the running list (once).</summary>
        protected virtual void Updateable() => Append(this);

        /// <summary>
        /// Both the delay and the progress advance by this, so RealTime affects the waiting as
        /// well.
        /// </summary>
        protected float FrameTime => useRealTime ? realDeltaTime : deltaTime;

        /// <summary>One step: delay countdown, apply, end test.</summary>
        public virtual void Update()
        {
            // A pause freezes the delay too, not just the movement.
            if (paused) return;

            if (runningTime < 0f)
            {
                runningTime += FrameTime;
                if (runningTime < 0f) return;
                // Time beyond the delay is dropped: a delay of 0.5 with steps of 0.2 goes -0.5,
                // -0.3, -0.1, then 0.1, which becomes 0. It must not be negative when Started
                // runs, since a zero-length tween calls Update again from there.
                runningTime = 0f;
                Started();
                return;
            }

            // The way back mirrors the curve, so it begins as gently as the way forward. With p *
            // p as the ease and percentage 0.75, going back gives 1 - 0.0625 = 0.9375, where plain
            // easing would give 0.5625.
            easevalue = reverse ? 1f - ease(1f - percentage) : ease(percentage);
            try { Apply(); }
            catch (Exception e) { Log.Error(e.Message); Faults.Notify("Tween value", e); }
            RunGuarded(onUpdate);

            // Tested after Apply but before time advances, so the end value is written before the
            // tween ends. With time 0.5 and steps of 0.2, successive updates apply 0, 0.4, 0.8 and
            // 1, and the fourth one ends it.
            bool forwardEnd = percentage >= 1f && !reverse;
            bool backwardEnd = percentage <= 0f && reverse;
            if (!forwardEnd && !backwardEnd)
            {
                runningTime += FrameTime;
                // A zero duration counts as complete here, which avoids dividing by zero when such
                // a tween loops.
                float progress = time > 0f ? runningTime / time : 1f;
                percentage = Math.Clamp(reverse ? 1f - progress : progress, 0f, 1f);
                return;
            }

            runningTime = 0f;
            // Only the forward end turns round. At the backward end a ping-pong tween repeats if
            // loop is set and otherwise completes, so without loop it makes one trip there and
            // back.
            if (forwardEnd && pingpong)
            {
                reverse = true;
                RunGuarded(onReverse);
            }
            else if (loop)
            {
                // A repeat restarts the progress only; the delay, Init and onStart are not run
                // again.
                percentage = 0f;
                reverse = false;
                RunGuarded(onRepeat);
            }
            else
            {
                // Set before the callbacks, so onComplete can start this tween again without the
                // flag being overwritten afterwards.
                stop = true;
                RunGuarded(onComplete);
                RunGuarded(onFinal);
            }
        }

        // ------------------------------------------------ setters

        public Base Time(float seconds)
        {
            // Negative durations become 0, which Started treats as a tween that finishes within
            // its start.
            time = Math.Max(seconds, 0f);
            return this;
        }

        public Base Tags(string[]? tagList)
        {
            tags = tagList;
            return this;
        }

        public Base Target(object? newTarget)
        {
            target = newTarget;
            var resolved = newTarget is null ? null : ResolveTransform(newTarget);
            // A target that resolves to no transform, or a null one, leaves the previous transform
            // in place.
            if (resolved != null) transform = resolved;
            return this;
        }

        public Base Ease(Func<float, float> function)
        {
            ease = function;
            return this;
        }

        public Base Ease(EaseType easeType)
        {
            ease = GetEaseFunction(easeType);
            return this;
        }

        /// <summary>Eases along a keyframe curve evaluated at the progress (0..1).</summary>
        public Base Ease(KeyframeCurve curve)
        {
            ArgumentNullException.ThrowIfNull(curve);
            ease = curve.Evaluate;
            return this;
        }

        public Base Loop()
        {
            loop = true;
            return this;
        }

        public Base PingPong()
        {
            pingpong = true;
            return this;
        }

        public Base Once()
        {
            loop = false;
            pingpong = false;
            return this;
        }

        public Base SetLoop(bool value)
        {
            loop = value;
            return this;
        }

        public Base SetPingPong(bool value)
        {
            pingpong = value;
            return this;
        }

        public Base RealTime()
        {
            useRealTime = true;
            return this;
        }

        public Base OnStart(Action? callback) { onStart = callback; return this; }
        public Base OnComplete(Action? callback) { onComplete = callback; return this; }
        public Base OnStop(Action? callback) { onStop = callback; return this; }
        public Base OnFinal(Action? callback) { onFinal = callback; return this; }
        public Base OnUpdate(Action? callback) { onUpdate = callback; return this; }
        public Base OnRepeat(Action? callback) { onRepeat = callback; return this; }
        public Base OnReverse(Action? callback) { onReverse = callback; return this; }

        public bool HasTag(string tag)
        {
            if (tags == null) return false;
            foreach (var t in tags)
                if (string.Equals(t, tag, StringComparison.Ordinal)) return true;
            return false;
        }

        // ------------------------------------------------ control

        /// <summary>Starts the tween: at once when it has no delay left, else when the delay has run out.</summary>
        public Base Start()
        {
            EnsureHost();
            if (target != null && IsGone(transform))
            {
                var resolved = ResolveTransform(target);
                if (resolved != null) transform = resolved;
            }
            // Must come before Started: a zero-length tween can end inside that call, and clearing
            // the flag later would revive it. Its callbacks then run before Start returns, so set
            // them beforehand.
            stop = false;
            if (runningTime >= 0f) Started();
            Updateable();
            return this;
        }

        /// <summary>
        /// A double such as 0.5 binds to this overload and becomes the target; a delay needs a
        /// float, as in 0.5f.
        /// </summary>
        public Base Start(object? newTarget)
        {
            target = newTarget;
            return Start();
        }

        public Base Start(object? newTarget, float delay)
        {
            target = newTarget;
            // Stored negated, so a delay of 2 gives -2 and Update counts up to zero before the
            // real start.
            runningTime = -delay;
            return Start();
        }

        public Base Start(float delay)
        {
            runningTime = -delay;
            return Start();
        }

        /// <summary>Ends the tween before its natural end: <see cref="onFinal"/> and <see cref="onStop"/> run once.</summary>
        public void Stop()
        {
            // Runs even when the tween has already stopped, so overrides must tolerate repeated
            // calls.
            Cancel();
            if (stop) return;
            // Marked before the callbacks, so a callback that stops this tween again does not re-enter.
            stop = true;
            RunGuarded(onFinal);
            RunGuarded(onStop);
        }

        /// <summary>One step at the end of the current half, then <see cref="Stop"/>.</summary>
        public void Finish()
        {
            if (stop) return;
            // Update applies this end value and, for a plain tween, completes it, leaving Stop to
            // run only Cancel. A looping or turning tween enters its next half there, with
            // onRepeat or onReverse, before Stop ends it. While paused or still waiting for its
            // delay, the end value isn't applied.
            percentage = reverse ? 0f : 1f;
            Update();
            Stop();
        }

        public void Pause() => paused = true;

        public void Unpause() => paused = false;

        /// <summary>Scrubs the tween to <paramref name="progress"/> without listing or starting it.</summary>
        public void SetProgress(float progress)
        {
            if (target != null && IsGone(transform))
            {
                var resolved = ResolveTransform(target);
                if (resolved != null) transform = resolved;
            }
            reverse = false;
            // Drops any delay left. There is no end test here, so a progress of 1 applies the
            // final value without running onComplete.
            runningTime = 0f;
            percentage = Math.Clamp(progress, 0f, 1f);
            easevalue = ease(percentage);
            try { Apply(); }
            catch (Exception e) { Log.Error(e.Message); Faults.Notify("Tween value", e); }
            RunGuarded(onUpdate);
        }

        /// <summary>The real start after the delay.</summary>
        protected void Started()
        {
            reverse = false;
            percentage = 0f;
            try { Init(); }
            catch (Exception e) { Log.Error(e.Message); Faults.Notify("Tween value", e); }

            // Before the first value is written, running tweens of exactly the same type on the
            // same transform may be stopped, with their callbacks, if CheckStop says so. Paused
            // ones are spared. The type comparison is what makes the cast below hold.
            if (target != null && this is TweenVector3 vector && transform != null)
            {
                var type = GetType();
                for (int k = 0; k < count; k++)
                {
                    var other = tweens[k]!;
                    if (other.stop || other.paused || ReferenceEquals(other, this) || other.GetType() != type) continue;
                    if (!ReferenceEquals(other.transform, transform)) continue;
                    if (vector.CheckStop((TweenVector3)other)) other.Stop();
                }
            }

            // The first value applied is then already the final one, and the Update call after
            // onStart reaches the forward end at once.
            if (time == 0f) percentage = 1f;
            easevalue = ease(percentage);
            try { Apply(); }
            catch (Exception e) { Log.Error(e.Message); Faults.Notify("Tween value", e); }
            RunGuarded(onStart);
            if (time == 0f) Update();
        }

        // ------------------------------------------------ helpers for chaining kinds

        /// <summary>Starts the first <paramref name="n"/> tweens, giving this tween's target to those without one.</summary>
        protected void Callback(Base?[]? list, int n)
        {
            if (list == null) return;
            // The arrays built by AddToArray can be longer than their used part, so n marks where
            // the entries stop.
            for (int k = 0; k < n && k < list.Length; k++)
            {
                var t = list[k];
                if (t == null) continue;
                t.target ??= target;
                t.Start();
            }
        }

        protected static void Callback(Action?[]? callbacks, int n)
        {
            if (callbacks == null) return;
            for (int k = 0; k < n && k < callbacks.Length; k++) RunGuarded(callbacks[k]);
        }

        protected static void Callback<T>(Action<T>?[]? callbacks, int n, T value)
        {
            if (callbacks == null) return;
            for (int k = 0; k < n && k < callbacks.Length; k++)
            {
                var callback = callbacks[k];
                if (callback == null) continue;
                // Caught for each callback, so one that throws doesn't keep the later ones from
                // running.
                try { callback(value); }
                catch (Exception e) { Faults.Report("Tween callback failed", e); }
            }
        }

        protected static void AddToArray<T>(ref T[]? array, ref int n, T value)
        {
            if (array == null)
            {
                array = new[] { value };
                n = 1;
                return;
            }
            // Capacity doubles when full: five additions give lengths 1, 2, 4, 4 and 8. The
            // minimum of 1 matters for an empty array, whose doubled length would still be 0.
            if (n >= array.Length) Array.Resize(ref array, Math.Max(1, array.Length * 2));
            array[n++] = value;
        }
    }
}
