using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>Initializes the initializable components below it, for scenes the bootstrap never searches.</summary>
public sealed class Initializer : Component
{
    protected override void OnCreate()
    {
        foreach (var c in SceneObject.GetComponentsInChildren<InitializableInterface>(includeInactive: true)) c.Initialize();
    }
}
