/*
 * Checks that DragCorrector adapts the pointer drag threshold to the screen density, and that
 * UIEventListener passes a pointer click on to its onClick event.
 */
using BookStore.Misc;
using Engine.Platform;
using Engine.UI;

namespace Store.Tests;

public class InputHelpersTests : StoreTest
{
    /// <summary>
    /// The figures fit threshold * dpi / 160, cut to a whole number and not below the starting
    /// value: 250 dpi gives 15.6, so 15, while 120 dpi gives 7.5, so 10 stays.
    /// </summary>
    [Theory]
    [InlineData(480f, 10, 20)]
    [InlineData(120f, 10, 10)]
    [InlineData(240f, 10, 15)]
    [InlineData(250f, 10, 15)]
    public void Drag_threshold_follows_the_screen_density(float dpi, int threshold, int expected)
    {
        Display.Update(1920, 1080, dpi);
        PointerSystem.DragThreshold = threshold;
        new SceneObject("input").AddComponent<DragCorrector>();
        Host.Step();
        Assert.Equal(expected, PointerSystem.DragThreshold);
        // The density is static, so it is put back for later tests.
        Display.Update(1920, 1080, Display.DefaultDpi);
    }

    [Fact]
    public void Click_raises_the_event()
    {
        var listener = new SceneObject("button").AddComponent<UIEventListener>();
        int clicks = 0;
        listener.onClick.AddListener(() => clicks++);
        listener.OnPointerClick(new PointerEvent());
        Assert.Equal(1, clicks);
    }
}
