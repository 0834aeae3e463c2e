/*
 * Checks that static state set during one headless host does not survive into the next. The first
 * host dirties switches, tables and singletons and is disposed; creating a second runs the engine
 * reset, after which each value must be back at its start.
 */
using BookPlayer.Misc;

namespace Player.Tests;

/// <summary>The player's static switches and tables are back at their start after the engine reset a new host runs.</summary>
public class PlayerStaticStateTests
{
    sealed class StandInText : UITextComponent { }

    [Fact]
    public void The_engine_reset_puts_the_players_static_state_back()
    {
        using (new HeadlessHost())
        {
            PendingLocale.Locale = "ru";
            PhysicsRaycaster2D.touchesEnabled = false;
            ActionTypeTable.SetFactory("Timer", () => new BaseAction());
            ComponentTypeTable.SetStandIn("ui_text", typeof(StandInText));
            var obj = new SceneObject("player");
            obj.AddComponent<BookPlayer.Player>();
            obj.AddComponent<PlayerStoreBinding>();
            BookPlayer.Player.instance = obj.GetComponent<BookPlayer.Player>();
            // The binding has filled its static instance by itself at this point, so the null
            // check below really has something to clear.
            Assert.NotNull(PlayerStoreBinding.instance);
        }
        using var host = new HeadlessHost();

        Assert.Null(PendingLocale.Locale);
        Assert.Null(BookPlayer.Player.instance);
        Assert.Null(PlayerStoreBinding.instance);
        Assert.True(PhysicsRaycaster2D.touchesEnabled);
        Assert.IsType<TimerAction>(ActionTypeTable.Create("Timer"));
        Assert.Equal(typeof(UITextComponent), ComponentTypeTable.Find("ui_text")!.ComponentClass);
    }
}
