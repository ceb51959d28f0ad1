using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>A button that asks the ad service for a rewarded ad; the reward event is raised once the ad is over.</summary>
public sealed class WatchAdButton : Component, InitializableInterface
{
    public string adId = "";
    public EventsIds eventIdOnCompletion;

    bool initialized;

    public void Initialize()
    {
        if (initialized) return;
        var button = GetComponent<Button>();
        if (button == null)
        {
            Log.Error("WatchAdButton on " + Name + " has no button to listen to.");
            return;
        }
        initialized = true;
        button.OnClick.AddListener(OnClick);
    }

    public void OnClick()
    {
        Modules.Haptic?.Selection();
        var ads = Modules.Ads;
        if (ads == null)
        {
            Log.Error("WatchAdButton on " + Name + ": no ad service is registered.");
            return;
        }
        ads.ShowAd(adId, eventIdOnCompletion);
    }
}
