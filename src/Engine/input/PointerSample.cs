using System.Numerics;

namespace Slingtown.Engine.Input;

/// <summary>
/// The primary pointer as sampled at the start of one frame. Positions are pixels from the bottom-left
/// corner of the screen. Held is true in the frame the pointer went down and false in the frame it went up.
/// </summary>
public readonly record struct PointerSample(bool Down, bool Held, bool Up, Vector2 Position, Vector2 Delta, Vector2 ScreenSize, long Frame);
