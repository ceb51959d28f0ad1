/*
 * Evaluates a value over time from keys with slopes on either side. The constructor sorts the keys
 * once and Evaluate relies on that order, so keys added to the list later must keep it.
 */
namespace Slingtown.Engine.Maths;

public struct CurveKey
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public CurveKey(float time, float value, float inTangent = 0, float outTangent = 0)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }
}

/// <summary>A designer curve: cubic Hermite between keys, held flat outside them.</summary>
public sealed class Curve
{
    public List<CurveKey> keys = new();

    public Curve() { }
    public Curve(params CurveKey[] keys) { this.keys = keys.OrderBy(k => k.time).ToList(); }

    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        // Equal times get slope 0 instead of a division by zero; the curve then steps from v0 to
        // v1 just after t0.
        var s = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new Curve(new CurveKey(t0, v0, s, s), new CurveKey(t1, v1, s, s));
    }

    public static Curve Constant(float v) => new(new CurveKey(0, v), new CurveKey(1, v));

    public float Evaluate(float t)
    {
        var k = keys;
        if (k.Count == 0) return 0;
        if (k.Count == 1 || t <= k[0].time) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;
        int i = 1;
        while (i < k.Count - 1 && k[i].time < t) i++;
        var a = k[i - 1]; var b = k[i];
        var dt = b.time - a.time;
        if (dt <= 0) return b.value;
        var u = (t - a.time) / dt;
        var u2 = u * u; var u3 = u2 * u;
        // Tangents are slopes per unit of time while u runs 0 to 1, hence the factor dt. Linear(0,
        // 0, 2, 4) at t = 1: 0 + 0.5 + 2 - 0.5 = 2.
        return (2 * u3 - 3 * u2 + 1) * a.value + (u3 - 2 * u2 + u) * dt * a.outTangent
             + (-2 * u3 + 3 * u2) * b.value + (u3 - u2) * dt * b.inTangent;
    }
}
