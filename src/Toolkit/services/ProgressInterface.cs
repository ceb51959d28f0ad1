namespace OrvaneToolkit.Tamberlin;

/// <summary>Something with a progress from 0 to 1.</summary>
public interface ProgressInterface
{
    float GetProgress();
}
