using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.UI;

namespace BookPlayer.Components;

/// <summary>
/// A picture taller than the box it shows: the shader shows a window of it and a vertical drag moves the
/// window, with inertia and an elastic overscroll. The same class draws a scroll bar's track and thumb,
/// which take no input of their own.
/// </summary>
public class ScrollComponent : MeshComponent, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public const string SCROLL_SHADER = "ScrollText";
    const float OVERSCROLL_FACTOR = 0.5f;

    public enum Type { UIScroll = 0, UIScrollPanel = 1, UIScrollButton = 2 }

    public Type type;
    // links of the component itself; nothing sets them
    public ScrollComponent? scrollPanel, parentScroll;
    /// <summary>The thumb that found this component.</summary>
    public ScrollButtonComponent? scrollButton;
    float m_width, m_height, m_progress;
    public float heightScale = 1f;
    public float minValue, maxValue;
    public bool scrolling;
    public Vector3 pressPosition;
    public float pressProgress, prevProgress;
    public float speed;

    public float width { get => m_width; set => m_width = value; }
    public float height { get => m_height; set => m_height = value; }
    public float progress { get => m_progress; set => m_progress = value; }

    public override void Initialize(Hashtable? data)
    {
        if (data == null)
        {
            Log.Error(Describe() + ": the scroll data is not a table");
            return;
        }
        type = (data["type"] as string) switch
        {
            "UIScrollPanel" => Type.UIScrollPanel,
            "UIScrollButton" => Type.UIScrollButton,
            _ => Type.UIScroll,
        };
        width = data.GetFloat("width", 0f);
        height = data.GetFloat("height", 0f);
        heightScale = data.GetFloat("height_scale", 1f);
        if (!float.IsFinite(width) || !float.IsFinite(height) || !float.IsFinite(heightScale))
        {
            Log.Error(Describe() + ": \"width\", \"height\" and \"height_scale\" must be finite; 0, 0 and 1 used");
            width = height = 0f;
            heightScale = 1f;
        }
        base.Initialize(data);
    }

    public override string GetShaderName(Hashtable? data) =>
        type == Type.UIScroll ? MeshData.ShaderName(data, SCROLL_SHADER, OwnerScene) : base.GetShaderName(data);

    /// <summary>The mesh component's mesh stretched vertically by the height scale.</summary>
    public override void CreateMesh(Hashtable data)
    {
        base.CreateMesh(data);
        if (mesh != null) StretchY(mesh, heightScale);
    }

    public override void CreateColliderMesh()
    {
        bool built = colliderMesh == null;
        base.CreateColliderMesh();
        if (built && colliderMesh != null) StretchY(colliderMesh, heightScale);
    }

    static void StretchY(Engine.Rendering.Mesh target, float factor)
    {
        var positions = target.Positions.ToArray();
        for (int i = 0; i < positions.Length; i++) positions[i].Y *= factor;
        target.SetPositions(positions);
    }

    public override void Reset()
    {
        base.Reset();
        if (type == Type.UIScroll)
        {
            float m = MathF.Max(0f, (heightScale - 1f) * 0.5f);
            minValue = -m * height;
            maxValue = m * height;
            ForMaterialCopies(material =>
            {
                material.SetFloat("_Scroll", -m * height);
                material.SetVector("_ScrollTextClipRect", new Vector4(-width / 2f, -height / 2f, width / 2f, height / 2f));
            });
            if (meshCollider != null && !meshCollider.IsDestroyed) SceneObject.Destroy(meshCollider);
            var box = SceneObject.AddComponent<BoxCollider>();
            box.Size = new Vector3(width, height, 0.01f);
            box.Enabled = false;
            meshCollider = box;
            ColliderReferenceCount = 1;
            UpdateScrollVisibility();
        }
        speed = 0f;
        progress = 0f;
    }

    void ForMaterialCopies(Action<Engine.Rendering.Material> write)
    {
        if (MaterialsClone is not { } copies) return;
        foreach (var material in copies)
            if (material != null) write(material);
    }

    /// <summary>Moves the window; past either end it moves half as far. Only the scrolled picture reacts.</summary>
    public void SetProgress(float value)
    {
        if (!float.IsFinite(value)) return;
        progress = value;
        if (type != Type.UIScroll) return;
        float v = value < 0f ? value * OVERSCROLL_FACTOR : value > 1f ? 1f + (value - 1f) * OVERSCROLL_FACTOR : value;
        float scroll = minValue + v * (maxValue - minValue);
        ForMaterialCopies(material => material.SetFloat("_Scroll", scroll));
        scrollButton?.SetProgress(v);
    }

    /// <summary>The thumb's scroll bar shows only while there is something to scroll.</summary>
    public void UpdateScrollVisibility()
    {
        if (scrollButton == null) return;
        ShowScrollBar(scrollButton, minValue != maxValue, this);
        if (node == null) return;
        if (!node.visible)
        {
            node.visible = true;
            node.UpdateVisibility();
        }
        node.Opacity = 1f;
    }

    /// <summary>
    /// Shows or hides the scroll bar of a thumb (its parent object), but never the object of the scrolled
    /// component itself: a thumb placed right under it would otherwise hide the content.
    /// </summary>
    internal static void ShowScrollBar(ScrollButtonComponent thumb, bool show, Component scrolled)
    {
        if (thumb.Transform.Parent is not { } bar || bar.SceneObject == scrolled.SceneObject) return;
        bar.SceneObject.SetActive(show);
    }

    // ---- dragging ----

    public void OnBeginDrag(PointerEvent e) => BeginDragAt(e.Position);

    public void OnDrag(PointerEvent e) => DragAt(e.Position);

    public void OnEndDrag(PointerEvent e) => EndDrag();

    /// <summary>A drag starts at a screen point (pixels, y up); only a picture with something to scroll takes it.</summary>
    public void BeginDragAt(Vector2 screen)
    {
        if (minValue == maxValue) return;
        if (ToParentSpace(this, screen) is not { } point) return;
        pressPosition = point;
        pressProgress = prevProgress = progress;
        scrolling = true;
    }

    /// <summary>The window follows the pointer one to one; not clamped, the overscroll springs back later.</summary>
    public void DragAt(Vector2 screen)
    {
        if (!scrolling || maxValue == minValue || ToParentSpace(this, screen) is not { } point) return;
        float dy = point.Y - pressPosition.Y;
        SetProgress(pressProgress + dy / (maxValue - minValue));
    }

    public void EndDrag() => scrolling = false;

    public void OnScroll(PointerEvent e) => Wheel(e.ScrollDelta.Y);

    /// <summary>Wheel notches (positive away from the user) move the window a quarter of its height each, kept inside its ends.</summary>
    public void Wheel(float notches)
    {
        if (type != Type.UIScroll || scrolling || maxValue == minValue || notches == 0f || height <= 0f) return;
        speed = 0f;
        SetProgress(Math.Clamp(progress - notches * height * 0.25f / (maxValue - minValue), 0f, 1f));
    }

    /// <summary>
    /// A screen point turned into the local space of the parent of a node component's object through the
    /// render camera of the node's scene; none without a scene camera.
    /// </summary>
    internal static Vector3? ToParentSpace(BaseComponent component, Vector2 screen)
    {
        if (component.node?.scene?.sceneCamera?.renderCamera is not { } camera) return null;
        var world = camera.ScreenToWorld(new Vector3(screen, 0f));
        return component.Transform.Parent is { } parent ? parent.InverseTransformPoint(world) : world;
    }

    // ---- per frame ----

    protected override void OnFrame()
    {
        if (type != Type.UIScroll) return;
        if (scrolling)
        {
            speed += (progress - prevProgress - speed) * 0.5f;
            prevProgress = progress;
            return;
        }
        speed *= 0.95f;
        float p = progress + speed;
        float k = Math.Clamp(Services.Clock.DeltaTime * 10f, 0f, 1f);
        if (p < 0f)
        {
            speed *= 0.9f;
            p -= p * k;
        }
        if (p > 1f)
        {
            speed *= 0.9f;
            p -= (p - 1f) * k;
        }
        if (p != progress) SetProgress(p);
        if (MathF.Abs(speed) < 0.001f) speed = 0f;
    }
}
