namespace Slingtown.Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClear
{
    /// <summary>The background colour and depth: a fresh picture (the game camera).</summary>
    ColorAndDepth,
    /// <summary>Only depth: draws over the earlier cameras' picture, in front of everything in it.</summary>
    Depth,
    /// <summary>Nothing: draws into the earlier picture, hidden behind what is nearer in it.</summary>
    Nothing,
}
