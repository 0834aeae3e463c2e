namespace Engine.Particles;

/// <summary>A colour key and an alpha key of a <see cref="ParticleGradient"/>.</summary>
public readonly record struct GradientColorKey(float Time, Color Color);
public readonly record struct GradientAlphaKey(float Time, float Alpha);

/// <summary>
/// Colour over a particle's life: colour keys and alpha keys (each sorted by time, linear between keys, held
/// before the first and after the last). <see cref="Evaluate"/> allocates nothing.
/// </summary>
public sealed class ParticleGradient
{
    readonly GradientColorKey[] colors;
    readonly GradientAlphaKey[] alphas;

    public ParticleGradient(ReadOnlySpan<GradientColorKey> colorKeys, ReadOnlySpan<GradientAlphaKey> alphaKeys)
    {
        colors = colorKeys.Length > 0 ? colorKeys.ToArray() : [new GradientColorKey(0f, Color.White)];
        alphas = alphaKeys.Length > 0 ? alphaKeys.ToArray() : [new GradientAlphaKey(0f, 1f)];
        Array.Sort(colors, static (a, b) => a.Time.CompareTo(b.Time));
        Array.Sort(alphas, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>From one colour to another, opaque.</summary>
    public static ParticleGradient Between(Color from, Color to) =>
        new([new(0f, from), new(1f, to)], [new(0f, 1f)]);

    public ReadOnlySpan<GradientColorKey> ColorKeys => colors;
    public ReadOnlySpan<GradientAlphaKey> AlphaKeys => alphas;

    /// <summary>The colour (with the alpha keys' alpha) at a point of life, 0 to 1.</summary>
    public Color Evaluate(float t)
    {
        var c = EvaluateColor(t);
        c.a = EvaluateAlpha(t);
        return c;
    }

    Color EvaluateColor(float t)
    {
        var keys = colors;
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            var a = keys[i - 1]; var b = keys[i];
            float span = b.Time - a.Time;
            float f = span > 0f ? (t - a.Time) / span : 1f;
            return new Color(a.Color.r + (b.Color.r - a.Color.r) * f, a.Color.g + (b.Color.g - a.Color.g) * f,
                a.Color.b + (b.Color.b - a.Color.b) * f, 1f);
        }
        return keys[^1].Color;
    }

    float EvaluateAlpha(float t)
    {
        var keys = alphas;
        if (t <= keys[0].Time) return keys[0].Alpha;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            var a = keys[i - 1]; var b = keys[i];
            float span = b.Time - a.Time;
            float f = span > 0f ? (t - a.Time) / span : 1f;
            return a.Alpha + (b.Alpha - a.Alpha) * f;
        }
        return keys[^1].Alpha;
    }
}
