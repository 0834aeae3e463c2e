/*
 * Builds the help list from the current language's questions each time the popup is activated and
 * takes it down on deactivation. Fill clones the template once per question and hands the clone
 * its texts, toggle group and index; from then on the clone opens and closes itself through its
 * toggle's listener. Clear destroys every child of content, so the template must not be one of
 * them. A language change while the popup is visible runs Clear and then Fill.
 */
using System.Numerics;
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
            // A null entry is skipped but keeps its number: with entry 1 null, the items get
            // indexes 0 and 2, so an item's index is its position in the data.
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
            // Switched off before Destroy, so that Count leaves the item out even while it is
            // still a child of content.
            child.SetActive(false);
            SceneObject.Destroy(child);
        }
    }

    // A new language while the list is shown: the list is built again in it.
    protected override void OnCreate() => Engine.Localization.Locale.Changed += Relist;

    protected override void OnDestroyed() => Engine.Localization.Locale.Changed -= Relist;

    void Relist()
    {
        // A hidden popup needs no work here, because its next OnActivate fills the list in the new
        // language.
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
            // Set silently, so that building the list does not run ToggleOpenState and report an
            // event.
            toggle.SetIsOnWithoutNotify(false);
            toggle.Group = group;
            // Keeps ToggleOpenState the single code-added listener if Init runs again; otherwise
            // one tap would be handled twice.
            toggle.ValueChanged.RemoveAllListeners();
            toggle.ValueChanged.AddListener(ToggleOpenState);
        }
        AnswerObject?.SetActive(false);
        if (arrow != null) arrow.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Runs for closing as well as opening, so both send the event. The parent list is marked for
    /// rebuild because the answer's panel has just appeared or gone.
    /// </summary>
    public void ToggleOpenState(bool open)
    {
        AnswerObject?.SetActive(open);
        if (Transform.Parent is RectTransform list) LayoutRebuilder.MarkForRebuild(list);
        if (arrow != null) arrow.LocalScale = open ? vectorArrowUp : Vector3.One;
        Analytics.ReportEvent("SettingsShowQuestion", new OrderedHashtable { ["num"] = index, ["interface_loc"] = Preferences.CurrentLanguage });
    }
}
