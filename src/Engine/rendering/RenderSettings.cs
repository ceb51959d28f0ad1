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
}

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
    public Color DefaultLightColor { get; set; } = new(0.95f, 0.92f, 0.85f);
}
