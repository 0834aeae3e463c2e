/*
 * Start hooks TapEvent to the click entry of each target that has a mesh, and from then on each
 * click runs through TapEvent into Tap. Tap plays the sound, calls ShowText and then Bounce, as
 * far as each is configured by Initialize, which must have run before. The sound object and the
 * texts are listed in tempObjects so that StopPlaying can destroy them. RemoveEvent undoes the
 * hooks of Start, and eventAssigned keeps the two in balance.
 */
using System.Collections;
using System.Numerics;
using BookPlayer.Components;
using Engine;
using Engine.Audio;
using Engine.Text;
using Engine.UI;

namespace BookPlayer.Actions;

/// <summary>
/// Makes its target nodes answer a tap: a sound, a floating text that flies off and fades, and a bounce of
/// the tapped node. Fires "Start" for every accepted tap and "Complete" when its bounce has ended.
/// </summary>
public class TapAction : BaseAction
{
    /// <summary>
    /// Shared by the bounces of all tap actions, so TransformAction can end any of them; BounceTag
    /// adds the id to single out the bounces of one action.
    /// </summary>
    public const string BOUNCE_TAG = "tap-bounce";
    public const float TEXT_FLIGHT = 0.75f;
    public const float TEXT_FADE = 1.25f;
    public const int MAX_FONT_SIZE = 256;

    public SoundSource? audioSource;
    public SoundClip? audioClip;
    public bool animate;
    public string? text;
    public string? fontName;
    public float textSize = 10f;
    public float strokeSize;
    public Color32 textColor = new(255, 255, 255, 255);
    public Color32 strokeColor = new(255, 255, 255, 255);
    public Vector2 scale = new(0.9f, 1.1f);
    /// <summary>
    /// True while the click handlers are attached and the colliders counted.
    /// </summary>
    public bool eventAssigned;
    /// <summary>
    /// Set by PlaySound and cleared by a delay as long as the clip; muting looks at it.
    /// </summary>
    public bool audioIsPlaying;
    public string? audioTag;
    public Font? font;
    /// <summary>
    /// Scene objects made by this action and still to be destroyed: the sound object and the
    /// floating texts.
    /// </summary>
    public readonly List<SceneObject> tempObjects = new();
    SceneObject? audioObject;
    /// <summary>The floating text still alive for each tapped node (at most one a node).</summary>
    readonly List<(Node Node, SceneObject Text)> floating = new();

    public string BounceTag => BOUNCE_TAG + "-" + id;

    public override void Initialize(Hashtable data)
    {
        base.Initialize(data);
        animate = data.Get("animate", false);
        scale = data.Get("scale", new Vector2(0.9f, 1.1f));
        text = data.Get<string?>("text", null);
        // The localized text wins only if the table has an entry for the player's locale with a
        // string in it; otherwise the plain "text" stays.
        if (data["locales"] is Hashtable locales && player?.locale is { } locale && locales[locale] is Hashtable own
            && own["text"] is string localized)
            text = localized;
        fontName = data.Get<string?>("font", null);
        textSize = data.GetFloat("text_size", 10f);
        strokeSize = data.GetFloat("stroke_size", 0f);
        textColor = data.GetColor32("text_color", new Color32(255, 255, 255, 255), 1f);
        strokeColor = data.GetColor32("stroke_color", new Color32(255, 255, 255, 255), 1f);
        audioTag = data.Get<string?>("tag", null);
        // a text without a font name takes the player's first font
        if (!string.IsNullOrEmpty(text)) font = Services.Fonts.Find(string.IsNullOrEmpty(fontName) ? null : fontName);
        // The clip is set by the callback. Until that has run audioClip is null, and taps make no
        // sound.
        if (data["audio"] is Hashtable audio && scene != null)
            Services.Assets?.Register<SoundClip>(scene, audio.Get<string?>("key", null), clip => audioClip = clip);
        if (Services.Audio is { } tags) tags.onChange += OnTagStateChange;
    }

    public override void Start()
    {
        // Takes down the handlers, collider counts and temporary objects of an earlier Start, so
        // that starting again does not hook a node twice.
        StopPlaying();
        if (eventAssigned) return;
        foreach (var node in targetNodes)
        {
            if (node == null || node.meshComponent == null) continue;
            // An existing receiver is reused, and other code may have handlers on it, so only
            // TapEvent is ever removed from the entry.
            var receiver = node.SceneObject.GetComponent<PointerEventReceiver>() ?? node.SceneObject.AddComponent<PointerEventReceiver>();
            var clicks = receiver.GetOrAddEntry(PointerEventKind.Click);
            clicks.Remove(TapEvent);
            clicks.Add(TapEvent);
            // Counts one more user of this mesh's collider; RemoveEvent takes the same one off
            // again.
            ColliderUsers.Add(node.meshComponent, 1);
        }
        eventAssigned = true;
    }

    /// <summary>
    /// Only unhooks the nodes: a sound or text already under way plays to its end, unlike in
    /// StopPlaying.
    /// </summary>
    public override void Stop()
    {
        RemoveEvent();
        InvokeRelations("Stop");
    }

    public void RemoveEvent()
    {
        // Without this check a second call would lower the collider counts twice.
        if (!eventAssigned) return;
        foreach (var node in targetNodes)
        {
            if (node == null || node.meshComponent == null || node.IsDestroyed) continue;
            if (node.SceneObject.GetComponent<PointerEventReceiver>()?.Entry(PointerEventKind.Click) is not { } clicks) continue;
            clicks.Remove(TapEvent);
            ColliderUsers.Add(node.meshComponent, -1);
        }
        eventAssigned = false;
    }

    public void TapEvent(PointerEvent e)
    {
        var node = e.PressedObject?.GetComponent<Node>();
        if (node == null) return;
        Tap(node, e.WorldPosition);
    }

    /// <summary>One tap on a node at a world position.</summary>
    public void Tap(Node node, Vector3 position)
    {
        // A tap during this action's own bounce is refused, because Bounce would take the
        // half-changed scale for the node's normal one and leave it there. Without animate there
        // is no bounce, so quick taps all count.
        if (Tween.IsRunning(node, BounceTag) || scene is { paused: true }) return;

        // With no audio service the tag counts as switched on.
        if (audioClip != null && (Services.Audio?.Get(audioTag) ?? true)) PlaySound();
        if (!string.IsNullOrEmpty(text)) ShowText(node, position);

        if (animate)
        {
            Bounce(node);
            InvokeRelations("Start");
        }
        else
        {
            InvokeRelations("Start");
            InvokeRelations("Complete");
        }
    }

    /// <summary>
    /// One sound object serves all taps, so a new tap cuts off the sound of the one before. It is
    /// made anew after StopPlaying has destroyed it.
    /// </summary>
    void PlaySound()
    {
        if (audioSource != null && !audioSource.IsDestroyed && audioObject is { IsDestroyed: false })
        {
            audioSource.Stop();
        }
        else
        {
            audioObject = new SceneObject("audio", scene?.transform);
            tempObjects.Add(audioObject);
            audioSource = audioObject.AddComponent<SoundSource>();
        }
        audioSource.Clip = audioClip;
        audioSource.Mute = false;
        audioSource.Volume = Services.Volumes?.SoundFXVolume ?? 1f;
        audioSource.Play();
        audioIsPlaying = true;
        // The previous end-of-sound delay must go first. With a 2 second clip tapped at 0 and at
        // 1.5 seconds, it would clear audioIsPlaying at 2 although the second sound lasts until
        // 3.5.
        Tween.Stop(audioObject);
        Tween.Delay((float)audioClip!.Length, () => audioIsPlaying = false)
            .RealTime().Target(audioObject).Tags(new[] { tweenSceneTag }).Start();
    }

    void ShowText(Node node, Vector3 tapPoint)
    {
        // the node's newest word replaces the one still floating off it, so quick taps do not pile words up
        for (int i = floating.Count - 1; i >= 0; i--)
        {
            // Walking from the end lets entries be removed without skipping any. This is also
            // where entries whose text has faded out are cleaned up.
            var (owner, old) = floating[i];
            if (old.IsDestroyed) floating.RemoveAt(i);
            else if (owner == node)
            {
                floating.RemoveAt(i);
                tempObjects.Remove(old);
                Tween.Stop(old);
                SceneObject.Destroy(old);
            }
        }
        // The text appears half a unit above the tap and up to one unit to either side.
        var q = tapPoint + new Vector3(Services.Random.Range(-1f, 1f), 0.5f, 0f);
        var textObject = new SceneObject("tap-text-" + node.SceneObject.Name);
        floating.Add((node, textObject));
        textObject.Layer = node.SceneObject.Layer;
        tempObjects.Add(textObject);
        textObject.Transform.SetParent(scene?.transform, true);
        textObject.Transform.Position = q;
        textObject.Transform.LocalScale = Vector3.One;

        int k = scene?.type == Scene.Type.Scene3D ? 2 : 1;
        var mesh = MakeText(textObject, textColor, 32767);
        // a font atlas is built per size: a wild "text_size" must not ask for a huge one
        mesh.FontSize = Math.Clamp((int)(textSize * 1.5f * k), 1, MAX_FONT_SIZE);

        var outline = new List<TextMesh3D>();
        if (strokeSize > 0f)
        {
            for (int i = 0; i < 8; i++)
            {
                var copy = new SceneObject("Outline", textObject.Transform);
                copy.Layer = textObject.Layer;
                // Eight copies, 45 degrees apart, on a circle around the text: a strokeSize of 5
                // gives radius 0.2, with the first copy at (0.2, 0). Their sorting order is one
                // below the text's, which keeps them behind it.
                float angle = 2f * MathF.PI * i / 8f;
                copy.Transform.LocalPosition = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * (strokeSize / 25f);
                var copyMesh = MakeText(copy, strokeColor, 32766);
                copyMesh.FontSize = mesh.FontSize;
                outline.Add(copyMesh);
            }
        }

        float a, left, right;
        bool rises;
        if (Services.Cameras.Of(scene) is { } camera)
        {
            var v = camera.WorldToViewport(tapPoint);
            // Close to zero around the middle of the view and plus or minus 1 at its edges, so the
            // flight leads away from a near edge. At the right edge a is 1, left 1 and right 0,
            // and dx falls between -6.5 and -3; at the left edge it mirrors to 3 to 6.5; in the
            // exact middle it is 0.
            a = Curve(v.X);
            float b = Curve(v.Y);
            left = Math.Clamp(a, 0f, 1f);
            right = MathF.Abs(Math.Clamp(a, -1f, 0f));
            // The text rises unless the tap is high in the view: the curve reaches 0.25 at a
            // viewport height of about 0.815, and from there on the text drops.
            rises = Math.Clamp(b, 0f, 1f) < 0.25f;
        }
        else
        {
            a = 0f;
            left = right = 1f;
            rises = false;
        }
        float dx = Services.Random.Range(-3.5f * left, 3.5f * right) - 3f * a;
        // Between 2.25 and 4.25 units.
        float h = Services.Random.Range(-2.75f, -0.75f) + 5f;
        float dy = rises ? h : -h;

        var tags = new[] { tweenSceneTag };
        Tween.Scale(textObject, TEXT_FLIGHT).To(2f, 2f).Tags(tags).Start();
        Tween.Move(textObject, TEXT_FLIGHT).To(new Vector3(q.X + dx, q.Y + dy, q.Z)).Tags(tags).Start();
        // Growth and flight share the same time, and the fade begins as they end, so a text lives
        // for 2 seconds. The text object is the target of this delay too, so Tween.Stop on that
        // object also calls off the fade.
        Tween.Delay(TEXT_FLIGHT, () => Fade(textObject, mesh, outline)).Target(textObject).Tags(tags).Start();
    }

    /// <summary>
    /// Maps 0 to 1 onto -1 to 1 with a cube, which keeps the middle flat: 0.5 gives 0, 0.75 gives
    /// 0.125 and 1 gives 1.
    /// </summary>
    static float Curve(float viewport)
    {
        float d = viewport - 0.5f;
        return MathF.Sign(d) * MathF.Pow(MathF.Abs(d) * 2f, 3f);
    }

    /// <summary>
    /// Text and outline copies go through the same settings so that their letters line up; only
    /// colour and sorting order differ.
    /// </summary>
    TextMesh3D MakeText(SceneObject owner, Color32 color, int sortingOrder)
    {
        var mesh = owner.AddComponent<TextMesh3D>();
        mesh.Text = text ?? "";
        mesh.CharacterSize = 0.125f;
        mesh.Alignment = TextLineAlignment.Center;
        mesh.Anchor = Alignment.MiddleCenter;
        mesh.Color = color;
        if (font != null) mesh.Font = font;
        mesh.SortingOrder = sortingOrder;
        return mesh;
    }

    void Fade(SceneObject textObject, TextMesh3D mesh, List<TextMesh3D> outline)
    {
        Engine.Color textRgb = textColor, strokeRgb = strokeColor;
        var fade = Tween.Value(TEXT_FADE).From(1f).To(0f);
        fade.OnUpdate(value =>
        {
            if (mesh.IsDestroyed) return;
            mesh.Color = new Engine.Color(textRgb.r, textRgb.g, textRgb.b, value);
            // The outline fades twice as fast as the text: at 0.75 it is at 0.5, and from 0.5 down
            // it is gone. Otherwise the stacked copies would show through the fading letters.
            float outlineAlpha = 1f - MathF.Min(1f, 2f * (1f - value));
            foreach (var copy in outline) copy.Color = new Engine.Color(strokeRgb.r, strokeRgb.g, strokeRgb.b, outlineAlpha);
        });
        fade.Target(textObject).Tags(new[] { tweenSceneTag }).OnComplete(() =>
        {
            tempObjects.Remove(textObject);
            SceneObject.Destroy(textObject);
        }).Start();
    }

    void Bounce(Node node)
    {
        Tween.Base? held = null;
        // A scale tween already running on the node would fight the bounce over the same scale, so
        // it is held until the bounce is over.
        Tween.Iterate(node, t =>
        {
            if (t is not Tween.TweenScale || t.stop) return;
            t.Pause();
            held = t;
        });
        var start = node.transform.LocalScale;
        bool completed = false;
        // The factors apply to the scale the node has now: with 0.9 and 1.1 a node of (2, 2) goes
        // to (1.8, 2.2) and back.
        Tween.Scale(node, time).To(scale.X * start.X, scale.Y * start.Y).SetPingPong(true)
            .Tags(new[] { BOUNCE_TAG, BounceTag, tweenSceneTag })
            .OnComplete(() => completed = true)
            .OnFinal(() =>
            {
                // Sets the exact scale from before the bounce, ahead of waking the held tween.
                // "Complete" follows only if OnComplete was reached, so a bounce that is broken
                // off does not report it.
                if (!node.IsDestroyed) node.transform.LocalScale = start;
                held?.Unpause();
                if (completed) InvokeRelations("Complete");
            })
            .Start();
    }

    public override void StopPlaying()
    {
        RemoveEvent();
        audioIsPlaying = false;
        // A copy is walked because tween callbacks, such as the one ending Fade, remove entries
        // from tempObjects.
        foreach (var obj in tempObjects.ToArray())
        {
            Tween.Stop(obj);
            SceneObject.Destroy(obj);
        }
        tempObjects.Clear();
        floating.Clear();
        audioObject = null;
        audioSource = null;
    }

    public override void Pause()
    {
        base.Pause();
        // The source is muted and not paused, so the clip runs on silently.
        if (audioIsPlaying && audioSource is { IsDestroyed: false }) audioSource.Mute = true;
    }

    public override void Unpause()
    {
        base.Unpause();
        // The tag may have been switched off during the pause, so it is asked again before the
        // sound comes back.
        if (audioIsPlaying && audioSource is { IsDestroyed: false } && (Services.Audio?.Get(audioTag) ?? true)) audioSource.Mute = false;
    }

    public void OnTagStateChange(string tag, bool on)
    {
        if (audioIsPlaying && audioSource is { IsDestroyed: false } && string.Equals(audioTag, tag, StringComparison.Ordinal))
            audioSource.Mute = !on;
    }
}
