using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

public sealed class StorageSetup : ModuleSetupBase
{
    /// <summary>Wipes every saved bucket at start-up (a designer's switch for testing fresh installs).</summary>
    public bool resetOnStart;

    public override bool AreAllRequiredModulesReady() => true;

    public override void Initialization()
    {
        var storage = new Storage();
        // The game's frames hand their changes to a writer thread instead of waiting for the disk.
        if (EngineRuntime.CurrentOrNull is { } rt) storage.WriteBehind(rt);
        Modules.Register<StorageInterface>(storage);
        if (resetOnStart) Modules.Storage!.DeleteStorage();
    }
}
