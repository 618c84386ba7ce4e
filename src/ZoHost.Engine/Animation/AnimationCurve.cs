namespace ZoHost.Engine;

/// <summary>
/// A curve through keys (time, value, in and out tangents), evaluated as cubic Hermite segments;
/// before the first key and after the last the curve holds the end values. Used to ease tweens.
/// </summary>
public sealed class AnimationCurve
{
    private CurveKey[] _keys;

    public AnimationCurve(params CurveKey[] keys)
    {
        _keys = keys.OrderBy(k => k.time).ToArray();
    }

    public IReadOnlyList<CurveKey> keys => _keys;

    /// <summary>A straight line from (0, 0) to (1, 1).</summary>
    public static AnimationCurve Linear(float timeStart = 0, float valueStart = 0, float timeEnd = 1, float valueEnd = 1)
    {
        float slope = timeEnd == timeStart ? 0 : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new CurveKey(timeStart, valueStart, slope, slope), new CurveKey(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>A smooth S from (timeStart, valueStart) to (timeEnd, valueEnd) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart = 0, float valueStart = 0, float timeEnd = 1, float valueEnd = 1) =>
        new(new CurveKey(timeStart, valueStart), new CurveKey(timeEnd, valueEnd));

    public void AddKey(CurveKey key) => _keys = _keys.Append(key).OrderBy(k => k.time).ToArray();

    public float Evaluate(float time)
    {
        var k = _keys;
        if (k.Length == 0) return 0;
        if (time <= k[0].time) return k[0].value;
        if (time >= k[^1].time) return k[^1].value;
        int i = 1;
        while (k[i].time < time) i++;
        var a = k[i - 1];
        var b = k[i];
        float dt = b.time - a.time;
        if (dt <= 0) return b.value;
        float t = (time - a.time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
