using Engine.UI;

namespace Engine.Tests;

public class ScrollMathTests
{
    [Theory]
    // content min/max x, view min/max x, delta x, expected offset x
    [InlineData(0f, 300f, 0f, 100f, 0f, 0f)]      // wider content inside its travel
    [InlineData(20f, 320f, 0f, 100f, 0f, -20f)]   // left edge pulled in
    [InlineData(-300f, 50f, 0f, 100f, 0f, 50f)]   // right edge pulled in
    [InlineData(0f, 300f, 0f, 100f, 30f, -30f)]   // a shift past the left edge
    public void Offset_brings_content_back_inside_on_the_scrolled_axis(float cMin, float cMax, float vMin, float vMax, float dx, float want)
    {
        var content = new Bounds2(new Vector2((cMin + cMax) / 2, 0), new Vector2(cMax - cMin, 10));
        var view = new Bounds2(new Vector2((vMin + vMax) / 2, 0), new Vector2(vMax - vMin, 10));
        Assert.Equal(want, ScrollMath.OffsetIntoView(content, view, new Vector2(dx, 0), true, false).X, 3);
        Assert.Equal(0f, ScrollMath.OffsetIntoView(content, view, new Vector2(dx, 0), false, false).X);
    }

    [Fact]
    public void A_view_without_size_and_a_frame_without_time_give_finite_numbers()
    {
        Assert.Equal(0f, ScrollMath.RubberDelta(40f, 0f));
        float speed = 5f;
        Assert.Equal(3f, ScrollMath.SmoothDamp(3f, 10f, ref speed, 0.1f, 0f));
        Assert.True(float.IsFinite(speed));
        speed = 0f;
        float v = 0f;
        for (int i = 0; i < 200; i++) v = ScrollMath.SmoothDamp(v, 10f, ref speed, 0.1f, 1 / 60f);
        Assert.Equal(10f, v, 3);
    }
}
