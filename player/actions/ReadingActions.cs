/*
 * Runs the actions that read aloud, show dialogue, set dynamic text and pop up hints on a scene.
 * The karaoke and dialogue actions subscribe to audio tag changes in Initialize, hook their
 * callbacks to the target's component in Start and unhook them in StopPlaying; their playing flag
 * decides whether a tag change matters. The text action finishes within Start itself. The hint
 * action shows a bubble owned by the scene's interface and completes through a delayed tween
 * tagged to the action.
 */
using System.Collections;
using BookPlayer.Components;
using Engine;

namespace BookPlayer.Actions;

/// <summary>Reads "highlight_type": "word" gives Word, anything else Fill.</summary>
static class HighlightKeys
{
    public static KaraokeComponent.HighlightType Read(Hashtable data, BaseAction action) =>
        ActionKeys.Strict<string?>(data, "highlight_type", "fill", action) == "word"
            ? KaraokeComponent.HighlightType.Word
            : KaraokeComponent.HighlightType.Fill;
}

/// <summary>
/// Reads a picture text aloud: plays the target's sound and lets its karaoke component light the words; only
/// one karaoke action of a scene reads at a time. Pauses with its audio tag and with the scene.
/// </summary>
public class KaraokeAction : BaseAction
{
    /// <summary>
    /// The key Start hands to the scene to get the karaoke actions it has to silence.
    /// </summary>
    public const string TYPE = "BookPlayer.Actions.KaraokeAction";

    public string? tag;
    /// <summary>
    /// True from Start until completion or StopPlaying, and it stays true while the audio is
    /// paused, so that a resume knows there is something to continue.
    /// </summary>
    public bool playing;
    public KaraokeComponent.HighlightType highlightType = KaraokeComponent.HighlightType.Fill;

    Action? completion;

    KaraokeComponent? Karaoke => targetNode?.karaokeComponent as KaraokeComponent;
    /// <summary>
    /// Without an audio service the tag counts as on, so the reading is not held back.
    /// </summary>
    bool TagOn => Services.Audio?.Get(tag) ?? true;
    AudioComponent? Audio => targetNode?.audioComponent as AudioComponent;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        highlightType = HighlightKeys.Read(data, this);
        tag = ActionKeys.Strict<string?>(data, "tag", null, this);
        completion = OnKaraokeComplete;
        if (Services.Audio is { } tags) tags.onChange += OnTagStateChange;
    }

    public override void Start()
    {
        // Stops the scene's listed karaoke actions before this one plays; if the scene gives no
        // list, only this action is stopped.
        if (scene?.GetActionsList(TYPE) is { } readers)
            foreach (var other in readers)
                other.StopPlaying();
        else
            StopPlaying();

        if (Karaoke is { } karaoke && Audio is { } audio)
        {
            karaoke.highlightType = highlightType;
            audio.Play(false);
            playing = true;
            // Has to follow the stops above, since StopPlaying clears onComplete, possibly on this
            // very component when actions share a target.
            karaoke.onComplete = completion;
            // The sound is started and then paused, not skipped, so that Unpause or a tag change
            // can resume it later.
            if (!TagOn || scene is { IsPaused: true }) audio.Pause();
        }
        InvokeRelations("Start");
    }

    void OnKaraokeComplete()
    {
        // A completion arriving after StopPlaying is ignored. The flag drops before Complete, so
        // if a relation restarts this action, the new run's flag is not overwritten.
        if (!playing) return;
        playing = false;
        Complete();
    }

    public override void StopPlaying()
    {
        playing = false;
        // The callback is removed before the audio stops, so stopping cannot be reported as a
        // finished reading.
        if (Karaoke is { } karaoke && Audio != null) karaoke.onComplete = null;
        Audio?.Stop();
    }

    public override void Pause()
    {
        base.Pause();
        if (playing) Audio?.Pause();
    }

    public override void Unpause()
    {
        base.Unpause();
        // A resumed scene leaves the sound paused while its tag is off; switching the tag on
        // resumes it through OnTagStateChange.
        if (playing && TagOn) Audio?.UnPause();
    }

    void OnTagStateChange(string changed, bool value)
    {
        // Changes to other tags, or any change while nothing is being read, are ignored.
        if (!playing || changed != tag) return;
        if (value) Audio?.UnPause(); else Audio?.Pause();
    }
}

/// <summary>Plays the target's dialogue and turns its events into ports: "Start_" n, "Next", "Frame_" n, "Complete_" n, "Complete".</summary>
public class DialogueAction : BaseAction
{
    public string? tag;
    public bool playing;
    public KaraokeComponent.HighlightType highlightType = KaraokeComponent.HighlightType.Fill;

    /// <summary>
    /// Built once in Initialize and hooked up again on each Start, so restarting allocates no new
    /// delegates.
    /// </summary>
    Action? onDialogueComplete, onNext;
    Action<int>? onStartDialog, onCompleteDialog;
    Action<int, int>? onFrameChange;
    // port names by dialog number, made once per number
    readonly Dictionary<int, (string start, string complete, string frame)> ports = new();

    DialogueComponent? Dialogue => targetNode?.dialogueComponent as DialogueComponent;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        highlightType = HighlightKeys.Read(data, this);
        tag = ActionKeys.Strict<string?>(data, "tag", null, this);
        onDialogueComplete = OnDialogueComplete;
        onNext = () => InvokeRelations("Next");
        onStartDialog = n => InvokeRelations(Ports(n).start);
        onCompleteDialog = n => InvokeRelations(Ports(n).complete);
        // The port name carries the dialog number and the value carries the frame: frame 5 of
        // dialog 2 fires "Frame_2" with int 5.
        onFrameChange = (n, frame) => InvokeRelations(Ports(n).frame, PortValue.Of(frame));
        if (Services.Audio is { } tags) tags.onChange += OnTagStateChange;
    }

    (string start, string complete, string frame) Ports(int n)
    {
        // The first event of dialog 3 builds "Start_3", "Complete_3" and "Frame_3"; later events
        // reuse them, which spares string building on frame changes.
        if (!ports.TryGetValue(n, out var names))
        {
            var digits = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            ports[n] = names = ("Start_" + digits, "Complete_" + digits, "Frame_" + digits);
        }
        return names;
    }

    /// <summary>"Start" comes first, then the first dialog's ports.</summary>
    public override void Start()
    {
        InvokeRelations("Start");
        if (Dialogue is { } dialogue)
        {
            // The flag, callbacks and highlight type are set before Play, so events raised while
            // Play runs already reach the ports.
            playing = true;
            dialogue.onComplete = onDialogueComplete;
            dialogue.onNext = onNext;
            dialogue.onStartDialog = onStartDialog;
            dialogue.onCompleteDialog = onCompleteDialog;
            dialogue.onFrameChange = onFrameChange;
            dialogue.highlightType = highlightType;
            dialogue.Play();
        }
    }

    void OnDialogueComplete()
    {
        // Cleared before Complete, so a restart triggered by the completion keeps its own flag.
        playing = false;
        Complete();
    }

    public override void StopPlaying()
    {
        playing = false;
        if (Dialogue is not { } dialogue) return;
        // Callbacks are detached before Reset, so resetting the dialogue fires no ports; Start
        // attaches them again.
        dialogue.onComplete = dialogue.onNext = null;
        dialogue.onStartDialog = dialogue.onCompleteDialog = null;
        dialogue.onFrameChange = null;
        dialogue.Reset();
    }

    void OnTagStateChange(string changed, bool value)
    {
        if (!playing || changed != tag) return;
        // The pause acts on the target node's audio component, not on the dialogue component, and
        // does nothing if the node has none.
        if (targetNode?.audioComponent is not AudioComponent audio) return;
        if (value) audio.UnPause(); else audio.Pause();
    }
}

/// <summary>Puts a text, or the value it receives on "On", into the target's dynamic text.</summary>
public class SetDynamicTextAction : BaseAction
{
    public DynamicTextComponent? dynamicTextComponent;
    public string? text;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        text = ActionKeys.Strict<string?>(data, "text", null, this);
    }

    public override void Prepare()
    {
        base.Prepare();
        // Looked up once here, so Prepare has to run before Start for the text to appear. A
        // missing target is only logged: Start then skips the text but still fires "Start" and
        // completes.
        dynamicTextComponent = targetNode?.dynamicTextComponent as DynamicTextComponent;
        if (targetNode == null)
        {
            Log.Error("SetDynamicText: no target for action " + id);
            Log.Error((scene?.SceneObject.Name ?? "") + " / " + name + " / " + (targetNode?.SceneObject.Name ?? "null"));
        }
    }

    public override void InvokeMethod(string name, PortValue value)
    {
        // A received value replaces the configured text for later starts too: "On" with int 7 sets
        // "7" and starts at once. A value of kind None has no text form and goes to the base
        // method.
        if (name == "On" && TextOf(value) is { } valueText)
        {
            text = valueText;
            Start();
            return;
        }
        base.InvokeMethod(name, value);
    }

    /// <summary>The text form of a value: numbers as their digits, a string as itself; none for nothing.</summary>
    public static string? TextOf(PortValue value) => value.kind switch
    {
        PortValue.Kind.Int => value.AsInt.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PortValue.Kind.Float => value.AsFloat.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PortValue.Kind.Double => value.AsDouble.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PortValue.Kind.String => value.AsString ?? "",
        PortValue.Kind.Vector3 => value.AsVector3.ToString(),
        PortValue.Kind.Node => value.AsNode?.SceneObject.Name ?? "",
        _ => null,
    };

    public override void Start()
    {
        InvokeRelations("Start");
        dynamicTextComponent?.SetText(text);
        Complete();
    }
}

/// <summary>Shows the tooltip bubble of the scene's interface for "time" seconds.</summary>
public class HintAction : BaseAction
{
    /// <summary>
    /// Tags the completion timer, so that it can be stopped together with this action as target,
    /// leaving other hints' timers running.
    /// </summary>
    public const string WAIT_CLOSE = "wait-close";

    public string? text;
    public Hint.Position position = Hint.Position.Top;
    /// <summary>
    /// Set when this action shows the bubble and cleared by the hide callback; Stop hides the
    /// bubble only while it is set.
    /// </summary>
    public bool visible;
    public int width, height, size = 20;
    public Color32 color = new(255, 255, 255, 255);
    public bool hasBorder;
    public string? font;
    public Hint? hint;

    string[] closeTags = [WAIT_CLOSE];
    Action? onHide;
    Action? complete;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        text = ActionKeys.Strict<string?>(data, "text", null, this);
        // The entry for the player's locale overrides the text: with "Hi" and a "de" entry
        // "Hallo", locale "de" shows "Hallo" and a locale without an entry keeps "Hi". An entry
        // without "text" also keeps the general one.
        if (data["locales"] is Hashtable locales && player?.locale is { } locale && locales[locale] is Hashtable own)
            text = ActionKeys.Strict(own, "text", text, this);
        font = ActionKeys.Strict<string?>(data, "font", null, this);
        // Sizes are read as floats and cut to whole numbers, so 20.7 becomes 20.
        size = (int)data.GetFloat("size", 20f);
        width = (int)data.GetFloat("width", 0f);
        height = (int)data.GetFloat("height", 0f);
        color = data.Get("color", new Color32(255, 255, 255, 255));
        hasBorder = data.Get("has_border", false);
        position = data.Get<string?>("position", null) == "bottom" ? Hint.Position.Bottom : Hint.Position.Top;
        closeTags = [WAIT_CLOSE, tweenSceneTag];
        // Handed to the bubble's Show. Hiding the bubble before its time also cancels the timer,
        // so no late "Complete" follows.
        onHide = () =>
        {
            visible = false;
            Tween.Stop(this, WAIT_CLOSE);
        };
        complete = Complete;
        hint = HudOf(scene)?.hint;
    }

    /// <summary>
    /// Picks the interface that fits the scene's HintHud, with the player's main one for other
    /// kinds; null without a player or scene.
    /// </summary>
    HUD? HudOf(Scene? owner)
    {
        var p = player;
        if (p == null || owner == null) return null;
        return owner.HintHud switch
        {
            HudKind.Popup => p.popupHud,
            HudKind.FullScreenPopup => p.fullScreenPopupHud,
            _ => p.hud,
        };
    }

    public override void Start()
    {
        // Tries again if the interface had no bubble at Initialize. If there is still none,
        // "Start" fires but "Complete" does not.
        hint ??= HudOf(scene)?.hint;
        if (hint == null)
        {
            Log.Warning("ToolTip " + id + ": the interface has no tooltip bubble");
            InvokeRelations("Start");
            return;
        }
        hint.SetOptions(width, height, color, font, size, hasBorder);
        hint.Show(position, text, time, onHide);
        // Set after Show, so that a hide callback run during Show cannot leave the flag false.
        visible = true;
        // Drops the timer of an earlier start. With a time of 3 seconds and a restart after 2,
        // completion comes 5 seconds after the first start, not 3.
        Tween.Stop(this, WAIT_CLOSE);
        // a timer of no time is due at once: "Complete" comes before "Start" and the bubble stays
        if (time <= 0f) Complete();
        else Tween.Delay(time, complete!).Target(this).Tags(closeTags).Start();
        InvokeRelations("Start");
    }

    public override void Stop()
    {
        // The bubble belongs to the interface and not to this action, so it is hidden only if this
        // action still counts it as shown.
        if (visible) hint?.Hide();
        base.Stop();
    }

    /// <summary>
    /// Cancels the pending completion but does not hide the bubble; hiding is left to Stop.
    /// </summary>
    public override void StopPlaying() => Tween.Stop(this, WAIT_CLOSE);
}
