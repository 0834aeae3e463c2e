using Engine;

namespace BookPlayer;

/// <summary>Anything that takes part in the player's draw order.</summary>
public interface IRenderOrder
{
    /// <summary>The order the item wants now, computed from its state on each read.</summary>
    int VirtualRenderOrder { get; }

    /// <summary>The sort key last adopted.</summary>
    int SortingOrder { get; set; }

    /// <summary>The compact order last assigned; the item applies it.</summary>
    int RendererSortingOrder { get; set; }
}

/// <summary>A draw layer that is not itself a renderer; hands every assigned order to its callback.</summary>
public sealed class RenderOrder : IRenderOrder
{
    public const int UNIT = 1_000_000;

    public readonly int renderOrder;
    public readonly Action<int>? onUpdate;
    int rendererSortingOrder;

    public RenderOrder(int renderOrder, Action<int>? onUpdate)
    {
        this.renderOrder = renderOrder;
        this.onUpdate = onUpdate;
        SortingOrder = unchecked(renderOrder * UNIT);
    }

    public int VirtualRenderOrder => unchecked(renderOrder * UNIT);

    public int SortingOrder { get; set; }

    public int RendererSortingOrder
    {
        get => rendererSortingOrder;
        set
        {
            if (rendererSortingOrder != value) rendererSortingOrder = value;
            onUpdate?.Invoke(value);
        }
    }
}

/// <summary>
/// Keeps every registered draw item and, at the end of a frame in which something changed, hands out
/// compact renderer orders: 31999 to the highest sort key, one less for each further item.
/// </summary>
public sealed class RenderOrderManager : Behaviour
{
    public const int TOP_RENDERER_ORDER = 31999;

    public readonly List<IRenderOrder> components = new();
    public bool updateRequired;

    public void Register(IRenderOrder item)
    {
        ArgumentNullException.ThrowIfNull(item);
        components.Add(item);
        updateRequired = true;
    }

    public void UnRegister(IRenderOrder? item)
    {
        if (item == null) return;
        components.Remove(item);
    }

    public void UpdatePosition(IRenderOrder? item)
    {
        if (item == null) return;
        int order = item.VirtualRenderOrder;
        if (order == item.SortingOrder) return;
        item.SortingOrder = order;
        updateRequired = true;
    }

    public void UpdateHierarchy(Node? node)
    {
        if (node == null) return;
        UpdatePosition(node.meshComponent);
        if (node.children == null) return;
        foreach (var child in node.children)
            if (child is Node n) UpdateHierarchy(n);
    }

    public void UpdateAll() => updateRequired = true;

    public void RemoveAll()
    {
        components.Clear();
        updateRequired = false;
    }

    /// <summary>Runs the renderer-order pass when one was requested.</summary>
    public void UpdateRendererOrders()
    {
        if (!updateRequired) return;
        // cleared first, so that a request made by an item while it applies its order is kept
        updateRequired = false;
        var pass = new (int key, int index, IRenderOrder item)[components.Count];
        for (int i = 0; i < pass.Length; i++) pass[i] = (components[i].SortingOrder, i, components[i]);
        // highest key first; equal keys keep registration order
        Array.Sort(pass, static (a, b) => a.key != b.key ? b.key.CompareTo(a.key) : a.index.CompareTo(b.index));
        int order = TOP_RENDERER_ORDER;
        foreach (var entry in pass) entry.item.RendererSortingOrder = order--;
    }

    protected override void OnLateFrame() => UpdateRendererOrders();
}
