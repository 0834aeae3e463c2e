/*
 * Checks how a keyframe curve turns a time into a value: interpolation from tangents, ordering of
 * keys, wrapping outside the span, and odd input such as no keys or a NaN time. The tests build
 * their own curves, through the factories or from raw keys, then compare evaluated values with
 * numbers worked out by hand. Slopes are measured as a difference quotient over a step of 0.001,
 * hence the wide tolerance of 0.01 there.
 */
using Engine;

namespace Engine.Tests;

public class KeyframeCurveTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(1f, 2f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 2f)]
    public void A_line_is_exact_between_its_keys_and_clamped_outside(float t, float expected)
    {
        Assert.Equal(expected, KeyframeCurve.Linear(0, 0, 1, 2).Evaluate(t), 1e-5f);
    }

    [Fact]
    public void Flat_tangents_ease_in_and_out_symmetrically()
    {
        var c = KeyframeCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, c.Evaluate(0.5f), 1e-6f);
        Assert.Equal(0.15625f, c.Evaluate(0.25f), 1e-6f); // 3s² − 2s³
        Assert.Equal(1f - c.Evaluate(0.25f), c.Evaluate(0.75f), 1e-6f);
        // slope 0 at both keys
        Assert.Equal(0f, (c.Evaluate(1e-3f) - c.Evaluate(0f)) / 1e-3f, 0.01f);
    }

    [Fact]
    public void Tangents_set_the_slope_at_a_key_scaled_by_the_segment_length()
    {
        // from 0 to 0 over 2 s leaving with slope 1: rises, then comes back
        var c = new KeyframeCurve(new Keyframe(0, 0, 0, 1), new Keyframe(2, 0, 0, 0));
        // The tangent is per second, not per segment: 0.001 s in, the value must be near 0.001.
        // Unscaled by the 2 s length, the measured slope would come out near 0.5.
        Assert.Equal(1f, (c.Evaluate(1e-3f) - c.Evaluate(0f)) / 1e-3f, 0.01f);
        Assert.True(c.Evaluate(0.5f) > 0f);
        Assert.Equal(0f, c.Evaluate(2f), 1e-6f);
    }

    [Fact]
    public void An_infinite_tangent_holds_the_start_value_until_the_next_key()
    {
        var c = new KeyframeCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5), new Keyframe(2, 9));
        Assert.Equal(1f, c.Evaluate(0.99f));
        Assert.Equal(5f, c.Evaluate(1f));
        Assert.True(c.Evaluate(1.5f) > 5f);
    }

    [Fact]
    public void Keys_are_sorted_by_time_and_equal_times_keep_their_order_as_a_jump()
    {
        var c = new KeyframeCurve(new Keyframe(2, 4), new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(1, 3));
        Assert.Equal(new[] { 0f, 1f, 1f, 2f }, c.Keys.ToArray().Select(k => k.Time));
        Assert.Equal(3f, c.Evaluate(1f));
        // Just before the jump the curve still heads for the first key at time 1, whose value is
        // 1; at exactly 1 the later key wins with 3.
        Assert.InRange(c.Evaluate(0.999f), 0.9f, 1.01f);
    }

    /// <summary>
    /// The line is 2t over a span of 1, so looping takes -0.75 to 0.25 and gives 0.5, while
    /// mirroring takes 1.25 back to 0.75 and gives 1.5.
    /// </summary>
    [Theory]
    [InlineData(CurveWrap.Loop, 1.25f, 0.5f)]
    [InlineData(CurveWrap.Loop, -0.75f, 0.5f)]
    [InlineData(CurveWrap.PingPong, 1.25f, 1.5f)]
    [InlineData(CurveWrap.PingPong, 2.25f, 0.5f)]
    [InlineData(CurveWrap.Clamp, 1.25f, 2f)]
    public void Wrap_modes_repeat_or_mirror_the_span(CurveWrap wrap, float t, float expected)
    {
        var c = KeyframeCurve.Linear(0, 0, 1, 2);
        c.PreWrap = c.PostWrap = wrap;
        Assert.Equal(expected, c.Evaluate(t), 1e-5f);
    }

    [Fact]
    public void Empty_single_and_odd_inputs_give_plain_values()
    {
        Assert.Equal(0f, new KeyframeCurve().Evaluate(3f));
        Assert.Equal(7f, new KeyframeCurve(new Keyframe(4, 7)).Evaluate(-1f));
        Assert.Equal(0f, KeyframeCurve.Linear(0, 0, 1, 2).Evaluate(float.NaN));
        Assert.Throws<ArgumentException>(() => new KeyframeCurve(new Keyframe(float.NaN, 1)));
    }

    [Fact]
    public void Smooth_points_pass_through_every_point()
    {
        var c = KeyframeCurve.Smooth((0, 0), (1, 2), (3, 1));
        Assert.Equal(2f, c.Evaluate(1f));
        Assert.Equal(1f, c.Evaluate(3f));
        Assert.Equal(1f / 3f, c[1].InTangent, 1e-5f); // the slope between its neighbours
    }

    [Fact]
    public void Evaluating_allocates_nothing()
    {
        var c = KeyframeCurve.Smooth((0, 0), (0.3f, 1), (0.6f, 0.4f), (1, 1));
        c.PostWrap = CurveWrap.PingPong;
        // A first call outside the measurement keeps one-time start-up cost out of the count.
        float sum = c.Evaluate(0.1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Times run up to almost 3, so the mirrored part past the last key is measured too.
        for (int i = 0; i < 10_000; i++) sum += c.Evaluate(i * 0.0003f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sum > 0f);
    }
}
