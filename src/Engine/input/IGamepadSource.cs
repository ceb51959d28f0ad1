namespace Slingtown.Engine.Input;

/// <summary>Where the pad comes from: the window's first connected pad, or a script.</summary>
public interface IGamepadSource
{
    /// <summary>Reads the pad once for the frame about to run.</summary>
    GamepadReading Read();
    /// <summary>The pad's name as the system reports it (read when it connects); empty without one.</summary>
    string Name { get; }
}
