/*
 * Registers haptics once storage is registered, because the Haptic constructor subscribes to
 * storage immediately.
 */
namespace OrvaneToolkit.Tamberlin;

public sealed class HapticSetup : ModuleSetupBase
{
    public override bool AreAllRequiredModulesReady() => Modules.IsModuleRegistered<StorageInterface>();

    public override void Initialization() => Modules.Register<HapticInterface>(new Haptic());
}
