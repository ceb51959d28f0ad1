/*
 * Registers the configuration service, which needs no other module to be ready first.
 */
namespace OrvaneToolkit.Tamberlin;

public sealed class ConfigurationSetup : ModuleSetupBase
{
    public override bool AreAllRequiredModulesReady() => true;

    public override void Initialization() => Modules.Register<ConfigurationInterface>(new Configuration());
}
