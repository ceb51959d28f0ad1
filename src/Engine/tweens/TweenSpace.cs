namespace Slingtown.Engine.Tweens;

/// <summary>Whether a tween drives the transform's world values or the ones relative to its parent.</summary>
public enum TweenSpace { World, Local }
