namespace OrvaneToolkit.Tamberlin;

public sealed class StorageSetup : ModuleSetupBase
{
    /// <summary>Wipes every saved bucket at start-up (a designer's switch for testing fresh installs).</summary>
    public bool resetOnStart;

    public override bool AreAllRequiredModulesReady() => true;

    public override void Initialization()
    {
        Modules.Register<StorageInterface>(new Storage());
        if (resetOnStart) Modules.Storage!.DeleteStorage();
    }
}
