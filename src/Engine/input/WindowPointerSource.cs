using System.Numerics;
using Raylib_cs;

namespace Slingtown.Engine.Input;

/// <summary>The window's first touch, else its left mouse button.</summary>
public sealed class WindowPointerSource : IPointerSource
{
    public PointerReading Read(float realDelta, Vector2 screenSize)
    {
        bool touching = Raylib.GetTouchPointCount() > 0;
        var p = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        bool pressed = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
        // Raylib counts y down from the top; the game counts it up from the bottom.
        return new PointerReading(pressed, new Vector2(p.X, screenSize.Y - p.Y));
    }
}
