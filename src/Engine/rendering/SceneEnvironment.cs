/*
 * Copies its public fields into the shared RenderSettings on activation, so the environment
 * applied last replaces the values of an earlier one.
 */
namespace Slingtown.Engine.Rendering;

/// <summary>Designer-set ambient light and fog of a scene, applied to <see cref="RenderSettings"/> when it becomes active.</summary>
public sealed class SceneEnvironment : Component
{
    public Color ambientColor = new(0.42f, 0.45f, 0.52f);
    public bool fog = true;
    public Color fogColor = new(0.53f, 0.75f, 0.92f);
    public float fogStart = 60f;
    public float fogEnd = 300f;
    public bool sky;
    public Color skyTopColor = new(0.25f, 0.5f, 0.86f);

    protected internal override void OnActivate() => Apply();

    /// <summary>
    /// Call again after changing a field on an active component, since the fields are plain values
    /// and the edit reaches RenderSettings only through this copy.
    /// </summary>
    public void Apply()
    {
        RenderSettings.AmbientColor = ambientColor;
        RenderSettings.Fog = fog;
        RenderSettings.FogColor = fogColor;
        RenderSettings.FogStart = fogStart;
        RenderSettings.FogEnd = fogEnd;
        RenderSettings.Sky = sky;
        RenderSettings.SkyTopColor = skyTopColor;
    }
}
