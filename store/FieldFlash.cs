using Engine;
using Engine.UI;

namespace BookStore;

/// <summary>
/// The short colour flash of an input field at fault: error colours at once, then, after 0.5 s, a 0.5 s blend
/// back to the field's own colours, which its final step (completion or stop) sets in any case.
/// </summary>
public static class FieldFlash
{
    public const float DELAY = 0.5f;
    public const float TIME = 0.5f;

    public readonly record struct Colors(Color Text, Color Placeholder, Color Background, Color ErrorText, Color ErrorBackground);

    public static Tween.Base Start(object owner, InputField field, Graphic? background, Colors c)
    {
        var text = field.TextLabel;
        var placeholder = field.Placeholder;
        if (background != null) background.Color = c.ErrorBackground;
        if (text != null) text.Color = c.ErrorText;
        if (placeholder != null) placeholder.Color = c.ErrorText;
        var t = Tween.Value(TIME, DELAY).From(0f).To(1f);
        t.OnUpdate(v =>
        {
            if (background != null) background.Color = Color.Lerp(c.ErrorBackground, c.Background, v);
            if (text != null) text.Color = Color.Lerp(c.ErrorText, c.Text, v);
            if (placeholder != null) placeholder.Color = Color.Lerp(c.ErrorText, c.Placeholder, v);
        });
        t.OnFinal(() => Restore(field, background, c));
        t.Target(owner);
        return t.Start();
    }

    public static void Restore(InputField field, Graphic? background, Colors c)
    {
        if (background != null) background.Color = c.Background;
        if (field.TextLabel != null) field.TextLabel.Color = c.Text;
        if (field.Placeholder != null) field.Placeholder.Color = c.Placeholder;
    }

    public static Color Rgba(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
