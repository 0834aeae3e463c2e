namespace BookPlayer.Components;

/// <summary>
/// Base of every visible node component: takes the visibility and opacity its node pushes, keeps its own
/// opacities and its place in the scene's node numbering, and takes part in the draw order.
/// </summary>
public class MeshComponent : BaseComponent, IRenderOrder
{
    /// <summary>Pre-order number of the node in its scene, and that of its parent node.</summary>
    public int hierarchyIndex;
    public int hieraryIndexParent;

    protected float opacity = 1f;
    protected float defaultOpacity = 1f;

    /// <summary>The component's own opacity; writing re-propagates from its node.</summary>
    public virtual float Opacity
    {
        get => opacity;
        set
        {
            opacity = value;
            node?.UpdateVisibility();
        }
    }

    /// <summary>The authored default opacity; writing re-propagates from its node.</summary>
    public virtual float DefaultOpacity
    {
        get => defaultOpacity;
        set
        {
            defaultOpacity = value;
            node?.UpdateVisibility();
        }
    }

    /// <summary>True when the component has no mesh or a mesh without vertices.</summary>
    public virtual bool IsEmpty => true;

    /// <summary>Applies the effective visibility and opacity pushed by the node.</summary>
    public virtual void UpdateVisibility(bool visible, float nodeOpacity) { }

    public virtual int VirtualRenderOrder => SortingOrder;

    public int SortingOrder { get; set; }

    public virtual int RendererSortingOrder
    {
        get => SortingOrder;
        set { }
    }
}
