/// <summary>A progress bar: the loading bar, the fuel gauge.</summary>
public interface ProgressDisplayInterface
{
    /// <summary>0 is empty, 1 is full.</summary>
    void SetProgress(float progress);
}
