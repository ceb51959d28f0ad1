using OrvaneToolkit.Tamberlin.Utils;
using Slingtown.Engine;

/// <summary>One town: the scenes that hold it, loaded in order, and how far back the slingshots stand.</summary>
public sealed class LevelDescription : DataAsset
{
    /// <summary>The slingshots stand at z = -slingshotDistance.</summary>
    public int slingshotDistance;
    /// <summary>How many places its slingshots take (0, −6.5, +6.5, −13, …) before the next shot stands at the
    /// centre again; 0: a new place every second shot, however many shots it takes.</summary>
    public int slingshotSpots;
    /// <summary>At least one.</summary>
    public SceneField[] scenes = [];
}
