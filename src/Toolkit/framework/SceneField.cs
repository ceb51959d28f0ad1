namespace OrvaneToolkit.Tamberlin.Utils;

/// <summary>A designer-set reference to a scene, used by its name at run time.</summary>
public sealed class SceneField
{
    /// <summary>Editor-side reference to the scene asset; never read at run time.</summary>
    public object? sceneAsset;
    public string sceneName = "";

    public string SceneName => sceneName;

    public static implicit operator string(SceneField field) => field.sceneName;

    public override string ToString() => sceneName;
}
