using System.Numerics;

namespace Slingtown.Engine.Input;

/// <summary>A raw reading: button or finger down, and position in pixels from the bottom-left.</summary>
public readonly record struct PointerReading(bool Pressed, Vector2 Position);
