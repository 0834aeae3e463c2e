/*
 * Builds a background, avatars and texts as child components from a data table, then steps through
 * the texts by their index. Initialize must run first, because it creates the children and the
 * callbacks that playback hands to them. Play shows index 1, and each text's completion callback
 * asks ShowDialog for the next index, so the series drives itself without an update loop. When no
 * text has the requested index, onComplete is raised and Reset hides the children. The methods
 * share dialogueIndex, which tells callbacks and the background timer which dialog is showing, or
 * that none is.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace BookPlayer.Components;

/// <summary>
/// A conversation in speech bubbles: a background, the speakers' avatars and a numbered series of texts shown
/// one at a time from index 1, each with its avatar and read in turn, until the numbering runs out; then it
/// reports completion and hides itself.
/// </summary>
public class DialogueComponent : BaseComponent
{
    /// <summary>
    /// Ascending values keep the three layers apart. Reset writes them back because LowerBackground
    /// changes the background's order during playback.
    /// </summary>
    public const int BACKGROUND_ORDER = 1001, AVATAR_ORDER = 1002, TEXT_ORDER = 1003;

    public float opacity = 1f;
    public float defaultOpacity = 1f;
    public TextureComponent? background;
    /// <summary>The dialog texts by id, in list order.</summary>
    public readonly List<(int id, TextMeshComponent text)> dialogs = new();
    /// <summary>The avatars by id, in list order.</summary>
    public readonly List<(int id, TextureComponent avatar)> avatars = new();
    /// <summary>
    /// Used undivided in the placement formulas, while authored positions and sizes are divided by
    /// 50 first; for example, 10 here spans 500 authored units.
    /// </summary>
    public Vector2 containerSize;
    public KaraokeComponent.HighlightType highlightType = KaraokeComponent.HighlightType.Fill;
    public Action? onComplete;
    public Action? onNext;
    public Action<int>? onStartDialog;
    public Action<int>? onCompleteDialog;
    public Action<int, int>? onFrameChange;
    /// <summary>
    /// Index of the dialog showing, or -1 before the first one and after Reset.
    /// </summary>
    public int dialogueIndex = -1;

    Action? textComplete;
    Action<int>? textFrame;
    Action? lowerBackground;

    public override void Initialize(Hashtable? data)
    {
        // Set before the null check so they exist even without data. The frame callback reads
        // dialogueIndex when it fires, so one delegate serves all dialogs.
        textComplete = OnTextComplete;
        textFrame = frame => onFrameChange?.Invoke(dialogueIndex, frame);
        lowerBackground = LowerBackground;
        if (data == null) return;
        opacity = data.GetFloat("opacity", 1f);
        defaultOpacity = data.GetFloat("defaultOpacity", 1f);
        // Has to be read before the avatars and texts are created, since their positions are
        // computed from it.
        containerSize = data.Get("containerSize", Vector2.Zero);
        string owner = "Dialogue " + (node?.SceneObject.Name ?? SceneObject.Name);

        if (data["background"] is Hashtable backgroundData)
        {
            background = CreateChild<TextureComponent>("background");
            background.SortingOrder = BACKGROUND_ORDER;
            background.node = node;
            background.Initialize(backgroundData);
        }

        if (data["avatars"] is IList avatarList)
            foreach (var entry in avatarList)
            {
                if (entry is not Hashtable avatar) { Log.Error(owner + ": an avatar entry is not a table"); continue; }
                int id = Int(avatar, "id");
                if (avatars.Exists(a => a.id == id)) { Log.Error(owner + ": avatar id " + id + " is repeated; the later one is left out"); continue; }
                avatars.Add((id, CreateAvatar(data, avatar, id)));
            }

        var locale = OwnerPlayer?.locale;
        IList? list = null;
        // A locale key that is present wins even when its value is not a list: the list is then
        // null and "dialogs" is not tried.
        if (data["locales"] is Hashtable locales && locale != null && locales.ContainsKey(locale)) list = locales[locale] as IList;
        else if (data["dialogs"] is IList plain) list = plain;
        if (list == null) Log.Error(owner + ": no dialog list for the locale and no \"dialogs\"");
        if (list != null)
            foreach (var entry in list)
            {
                if (entry is not Hashtable dialog) { Log.Error(owner + ": a dialog entry is not a table"); continue; }
                int id = Int(dialog, "id");
                if (dialogs.Exists(d => d.id == id)) { Log.Error(owner + ": dialog id " + id + " is repeated; the later one is left out"); continue; }
                dialogs.Add((id, CreateTextMesh(dialog, id)));
            }
    }

    /// <summary>
    /// A missing or mistyped id becomes 0, so a second such entry in the same list counts as a
    /// repeat and is left out.
    /// </summary>
    static int Int(Hashtable data, string key)
    {
        try { return data.GetInt(key, 0); }
        catch (HashtableExtensions.TypeMismatchException) { return 0; }
    }

    public TextureComponent CreateAvatar(Hashtable data, Hashtable avatar, int id)
    {
        var child = CreateChild<TextureComponent>("avatar" + id);
        child.SortingOrder = AVATAR_ORDER;
        child.node = node;
        child.Initialize(avatar["texture"] as Hashtable);
        var p = avatar.Get("position", Vector2.Zero) / 50f;
        var s = avatar.Get("size", Vector2.Zero) / 50f;
        var m = data.ContainsKey("media_size") ? avatar.Get("media_size", Vector2.Zero) / 50f : Vector2.Zero;
        child.Transform.LocalPosition = new Vector3(s.X / 2 + p.X - containerSize.X / 2, containerSize.Y / 2 - p.Y - s.X / 2, 0);
        // Scales by width alone: size 100 over media width 200 gives 2 / 4 = 0.5. Without a
        // positive media width the scale stays 1.
        float k = m.X > 0 ? s.X / m.X : 1f;
        child.Transform.LocalScale = new Vector3(k, k, 1);
        return child;
    }

    public TextMeshComponent CreateTextMesh(Hashtable dialog, int id)
    {
        var child = CreateChild<TextMeshComponent>("text_" + id);
        child.SortingOrder = TEXT_ORDER;
        child.node = node;
        child.Initialize(dialog);
        var p = dialog.Get("position", Vector2.Zero);
        // Authored positions run from the container's top left corner with y downward, local ones
        // from its centre with y upward. With a 10 by 6 container, (100, 50) becomes (2 - 5, 3 -
        // 1) = (-3, 2).
        child.Transform.LocalPosition = new Vector3(p.X / 50f - containerSize.X / 2, containerSize.Y / 2 - p.Y / 50f, 0);
        child.Transform.LocalScale = Vector3.One;
        return child;
    }

    /// <summary>Starts the series at index 1.</summary>
    public void Play() => ShowDialog(1);

    /// <summary><see cref="Play"/> after one second.</summary>
    public void PlayDelay() => Tween.Delay(1f, Play).Start();

    /// <summary>Shows the dialog of that index with its avatar and reads it; none left: completes and hides.</summary>
    public void ShowDialog(int index)
    {
        // Matching uses the text's own index, not its id. With indexes 1, 2 and 4, the series ends
        // after 2 because 3 is not found.
        bool matched = false;
        foreach (var (_, text) in dialogs)
        {
            if (text.index != index)
            {
                text.SceneObject.SetActive(false);
                continue;
            }
            matched = true;
            // Skipped for the first dialog, when dialogueIndex is still -1. Both onNext and
            // onStartDialog run before the field changes, so listeners reading it still see the
            // previous dialog.
            if (dialogueIndex > 0) onNext?.Invoke();
            onStartDialog?.Invoke(index);
            dialogueIndex = index;
            text.SceneObject.SetActive(true);
            text.highlightType = highlightType;
            text.Play(textComplete, textFrame);
            ShowAvatar(text.avatarId);
        }
        if (matched)
        {
            if (background != null)
            {
                background.SceneObject.SetActive(false);
                Tween.Delay(0.01f, lowerBackground).Start();
            }
            Services.RenderOrder?.UpdateAll();
            return;
        }
        // Raised before Reset, so listeners can still read the last dialogueIndex.
        onComplete?.Invoke();
        Reset();
    }

    /// <summary>
    /// Each dialog shown lowers the order by one more, from 1001 to 1000, then 999, until Reset
    /// restores it.
    /// </summary>
    void LowerBackground()
    {
        // a reset within the timer keeps the background hidden
        if (background == null || dialogueIndex < 0) return;
        background.SortingOrder = background.SortingOrder - 1;
        background.SceneObject.SetActive(true);
    }

    void OnTextComplete()
    {
        onCompleteDialog?.Invoke(dialogueIndex);
        ShowDialog(dialogueIndex + 1);
    }

    /// <summary>Shows only the avatar of that id; a negative id changes nothing.</summary>
    public void ShowAvatar(int avatarId)
    {
        // The previous avatar therefore stays visible for a text with a negative avatarId, whereas
        // an unknown id of 0 or more hides them all.
        if (avatarId < 0) return;
        foreach (var (id, avatar) in avatars) avatar.SceneObject.SetActive(id == avatarId);
    }

    public override void Reset()
    {
        base.Reset();
        var orders = Services.RenderOrder;
        if (background != null)
        {
            background.Reset();
            background.SortingOrder = BACKGROUND_ORDER;
            background.SceneObject.SetActive(false);
            orders?.UpdatePosition(background);
        }
        foreach (var (_, avatar) in avatars)
        {
            avatar.Reset();
            avatar.SortingOrder = AVATAR_ORDER;
            avatar.SceneObject.SetActive(false);
            orders?.UpdatePosition(avatar);
        }
        foreach (var (_, text) in dialogs)
        {
            text.Reset();
            text.SortingOrder = TEXT_ORDER;
            text.SceneObject.SetActive(false);
            orders?.UpdatePosition(text);
        }
        orders?.UpdateAll();
        // Marks the dialogue idle, which makes a background timer still pending do nothing and
        // keeps the next Play from raising onNext.
        dialogueIndex = -1;
    }
}
