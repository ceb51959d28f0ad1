/*
 * Registers the event-driven ads module once the events system is registered, because the AdsFake
 * constructor subscribes to it immediately.
 */
namespace OrvaneToolkit.Tamberlin;

public sealed class AdsFakeSetup : ModuleSetupBase
{
    public EventsIds startAdEvent;
    public EventsIds adCompletedEvent;

    public override bool AreAllRequiredModulesReady() => Modules.IsModuleRegistered<EventsSystemInterface>();

    public override void Initialization() => Modules.Register<AdsInterface>(new AdsFake(startAdEvent, adCompletedEvent));
}
