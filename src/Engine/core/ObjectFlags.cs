namespace Slingtown.Engine.Core;

[Flags]
public enum ObjectFlags
{
    None = 0,
    /// <summary>Not shown in hierarchy listings or debug views.</summary>
    Hidden = 1,
    /// <summary>Never written when a scene is saved.</summary>
    NotSaved = 2,
    /// <summary>Survives scene unloads (lives in the persistent scene).</summary>
    KeepAcrossScenes = 4,
}
