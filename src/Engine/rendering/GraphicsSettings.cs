namespace Slingtown.Engine.Rendering;

/// <summary>How much the picture may cost, as the player chose it.</summary>
public enum GraphicsQuality { Low = 0, Medium = 1, High = 2 }

/// <summary>
/// The player's graphics quality for the running game: the sun's shadows (<see cref="RenderSettings.Shadows"/>,
/// set with it), the share of effect sprites drawn (<see cref="EffectsDensity"/>), and multisampling from the next
/// start (the window host keeps the quality with the window's size), only where a GPU draws.
/// </summary>
public static class GraphicsSettings
{
    sealed class State { internal GraphicsQuality Quality = Default; internal bool Chosen, SoftFlashes; }

    /// <summary>
    /// The quality a game starts with until the player picks one: High where a GPU draws, Low where Mesa draws in
    /// software. There the sun's map sends the town's triangles a second time and the rasteriser's cost is per
    /// triangle: High's frame in the largest town is far over the frame budget, Low's within reach of it.
    /// </summary>
    public static GraphicsQuality Default => SoftwareRendering ? GraphicsQuality.Low : GraphicsQuality.High;

    /// <summary>Flashes (additive effects) drawn at half their brightness: the player asked for less motion.</summary>
    public static bool SoftFlashes
    {
        get => EngineRuntime.CurrentOrNull?.Service<State>().SoftFlashes ?? false;
        set => EngineRuntime.Current.Service<State>().SoftFlashes = value;
    }

    public static GraphicsQuality Quality
    {
        get => EngineRuntime.CurrentOrNull?.Service<State>().Quality ?? Default;
        set
        {
            var st = EngineRuntime.Current.Service<State>();
            st.Quality = value is >= GraphicsQuality.Low and <= GraphicsQuality.High ? value : Default;
            st.Chosen = true;
            RenderSettings.Shadows = ShadowsFor(st.Quality);
        }
    }

    /// <summary>Whether the game has set a quality in this runtime (the window keeps only a chosen one).</summary>
    internal static bool Chosen(EngineRuntime runtime) => runtime.Service<State>().Chosen;
    internal static GraphicsQuality QualityOf(EngineRuntime runtime) => runtime.Service<State>().Quality;

    /// <summary>The sun's shadows at a quality: none at Low, the 1024 map at Medium, the 2048 one with soft edges at High.</summary>
    public static ShadowQuality ShadowsFor(GraphicsQuality q) => q switch
    {
        GraphicsQuality.Low => ShadowQuality.Off,
        GraphicsQuality.Medium => ShadowQuality.Low,
        _ => ShadowQuality.High,
    };

    /// <summary>The share of each effect's particles that are emitted: all at High, fewer below.</summary>
    public static float EffectsDensity => Quality switch { GraphicsQuality.Low => 0.4f, GraphicsQuality.Medium => 0.7f, _ => 1f };

    /// <summary>Multisampling at this quality where a GPU draws (never under a software rasteriser, where it costs most).</summary>
    public static bool MultisamplingFor(GraphicsQuality q) => q != GraphicsQuality.Low;

    /// <summary>Whether the frames are drawn in software (Mesa's llvmpipe and kin), as far as the environment tells.</summary>
    public static bool SoftwareRendering => Software.Value;

    // A fact of the machine, looked up once for the process (it reads /dev/dri): a runtime made later pays nothing.
    static readonly Lazy<bool> Software = new(Hosting.WindowHost.SoftwareRendering);
}
