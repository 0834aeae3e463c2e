using System.Collections;
using Engine;
using Engine.Rendering;

namespace BookPlayer.Components;

/// <summary>
/// Lights up the words of a text drawn into a picture while the node's sound reads it: each frame it finds the
/// timing that holds the audio clock and writes the highlighted word positions ("_From", "_To") and the colour
/// into the shader properties of the node's mesh, or of the page materials on a read page ("_Index" names the
/// text block there). The picture's word positions are the kit's word map (see README).
/// </summary>
public class KaraokeComponent : BaseComponent
{
    public enum HighlightType
    {
        Word = 0,
        Fill = 1,
    }

    public struct Item
    {
        public int index;
        public float from;
        public float to;
    }

    public const string HIGHLIGHT_COLOR = "_HighlightColor";
    public const string FROM = "_From";
    public const string TO = "_To";
    public const string INDEX = "_Index";

    public HighlightType highlightType = HighlightType.Word;
    public Action? onComplete;
    public Item[] items = [];
    public Color32 highlightColor = new(255, 255, 255, 255);
    public bool isPlaying;
    /// <summary>Index into <see cref="items"/> of the timing last found to hold the clock; -1 for none.</summary>
    public int currentItem = -1;
    public int karaokeIndex = -1;

    AudioComponent? Audio => node?.audioComponent as AudioComponent;

    public override void Initialize(Hashtable? data)
    {
        var colour = data != null ? data.Get("highlight_color", new Color32(255, 255, 255, 255)) : new Color32(255, 255, 255, 255);
        colour.a = 255;
        highlightColor = colour;
        items = ReadItems(data?["timings"], OwnerPlayer?.locale, SceneObject.Name);
    }

    /// <summary>The timings: a list, or a table of lists by locale code with a "default" entry.</summary>
    public static Item[] ReadItems(object? timings, string? locale, string owner)
    {
        IList? list = timings switch
        {
            IList l => l,
            Hashtable t => (locale != null && t[locale] is IList byLocale ? byLocale : t["default"] as IList),
            _ => null,
        };
        if (list == null) return [];
        var result = new Item[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i] as Hashtable;
            result[i] = new Item { index = i, from = Seconds(entry, "from", owner, i), to = Seconds(entry, "to", owner, i) };
        }
        return result;
    }

    static float Seconds(Hashtable? entry, string key, string owner, int i)
    {
        var value = entry?[key];
        if (value == null) return 0f;
        if (value is IConvertible c && value is not string and not bool)
        {
            try { return Convert.ToSingle(c, System.Globalization.CultureInfo.InvariantCulture); }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException) { }
        }
        Log.Warning("Karaoke " + owner + ": timing " + i + " \"" + key + "\" is not a number, 0 is used");
        return 0f;
    }

    public override void Reset()
    {
        base.Reset();
        currentItem = -1;
        isPlaying = false;
        onComplete = null;
        UpdateMaterial(0f, 0f);
    }

    protected override void OnDeactivate() => isPlaying = false;

    protected override void OnFrame() => Step();

    /// <summary>One frame: completion when the sound stops, else the timing of the audio clock.</summary>
    public void Step()
    {
        var audio = Audio;
        if (audio == null || node?.scene is { IsPaused: true }) return;
        bool playing = audio.IsPlaying;
        if (playing != isPlaying)
        {
            isPlaying = playing;
            if (!playing)
            {
                var callback = onComplete;
                onComplete = null;
                callback?.Invoke();
            }
            return;
        }
        if (!playing || audio.IsPaused) return;

        float t = audio.GetTime();
        if (currentItem >= 0 && currentItem < items.Length && items[currentItem].from <= t && t < items[currentItem].to) return;
        currentItem = -1;
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i].from <= t && t < items[i].to)
            {
                currentItem = i;
                break;
            }
        }
        if (currentItem >= 0)
        {
            var item = items[currentItem];
            UpdateMaterial(highlightType == HighlightType.Fill ? 0f : item.index, item.index + 1);
        }
        else if (highlightType == HighlightType.Word)
        {
            UpdateMaterial(-1f, 0f);
        }
    }

    /// <summary>Writes the highlighted word positions [from, to) and the colour where the shader reads them.</summary>
    public void UpdateMaterial(float from, float to)
    {
        var scene = node?.scene;
        if (scene != null && scene.type == Scene.Type.ReadPage)
        {
            if (karaokeIndex < 0) karaokeIndex = ComputeIndex(scene);
            SetPage(scene.LeftPage, from, to);
            SetPage(scene.RightPage, from, to);
            return;
        }
        if (node?.meshComponent is not { } mesh) return;
        var copies = mesh.MaterialsClone;
        if (copies == null) return;
        var colour = (Color)highlightColor;
        foreach (var material in copies)
        {
            if (material == null) continue;
            material.SetColor(HIGHLIGHT_COLOR, colour);
            material.SetFloat(FROM, from);
            material.SetFloat(TO, to);
        }
    }

    void SetPage(Material? page, float from, float to)
    {
        if (page == null) return;
        page.SetColor(HIGHLIGHT_COLOR, (Color)highlightColor);
        page.SetFloat(INDEX, karaokeIndex);
        page.SetFloat(FROM, from);
        page.SetFloat(TO, to);
    }

    /// <summary>The text block number on a read page: from 1, over the scene's top-level nodes, one per other
    /// karaoke text and one per button before this component's node.</summary>
    int ComputeIndex(Scene scene)
    {
        int index = 1;
        if (scene.children == null) return index;
        foreach (var child in scene.children)
        {
            if (child == null) continue;
            if (child.karaokeComponent != null)
            {
                if (child.karaokeComponent == this) break;
                index++;
            }
            if (child.buttonComponent != null) index++;
        }
        return index;
    }
}
