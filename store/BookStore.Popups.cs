/*
 * Looks up, clones and hides the root controller's popups, fades its two overlay screens in and
 * out, and removes the splash. A lookup searches the shared popups list first and clones a
 * template only when nothing matches; the clone joins the list, so a later lookup reuses it. The
 * overlay methods still run their callback when the screen is not set, so a sequence chained on
 * them continues.
 */
using Engine;
using Engine.UI;

namespace BookStore;

public sealed partial class BookStore
{
    /// <summary>The first registered popup of type T whose name starts with <paramref name="name"/>; created from a template when none.</summary>
    public T? GetPopup<T>(string name = "") where T : BasePopup
    {
        // Destroyed popups stay in the list and are only skipped; among several matches the
        // earliest registered wins.
        foreach (var popup in popups)
            if (popup is T typed && !popup.SceneObject.IsDestroyed && (name.Length == 0 || popup.SceneObject.Name.StartsWith(name, StringComparison.Ordinal)))
                return typed;
        // The lookup matches a prefix but creation needs the whole name: "Rate" finds a registered
        // "RatePopup", yet clones no template of that name. The result can therefore be null.
        return CreatePopup<T>(name);
    }

    /// <summary>An instance of the first template of type T named exactly <paramref name="name"/> (any name when empty).</summary>
    public T? CreatePopup<T>(string name = "") where T : BasePopup
    {
        foreach (var template in popupTemplates)
        {
            if (template is not T typed || (name.Length > 0 && template.SceneObject.Name != name)) continue;
            var created = SceneObject.Instantiate(typed, popupContainer ?? Transform);
            created.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            created.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            created.Transform.LocalScale = System.Numerics.Vector3.One;
            // The clone takes the requested name so that the same request finds it next time; an
            // unnamed AlertPopup becomes "AlertPopup".
            created.SceneObject.Name = name.Length > 0 ? name : typeof(T).Name;
            popups.Add(created);
            return created;
        }
        return null;
    }

    public void HideAllPopups()
    {
        // Loops over a copy, so a popup may leave the shared list while it hides.
        foreach (var popup in BasePopup.showingPopups.ToArray()) popup.Hide();
    }

    public bool isLoadingScreenVisible =>
        (loadingScreen != null && loadingScreen.SceneObject.ActiveSelf) || (processingScreen != null && processingScreen.SceneObject.ActiveSelf);

    public void ShowLoadingSreen(bool show, Action? onComplete, bool showProgress)
    {
        if (loadingScreen == null)
        {
            onComplete?.Invoke();
            SetSleepTimeout();
            return;
        }
        if (showProgress) loadingScreen.ShowProgress();
        if (show)
        {
            loadingScreen.Show(onComplete);
            SetSleepTimeout();
            return;
        }
        // The local keeps the delayed callback on the screen that was hidden, even if the field
        // changes meanwhile.
        var screen = loadingScreen;
        screen.Hide(() =>
        {
            onComplete?.Invoke();
            SetSleepTimeout();
            screen.HideProgress();
        }, 0.25f, 0f);
    }

    public void ShowProcessingSreen(bool show, Action? onComplete)
    {
        if (processingScreen == null)
        {
            onComplete?.Invoke();
            return;
        }
        if (show)
        {
            processingScreen.Show(onComplete);
            SetSleepTimeout();
            return;
        }
        processingScreen.Hide(() =>
        {
            onComplete?.Invoke();
            SetSleepTimeout();
        }, 0.25f, 0f);
    }

    /// <summary>Fades the splash out over 1 s and removes it; a time of 0 or less removes it at once.</summary>
    public void DestroySplash(SceneObject? splash, float time)
    {
        if (splash == null || splash.IsDestroyed) return;
        if (splashCanvas == splash) splashCanvas = null;
        var group = splash.GetComponent<CanvasGroup>();
        if (time <= 0f || group == null)
        {
            splash.SetActive(false);
            SceneObject.Destroy(splash);
            return;
        }
        var t = Tween.Value(1f).From(1f).To(0f);
        // The splash may be destroyed by other code during the fade, hence the check on each
        // update.
        t.OnUpdate(v => { if (!splash.IsDestroyed) group.Alpha = v; });
        t.OnComplete(() =>
        {
            if (splash.IsDestroyed) return;
            splash.SetActive(false);
            SceneObject.Destroy(splash);
        });
        t.Target(splash).Start();
    }
}
