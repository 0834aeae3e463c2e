/*
 * Sizes, styles and animates a tooltip box. SetOptions computes the box size from the parent, and
 * Show uses that height for the bottom resting place, so options should be set first. Show slides
 * and fades the box in and may schedule Hide, which slides it out on the same side and deactivates
 * the object. The tweens of both target the hint, so each call cancels what the other left
 * running.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;

namespace BookPlayer;

/// <summary>
/// The tooltip box of a HUD canvas: a label, optionally framed, that slides in at the top or the bottom with a
/// fade and slides out when told to or by itself after a given time.
/// </summary>
public class Hint : Behaviour
{
    public enum Position
    {
        Top = 0,
        Bottom = 1,
    }

    public Label? text;
    public Font[] fonts = Array.Empty<Font>();
    public SceneObject? border;
    public Position position;
    /// <summary>
    /// Taken out of the field before it is invoked, so one Show leads to at most one call, by Hide
    /// or by the next Show.
    /// </summary>
    public Action? onHide;
    public float width;
    public float height;

    RectTransform Rect => (RectTransform)Transform;
    CanvasGroup? Group => SceneObject.GetComponent<CanvasGroup>();

    /// <summary>Styles the box; width and height are percents of a 16:9 frame as tall as the parent.</summary>
    public void SetOptions(int width, int height, Color32 color, string? font, int fontSize, bool border)
    {
        int w = Math.Clamp(width, 0, 100);
        int h = Math.Clamp(height, 0, 100);
        if (text != null)
        {
            text.Color = color;
            // Halves round to the even number: size 40 gives 90, 10 gives 22 (from 22.5) and 6
            // gives 14 (from 13.5).
            int size = (int)Math.Round(fontSize * 2.25, MidpointRounding.ToEven);
            text.FontSize = size;
            text.MaxSize = size;
            Font? chosen = null;
            if (font != null)
                foreach (var f in fonts)
                    if (f != null && string.Equals(f.Name, font, StringComparison.OrdinalIgnoreCase)) { chosen = f; break; }
            // An unknown or null name falls back to the first font; with no fonts the label keeps
            // its own.
            chosen ??= fonts.Length > 0 ? fonts[0] : null;
            if (chosen != null) text.Font = chosen;
        }
        this.border?.SetActive(border);

        float parentHeight = ParentHeight();
        // Percents count double, and 0 picks a default. For a parent height of 900, width 50 gives
        // 1600 and height 20 gives 360; 0 acts like width 50 and height 10.
        this.width = parentHeight * 16f / 9f * (w != 0 ? 2 * w : 100) / 100f;
        this.height = parentHeight * (h != 0 ? 2 * h : 20) / 100f;
        Rect.SetSizeWithCurrentAnchors(0, this.width);
        Rect.SetSizeWithCurrentAnchors(1, this.height);
    }

    float ParentHeight()
    {
        // Without a rectangle as parent the height is 0, and so both box sizes become 0.
        if (Transform.Parent is not RectTransform parent) return 0f;
        Span<Vector3> corners = stackalloc Vector3[4];
        parent.GetWorldCorners(corners);
        return Vector3.Distance(corners[0], corners[1]);
    }

    /// <summary>Shows a text; with <paramref name="time"/> above 0 the hint hides itself after that time.</summary>
    public void Show(Position position, string? text, float time, Action? onHide)
    {
        // The replaced text's callback runs before any new state is stored.
        var previous = this.onHide;
        this.onHide = null;
        previous?.Invoke();
        this.position = position;
        if (this.text != null) this.text.Text = text ?? "";
        this.onHide = onHide;
        // Also cancels an earlier text's pending automatic hide and a fade-out whose completion
        // would deactivate the object.
        Tween.Stop(this);
        var group = Group;
        if (!SceneObject.ActiveSelf)
        {
            // Made transparent before activation so the box does not appear at its old alpha; a
            // box already active fades on from its current alpha.
            if (group != null) group.Alpha = 0f;
            SceneObject.SetActive(true);
        }
        if (position == Position.Bottom)
        {
            Rect.AnchoredPosition = new Vector2(0, -1600);
            // A box 360 high comes to rest at -1076.
            Tween.Move(this, 0.5f).ToY(height - 1436).Anchored().Ease(Tween.EaseType.easeOutQuart).Target(this).Start();
        }
        else
        {
            Rect.AnchoredPosition = new Vector2(0, 1250);
            Tween.Move(this, 0.5f).ToY(-100).Anchored().Ease(Tween.EaseType.easeOutQuart).Target(this).Start();
        }
        Tween.Value(0.25f).From(group?.Alpha ?? 0f).To(1f)
            .OnUpdate(v => { if (Group is { } g) g.Alpha = v; })
            .OnComplete(() =>
            {
                // The time counts from the end of the fade, so 30 starts hiding about 30.25 s
                // after Show. At 0 or below the hint stays until Hide is called.
                if (time > 0) Tween.Delay(time, Hide).Target(this).Start();
            })
            .Target(this).Start();
    }

    public void Hide()
    {
        // The callback runs as hiding starts, not once the box is gone.
        var callback = onHide;
        onHide = null;
        callback?.Invoke();
        Tween.Stop(this);
        Tween.Move(this, 0.5f).ToY(position == Position.Bottom ? -2000 : 150).Anchored().Ease(Tween.EaseType.easeOutQuart).Target(this).Start();
        // This fade is shorter than the slide, so the object is deactivated after 0.1 s, when it
        // is already transparent.
        Tween.Value(0.1f).From(Group?.Alpha ?? 0f).To(0f)
            .OnUpdate(v => { if (Group is { } g) g.Alpha = v; })
            .OnComplete(() => SceneObject.SetActive(false))
            .Target(this).Start();
    }

    public void ShowTop() => Tween.Delay(1f, () => { SetOptions(50, 20, new Color32(0, 0, 255, 255), null, 40, true); Show(Position.Top, "Text", 30, null); }).Start();

    public void ShowBottom() => Tween.Delay(1f, () => { SetOptions(50, 20, new Color32(0, 0, 255, 255), null, 40, true); Show(Position.Bottom, "Text", 30, null); }).Start();

    public void HideHint() => Tween.Delay(1f, Hide).Start();
}
