/*
 * Checks how sorting keys become renderer numbers. Items are registered with the player's render
 * order manager, a frame is stepped, and the numbers each item received are compared. A change
 * raises updateRequired and the next frame's pass clears it, so the tests must step the host
 * before reading results. RenderOrder layers and node hierarchies are tried against the same
 * manager.
 */
namespace Player.Tests;

public class RenderOrderTests : PlayerTest
{
    /// <summary>
    /// Keeps the whole history of assignments, so a test can tell "assigned the same number twice"
    /// from "assigned once". With no assignment yet the number reads as 0.
    /// </summary>
    sealed class Item : IRenderOrder
    {
        public int Virtual;
        public readonly List<int> Assigned = new();
        public int VirtualRenderOrder => Virtual;
        public int SortingOrder { get; set; }
        public int RendererSortingOrder
        {
            get => Assigned.Count == 0 ? 0 : Assigned[^1];
            set => Assigned.Add(value);
        }
    }

    RenderOrderManager Manager => Player.renderOrderManager!;

    /// <summary>
    /// Key and virtual order start equal, so UpdatePosition sees no movement until a test changes
    /// Virtual.
    /// </summary>
    static Item Keyed(int key) => new() { SortingOrder = key, Virtual = key };

    /// <summary>
    /// Numbering starts at 31999 for the highest key and drops by one per item. For keys 1, 3, 3,
    /// 2, 3 the three 3s take 31999, 31998 and 31997 in registration order, then 2 gets 31996 and 1
    /// gets 31995. The last row covers the int limits, where comparing keys by subtraction would
    /// overflow.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5_000_000, 10_000_000, 6_000_000 }, new[] { 31997, 31999, 31998 })]
    [InlineData(new[] { 7, 7 }, new[] { 31999, 31998 })]
    [InlineData(new[] { 1, 3, 3, 2, 3 }, new[] { 31995, 31999, 31998, 31996, 31997 })]
    [InlineData(new[] { -5, int.MaxValue, int.MinValue }, new[] { 31998, 31999, 31997 })]
    public void The_pass_counts_down_from_the_highest_key_keeping_registration_order_for_ties(int[] keys, int[] expected)
    {
        var items = keys.Select(Keyed).ToArray();
        foreach (var item in items) Manager.Register(item);
        Host.Step();
        Assert.Equal(expected, items.Select(i => i.RendererSortingOrder));
        Assert.False(Manager.updateRequired);
    }

    /// <summary>
    /// The second step must add no entry, because the first pass cleared the request that Register
    /// made.
    /// </summary>
    [Fact]
    public void A_frame_without_a_request_assigns_nothing()
    {
        var item = Keyed(1);
        Manager.Register(item);
        Host.Step();
        Host.Step();
        Assert.Single(item.Assigned);
    }

    [Fact]
    public void Update_position_requests_a_pass_only_when_the_virtual_order_moved()
    {
        var item = Keyed(3_000_000);
        Manager.Register(item);
        Host.Step();

        Manager.UpdatePosition(item);
        Assert.False(Manager.updateRequired);

        // Moving the virtual order makes UpdatePosition copy it into SortingOrder at once, while
        // the renderer number waits for the next pass.
        item.Virtual = 9;
        Manager.UpdatePosition(item);
        Assert.True(Manager.updateRequired);
        Assert.Equal(9, item.SortingOrder);
    }

    /// <summary>
    /// Removal leaves a gap: with a gone from 31999, b stays at 31998 because UnRegister requests
    /// no pass. Null and an item that was not registered are ignored.
    /// </summary>
    [Fact]
    public void Unregistering_keeps_the_others_numbers_until_another_change()
    {
        var (a, b, c) = (Keyed(3), Keyed(2), Keyed(1));
        foreach (var i in new[] { a, b, c }) Manager.Register(i);
        Host.Step();
        Manager.UnRegister(a);
        Manager.UnRegister(null);
        Manager.UnRegister(Keyed(0));
        Host.Step();
        Assert.Equal(31998, b.RendererSortingOrder);

        Manager.UpdateAll();
        Host.Step();
        Assert.Equal(31999, b.RendererSortingOrder);
        Assert.Equal(31998, c.RendererSortingOrder);
    }

    [Fact]
    public void Re_registering_moves_an_item_behind_its_equals_and_a_double_listing_keeps_the_lower_number()
    {
        // The list ends as b, a, b. The pass therefore gives b 31999, a 31998 and b again 31997,
        // and the last assignment is the one that stays.
        var (a, b) = (Keyed(5), Keyed(5));
        Manager.Register(a);
        Manager.Register(b);
        Manager.UnRegister(a);
        Manager.Register(a);
        Manager.Register(b);
        Host.Step();
        Assert.Equal(31998, a.RendererSortingOrder);
        Assert.Equal(new[] { 31999, 31997 }, b.Assigned);
    }

    [Fact]
    public void Remove_all_empties_the_list_and_the_next_frame_does_nothing()
    {
        var item = Keyed(1);
        Manager.Register(item);
        Manager.RemoveAll();
        Host.Step();
        Assert.Empty(item.Assigned);
        Assert.Empty(Manager.components);
    }

    [Fact]
    public void A_request_made_while_applying_an_order_is_kept_for_the_next_frame()
    {
        var late = Keyed(0);
        // The layer's key is 1,000,000, so its callback runs before late gets its number, in the
        // middle of the pass. The request survives only if the flag is cleared before numbers are
        // handed out, not afterwards.
        var layer = new RenderOrder(1, _ => Manager.UpdateAll());
        Manager.Register(layer);
        Manager.Register(late);
        Host.Step();
        Assert.True(Manager.updateRequired);
    }

    /// <summary>
    /// The key is the render order times 1,000,000. Equal numbers are still passed to the callback,
    /// and a null callback is accepted.
    /// </summary>
    [Fact]
    public void A_layer_orders_by_its_render_order_and_calls_back_on_every_assignment()
    {
        var received = new List<int>();
        var layer = new RenderOrder(5, received.Add);
        Assert.Equal(5_000_000, layer.SortingOrder);
        Assert.Equal(5_000_000, layer.VirtualRenderOrder);

        layer.RendererSortingOrder = 31990;
        layer.RendererSortingOrder = 31990;
        Assert.Equal(new[] { 31990, 31990 }, received);
        Assert.Equal(31990, layer.RendererSortingOrder);
        new RenderOrder(2, null).RendererSortingOrder = 3;
    }

    [Fact]
    public void Update_hierarchy_places_a_node_before_its_descendants()
    {
        BookPlayer.Components.ComponentTypeTable.SetStandIn("mesh", typeof(SpyMesh));
        var mesh = ("components", (object?)Tree.T(("mesh", Tree.T())));
        var deepNode = Tree.NodeData(12, "deep", mesh);
        // This middle node carries no mesh, so the walk has to pass through it to reach the deeper
        // one.
        var bare = Tree.NodeData(11, "bare", ("nodes", Tree.L(deepNode)));
        var top = Tree.NodeData(10, "A", mesh, ("nodes", Tree.L(bare)));
        var project = Build(Root(Tree.SceneData(1, "scene2d", ("nodes", Tree.L(top)))));
        var a = (SpyMesh)((Node)project.references[10]).meshComponent!;
        var deep = (SpyMesh)((Node)project.references[12]).meshComponent!;
        (a.Virtual, deep.Virtual) = (100, 200);

        Manager.UpdateHierarchy((Node)project.references[10]);

        Assert.Equal((100, 200), (a.SortingOrder, deep.SortingOrder));
        Assert.True(Manager.updateRequired);
    }
}
