namespace BookPlayer;

/// <summary>
/// An object of a scene with its own visibility and opacity. Its effective values combine those of its
/// ancestor nodes and are pushed down its subtree to each node's visible component.
/// </summary>
public class Node : BaseBehaviour
{
    public float opacity = 1f;
    public bool visible = true;
    /// <summary>A value scripted actions attach to the node; kept by <see cref="Reset"/>.</summary>
    public int? attribute;

    public bool Visible
    {
        get => visible;
        set
        {
            if (visible == value) return;
            visible = value;
            UpdateVisibility();
        }
    }

    public float Opacity
    {
        get => opacity;
        set
        {
            opacity = Clamp01(value);
            UpdateVisibility();
        }
    }

    /// <summary>The mesh component's opacity when there is one, else the node's own; writing sets both.</summary>
    public float MeshOpacity
    {
        get => meshComponent != null ? meshComponent.Opacity : opacity;
        set
        {
            value = Clamp01(value);
            if (meshComponent != null) meshComponent.Opacity = value;
            Opacity = value;
        }
    }

    /// <summary>The mesh component's default opacity, 1 without one; writes without one do nothing.</summary>
    public float MeshDefaultOpacity
    {
        get => meshComponent != null ? meshComponent.DefaultOpacity : 1f;
        set
        {
            if (meshComponent != null) meshComponent.DefaultOpacity = Clamp01(value);
        }
    }

    /// <summary>The node's mesh opacity times its parent node's (one level up only).</summary>
    public float ParentsOpacity => parent is Node p ? MeshOpacity * p.MeshOpacity : MeshOpacity;

    /// <summary>Collects what the ancestor nodes pass down and pushes effective values into this subtree.</summary>
    public void UpdateVisibility()
    {
        bool inheritedVisible = true;
        float inheritedOpacity = 1f;
        for (var ancestor = parent as Node; ancestor != null; ancestor = ancestor.parent as Node)
        {
            inheritedVisible = inheritedVisible && ancestor.visible;
            inheritedOpacity *= ancestor.opacity;
        }
        UpdateChildrenVisibility(this, inheritedVisible, inheritedOpacity);
    }

    public static void UpdateChildrenVisibility(Node node, bool visibility, float opacity)
    {
        bool effectiveVisible = visibility && node.visible;
        float effectiveOpacity = node.opacity * opacity;
        node.meshComponent?.UpdateVisibility(effectiveVisible, effectiveOpacity);
        if (node.children == null) return;
        foreach (var child in node.children)
            if (child is Node n) UpdateChildrenVisibility(n, effectiveVisible, effectiveOpacity);
    }

    /// <summary>Pushes the root values into every top-level node of a scene.</summary>
    public static void UpdateChildrenVisibility(Scene scene)
    {
        if (scene.children == null) return;
        foreach (var child in scene.children)
            if (child is Node n) UpdateChildrenVisibility(n, true, 1f);
    }

    /// <summary>The base reset, then the own visibility from "visible" and opacity 1 or 0; nothing is pushed.</summary>
    public override void Reset()
    {
        base.Reset();
        visible = data.Get("visible", true);
        opacity = visible ? 1f : 0f;
    }

    static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : float.IsNaN(v) ? 0f : v;
}
