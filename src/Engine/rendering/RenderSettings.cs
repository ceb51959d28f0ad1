using System.Numerics;

namespace Slingtown.Engine.Rendering;

/// <summary>Scene-wide look of the running game: ambient light, distance fog and the light used when the scene has no <see cref="Light"/>.</summary>
public static class RenderSettings
{
    static RenderLook Look => EngineRuntime.Current.Service<RenderLook>();

    public static Color AmbientColor { get => Look.AmbientColor; set => Look.AmbientColor = value; }
    public static bool Fog { get => Look.Fog; set => Look.Fog = value; }
    public static Color FogColor { get => Look.FogColor; set => Look.FogColor = value; }
    /// <summary>Distance from the camera where fog starts, and where it hides everything.</summary>
    public static float FogStart { get => Look.FogStart; set => Look.FogStart = value; }
    public static float FogEnd { get => Look.FogEnd; set => Look.FogEnd = value; }

    /// <summary>Behind the scene, a camera that clears its picture shows a sky: this colour high up, fading to the
    /// camera's background colour at the horizon (keep that the fog colour, so far ground melts into the sky).</summary>
    public static bool Sky { get => Look.Sky; set => Look.Sky = value; }
    public static Color SkyTopColor { get => Look.SkyTopColor; set => Look.SkyTopColor = value; }

    /// <summary>Direction the default sun shines along (down, forward and to the right).</summary>
    public static Vector3 DefaultLightDirection { get => Look.DefaultLightDirection; set => Look.DefaultLightDirection = value; }
    public static Color DefaultLightColor { get => Look.DefaultLightColor; set => Look.DefaultLightColor = value; }

    /// <summary>Ambient light from below: the sun bounced off the ground (the sky's <see cref="AmbientColor"/> comes from above).</summary>
    public static Color GroundColor { get => Look.GroundColor; set => Look.GroundColor = value; }

    /// <summary>
    /// The sun's shadows: none, a 1024 map with hard edges, or a 2048 map with softened edges. Unless set (or
    /// SLINGTOWN_SHADOWS names them for the run) they follow the graphics quality: Low none, Medium low, High high.
    /// </summary>
    public static ShadowQuality Shadows
    {
        get => Look.Shadows ?? GraphicsSettings.Quality switch
        {
            GraphicsQuality.Low => ShadowQuality.Off,
            GraphicsQuality.Medium => ShadowQuality.Low,
            _ => ShadowQuality.High,
        };
        set => Look.Shadows = value;
    }

    /// <summary>A blast's light for a few frames: brightens the faces within <paramref name="reach"/> of it, fading out over <paramref name="seconds"/>.</summary>
    public static void Flash(Vector3 position, Color color, float reach, float seconds)
    {
        var l = Look;
        l.FlashPosition = position;
        // The player asked for less motion: a softer flash.
        l.FlashColor = GraphicsSettings.SoftFlashes ? new Color(color.R * 0.35f, color.G * 0.35f, color.B * 0.35f, color.A) : color;
        l.FlashReach = reach;
        l.FlashSeconds = MathF.Max(seconds, 1e-3f);
        l.FlashStart = l.Clock;
    }

    /// <summary>The flash's light now (zero when none): colour times what is left of it, and its reach.</summary>
    internal static (Vector3 position, Color color, float reach) FlashNow()
    {
        var l = Look;
        var t = (l.Clock - l.FlashStart) / l.FlashSeconds;
        if (l.FlashReach <= 0 || t >= 1 || t < 0) return (default, default, 0);
        var k = (1 - t) * (1 - t);
        return (l.FlashPosition, l.FlashColor * k, l.FlashReach);
    }

    /// <summary>Moves the flashes' clock on by a drawn frame's time.</summary>
    internal static void Advance(float seconds) => Look.Clock += seconds;
}

public enum ShadowQuality { Off = 0, Low = 1, High = 2 }

/// <summary>One game's scene-wide look (behind <see cref="RenderSettings"/>); a new runtime starts from these values.</summary>
public sealed class RenderLook
{
    public Color AmbientColor { get; set; } = new(0.42f, 0.45f, 0.52f);
    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = new(0.53f, 0.75f, 0.92f);
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 300f;
    public bool Sky { get; set; }
    public Color SkyTopColor { get; set; } = new(0.25f, 0.5f, 0.86f);
    public Vector3 DefaultLightDirection { get; set; } = Vector3.Normalize(new Vector3(0.4f, -1f, 0.55f));
    public Color DefaultLightColor { get; set; } = new(1f, 0.9f, 0.74f);
    public Color GroundColor { get; set; } = new(0.36f, 0.35f, 0.27f);
    /// <summary>Shadows set for this game, or null to follow the graphics quality.</summary>
    public ShadowQuality? Shadows { get; set; } = FromEnvironment();
    internal Vector3 FlashPosition;
    internal Color FlashColor;
    internal float FlashReach, FlashSeconds = 1, FlashStart, Clock;

    /// <summary>SLINGTOWN_SHADOWS=off, low or high: the shadows for one run whatever the quality (to measure one against another).</summary>
    static ShadowQuality? FromEnvironment() =>
        Environment.GetEnvironmentVariable("SLINGTOWN_SHADOWS")?.Trim().ToLowerInvariant() switch
        {
            "off" or "0" => ShadowQuality.Off,
            "low" or "1" => ShadowQuality.Low,
            "high" or "2" => ShadowQuality.High,
            _ => null,
        };
}
