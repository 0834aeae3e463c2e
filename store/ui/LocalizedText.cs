using Engine;
using Engine.Localization;
using Engine.UI;

namespace BookStore.UI;

/// <summary>
/// Keeps a label in the interface language: shows the translation of <see cref="term"/> (formatted with
/// <see cref="args"/> when given) and shows it anew whenever the language changes while the label is active.
/// An empty term leaves the label's text alone.
/// </summary>
public sealed class LocalizedText : Behaviour
{
    public Label? label;
    public string term = "";
    public object?[]? args;
    /// <summary>Shown before the translation (an icon glyph, say).</summary>
    public string prefix = "";

    protected override void OnActivate()
    {
        Locale.Changed += Refresh;
        Refresh();
    }

    protected override void OnDeactivate() => Locale.Changed -= Refresh;

    /// <summary>Shows another term (and its format arguments).</summary>
    public void SetTerm(string newTerm, params object?[]? formatArgs)
    {
        term = newTerm ?? "";
        args = formatArgs is { Length: > 0 } ? formatArgs : null;
        Refresh();
    }

    /// <summary>Shows a ready text that does not follow the language.</summary>
    public void SetPlain(string text)
    {
        term = "";
        args = null;
        if ((label ??= GetComponent<Label>()) != null) label!.Text = text;
    }

    public void Refresh()
    {
        if (term.Length == 0) return;
        label ??= GetComponent<Label>();
        if (label == null) return;
        string text = Locale.Translate(term);
        if (args != null)
        {
            try { text = string.Format(System.Globalization.CultureInfo.InvariantCulture, text, args); }
            catch (FormatException) { Log.Warning("Localisation: the text of \"" + term + "\" is not a valid format"); }
        }
        label.Text = prefix + text;
    }

    /// <summary>The label's localiser, added when it has none.</summary>
    public static LocalizedText Of(Label label)
    {
        var l = label.GetComponent<LocalizedText>() ?? label.SceneObject.AddComponent<LocalizedText>();
        l.label = label;
        return l;
    }
}
