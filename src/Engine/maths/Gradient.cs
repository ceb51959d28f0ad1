/*
 * Evaluates a colour ramp whose colour keys and alpha keys sit in separate lists, each with its
 * own count and times. Evaluate passes both through the generic Blend, then overwrites the blended
 * colour's alpha with the alpha result. Nothing here sorts the lists, so keys must be added in
 * ascending time.
 */
namespace Slingtown.Engine.Maths;

public struct GradientColorKey
{
    public float time;
    public Color color;
    public GradientColorKey(float time, Color color) { this.time = time; this.color = color; }
}

public struct GradientAlphaKey
{
    public float time;
    public float alpha;
    public GradientAlphaKey(float time, float alpha) { this.time = time; this.alpha = alpha; }
}

/// <summary>A designer colour ramp over [0, 1]: colour and alpha keys blended linearly.</summary>
public sealed class Gradient
{
    public List<GradientColorKey> colorKeys = new();
    public List<GradientAlphaKey> alphaKeys = new();

    /// <summary>
    /// The braces add to the lists made by the field initialisers, so those must stay non-null.
    /// </summary>
    public static Gradient Of(Color a, Color b) => new()
    {
        colorKeys = { new(0, a), new(1, b) },
        alphaKeys = { new(0, a.A), new(1, b.A) },
    };

    public Color Evaluate(float t)
    {
        // Blend reads k[0], so an empty list has to be caught here.
        var c = colorKeys.Count == 0 ? Color.White
            : Blend(colorKeys, t, static k => k.time, static (a, b, u) => Color.Lerp(a.color, b.color, u), static k => k.color);
        var a = alphaKeys.Count == 0 ? 1f
            : Blend(alphaKeys, t, static k => k.time, static (a, b, u) => MathX.Lerp(a.alpha, b.alpha, u), static k => k.alpha);
        return c with { A = a };
    }

    /// <summary>Linear blend between the two keys around t; held flat outside the keys.</summary>
    static TValue Blend<TKey, TValue>(List<TKey> k, float t, Func<TKey, float> time, Func<TKey, TKey, float, TValue> lerp, Func<TKey, TValue> value)
    {
        if (t <= time(k[0])) return value(k[0]);
        if (t >= time(k[^1])) return value(k[^1]);
        int i = 1;
        while (i < k.Count - 1 && time(k[i]) < t) i++;
        var span = time(k[i]) - time(k[i - 1]);
        // Keys at 0.2 and 0.6 with t = 0.3 give 0.1 / 0.4 = 0.25.
        return lerp(k[i - 1], k[i], span <= 0 ? 1 : (t - time(k[i - 1])) / span);
    }
}
