namespace OrvaneToolkit.Tamberlin;

/// <summary>
/// Runs the ad protocol on the event bus alone: a request raises the "show" event for the UI's own ad
/// panel, and the UI's "completed" event raises the reward the latest request asked for.
/// </summary>
public sealed class AdsFake : AdsInterface
{
    string? _currentAdId;
    EventsIds _eventIdOnCompletion = EventsIds.None;
    readonly EventsIds _startAdEvent;

    public AdsFake(EventsIds startAdEvent, EventsIds adCompletedEvent)
    {
        _startAdEvent = startAdEvent;
        Modules.EventsSystem!.AddAction(adCompletedEvent, AdCompleted);
    }

    public void ShowAd(string adId, EventsIds eventId)
    {
        _currentAdId = adId;
        _eventIdOnCompletion = eventId;
        Modules.EventsSystem!.InvokeEvent(_startAdEvent);
    }

    public void AdCompleted() => Modules.EventsSystem!.InvokeEvent(_eventIdOnCompletion);

    public string? GetAdId() => _currentAdId;
}
