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
        // Each change is in its file at once; the game's frames leave waiting for the disk to a thread.
        if (EngineRuntime.CurrentOrNull is { } rt) storage.SyncAtFrameEnd(rt);
        Modules.Register<StorageInterface>(storage);
        if (resetOnStart) Modules.Storage!.DeleteStorage();
    }
}
