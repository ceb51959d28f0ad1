using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>The interface root: initializes every widget below it, then hides all its screens until events show them.</summary>
public sealed class UI : Component, InitializableInterface
{
    public void Initialize()
    {
        foreach (var c in SceneObject.GetComponentsInChildren<InitializableInterface>(includeInactive: true))
            if (!ReferenceEquals(c, this)) c.Initialize();
        // Hide after initializing: a widget may have shown its screen while it set itself up.
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.SetActive(false);
    }
}
