/*
 * Pins the names, numbers and shapes of the Tween ease curves. Names is the reference list: one
 * test compares it with the enumeration, another uses each name to find the method on Tween.Ease
 * by reflection and checks that GetEaseFunction returns the same curve. The remaining tests call
 * the curves only through GetEaseFunction and compare them with fixed values, peaks and behaviour
 * at the middle.
 */
using System.Reflection;

namespace Core.Tests;

public class EaseTests
{
    /// <summary>
    /// The order matters: a name's position is the number its member must have, from 0 for linear
    /// to 34 for easeCustomFramed. Inserting a name anywhere but at the end shifts the expected
    /// numbers of all that follow.
    /// </summary>
    static readonly string[] Names =
    {
        "linear", "clerp", "spring",
        "easeInQuad", "easeOutQuad", "easeInOutQuad",
        "easeInCubic", "easeOutCubic", "easeInOutCubic",
        "easeInQuart", "easeOutQuart", "easeInOutQuart",
        "easeInQuint", "easeOutQuint", "easeInOutQuint",
        "easeInSine", "easeOutSine", "easeInOutSine",
        "easeInExpo", "easeOutExpo", "easeInOutExpo",
        "easeInCirc", "easeOutCirc", "easeInOutCirc",
        "easeInBounce", "easeOutBounce", "easeInOutBounce",
        "easeInBack", "easeOutBack", "easeInOutBack",
        "easeInElastic", "easeOutElastic", "easeInOutElastic",
        "easeCustomNone", "easeCustomFramed",
    };

    [Fact]
    public void Members_carry_the_exact_names_and_values()
    {
        // Comparing the whole list of pairs catches a missing, extra, renamed or renumbered member
        // alike.
        var members = Enum.GetValues<Tween.EaseType>().Select(v => ((int)v, v.ToString())).ToArray();
        Assert.Equal(Names.Select((n, i) => (i, n)).ToArray(), members);
        foreach (var name in Names)
            Assert.True(Enum.TryParse<Tween.EaseType>(name, ignoreCase: false, out _), name);
    }

    [Fact]
    public void Each_member_gives_the_function_of_its_name()
    {
        // The probes go beyond 0 to 1 on both sides, so a curve that clamps its input can't pass
        // for one that doesn't.
        float[] probes = { -0.5f, 0f, 0.1f, 0.3f, 0.5f, 0.77f, 1f, 1.5f };
        foreach (var name in Names)
        {
            // Asking for exactly one float parameter picks that overload where a name has several;
            // a name without such a method gives null and fails on the next line.
            var method = typeof(Tween.Ease).GetMethod(name, BindingFlags.Public | BindingFlags.Static, new[] { typeof(float) });
            Assert.NotNull(method);
            var function = Tween.GetEaseFunction(Enum.Parse<Tween.EaseType>(name));
            // The comparison has no tolerance, as both sides should be running the same function.
            foreach (var t in probes)
                Assert.Equal((float)method!.Invoke(null, new object[] { t })!, function(t));
        }
    }

    /// <summary>
    /// With 34 as the last member, 35 is the first number past the end. The expected 0.125 is 2 ×
    /// 0.25², which sets the fallback apart from linear (0.25) and easeInOutCubic (0.0625).
    /// </summary>
    [Theory]
    [InlineData(35)]
    [InlineData(-1)]
    [InlineData(1000)]
    public void Values_outside_the_enumeration_give_ease_in_out_quad(int value)
    {
        Assert.Equal(0.125f, Tween.GetEaseFunction((Tween.EaseType)value)(0.25f));
    }

    /// <summary>
    /// The rows fix details that are easy to lose. Linear passes 2 through, while spring clamps it
    /// to 1. The expo curves don't snap to their ends: easeInExpo starts at 2^-10 = 0.0009765625,
    /// and the in-out form at half of that. In and out forms mirror each other: easeOutBounce gives
    /// 0.765625 at 0.5, so easeInBounce gives 1 - 0.765625 = 0.234375, and easeInOutBounce at 0.25
    /// gives half of that, 0.1171875.
    /// </summary>
    [Theory]
    [InlineData(Tween.EaseType.linear, 2f, 2f)]
    [InlineData(Tween.EaseType.clerp, -0.5f, -0.5f)]
    [InlineData(Tween.EaseType.spring, -1f, 0f)]
    [InlineData(Tween.EaseType.spring, 2f, 1f)]
    [InlineData(Tween.EaseType.spring, 0f, 0f)]
    [InlineData(Tween.EaseType.spring, 1f, 1f)]
    [InlineData(Tween.EaseType.easeInQuad, 0.5f, 0.25f)]
    [InlineData(Tween.EaseType.easeOutQuad, 0.5f, 0.75f)]
    [InlineData(Tween.EaseType.easeInOutQuad, 0.25f, 0.125f)]
    [InlineData(Tween.EaseType.easeInOutQuad, 0.75f, 0.875f)]
    [InlineData(Tween.EaseType.easeInCubic, 0.5f, 0.125f)]
    [InlineData(Tween.EaseType.easeOutCubic, 0.5f, 0.875f)]
    [InlineData(Tween.EaseType.easeInOutCubic, 0.25f, 0.0625f)]
    [InlineData(Tween.EaseType.easeInOutCubic, 0.75f, 0.9375f)]
    [InlineData(Tween.EaseType.easeInQuart, 0.5f, 0.0625f)]
    [InlineData(Tween.EaseType.easeOutQuart, 0.5f, 0.9375f)]
    [InlineData(Tween.EaseType.easeInOutQuart, 0.75f, 0.96875f)]
    [InlineData(Tween.EaseType.easeInQuint, 0.5f, 0.03125f)]
    [InlineData(Tween.EaseType.easeOutQuint, 0.5f, 0.96875f)]
    [InlineData(Tween.EaseType.easeInOutQuint, 0.25f, 0.015625f)]
    [InlineData(Tween.EaseType.easeInSine, 1f, 1f)]
    [InlineData(Tween.EaseType.easeOutSine, 1f, 1f)]
    [InlineData(Tween.EaseType.easeInOutSine, 0.5f, 0.5f)]
    [InlineData(Tween.EaseType.easeInCirc, 1f, 1f)]
    [InlineData(Tween.EaseType.easeOutCirc, 0f, 0f)]
    [InlineData(Tween.EaseType.easeInOutCirc, 0.5f, 0.5f)]
    [InlineData(Tween.EaseType.easeInExpo, 0f, 0.0009765625f)]
    [InlineData(Tween.EaseType.easeInExpo, 1f, 1f)]
    [InlineData(Tween.EaseType.easeOutExpo, 1f, 0.9990234375f)]
    [InlineData(Tween.EaseType.easeOutExpo, 0f, 0f)]
    [InlineData(Tween.EaseType.easeInOutExpo, 0f, 0.00048828125f)]
    [InlineData(Tween.EaseType.easeInOutExpo, 1f, 0.99951171875f)]
    [InlineData(Tween.EaseType.easeInBounce, 0f, 0f)]
    [InlineData(Tween.EaseType.easeInBounce, 1f, 1f)]
    [InlineData(Tween.EaseType.easeInBounce, 0.5f, 0.234375f)]
    [InlineData(Tween.EaseType.easeOutBounce, 0.5f, 0.765625f)]
    [InlineData(Tween.EaseType.easeInOutBounce, 0.25f, 0.1171875f)]
    [InlineData(Tween.EaseType.easeInOutBounce, 0.5f, 0.5f)]
    [InlineData(Tween.EaseType.easeInOutBounce, 0.75f, 0.8828125f)]
    [InlineData(Tween.EaseType.easeInBack, 0f, 0f)]
    [InlineData(Tween.EaseType.easeOutBack, 1f, 1f)]
    [InlineData(Tween.EaseType.easeInOutBack, 0.5f, 0.5f)]
    [InlineData(Tween.EaseType.easeInElastic, 0f, 0f)]
    [InlineData(Tween.EaseType.easeInElastic, 1f, 1f)]
    [InlineData(Tween.EaseType.easeInElastic, 0.9f, -0.25f)]
    [InlineData(Tween.EaseType.easeOutElastic, 0.1f, 1.25f)]
    [InlineData(Tween.EaseType.easeOutElastic, 1f, 1f)]
    [InlineData(Tween.EaseType.easeInOutElastic, 0f, 0f)]
    [InlineData(Tween.EaseType.easeInOutElastic, 1f, 1f)]
    [InlineData(Tween.EaseType.easeInOutElastic, 0.25f, -0.0078125f)]
    [InlineData(Tween.EaseType.easeInOutElastic, 0.75f, 1.0078125f)]
    [InlineData(Tween.EaseType.easeCustomNone, 0.999f, 0f)]
    [InlineData(Tween.EaseType.easeCustomNone, 1f, 1f)]
    [InlineData(Tween.EaseType.easeCustomFramed, 0f, 1f)]
    public void Curves_take_the_expected_values(Tween.EaseType type, float t, float expected)
    {
        // Five decimals still tell the smallest expo start from zero: 0.00048828125 rounds to
        // 0.00049.
        Assert.Equal(expected, Tween.GetEaseFunction(type)(t), 5);
    }

    [Theory]
    [InlineData(Tween.EaseType.easeOutBack, 0.58f, 1.1f)]
    [InlineData(Tween.EaseType.easeInBack, 0.42f, -0.1f)]
    [InlineData(Tween.EaseType.spring, 0.5f, 1.05f)]
    public void Overshooting_curves_peak_where_expected(Tween.EaseType type, float t, float expected)
    {
        // Both sides are rounded to two decimals, since the expected peaks are given only roughly.
        Assert.Equal(expected, Tween.GetEaseFunction(type)(t), 2);
    }

    [Fact]
    public void Spring_overshoots_by_at_most_about_0_084()
    {
        var spring = Tween.GetEaseFunction(Tween.EaseType.spring);
        // Samples 0 to 1 in steps of 0.001, both ends included.
        float peak = Enumerable.Range(0, 1001).Max(i => spring(i / 1000f));
        Assert.InRange(peak, 1.08f, 1.09f);
    }

    [Fact]
    public void In_out_curves_are_continuous_at_the_middle()
    {
        foreach (var name in Names.Where(n => n.StartsWith("easeInOut")))
        {
            var f = Tween.GetEaseFunction(Enum.Parse<Tween.EaseType>(name));
            // The limit leaves room for the steepest curve: a quarter circle gives about 0.49 at
            // 0.4999 and 0.51 at 0.5001, a gap of 0.02 without any jump.
            Assert.True(MathF.Abs(f(0.4999f) - f(0.5001f)) < 0.03f, name); // circ is vertical there
        }
    }
}
