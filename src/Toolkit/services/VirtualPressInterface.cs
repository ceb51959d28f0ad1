using System.Numerics;

namespace Quillon;

/// <summary>
/// A press that does not come from the pointer: the keys or a pad acting as the one finger. Read once per frame
/// by the input set-up while no pointer press is in progress; what it reports goes through the same snapshot,
/// joystick and aim as a drag.
/// </summary>
public interface VirtualPressInterface
{
    /// <summary>
    /// This frame's press: held or not, and the drag since it started in pixels (x right, y up).
    /// <paramref name="dt"/> is the frame's unscaled time step.
    /// </summary>
    bool Sample(float dt, out Vector2 drag);
}
