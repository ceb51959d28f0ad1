namespace OrvaneToolkit.Tamberlin;

/// <summary>Records the player's progress; nothing in the game depends on the result.</summary>
public interface AnalyticsInterface
{
    void ProgressionEvent(ProgressionStatus status, string progressionName, int score);
}
