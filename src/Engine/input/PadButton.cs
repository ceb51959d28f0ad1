namespace Slingtown.Engine.Input;

/// <summary>A pad's buttons by their place, as SDL's mapping names them (A is the bottom face button: Cross on some pads).</summary>
public enum PadButton
{
    A,
    B,
    X,
    Y,
    Start,
    Back,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    LeftShoulder,
    RightShoulder,
}
