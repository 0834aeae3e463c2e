/*
 * Gives feedback while the user waits: a progress bar whose value can be tweened, and an overlay
 * of animated dots that fades in and out. Show and Hide go through FadeCanvas when there is a
 * canvas group and otherwise switch the object on or off at once. visibleCounter, 0 or 1, rises in
 * Show and falls when hiding finishes. The dots run on a separate looping tween, started on
 * activation and stopped on deactivation.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace BookStore.Misc;

public enum AnimationType { Scale = 0, Rotate = 1, Alpha = 2, AlphaInOut = 3, none = 4 }

/// <summary>A bar with a percentage text; the fill never shows less than <see cref="showMinProgress"/>.</summary>
public sealed class ProgressBar : Behaviour
{
    /// <summary>The fill; its right anchor follows the value.</summary>
    public RectTransform? progressSlider;
    public Label? progressText;
    public float showMinProgress = 0.1f;
    public float progress { get; private set; }

    public float SliderValue { get; private set; }

    void Apply(float value)
    {
        if (float.IsNaN(value)) value = 0f;
        // The text takes the raw value and the fill the clamped one: with the default minimum,
        // 0.057 reads 5% while the bar fills to 0.1.
        if (progressText != null) progressText.Text = ((int)MathF.Floor(value * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        SliderValue = Math.Clamp(MathF.Max(showMinProgress, value), 0f, 1f);
        if (progressSlider != null) progressSlider.AnchorMax = new Vector2(SliderValue, progressSlider.AnchorMax.Y);
    }

    public void SetProgress(float to, Action? onComplete, float time)
    {
        if (time <= 0f)
        {
            Apply(to);
            return;
        }
        Tween.Stop(this);
        // Starting from progress lets a new target carry on from where the stopped tween had got
        // to.
        var t = Tween.Value(time).From(progress).To(to);
        t.OnUpdate(v => { progress = v; Apply(v); });
        t.OnComplete(onComplete);
        t.Target(this).Start();
    }

    public void RezetProgress()
    {
        progress = 0f;
        Apply(0f);
    }
}

/// <summary>A full-screen overlay with a row of animated dots; fades through its canvas group.</summary>
public sealed class LoadingScreen : Behaviour
{
    public Graphic[] dots = Array.Empty<Graphic>();
    public CanvasGroup? canvasGroup;
    public AnimationType animationType = AnimationType.Scale;
    public float animationTime = 1f;
    public ProgressBar? progressBar;
    public Label? progress;

    Tween.Base? animationTween;
    public int visibleCounter { get; private set; }

    static readonly string[] OpacityTag = { "opacity" };

    public void Show(Action? onComplete)
    {
        if (visibleCounter > 0)
        {
            onComplete?.Invoke();
            return;
        }
        visibleCounter++;
        if (canvasGroup == null)
        {
            SceneObject.SetActive(true);
            Transform.SetAsLastSibling();
            onComplete?.Invoke();
            return;
        }
        if (!SceneObject.ActiveSelf)
        {
            // Made transparent before activation, so it does not flash up at its old alpha. An
            // overlay that is still active keeps its alpha and fades on from there.
            canvasGroup.Alpha = 0f;
            SceneObject.SetActive(true);
        }
        Transform.SetAsLastSibling();
        FadeCanvas(1f, onComplete, 0.25f, 0f);
    }

    public void Hide(Action? onComplete, float time, float delay)
    {
        if (visibleCounter <= 0 && !SceneObject.ActiveInHierarchy) return;
        // Ends both ways of hiding. The progress text is switched off after the caller's callback,
        // so text shown by that callback is hidden too.
        void Completion()
        {
            onComplete?.Invoke();
            HideProgress();
        }
        if (canvasGroup == null)
        {
            SceneObject.SetActive(false);
            if (visibleCounter > 0) visibleCounter--;
            Completion();
            return;
        }
        if (SceneObject.ActiveSelf) FadeCanvas(0f, Completion, time, delay);
    }

    /// <summary>
    /// Needs a canvas group; Show and Hide check for one before they call. The fade starts at the
    /// current alpha, so reversing it midway does not jump.
    /// </summary>
    public void FadeCanvas(float targetOpacity, Action? onComplete, float time, float delay)
    {
        // The tag limits the stop to a running fade; the dot animation, which has the same target,
        // goes on.
        Tween.Stop(this, "opacity");
        var group = canvasGroup!;
        var t = Tween.Value(time).From(group.Alpha).To(targetOpacity);
        t.OnUpdate(v => group.Alpha = v);
        t.OnComplete(() =>
        {
            if (targetOpacity <= 0f)
            {
                // Object and counter are settled before the callback, so a callback that calls
                // Show starts a new fade-in instead of returning early.
                SceneObject.SetActive(false);
                if (visibleCounter > 0) visibleCounter--;
            }
            onComplete?.Invoke();
        });
        t.Tags(OpacityTag).Start(this, delay);
    }

    public void ShowProgress() => progress?.SceneObject.SetActive(true);

    public void HideProgress() => progress?.SceneObject.SetActive(false);

    public void SetProgress(float value)
    {
        // The value is printed as given, 42 as "42 %", whereas ProgressBar multiplies by 100.
        if (progress != null) progress.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} %", value);
    }

    protected override void OnActivate()
    {
        animationTween?.Stop();
        animationTween = null;
        if (animationType == AnimationType.none || dots.Length == 0) return;
        // Animate receives degrees for Rotate and a fraction of the cycle for the other types.
        float end = animationType == AnimationType.Rotate ? 360f : 1f;
        var t = Tween.Value(Math.Max(0.01f, animationTime)).From(0f).To(end);
        t.OnUpdate(Animate);
        animationTween = t.Loop().Target(this).Start();
    }

    protected override void OnDeactivate()
    {
        animationTween?.Stop();
        animationTween = null;
    }

    /// <summary>Sets the dots for the cycle position f.</summary>
    public void Animate(float f)
    {
        int n = dots.Length;
        for (int i = 0; i < n; i++)
        {
            var dot = dots[i];
            if (dot == null) continue;
            switch (animationType)
            {
                case AnimationType.Scale:
                case AnimationType.Alpha:
                {
                    // The i / n offset spreads the dots over one cosine wave. At the crest k is
                    // 0.75, giving alpha 1 and, for Scale, a size of 1.25; at the trough k is 0,
                    // giving 0.25 and 0.5.
                    float c = MathF.Cos(((float)i / n + f) * 2f * MathF.PI);
                    float k = (0.5f + 0.5f * c) * 0.75f;
                    var col = dot.Color;
                    dot.Color = new Color(col.r, col.g, col.b, k + 0.25f);
                    if (animationType == AnimationType.Scale) dot.Transform.LocalScale = new Vector3(k + 0.5f, k + 0.5f, 1f);
                    break;
                }
                case AnimationType.Rotate:
                    dot.Transform.LocalEulerAngles = new Vector3(0, 0, -f);
                    break;
                case AnimationType.AlphaInOut:
                {
                    // Each dot runs d ahead of the one before it. With 5 dots d is 0.1, so at f =
                    // 0.95 dot 1 gets 1.05, wrapped to 0.05. The offset stays below 0.5, so
                    // subtracting 1 once is enough.
                    float d = 0.5f / n;
                    float t = f + d * i;
                    if (t > 1f) t -= 1f;
                    var col = dot.Color;
                    dot.Color = new Color(col.r, col.g, col.b, InOut(t, d));
                    break;
                }
            }
        }
    }

    /// <summary>Rises to 1 over the first d, holds until 0.5, falls to 0 over the next d, then holds 0.</summary>
    static float InOut(float t, float d)
    {
        static float Smooth(float x) => x * x * (3f - 2f * x);
        // With d = 0.1, t = 0.05 gives 0.5, 0.3 gives 1, 0.55 gives 0.5 and 0.7 gives 0.
        if (t <= d) return Smooth(t / d);
        if (t <= 0.5f) return 1f;
        if (t <= 0.5f + d) return 1f - Smooth((t - 0.5f) / d);
        return 0f;
    }
}
