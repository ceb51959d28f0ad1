namespace Slingtown.Engine.UI;

/// <summary>One element found by the screen interface's hit test, with its scene object and that object's layer.</summary>
public readonly record struct UiHit(Graphic Graphic, SceneObject SceneObject, int Layer);
