using System.Numerics;
using BookStore.UI;
using Engine;
using Engine.UI;

namespace BookStore;

/// <summary>The catalog's questions and answers for the interface language, as an accordion; built anew on each opening.</summary>
public sealed class HelpPopup : BasePopup
{
    public CustomScrollRect? customScroll;
    public Question? questionTemplate;
    public RectTransform? content;
    public ToggleGroup? toggleGroup;

    protected override void OnActivate()
    {
        customScroll?.ScrollTo(0f, 0f, 1f);
        Fill();
    }

    protected override void OnDeactivate() => Clear();

    /// <summary>The items now listed.</summary>
    public int Count
    {
        get
        {
            if (content == null) return 0;
            int n = 0;
            for (int i = 0; i < content.ChildCount; i++)
                if (content.GetChild(i).SceneObject.ActiveSelf) n++;
            return n;
        }
    }

    void Fill()
    {
        if (content == null || questionTemplate == null) return;
        var questions = bookStore?.data?.CurrentLangData()?.questions;
        if (questions == null) return;
        for (int i = 0; i < questions.Length; i++)
        {
            if (questions[i] == null) continue;
            var item = SceneObject.Instantiate(questionTemplate);
            item.Transform.SetParent(content, keepWorld: false);
            item.Transform.LocalPosition = Vector3.Zero;
            item.Transform.LocalScale = Vector3.One;
            item.Init(questions[i], toggleGroup, i);
            item.SceneObject.SetActive(true);
        }
        LayoutRebuilder.MarkForRebuild(content);
        Log.Info("Help: " + questions.Length + " questions");
    }

    void Clear()
    {
        if (content == null) return;
        for (int i = 0; i < content.ChildCount; i++)
        {
            var child = content.GetChild(i).SceneObject;
            child.SetActive(false);
            SceneObject.Destroy(child);
        }
    }

    // A new language while the list is shown: the list is built again in it.
    protected override void OnCreate() => Engine.Localization.Locale.Changed += Relist;

    protected override void OnDestroyed() => Engine.Localization.Locale.Changed -= Relist;

    void Relist()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        Clear();
        Fill();
    }
}

/// <summary>One question of the help list: its answer shows while its toggle is on, and the arrow turns over.</summary>
public sealed class Question : Behaviour
{
    public Label? question;
    public Label? answer;
    /// <summary>What opens and closes with the answer (the answer's own object when none).</summary>
    public SceneObject? answerPanel;
    public RectTransform? arrow;
    public Toggle? toggle;
    public int index;
    public Vector3 vectorArrowUp = new(1f, -1f, 1f);

    SceneObject? AnswerObject => answerPanel ?? answer?.SceneObject;

    public bool IsOpen => AnswerObject is { ActiveSelf: true };

    public void Init(Structure.Question data, ToggleGroup? group, int index)
    {
        if (question != null) question.Text = data.question;
        if (answer != null) answer.Text = data.answer;
        this.index = index;
        if (toggle != null)
        {
            toggle.SetIsOnWithoutNotify(false);
            toggle.Group = group;
            toggle.ValueChanged.RemoveAllListeners();
            toggle.ValueChanged.AddListener(ToggleOpenState);
        }
        AnswerObject?.SetActive(false);
        if (arrow != null) arrow.LocalScale = Vector3.One;
    }

    public void ToggleOpenState(bool open)
    {
        AnswerObject?.SetActive(open);
        if (Transform.Parent is RectTransform list) LayoutRebuilder.MarkForRebuild(list);
        if (arrow != null) arrow.LocalScale = open ? vectorArrowUp : Vector3.One;
        Analytics.ReportEvent("SettingsShowQuestion", new OrderedHashtable { ["num"] = index, ["interface_loc"] = Preferences.CurrentLanguage });
    }
}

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
        review?.CreateRate();
        Log.Info("Rate: " + (isHighRated ? "high" : "low"));
        if (isHighRated)
            Hide(() => review?.ShowNativeRate());
        else
            Hide(() => bookStore?.GetPopup<ReviewPopup>()?.Show());
    }
}

/// <summary>The review form: name, e-mail and message, sent to the account service.</summary>
public sealed class ReviewPopup : BasePopup
{
    public InputView? nameInput;
    public InputView? emailInput;
    public InputView? messageInput;

    public override void Show(Action? onComplete)
    {
        var user = (bookStore?.accountManager ?? Api.AccountManager.instance)?.userPreferences;
        if (user != null)
        {
            if (!string.IsNullOrEmpty(user.UserFullName) && nameInput?.input != null) nameInput.input.Text = user.UserFullName;
            if (!string.IsNullOrEmpty(user.UserEmail) && emailInput?.input != null) emailInput.input.Text = user.UserEmail!;
        }
        base.Show(onComplete);
    }

    public void SendClick()
    {
        nameInput?.ResetError();
        emailInput?.ResetError();
        messageInput?.ResetError();
        string name = nameInput?.Text.Trim() ?? "", email = emailInput?.Text.Trim() ?? "", message = messageInput?.Text ?? "";
        bool fault = false;
        if (name.Length == 0) { nameInput?.ShowErrorTerm("please_enter_name"); fault = true; }
        if (email.Length == 0) { emailInput?.ShowErrorTerm("please_enter_email"); fault = true; }
        else if (!Common.isValidEmail(email)) { emailInput?.ShowErrorTerm("please_enter_valid_email"); fault = true; }
        if (message.Trim().Length == 0)
        {
            messageInput?.ShowErrorTerm("please_enter_message");
            return;
        }
        if (fault) return;
        bookStore?.reviewManager?.SendMessage(name, email, message.Replace("\n", "\t", StringComparison.Ordinal));
        Log.Info("Review: sent");
        if (messageInput?.input != null) messageInput.input.Text = "";
        Hide(() => bookStore?.GetPopup<AlertPopup>()?.ShowLocalized("review_title", "review_sent", static () => { }, null, null));
    }
}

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
