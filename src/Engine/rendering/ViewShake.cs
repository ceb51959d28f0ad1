using System.Numerics;

namespace Slingtown.Engine.Rendering;

/// <summary>
/// A short jolt of the drawn view. The renderer adds <see cref="Offset"/> to the camera's eye when it
/// builds the view, and only there: the camera's transform never moves, so nothing that reads or records
/// the camera (the replay) sees the shake.
/// </summary>
public static class ViewShake
{
    /// <summary>World units along the camera's own axes (x right, y up, z forward). Zero when still.</summary>
    public static Vector3 Offset { get; set; }

    // A fresh runtime starts still.
#pragma warning disable CA2255 // must run before any runtime of this process draws
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void HookRuntime() => EngineRuntime.RuntimeStarted += _ => Offset = Vector3.Zero;
#pragma warning restore CA2255
}
