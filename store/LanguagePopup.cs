/*
 * Marks the current language's toggle on activation and listens to the toggles until deactivation;
 * switching one on stores its language and closes the popup.
 */
using Engine;

namespace BookStore;

/// <summary>Picks the interface language; the change reaches every open window and popup at once and is kept.</summary>
public sealed class LanguagePopup : BasePopup
{
    public ToggleData[] toggles = Array.Empty<ToggleData>();

    protected override void OnActivate()
    {
        if (bookStore == null) return;
        string current = Preferences.CurrentLanguage;
        foreach (var data in toggles)
        {
            if (data.toggle == null) continue;
            // Set before the listener is added, so that opening the popup is not taken as a
            // choice.
            data.toggle.SetIsOnWithoutNotify(data.language == current);
            string lang = data.language;
            data.toggle.ValueChanged.AddListener(on => { if (on) ChangeLanguage(lang); });
        }
    }

    protected override void OnDeactivate()
    {
        // Without this, listeners would pile up with each opening and one tap would run
        // ChangeLanguage repeatedly.
        foreach (var data in toggles) data.toggle?.ValueChanged.RemoveAllListeners();
    }

    public void ChangeLanguage(string lang)
    {
        if (Preferences.instance != null)
        {
            Preferences.instance.Language = lang;
            Preferences.instance.Save();
        }
        Log.Info("Language: " + lang);
        Hide();
    }
}
