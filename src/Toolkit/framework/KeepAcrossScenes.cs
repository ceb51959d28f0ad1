using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin.Utils;

/// <summary>Keeps its scene object alive across scene changes.</summary>
public sealed class KeepAcrossScenes : Component
{
    protected override void OnCreate() => EngineRuntime.Current.Scenes.KeepAcrossScenes(SceneObject);
}
