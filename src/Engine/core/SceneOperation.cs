namespace Slingtown.Engine.Core;

/// <summary>An asynchronous scene load or unload, advanced once per frame by the engine.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(string sceneName, bool isLoad) { SceneName = sceneName; IsLoad = isLoad; }

    public string SceneName { get; }
    public bool IsLoad { get; }
    /// <summary>0 to 1; reaches 1 when the operation is done.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>Set when the operation failed (the error has been logged).</summary>
    public string? Error { get; internal set; }
    public Scene? Scene { get; internal set; }

    internal IEnumerator<float>? Steps;
}
