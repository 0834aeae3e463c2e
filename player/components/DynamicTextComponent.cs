using System.Collections;
using System.Numerics;
using BookPlayer.Misc;
using Engine;
using Engine.Text;

namespace BookPlayer.Components;

/// <summary>
/// A line or block of 3D text whose content the page's script can change (a counter, a name): a mesh component
/// whose geometry is the engine's 3D text, wrapped to its box. Colour and opacity are taken when it is built;
/// node visibility shows and hides it.
/// </summary>
public class DynamicTextComponent : MeshComponent
{
    public const float CHARACTER_SIZE = 0.21f;

    public TextMesh3D? textMesh;
    public SmartTextMesh? smartTextMesh;
    public SceneObject? textObject;
    public string? text;
    public string? font;
    public int fontSize;
    public TextLineAlignment alignment = TextLineAlignment.Left;
    public Engine.UI.Alignment textAnchor = Engine.UI.Alignment.UpperLeft;
    public Vector2 size;

    public override void Initialize(Hashtable? data)
    {
        if (data != null)
        {
            text = data["text"] as string;
            font = data["font"] as string;
            try { fontSize = data.GetInt("font_size", 0); }
            catch (HashtableExtensions.TypeMismatchException) { fontSize = 0; }
            size = data.Get("size", Vector2.Zero) / 50f;
            alignment = (data["text_align"] as string) switch
            {
                "Center" => TextLineAlignment.Center,
                "Right" => TextLineAlignment.Right,
                _ => TextLineAlignment.Left,
            };
            textAnchor = alignment switch
            {
                TextLineAlignment.Center => Engine.UI.Alignment.UpperCenter,
                TextLineAlignment.Right => Engine.UI.Alignment.UpperRight,
                _ => Engine.UI.Alignment.UpperLeft,
            };
        }
        base.Initialize(data);
        if (textObject != null) textObject.Layer = SceneObject.Layer;
    }

    /// <summary>No mesh: the 3D text on the sub-object "textMesh", with its wrapper.</summary>
    public override void CreateMesh(Hashtable data)
    {
        textObject = new SceneObject("textMesh", Transform) { Layer = SceneObject.Layer };
        textMesh = textObject.AddComponent<TextMesh3D>();
        textMesh.CharacterSize = CHARACTER_SIZE;
        textMesh.FontSize = fontSize > 0 ? fontSize : 24;
        textMesh.Color = color;
        textMesh.Anchor = textAnchor;
        textMesh.Alignment = alignment;
        textMesh.LineSpacing = 0.9f;
        textMesh.Font = OwnerPlayer?.GetFont(font) ?? Font.Default;
        textMesh.Text = text ?? "";
        textObject.Transform.LocalPosition = new Vector3(0, size.Y / 2, 0);
        smartTextMesh = textObject.AddComponent<SmartTextMesh>();
        smartTextMesh.textMesh = textMesh;
        smartTextMesh.unwrappedText = text ?? "";
        smartTextMesh.needsLayout = true;
        smartTextMesh.maxWidth = WrapWidth;
    }

    /// <summary>Half the box width at the component's current world scale.</summary>
    public float WrapWidth => Transform.LossyScale.X * size.X * 0.5f;

    /// <summary>The 3D text draws itself: no mesh renderer is added.</summary>
    public override void CreateRenderer(Hashtable data) { }

    public override bool IsEmpty => true;

    /// <summary>Shows the new text at once, unwrapped, and has it wrapped on the next frame.</summary>
    public void SetText(string? newText)
    {
        text = newText ?? "";
        if (textMesh != null) textMesh.Text = text;
        if (smartTextMesh == null) return;
        smartTextMesh.unwrappedText = text;
        smartTextMesh.needsLayout = true;
        smartTextMesh.maxWidth = WrapWidth;
    }

    public override void UpdateVisibility(bool visible, float nodeOpacity)
    {
        base.UpdateVisibility(visible, nodeOpacity);
        rendererEnabled = visible && nodeOpacity != 0f;
        if (textMesh != null) textMesh.Enabled = rendererEnabled && internalVisible;
    }

    public override bool Visible
    {
        get => base.Visible;
        set
        {
            base.Visible = value;
            if (textMesh != null) textMesh.Enabled = rendererEnabled && internalVisible;
        }
    }

    public override int RendererSortingOrder
    {
        get => textMesh != null ? textMesh.SortingOrder : sortingOrder;
        set
        {
            if (textMesh != null) textMesh.SortingOrder = value;
        }
    }

    protected override void OnActivate()
    {
        base.OnActivate();
        if (textObject != null) textObject.Layer = SceneObject.Layer;
        Relayout();
    }

    public override void Reset()
    {
        base.Reset();
        if (textMesh != null) textMesh.SortingOrder = renderOrder;
        Relayout();
    }

    void Relayout()
    {
        if (smartTextMesh == null) return;
        smartTextMesh.maxWidth = WrapWidth;
        smartTextMesh.needsLayout = true;
    }
}
