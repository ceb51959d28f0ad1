/*
 * Registers a Haptic service over a HapticCounter once the storage module is registered, so tests
 * can count the pulses that reach the device.
 */
using OrvaneToolkit.Tamberlin;

namespace Slingtown.TestSupport;

/// <summary>The real haptic service over a counting device.</summary>
public sealed class CountingHapticSetup : ModuleSetupBase
{
    [RuntimeState] public HapticCounter device = new();
    public override bool AreAllRequiredModulesReady() => Modules.IsModuleRegistered<StorageInterface>();
    public override void Initialization() => Modules.Register<HapticInterface>(new Haptic(device));
}
