using System.Numerics;
using Slingtown.Engine;

namespace Quillon;

/// <summary>The input snapshot that <see cref="EasyInputSetup"/> refreshes once per frame.</summary>
public sealed class EasyInput : InputInterface
{
    bool touched;
    bool touching;
    bool released;
    float horizontalDeltaNormalized;
    float verticalDeltaNormalized;
    Vector2 firstTouchPosition;
    Vector2 currentTouchPosition;

    /// <summary>Where the current press started, pixels from the bottom-left; zero after a release.</summary>
    public Vector2 FirstTouchPosition => firstTouchPosition;
    /// <summary>The pointer in the latest frame of the current press; zero after a release.</summary>
    public Vector2 CurrentTouchPosition => currentTouchPosition;

    /// <summary>The keys and the pad as a second finger (none: the pointer only).</summary>
    public VirtualPressInterface? Devices { get; set; }

    public bool Touched() => touched;
    public bool Touching() => touching;
    public bool Released() => released;

    /// <summary>
    /// At multiplier 4 a stored delta of 0.5 gives 1, while -0.5 gives -2.
    /// </summary>
    public float HorizontalDeltaNormalized(float multiplier) => MathF.Min(horizontalDeltaNormalized * multiplier, 1f);
    public float VerticalDeltaNormalized(float multiplier) => MathF.Min(verticalDeltaNormalized * multiplier, 1f);

    public Vector2 VirtualJoystick(float multiplier, bool capAtOne, bool capSeparately)
    {
        var v = Drag(multiplier);
        // Capping per axis turns (3, 0.5) into (1, 0.5), which changes the direction;
        // capSeparately has no effect without capAtOne.
        if (capAtOne && capSeparately) v = Vector2.Clamp(v, -Vector2.One, Vector2.One);
        else if (capAtOne) v = CapLength(v);
        return v;
    }

    public Vector2 VirtualJoystick(float multiplier, float xMin, float xMax, float yMin, float yMax, bool capAtOne, bool capSeparately)
    {
        var v = Drag(multiplier);
        return capAtOne ? CapLength(v) : v;
    }

    // Half the shorter screen side is one joystick unit (times the multiplier).
    Vector2 Drag(float multiplier)
    {
        var s = ShorterScreenSide();
        // With a shorter side of 1080, a drag of 270 pixels gives 0.5 at multiplier 1; the guard
        // avoids dividing by zero.
        return s <= 0 ? Vector2.Zero : (currentTouchPosition - firstTouchPosition) / s * 2f * multiplier;
    }

    /// <summary>The drag in pixels that reads as the uncapped joystick value <paramref name="joystick"/> with this multiplier.</summary>
    public static Vector2 DragFor(Vector2 joystick, float multiplier) => joystick * (ShorterScreenSide() / 2f / multiplier);

    /// <summary>
    /// Keeps the direction: (3, 4) becomes (0.6, 0.8). Shorter vectors, zero included, pass
    /// unchanged.
    /// </summary>
    static Vector2 CapLength(Vector2 v) => v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;

    /// <summary>Whole pixels, as the pointer reports them.</summary>
    internal static int ShorterScreenSide()
    {
        var size = Pointer.ScreenSize;
        return (int)MathF.Min(size.X, size.Y);
    }

    public void SetTouch(bool touched, bool touching, bool released)
    {
        this.touched = touched;
        this.touching = touching;
        this.released = released;
    }

    public void SetFirstTouch(Vector2 firstTouch) => firstTouchPosition = firstTouch;
    public void SetCurrentTouch(Vector2 currentTouch) => currentTouchPosition = currentTouch;

    public void SetDeltas(float h, float v)
    {
        horizontalDeltaNormalized = h;
        verticalDeltaNormalized = v;
    }
}
