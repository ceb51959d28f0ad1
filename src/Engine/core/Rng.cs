namespace Slingtown.Engine.Core;

/// <summary>Uniform random numbers of the running engine; seeded by the host so a headless run repeats.</summary>
public static class Rng
{
    static Random R => EngineRuntime.Current.Random;

    /// <summary>A value in [0, 1].</summary>
    public static float Value => (float)R.NextDouble();
    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)R.NextDouble();
    /// <summary>An integer in [min, max) like the usual exclusive upper bound; returns min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : R.Next(min, max);
    public static System.Numerics.Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
    public static System.Numerics.Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                var l = v.Length();
                if (l > 1e-4f) return v / l;
            }
        }
    }
}
