/*
 * Turns a position t into a colour by searching two independent key lists, one for colour and one
 * for alpha, and blending the two keys around t. Both lists must be in ascending time order,
 * because Evaluate scans them from the front and nothing here sorts them.
 */
namespace Slingtown.Engine;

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

    public static Gradient Of(Color a, Color b) => new()
    {
        colorKeys = { new(0, a), new(1, b) },
        alphaKeys = { new(0, a.A), new(1, b.A) },
    };

    /// <summary>
    /// Alpha comes from alphaKeys alone, since the return replaces whatever alpha the colour keys
    /// gave. An empty list falls back to white or to alpha 1, and a t outside the keys takes the
    /// end key's value.
    /// </summary>
    public Color Evaluate(float t)
    {
        var c = Color.White;
        if (colorKeys.Count > 0)
        {
            var k = colorKeys;
            if (t <= k[0].time) c = k[0].color;
            else if (t >= k[^1].time) c = k[^1].color;
            else
            {
                int i = 1;
                while (i < k.Count - 1 && k[i].time < t) i++;
                var span = k[i].time - k[i - 1].time;
                c = Color.Lerp(k[i - 1].color, k[i].color, span <= 0 ? 1 : (t - k[i - 1].time) / span);
            }
        }
        float a = 1;
        if (alphaKeys.Count > 0)
        {
            var k = alphaKeys;
            if (t <= k[0].time) a = k[0].alpha;
            else if (t >= k[^1].time) a = k[^1].alpha;
            else
            {
                int i = 1;
                while (i < k.Count - 1 && k[i].time < t) i++;
                // With alpha 0 at time 0.5 and alpha 1 at time 1, t = 0.6 gives span 0.5, weight
                // 0.2 and alpha 0.2.
                var span = k[i].time - k[i - 1].time;
                a = MathX.Lerp(k[i - 1].alpha, k[i].alpha, span <= 0 ? 1 : (t - k[i - 1].time) / span);
            }
        }
        return c with { A = a };
    }
}
