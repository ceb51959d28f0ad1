using System.Numerics;

namespace Slingtown.Engine.Rendering;

/// <summary>
/// A short jolt of the drawn view. The renderer adds <see cref="Offset"/> to the camera's eye when it
/// builds the view, and only there: the camera's transform never moves, so nothing that reads or records
/// the camera (the replay) sees the shake.
/// </summary>
public static class ViewShake
{
    sealed class State { internal Vector3 Offset; }

    /// <summary>World units along the camera's own axes (x right, y up, z forward). Zero when still.</summary>
    public static Vector3 Offset
    {
        get => EngineRuntime.CurrentOrNull?.Service<State>().Offset ?? Vector3.Zero;
        set => EngineRuntime.Current.Service<State>().Offset = value;
    }
}
