using System.Numerics;

namespace Slingtown.Engine.Rendering;

/// <summary>Scene-wide look: ambient light, distance fog and the light used when the scene has no <see cref="Light"/>.</summary>
public static class RenderSettings
{
    public static Color AmbientColor { get; set; } = new(0.42f, 0.45f, 0.52f);
    public static bool Fog { get; set; } = true;
    public static Color FogColor { get; set; } = new(0.53f, 0.75f, 0.92f);
    /// <summary>Distance from the camera where fog starts, and where it hides everything.</summary>
    public static float FogStart { get; set; } = 60f;
    public static float FogEnd { get; set; } = 300f;

    /// <summary>Behind the scene, a camera that clears its picture shows a sky: this colour high up, fading to the
    /// camera's background colour at the horizon (keep that the fog colour, so far ground melts into the sky).</summary>
    public static bool Sky { get; set; }
    public static Color SkyTopColor { get; set; } = new(0.25f, 0.5f, 0.86f);

    /// <summary>Direction the default sun shines along (down, forward and to the right).</summary>
    public static Vector3 DefaultLightDirection { get; set; } = Vector3.Normalize(new Vector3(0.4f, -1f, 0.55f));
    public static Color DefaultLightColor { get; set; } = new(0.95f, 0.92f, 0.85f);

    internal static void Reset()
    {
        AmbientColor = new(0.42f, 0.45f, 0.52f);
        Fog = true;
        FogColor = new(0.53f, 0.75f, 0.92f);
        FogStart = 60f;
        FogEnd = 300f;
        Sky = false;
        SkyTopColor = new(0.25f, 0.5f, 0.86f);
    }

    static RenderSettings() => EngineRuntime.RuntimeStarted += _ => Reset();
}
