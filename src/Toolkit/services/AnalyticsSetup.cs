/*
 * Registers the analytics writer as a module, waiting for no other module.
 */
namespace OrvaneToolkit.Tamberlin;

public sealed class AnalyticsSetup : ModuleSetupBase
{
    public override bool AreAllRequiredModulesReady() => true;

    public override void Initialization() => Modules.Register<AnalyticsInterface>(new Analytics());
}
