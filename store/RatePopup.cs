/*
 * Keeps a high-or-low rating in one flag, which the toggles write and the send button reads.
 * Activation copies the flag back to the toggles. Sending records the rating first, then hides the
 * popup, and the next step opens from the hide callback.
 */
using Engine;
using Engine.UI;

namespace BookStore;

/// <summary>Asks whether the family likes the app: a high rating leads to the store's rating page, a low one to the review form.</summary>
public sealed class RatePopup : BasePopup
{
    public bool isHighRated = true;
    public Toggle? highToggle;
    public Toggle? lowToggle;

    protected override void OnCreate()
    {
        highToggle?.ValueChanged.AddListener(HighRateClick);
        lowToggle?.ValueChanged.AddListener(LowRateClick);
    }

    public override void Show(Action? onComplete) => Queue(() => base.Show(onComplete), false);

    protected override void OnActivate()
    {
        // Set without notifying, so restoring the toggles does not run the click handlers that
        // write the flag.
        highToggle?.SetIsOnWithoutNotify(isHighRated);
        lowToggle?.SetIsOnWithoutNotify(!isHighRated);
    }

    public void HighRateClick(bool ison)
    {
        if (ison) isHighRated = true;
    }

    public void LowRateClick(bool ison)
    {
        if (ison) isHighRated = false;
    }

    public void SendClick()
    {
        var review = bookStore?.reviewManager;
        // Runs for a low rating too: it sets IsRated, so ShowRate stops offering the popup for
        // this build.
        review?.CreateRate();
        Log.Info("Rate: " + (isHighRated ? "high" : "low"));
        if (isHighRated)
            Hide(() => review?.ShowNativeRate());
        else
            Hide(() => bookStore?.GetPopup<ReviewPopup>()?.Show());
    }
}
