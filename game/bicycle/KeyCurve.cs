namespace StuntCycle.Bicycle;

/// <summary>One key of a <see cref="KeyCurve"/>: time, value and the slopes either side.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A piecewise cubic (Hermite) curve over keys sorted by time; it holds the first and last values
/// outside the keyed range.
/// </summary>
public sealed class KeyCurve
{
    private CurveKey[] _keys;

    public KeyCurve(params CurveKey[] keys)
    {
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public IReadOnlyList<CurveKey> Keys => _keys;

    public float Evaluate(float t)
    {
        var k = _keys;
        if (k.Length == 0) return 0f;
        if (float.IsNaN(t)) t = k[0].Time;
        if (t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        int i = 1;
        while (k[i].Time < t) i++;
        var a = k[i - 1];
        var b = k[i];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float u = (t - a.Time) / span, u2 = u * u, u3 = u2 * u;
        float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }
}
