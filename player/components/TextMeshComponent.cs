using System.Collections;
using System.Globalization;
using System.Numerics;
using BookPlayer.Misc;
using Engine;
using Engine.Rendering;
using Engine.Text;

namespace BookPlayer.Components;

/// <summary>
/// One text of a dialogue: 3D text word-wrapped into a box and shown through a stencil window of that size,
/// scrolled up when taller than the box, read aloud by its own audio with the spoken phrase coloured, reporting
/// lip-sync frames and its completion. The highlight colours the phrase's glyphs directly (a colour range of the
/// 3D text), so the book's text is never rewritten and no character of it can break the highlight.
/// </summary>
public class TextMeshComponent : TextureComponent
{
    public const string textShaderName = "BookPlayer/3DText";
    public const string maskShaderName = "BookPlayer/Stencil/MaskOneZLess";
    /// <summary>Rendered text height over the laid-out height, used for the scroll distance.</summary>
    public const float SCROLL_HEIGHT_FACTOR = 1.128252f;

    public sealed class Timing
    {
        public string text = "";
        public float from, to;
        public int startIndex = -1, endIndex = -1;
    }

    public struct Lsync
    {
        public float time;
        public int frame;
    }

    public TextMesh3D? textMesh;
    public SmartTextMesh? smartTextMesh;
    public MeshRenderer? maskedMeshRenderer;
    public SceneObject? textObject;
    public string text = "";
    public Styles style = new();
    public Vector2 size;
    public int index;
    public int avatarId;
    public int dialogId;
    public KaraokeComponent.HighlightType highlightType = KaraokeComponent.HighlightType.Word;
    public Action? onComplete;
    public Action<int>? onFrameChange;
    public float startTime;
    public float defaultScrollTime;
    public float stopTime;
    public Bounds bounds;
    public AudioComponent? audioComponent;
    public float audioDuration;
    public Timing[] timings = [];
    public Lsync[] lsyncs = [];
    public Color32 highlightColor = new(255, 0, 0, 255);
    public string highlightColorString = "";
    public string wrappedText = "";
    public bool isPlaying;
    /// <summary>Index into <see cref="timings"/> of the timing last found to hold the clock; -1 for none.</summary>
    public int currentItem = -1;
    public int currentLsyncIndex;

    Material? textMaterial;
    IEnumerator? waitToPlay;

    public override void Initialize(Hashtable? data)
    {
        if (data == null) return;
        style = new Styles(data["style"] as Hashtable);
        size = data.Get("size", Vector2.Zero) / 50f;
        text = data["text"] as string ?? "";
        index = Int(data, "index");
        avatarId = Int(data, "avatarId");
        dialogId = Int(data, "id");
        base.Initialize(data);
        CreateWindow();
        if (textObject != null)
        {
            textObject.Layer = SceneObject.Layer;
            smartTextMesh = textObject.AddComponent<SmartTextMesh>();
            smartTextMesh.textMesh = textMesh;
            smartTextMesh.unwrappedText = text;
            smartTextMesh.needsLayout = true;
            smartTextMesh.maxWidth = WrapWidth;
        }
        InitKaraoke(data);
    }

    /// <summary>Half the width the wrapper may fill.</summary>
    public float WrapWidth => MathF.Max(0f, size.X * 0.5f - 0.2f);

    static int Int(Hashtable data, string key)
    {
        try { return data.GetInt(key, 0); }
        catch (HashtableExtensions.TypeMismatchException) { return 0; }
    }

    public Font GetFont() => OwnerPlayer?.GetFont(style.font) ?? Font.Default;

    public override string GetShaderName(Hashtable? data) =>
        OwnerScene is { type: Scene.Type.Popup } ? "3DTextPopup" : "3DText";

    /// <summary>The 3D text on the sub-object "textMesh", drawn by a material of its own from the glyph atlas.</summary>
    public override void CreateMesh(Hashtable data)
    {
        textObject = new SceneObject("textMesh", Transform);
        textMesh = textObject.AddComponent<TextMesh3D>();
        textMesh.CharacterSize = 0.2f;
        textMesh.FontSize = style.fontSize > 0 ? style.fontSize : 24;
        textMesh.Color = color;
        textMesh.Anchor = Engine.UI.Alignment.UpperLeft;
        textMesh.Alignment = (TextLineAlignment)(int)style.alignment;
        textMesh.LineSpacing = style.line / 90f;
        textMesh.Font = GetFont();
        var name = GetShaderName(data);
        var shader = Shaders.Find(BuiltinShaders.Prefix + name);
        if (shader == null)
        {
            Log.Error("Shader not found: " + name);
            return;
        }
        textMaterial = new Material(shader) { Name = "3D text " + SceneObject.Name };
        textMesh.Material = textMaterial;
        textMesh.BindsAtlas = true;
    }

    /// <summary>The window quad of w × h around the origin, slightly in front of the text.</summary>
    public static Mesh CreateMesh(float width, float height)
    {
        float w = width / 2, h = height / 2;
        var mesh = new Mesh("MaskedMesh");
        mesh.SetPositions([new(-w, -h, 0.01f), new(w, -h, 0.01f), new(w, h, 0.01f), new(-w, h, 0.01f)]);
        mesh.SetUv0([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        mesh.SetTriangles(0, [0, 1, 2, 0, 2, 3]);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The stencil window: x from −1.5 to size.x + 1.5 and y from −size.y to 0 around the text's anchor.</summary>
    void CreateWindow()
    {
        var mask = new SceneObject("mask", Transform) { Layer = SceneObject.Layer };
        mask.Transform.LocalScale = new Vector3(size.X + 3f, size.Y, -1f);
        mask.Transform.LocalPosition = new Vector3(size.X / 2f, -size.Y / 2f, 0f);
        maskedMeshRenderer = mask.AddComponent<MeshRenderer>();
        maskedMeshRenderer.Mesh = CreateMesh(1, 1);
        var shader = Shaders.Find(maskShaderName);
        if (shader == null) Log.Error("Shader not found: " + maskShaderName);
        else maskedMeshRenderer.Materials = [new Material(shader) { Name = "text window" }];
        maskedMeshRenderer.SortingOrder = sortingOrder;
        if (textMesh != null) textMesh.SortingOrder = sortingOrder;
    }

    /// <summary>The 3D text is the component's renderer: nothing else is added.</summary>
    public override void CreateRenderer() { }

    public override int RendererSortingOrder
    {
        get => textMesh != null ? textMesh.SortingOrder : sortingOrder;
        set
        {
            if (textMesh != null) textMesh.SortingOrder = value;
            if (maskedMeshRenderer != null) maskedMeshRenderer.SortingOrder = value;
        }
    }

    void InitKaraoke(Hashtable data)
    {
        if (data["time"] is Hashtable time)
        {
            startTime = time.GetFloat("start", 0f);
            stopTime = time.GetFloat("stop", 0f);
            defaultScrollTime = time.GetFloat("scroll", 0f);
        }
        if (data["audio"] is not Hashtable audio || textObject == null) return;
        audioComponent = textObject.AddComponent<AudioComponent>();
        audioComponent.node = node;
        audioComponent.Initialize(audio);
        if (data["karaoke"] is not Hashtable karaoke) return;
        audioDuration = karaoke.GetFloat("duration", 0f);
        var colour = karaoke.Get("highlight_color", new Color32(255, 0, 0, 255));
        highlightColor = colour;
        if (karaoke["timings"] is IList list)
        {
            var read = new List<Timing>(list.Count);
            foreach (var entry in list)
            {
                if (entry is not Hashtable t) continue;
                read.Add(new Timing { text = t["text"] as string ?? "", from = t.GetFloat("from", 0f), to = t.GetFloat("to", 0f) });
            }
            timings = read.ToArray();
        }
        if (karaoke["lsync"] is IList keys)
        {
            var read = new List<Lsync>(keys.Count);
            foreach (var entry in keys)
            {
                if (entry is not IList pair || pair.Count < 2) continue;
                if (!float.TryParse(Convert.ToString(pair[0], CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out var at)) continue;
                if (!int.TryParse(Convert.ToString(pair[1], CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame)) continue;
                read.Add(new Lsync { time = at, frame = frame });
            }
            lsyncs = read.ToArray();
        }
    }

    // ---- reading ----

    /// <summary>Starts reading: after the layout and the start time, the sound (with highlighting), the scroll, then the completion.</summary>
    public void Play(Action? onComplete, Action<int>? onFrameChange)
    {
        this.onComplete = onComplete;
        this.onFrameChange = onFrameChange;
        if (!SceneObject.ActiveInHierarchy) return;
        waitToPlay = WaitToPlay();
        StartRoutine(waitToPlay);
    }

    IEnumerator WaitToPlay()
    {
        yield return null;
        // a box too narrow to wrap in is shown unwrapped and read at once
        while (textMesh != null && string.IsNullOrEmpty(textMesh.Text)) yield return null;
        if (startTime <= 0f) startTime = 0.2f;
        yield return new WaitSeconds(startTime);
        StartReading();
    }

    void StartReading()
    {
        if (textMesh != null) bounds = textMesh.Bounds;
        if (audioComponent != null)
        {
            PlayKaraoke();
            defaultScrollTime = audioDuration - 1f;
        }
        ScrollTextMesh(bounds.Size.Y * SCROLL_HEIGHT_FACTOR - size.Y);
        StartRoutine(WaitKaraokeEnd());
    }

    /// <summary>Moves the text up by offset over the scroll time when it is taller than its box.</summary>
    public void ScrollTextMesh(float offset)
    {
        if (offset <= 0f || textObject == null) return;
        Tween.Move(textObject, MathF.Max(0f, defaultScrollTime)).ToY(offset).Target(textObject).Start();
    }

    void PlayKaraoke()
    {
        if (wrappedText.Length == 0)
        {
            StartRoutine(PrepareKaraokeText());
            return;
        }
        // placed by an earlier reading that was not reset: read again
        isPlaying = true;
        audioComponent?.Play(false);
    }

    IEnumerator PrepareKaraokeText()
    {
        // a box too narrow to wrap in never completes a wrap: the text is read as it stands
        while (smartTextMesh != null && !smartTextMesh.textWrapCompleted && WrapWidth > 0f) yield return null;
        wrappedText = textMesh?.Layout.VisibleText ?? "";
        LocatePhrases(wrappedText, timings);
        isPlaying = true;
        audioComponent?.Play(false);
        highlightColorString = ColorString(highlightColor);
    }

    /// <summary>Places each timing's phrase in the shown text, word by word, each search starting at the last word found.</summary>
    public static void LocatePhrases(string shown, Timing[] timings)
    {
        int p = 0, e = -1;
        foreach (var timing in timings)
        {
            var words = timing.text.Split(' ');
            string last = "";
            for (int w = 0; w < words.Length; w++)
            {
                var word = words[w];
                int found = word.Length == 0 ? p : shown.IndexOf(word, Math.Min(p, shown.Length), StringComparison.CurrentCulture);
                if (found < 0)
                {
                    Log.Warning("Not found: '" + timing.text + "' / '" + word + "'");
                    Log.Warning(shown);
                    p = Math.Min(e + 1, shown.Length);
                }
                else
                {
                    p = found;
                }
                if (w == 0 && timing.startIndex < 0) timing.startIndex = p;
                last = word;
            }
            e = Math.Min(p + last.Length, shown.Length);
            timing.endIndex = e;
        }
    }

    /// <summary>Lower-case RRGGBB.</summary>
    public static string ColorString(Color32 c) =>
        c.r.ToString("x2", CultureInfo.InvariantCulture) + c.g.ToString("x2", CultureInfo.InvariantCulture) + c.b.ToString("x2", CultureInfo.InvariantCulture);

    IEnumerator WaitKaraokeEnd()
    {
        yield return null;
        if (audioComponent != null)
        {
            // the sound starts once the phrases are placed
            while (!isPlaying || audioComponent.IsPlaying) yield return null;
            if (stopTime > 0f) yield return new WaitSeconds(stopTime);
        }
        else
        {
            if (defaultScrollTime > 0f) yield return new WaitSeconds(defaultScrollTime);
            if (stopTime > 0f) yield return new WaitSeconds(stopTime);
        }
        var callback = onComplete;
        onComplete = null;
        callback?.Invoke();
    }

    protected override void OnFrame() => Step();

    /// <summary>One frame of highlighting and lip-sync.</summary>
    public void Step()
    {
        if (!isPlaying || node?.scene is { IsPaused: true } || audioComponent is not { IsPlaying: true, IsPaused: false }) return;
        float t = audioComponent.GetTime();
        if (currentItem < 0 || t < timings[currentItem].from || t >= timings[currentItem].to)
        {
            int found = -1;
            for (int i = 0; i < timings.Length; i++)
                if (timings[i].from <= t && t < timings[i].to) { found = i; break; }
            if (found >= 0)
            {
                currentItem = found;
                var timing = timings[found];
                UpdateKaraokeText(highlightType == KaraokeComponent.HighlightType.Fill ? 0 : timing.startIndex, timing.endIndex);
            }
        }
        if (lsyncs.Length > 0 && currentLsyncIndex < lsyncs.Length && t >= lsyncs[0].time && t >= lsyncs[currentLsyncIndex].time)
        {
            int frame = lsyncs[currentLsyncIndex].frame;
            currentLsyncIndex++;
            onFrameChange?.Invoke(frame);
        }
    }

    /// <summary>Colours the shown characters [s, e) in the highlight colour.</summary>
    public void UpdateKaraokeText(int s, int e) => textMesh?.SetColorRange(s, e, highlightColor);

    public override void Reset()
    {
        base.Reset();
        wrappedText = "";
        if (textObject != null)
        {
            Tween.Stop(textObject);
            textObject.Transform.LocalPosition = Vector3.Zero;
        }
        if (smartTextMesh != null)
        {
            smartTextMesh.needsLayout = true;
            smartTextMesh.textWrapCompleted = false;
        }
        textMesh?.SetColorRange(0, 0, highlightColor);
        foreach (var timing in timings) timing.startIndex = timing.endIndex = -1;
        isPlaying = false;
        currentItem = -1;
        currentLsyncIndex = 0;
    }

    protected override void OnDeactivate()
    {
        base.OnDeactivate();
        isPlaying = false;
        audioComponent?.Stop();
    }
}
