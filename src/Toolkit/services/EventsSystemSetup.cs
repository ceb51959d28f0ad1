/*
 * Registers the event bus, then hands it the debug flag through the registry, so registration
 * comes first.
 */
namespace OrvaneToolkit.Tamberlin;

public sealed class EventsSystemSetup : ModuleSetupBase
{
    public override bool AreAllRequiredModulesReady() => true;

    public override void Initialization()
    {
        Modules.Register<EventsSystemInterface>(new EventsSystem());
        Modules.EventsSystem!.Setup(showDebug);
    }
}
