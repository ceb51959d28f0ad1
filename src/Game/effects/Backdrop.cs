using System.Numerics;
using Slingtown.Engine;

/// <summary>
/// The world beyond the town: a ring of low hills with pines and far blocks on the horizon, and a few slow
/// clouds, so the town does not sit on an endless plane. It keeps its middle under the camera, like a sky, so
/// it is never reached and always sits in the same haze of the distance fog. Drawn only; no bodies.
/// </summary>
public sealed class Backdrop : Component
{
    /// <summary>Distance of the hills' foot from the camera (inside the fog's end, so they show through its haze).</summary>
    public float radius = 195f;
    public float hillHeight = 34f;
    public int clouds = 7;
    public float cloudHeight = 56f;
    /// <summary>How fast the clouds drift across (m/s).</summary>
    public float cloudDrift = 1.2f;
    public int seed = 7;

    SceneObject? _ring, _sky;
    float _drift;

    protected override void OnStart()
    {
        var rnd = new Random(seed);
        _ring = new SceneObject("Backdrop hills");
        _ring.Transform.SetParent(Transform, false);
        _ring.AddComponent<MeshFilter>().Mesh = Hills(rnd);
        var hills = _ring.AddComponent<MeshRenderer>();
        hills.SharedMaterial = new Material(Color.White) { DoubleSided = true, name = "Backdrop" };
        hills.castShadows = false;
        _sky = new SceneObject("Backdrop clouds");
        _sky.Transform.SetParent(Transform, false);
        _sky.AddComponent<MeshFilter>().Mesh = Clouds(rnd);
        var sky = _sky.AddComponent<MeshRenderer>();
        sky.SharedMaterial = new Material(new Color(1.1f, 1.1f, 1.12f)) { DoubleSided = true, Unlit = true, name = "Clouds" };
        sky.castShadows = false;
        Follow();
    }

    protected override void OnFrame()
    {
        _drift += cloudDrift * Time.UnscaledDeltaTime;
        Follow();
    }

    void Follow()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var p = cam.Transform.Position;
        Transform.Position = new Vector3(p.X, 0, p.Z);
        if (_sky != null)
        {
            // Drift along one way, wrapped so the clouds never leave the view for good.
            float span = 2 * radius * 0.8f;
            float x = (_drift % span + span) % span - span / 2;
            _sky.Transform.LocalPosition = new Vector3(x * 0.25f, 0, 0);
        }
    }

    static readonly Color32 HillNear = new(70, 132, 62), HillFar = new(52, 108, 74), Pine = new(30, 78, 50), Block = new(128, 134, 152), BlockDark = new(96, 102, 124);

    Mesh Hills(Random rnd)
    {
        var v = new List<Vector3>(); var c = new List<Color32>(); var t = new List<int>();
        const int n = 72;
        float[] h = new float[n];
        // Rolling heights: two waves and some noise, lower in places so the far blocks show between hills.
        double phase = rnd.NextDouble() * 6.3;
        for (int i = 0; i < n; i++)
        {
            double a = i * 2 * Math.PI / n;
            h[i] = hillHeight * (float)(0.45 + 0.3 * Math.Sin(a * 3 + phase) + 0.18 * Math.Sin(a * 7 + phase * 2) + 0.15 * rnd.NextDouble());
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            double a0 = i * 2 * Math.PI / n, a1 = j * 2 * Math.PI / n;
            var d0 = new Vector3((float)Math.Cos(a0), 0, (float)Math.Sin(a0));
            var d1 = new Vector3((float)Math.Cos(a1), 0, (float)Math.Sin(a1));
            // Foot, a shoulder and the crest (slightly further out): a faceted, low-poly ridge.
            var f0 = d0 * radius; var f1 = d1 * radius;
            var s0 = d0 * (radius + 18) + Vector3.UnitY * h[i] * 0.55f; var s1 = d1 * (radius + 18) + Vector3.UnitY * h[j] * 0.55f;
            var c0 = d0 * (radius + 40) + Vector3.UnitY * h[i]; var c1 = d1 * (radius + 40) + Vector3.UnitY * h[j];
            Quad(v, c, t, f0, f1, s1, s0, HillNear);
            Quad(v, c, t, s0, s1, c1, c0, HillFar);
            // A few pines along the shoulders.
            if (rnd.NextDouble() < 0.55)
            {
                var at = Vector3.Lerp(s0, c0, (float)rnd.NextDouble() * 0.7f);
                float ph = 7 + (float)rnd.NextDouble() * 6;
                Cone(v, c, t, at - Vector3.UnitY, ph * 0.32f, ph, Pine);
            }
            // Far blocks of another town peeking over the lower crests.
            if (h[i] < hillHeight * 0.5f && rnd.NextDouble() < 0.5)
            {
                var at = d0 * (radius + 52);
                float bw = 9 + (float)rnd.NextDouble() * 10, bh = h[i] + 6 + (float)rnd.NextDouble() * 16;
                Box(v, c, t, at, new Vector3(bw, bh, bw * 0.8f), rnd.NextDouble() < 0.5 ? Block : BlockDark, (float)a0);
            }
        }
        var m = new Mesh("Backdrop hills");
        m.SetVertices(v); m.SetColors(c); m.SetTriangles(t);
        return m;
    }

    Mesh Clouds(Random rnd)
    {
        var v = new List<Vector3>(); var c = new List<Color32>(); var t = new List<int>();
        for (int k = 0; k < clouds; k++)
        {
            double a = k * 2 * Math.PI / clouds + rnd.NextDouble() * 0.6;
            float dist = radius * (0.6f + 0.25f * (float)rnd.NextDouble());
            var centre = new Vector3((float)Math.Cos(a) * dist, cloudHeight + (float)rnd.NextDouble() * 25, (float)Math.Sin(a) * dist);
            // A cloud: a few flattened, faceted puffs side by side.
            int puffs = 3 + rnd.Next(3);
            for (int p = 0; p < puffs; p++)
            {
                var off = new Vector3((p - puffs / 2f) * 11 + (float)rnd.NextDouble() * 4, (float)rnd.NextDouble() * 4, (float)rnd.NextDouble() * 8 - 4);
                float s = 9 + (float)rnd.NextDouble() * 7;
                Puff(v, c, t, centre + off, new Vector3(s * 1.3f, s * 0.55f, s), p % 2 == 0 ? new Color32(255, 255, 255) : new Color32(236, 240, 248));
            }
        }
        var m = new Mesh("Backdrop clouds");
        m.SetVertices(v); m.SetColors(c); m.SetTriangles(t);
        return m;
    }

    static void Quad(List<Vector3> v, List<Color32> c, List<int> t, Vector3 a, Vector3 b, Vector3 d, Vector3 e, Color32 col)
    {
        int i = v.Count;
        v.Add(a); v.Add(b); v.Add(d); v.Add(e);
        for (int k = 0; k < 4; k++) c.Add(col);
        t.Add(i); t.Add(i + 1); t.Add(i + 2); t.Add(i); t.Add(i + 2); t.Add(i + 3);
    }

    static void Cone(List<Vector3> v, List<Color32> c, List<int> t, Vector3 foot, float r, float h, Color32 col)
    {
        const int sides = 5;
        int top = v.Count;
        v.Add(foot + Vector3.UnitY * h); c.Add(col);
        for (int s = 0; s < sides; s++)
        {
            double a = s * 2 * Math.PI / sides;
            v.Add(foot + new Vector3((float)Math.Cos(a) * r, 0, (float)Math.Sin(a) * r)); c.Add(col);
        }
        for (int s = 0; s < sides; s++) { t.Add(top); t.Add(top + 1 + s); t.Add(top + 1 + (s + 1) % sides); }
    }

    static void Box(List<Vector3> v, List<Color32> c, List<int> t, Vector3 foot, Vector3 size, Color32 col, float turn)
    {
        var r = new Vector3(MathF.Cos(turn), 0, MathF.Sin(turn)) * size.X / 2;
        var f = new Vector3(-MathF.Sin(turn), 0, MathF.Cos(turn)) * size.Z / 2;
        var up = Vector3.UnitY * size.Y;
        Vector3 p0 = foot - r - f, p1 = foot + r - f, p2 = foot + r + f, p3 = foot - r + f;
        Quad(v, c, t, p0, p1, p1 + up, p0 + up, col);
        Quad(v, c, t, p1, p2, p2 + up, p1 + up, col);
        Quad(v, c, t, p2, p3, p3 + up, p2 + up, col);
        Quad(v, c, t, p3, p0, p0 + up, p3 + up, col);
        Quad(v, c, t, p0 + up, p1 + up, p2 + up, p3 + up, col);
    }

    /// <summary>A low-poly ellipsoid: 6 around, 3 bands, flat underneath as clouds are.</summary>
    static void Puff(List<Vector3> v, List<Color32> c, List<int> t, Vector3 centre, Vector3 size, Color32 col)
    {
        const int around = 6;
        float[] ys = [0f, 0.55f, 0.95f];
        float[] rs = [1f, 0.8f, 0.35f];
        int start = v.Count;
        for (int b = 0; b < ys.Length; b++)
            for (int s = 0; s < around; s++)
            {
                double a = (s + b * 0.5) * 2 * Math.PI / around;
                v.Add(centre + new Vector3((float)Math.Cos(a) * size.X * rs[b], ys[b] * size.Y, (float)Math.Sin(a) * size.Z * rs[b]));
                c.Add(col);
            }
        int top = v.Count; v.Add(centre + Vector3.UnitY * size.Y); c.Add(col);
        int bottom = v.Count; v.Add(centre); c.Add(col);
        for (int b = 0; b + 1 < ys.Length; b++)
            for (int s = 0; s < around; s++)
            {
                int a0 = start + b * around + s, a1 = start + b * around + (s + 1) % around;
                int b0 = start + (b + 1) * around + s, b1 = start + (b + 1) * around + (s + 1) % around;
                t.Add(a0); t.Add(b0); t.Add(a1); t.Add(a1); t.Add(b0); t.Add(b1);
            }
        int last = start + (ys.Length - 1) * around;
        for (int s = 0; s < around; s++)
        {
            t.Add(last + s); t.Add(top); t.Add(last + (s + 1) % around);
            t.Add(start + s); t.Add(start + (s + 1) % around); t.Add(bottom);
        }
    }
}
