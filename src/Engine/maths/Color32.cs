namespace Slingtown.Engine.Maths;

/// <summary>RGBA colour with 8-bit channels, the form meshes store per vertex.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>Each channel clamped to [0, 1], times 255, rounded to nearest (ties to even).</summary>
    public static Color32 From(Color c)
    {
        static byte C(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);
        return new(C(c.R), C(c.G), C(c.B), C(c.A));
    }

    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public static implicit operator Color(Color32 c) => c.ToColor();
    public static explicit operator Color32(Color c) => From(c);
}
