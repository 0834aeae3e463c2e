/*
 * Opens the settings only after the parent gate is passed, then passes each button on to another
 * popup or to the store controller. Show hands the gate a callback that does the real showing, so
 * nothing appears until the gate calls back. The popup buttons share Open, which finds the popup
 * through the store.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace BookStore;

/// <summary>The parents' corner: behind the parent gate, it leads to sound, language, profile, help and rating.</summary>
public sealed class SettingsPopup : BasePopup
{
    public Label? version;

    public override void Show(Action? onComplete)
    {
        var gate = bookStore?.GetPopup<ParentGatePopup>();
        if (gate == null)
        {
            // Without a gate popup the preference decides, and it counts as true when not set: the
            // settings then stay closed and onComplete is not called. Only an explicit false opens
            // them ungated.
            if (Prefs.Get("parent_gate_enabled", true))
            {
                Log.Error("No parent gate popup; the settings stay closed.");
                return;
            }
            base.Show(onComplete);
            return;
        }
        gate.Show(() =>
        {
            Log.Info("Settings: opened");
            base.Show(onComplete);
        });
    }

    protected override void OnActivate()
    {
        // The text is set at each activation, with invariant formatting so that the device's
        // culture does not change it.
        if (version != null)
            version.Text = string.Format(CultureInfo.InvariantCulture, "v {0} ({1})", AppVersion.Version, AppVersion.BuildNumber);
    }

    void Open<T>() where T : BasePopup
    {
        var popup = bookStore?.GetPopup<T>();
        // A store may lack a popup; the click then only leaves a warning in the log.
        if (popup == null) Log.Warning("No " + typeof(T).Name + " in this store.");
        else popup.Show();
    }

    public void SoundClick() => Open<SoundPopup>();
    public void LanguageClick() => Open<LanguagePopup>();
    public void ProfileClick() => Open<ProfilePopup>();
    public void HelpClick() => Open<HelpPopup>();

    public void RateUsClick()
    {
        Analytics.ReportEvent("SettingsTapLike");
        bookStore?.Rate("settings");
    }

    public void signOut(Action<bool>? onComplete)
    {
        var account = BookStore.AccountOf(bookStore);
        // Without an account client the answer is an immediate false, so a caller waiting for the
        // result still gets one.
        if (account == null) { onComplete?.Invoke(false); return; }
        account.SignOut(onComplete);
    }
}

/// <summary>One language toggle of the language popup (it sits on the toggle's object, so copies of the popup keep it).</summary>
public sealed class ToggleData : Behaviour
{
    public Toggle? toggle;
    public string language = "";
}
