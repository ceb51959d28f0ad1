using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>Creates one service and registers it; the bootstrap runs set-ups once their needs are registered.</summary>
public abstract class ModuleSetupBase : Component
{
    public bool showDebug;

    public bool Initialized { get; set; }

    /// <summary>True when every module this set-up's service fetches while being built is registered.</summary>
    public abstract bool AreAllRequiredModulesReady();

    /// <summary>Creates the service and registers it.</summary>
    public abstract void Initialization();

    public void Initialize()
    {
        Initialization();
        Initialized = true;
    }
}
