namespace OrvaneToolkit.Tamberlin;

/// <summary>Where the player is in a progression step (a level): begun or finished.</summary>
public enum ProgressionStatus
{
    Start = 1,
    Complete = 2,
}
