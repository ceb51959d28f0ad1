using System.Numerics;

namespace Slingtown.Engine.Input;

/// <summary>Where the primary pointer comes from: the window's mouse or touch, or a script.</summary>
public interface IPointerSource
{
    /// <summary>
    /// Reads the pointer once for the frame about to run: whether it is pressed and where it is, in pixels
    /// from the bottom-left of a screen of <paramref name="screenSize"/>. <paramref name="realDelta"/> is the
    /// frame's unscaled time step.
    /// </summary>
    PointerReading Read(float realDelta, Vector2 screenSize);
}
