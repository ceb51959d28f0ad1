using System.Numerics;

namespace Quillon;

/// <summary>This frame's snapshot of the one-finger input; presses that start on the screen interface never show.</summary>
public interface InputInterface
{
    bool Touched();
    bool Touching();
    bool Released();
    /// <summary>Movement since the previous frame over the shorter screen side, times the multiplier; capped above at 1 only.</summary>
    float HorizontalDeltaNormalized(float multiplier);
    float VerticalDeltaNormalized(float multiplier);
    /// <summary>The drag since the press: half the shorter screen side gives 1 at multiplier 1.</summary>
    Vector2 VirtualJoystick(float multiplier, bool capAtOne, bool capSeparately);
    /// <summary>The same drag, only ever capped by length; the range arguments and <paramref name="capSeparately"/> are not used.</summary>
    Vector2 VirtualJoystick(float multiplier, float xMin, float xMax, float yMin, float yMax, bool capAtOne, bool capSeparately);
}
