namespace OrvaneToolkit.Tamberlin;

/// <summary>Rewarded ads: ask for one, and a chosen event is raised once it is over.</summary>
public interface AdsInterface
{
    void ShowAd(string adId, EventsIds eventId);
    void AdCompleted();
    string? GetAdId();
}
