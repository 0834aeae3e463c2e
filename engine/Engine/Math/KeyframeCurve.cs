namespace Engine;

/// <summary>One key of a <see cref="KeyframeCurve"/>: a value at a time, with the slopes the curve leaves it
/// with to the left (<see cref="InTangent"/>) and to the right (<see cref="OutTangent"/>), in value units per
/// time unit. An infinite tangent on either side of a segment holds the segment's start value (a step).</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>What a curve gives outside the time span of its keys.</summary>
public enum CurveWrap
{
    /// <summary>The first key's value before it, the last key's value after it.</summary>
    Clamp,
    /// <summary>The span repeats.</summary>
    Loop,
    /// <summary>The span runs forward, then back, then forward again.</summary>
    PingPong,
}

/// <summary>
/// A curve through keyframes: cubic Hermite segments between adjacent keys, using the left key's out tangent
/// and the right key's in tangent. Keys are sorted by time when the curve is made (keys at equal times keep
/// their order); evaluating allocates nothing. Used as an ease (<c>Tween.Base.Ease(curve)</c>) and wherever a
/// value follows an authored curve.
/// </summary>
public sealed class KeyframeCurve
{
    readonly Keyframe[] keys;

    public CurveWrap PreWrap { get; set; }
    public CurveWrap PostWrap { get; set; }

    public KeyframeCurve(params Keyframe[] keyframes)
    {
        ArgumentNullException.ThrowIfNull(keyframes);
        foreach (var k in keyframes)
            if (!float.IsFinite(k.Time) || float.IsNaN(k.Value) || float.IsNaN(k.InTangent) || float.IsNaN(k.OutTangent))
                throw new ArgumentException("A keyframe needs a finite time and a value and tangents that are numbers");
        keys = keyframes.ToArray();
        // Stable sort: an insertion sort keeps keys at equal times in the order given (a jump in the curve).
        for (int i = 1; i < keys.Length; i++)
        {
            var k = keys[i];
            int j = i - 1;
            while (j >= 0 && keys[j].Time > k.Time) { keys[j + 1] = keys[j]; j--; }
            keys[j + 1] = k;
        }
    }

    public int Length => keys.Length;
    public Keyframe this[int index] => keys[index];
    public ReadOnlySpan<Keyframe> Keys => keys;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static KeyframeCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new KeyframeCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>From (t0, v0) to (t1, v1), flat at both ends.</summary>
    public static KeyframeCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>Through the points, each inner tangent the slope between its neighbours, the end tangents
    /// the slope of their segment.</summary>
    public static KeyframeCurve Smooth(params (float time, float value)[] points)
    {
        var sorted = points.OrderBy(p => p.time).ToArray();
        var result = new Keyframe[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            var a = sorted[Math.Max(i - 1, 0)];
            var b = sorted[Math.Min(i + 1, sorted.Length - 1)];
            float slope = b.time != a.time ? (b.value - a.value) / (b.time - a.time) : 0f;
            result[i] = new Keyframe(sorted[i].time, sorted[i].value, slope, slope);
        }
        return new KeyframeCurve(result);
    }

    /// <summary>The curve's value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || float.IsNaN(time)) return k[0].Value;

        float first = k[0].Time, last = k[^1].Time;
        if (time < first || time > last)
        {
            var wrap = time < first ? PreWrap : PostWrap;
            float span = last - first;
            if (wrap == CurveWrap.Clamp || span <= 0f || !float.IsFinite(time)) return time < first ? k[0].Value : k[^1].Value;
            float offset = time - first;
            if (wrap == CurveWrap.Loop)
            {
                offset -= MathF.Floor(offset / span) * span;
            }
            else
            {
                float cycle = offset - MathF.Floor(offset / (2f * span)) * 2f * span;
                offset = cycle > span ? 2f * span - cycle : cycle;
            }
            time = first + Math.Clamp(offset, 0f, span);
        }

        // The segment whose right key is the first one after the time (the last segment at the very end).
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        return Segment(in k[lo], in k[hi], time);
    }

    static float Segment(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return time < b.Time ? a.Value : b.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
