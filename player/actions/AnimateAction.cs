using System.Collections;
using BookPlayer.Components;
using Engine;

namespace BookPlayer.Actions;

/// <summary>
/// Plays the frames of the target's frame animation: a timed run over a range of frames (once, looping with a
/// pause between runs, or there and back), a random frame, or one step along a sequence per start. Frame
/// numbers of "from" and "to" count from 1.
/// </summary>
public class AnimateAction : BaseAction
{
    public const string INVALID_TIMING = "Invalid timing for animate action";

    public float interval = 0.1f;
    public bool loop;
    public bool pingPong;
    public bool isRandom;
    public bool isSequence;
    public bool reversed;
    public int fromFrame = 1;
    public int toFrame = 1;
    public FrameAnimationComponent? animation;
    public Tween.TweenValue? animationTween;

    /// <summary>The one value tween of the timed runs, re-armed for every run.</summary>
    Tween.TweenValue? runTween;
    string[]? tags;
    /// <summary>The last frame of the current run (counted from 1) and whether the run goes down.</summary>
    int runTo;
    bool runDescending;
    readonly Action<float> onValue;
    readonly Action onRunComplete, onRunStop;

    public AnimateAction()
    {
        targetObjectId = -1;
        onValue = OnValue;
        onRunComplete = OnRunComplete;
        onRunStop = SetCompleteFrame;
    }

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        loop = data.Get("loop", false);
        pingPong = data.Get("pingpong", false);
        isRandom = data.Get("random", false);
        isSequence = data.Get("sequence", false);
        interval = data.GetFloat("interval", 0.1f);
        fromFrame = Math.Max(1, data.Get("from", 1));
        toFrame = Math.Max(1, data.Get("to", 1));
        tags = new[] { tweenSceneTag };
    }

    public override void Prepare()
    {
        base.Prepare();
        animation = targetNode?.frameAnimationComponent;
    }

    int Total => animation?.TotalFrames ?? 1;

    void Show(int frame)
    {
        if (animation != null) animation.CurrentFrame = frame - 1;
    }

    /// <summary>The frame shown, counted from 1.</summary>
    int Shown => (animation?.CurrentFrame ?? 0) + 1;

    public override void Start()
    {
        StopPlaying();
        base.Start();
        if (animation == null || animation.frames is not { Length: > 0 }) return;
        int total = Total;
        if (fromFrame > total) fromFrame = total;
        if (toFrame > total) toFrame = total;
        if (total > 1)
        {
            if (isSequence) NextSequence();
            else if (isRandom)
            {
                if (fromFrame == 1 && toFrame == 1) Show(Services.Random.Range(1, total + 1));
                else Show(Services.Random.Range(Math.Min(fromFrame, toFrame), Math.Max(fromFrame, toFrame) + 1));
            }
            else
            {
                Animate(0f);
                return;
            }
        }
        Complete();
    }

    /// <summary>A timed run after <paramref name="wait"/> seconds.</summary>
    void Animate(float wait)
    {
        int total = Total;
        int to = fromFrame == 1 && toFrame == 1 ? total : toFrame;
        if (loop && (double)wait < 0.1 && fromFrame == to)
        {
            fromFrame = 1;
            toFrame = to = total;
        }
        Show(fromFrame);
        runTo = to;
        // A descending range runs its value from "from" + 1 down to "to", so every frame between shows for an
        // equal share of the run and the run ends on "to".
        runDescending = to < fromFrame;
        var tween = runTween ??= new Tween.TweenValue();
        tween.Reset();
        tween.time = Math.Max(time * Math.Abs(to - fromFrame), 0f);
        tween.runningTime = -wait;
        if (runDescending) tween.From(fromFrame + 1).To(to);
        else tween.From(fromFrame).To(to + 1);
        tween.OnUpdate(onValue);
        tween.Ease(Tween.Ease.linear).SetPingPong(pingPong).Tags(tags);
        tween.OnComplete(onRunComplete).OnStop(onRunStop);
        animationTween = tween;
        tween.paused = false;
        tween.Start();
        if (scene is { paused: true } && ReferenceEquals(animationTween, tween)) tween.Pause();
    }

    void OnValue(float v)
    {
        if (animation == null) return;
        int n = (int)MathF.Floor(v);
        if (runDescending)
        {
            if (n > fromFrame) n = fromFrame;
        }
        else if (n == runTo + 1) return;
        int total = Total;
        animation.CurrentFrame = (n - 1) % total;
    }

    void OnRunComplete()
    {
        if (loop)
        {
            Show(fromFrame);
            if (time > 0f || interval > 0f) Animate(interval);
            else
            {
                animationTween = null;
                Log.Error(INVALID_TIMING);
            }
            return;
        }
        animationTween = null;
        SetCompleteFrame();
        Complete();
    }

    /// <summary>Frame 1 for ranges ending below 2, else the range's start with ping-pong or its end without.</summary>
    void SetCompleteFrame()
    {
        if (toFrame < 2) Show(1);
        else Show(pingPong ? fromFrame : toFrame);
    }

    /// <summary>One step along the range; see the class summary.</summary>
    void NextSequence()
    {
        for (int guard = 0; guard < 3; guard++)
        {
            if (fromFrame == 1 && toFrame == 1) toFrame = Total;
            int lo = Math.Min(fromFrame, toFrame), hi = Math.Max(fromFrame, toFrame);
            int c = Shown;
            if (c < lo || c > hi)
            {
                Show(fromFrame);
                return;
            }
            if (lo == hi) return;
            bool ascending = fromFrame < toFrame;
            bool up = ascending != reversed;
            if (up && c < hi) { Show(c + 1); return; }
            if (!up && c > lo) { Show(c - 1); return; }
            if (loop && !pingPong) { Show(lo); return; }
            if (loop) { reversed = !reversed; continue; }
            if (!pingPong || reversed) return;
            reversed = true;
        }
    }

    public override void InvokeMethod(string name, PortValue value)
    {
        if (name == "Frame")
        {
            StopPlaying();
            if (GetIntValue(value) is int frame && animation != null) animation.CurrentFrame = frame;
            Complete();
            return;
        }
        base.InvokeMethod(name, value);
    }

    public override void StopPlaying()
    {
        var tween = animationTween;
        animationTween = null;
        tween?.Stop();
    }

    public override void Stop()
    {
        base.Stop();
        if (animation != null) Show(1);
    }

    public override void ResetAction()
    {
        base.ResetAction();
        reversed = false;
    }
}
