using OrvaneToolkit.Tamberlin.Utils;
using Slingtown.Engine;

/// <summary>One town: the scenes that hold it, loaded in order, and how far back the slingshots stand.</summary>
public sealed class LevelDescription : DataAsset
{
    /// <summary>The slingshots stand at z = -slingshotDistance.</summary>
    public int slingshotDistance;
    /// <summary>At least one.</summary>
    public SceneField[] scenes = [];
}
