using Engine;
using Engine.UI;

namespace BookStore;

/// <summary>A search field whose text goes to the window that opened it, 0.1 s after the last change.</summary>
public sealed class SearchPopup : BasePopup
{
    public const float DELAY = 0.1f;

    public InputField? searchField;
    Action<string>? onSearch;
    Tween.Base? searchTween;

    protected override void OnCreate() => searchField?.ValueChanged.AddListener(Search);

    public void Show(Action<string>? onSearch)
    {
        this.onSearch = onSearch;
        base.Show(null);
        searchField?.Focus();
    }

    public void Search(string value)
    {
        if (onSearch == null) return;
        var pending = searchTween;
        searchTween = null;
        pending?.Stop();
        var t = Tween.Delay(DELAY, () =>
        {
            if (onSearch == null) return;
            Log.Info("Search: \"" + value + "\"");
            onSearch(value);
        });
        t.OnFinal(() => searchTween = null);
        t.Target(this);
        searchTween = t.Start();
    }

    public void Reset()
    {
        if (searchField == null) return;
        searchField.Text = "";
        // the erase button took the focus: typing goes on in the field
        searchField.Focus();
    }

    public override void Hide(Action? onComplete)
    {
        onSearch = null;
        if (searchField?.IsFocused == true) Selectable.ClearFocus();
        base.Hide(onComplete);
    }
}
