using System.Globalization;
using Slingtown.Engine;

/// <summary>
/// The stand-in ad runs like a rewarded ad: while it shows, a short countdown runs with a filling bar, and only
/// when it is over can the reward be claimed.
/// </summary>
public sealed class AdCountdown : Component
{
    /// <summary>The claim button, hidden until the countdown is over.</summary>
    public SceneObject? claim;
    /// <summary>The countdown's group (label and bar), hidden once the reward can be claimed.</summary>
    public SceneObject? countdown;
    public Text? label;
    public Image? bar;
    public float seconds = 3f;

    [RuntimeState] public float remaining;

    public bool CanClaim => remaining <= 0;

    protected override void OnActivate()
    {
        remaining = seconds;
        Show();
    }

    protected override void OnFrame()
    {
        if (remaining <= 0) return;
        remaining = MathF.Max(0, remaining - Time.UnscaledDeltaTime);
        Show();
    }

    void Show()
    {
        var done = remaining <= 0;
        claim?.SetActive(done);
        countdown?.SetActive(!done);
        if (label != null) label.text = Texts.Format("ad.rewardIn", (int)MathF.Ceiling(remaining));
        if (bar != null) bar.FillAmount = seconds <= 0 ? 1 : 1 - remaining / seconds;
    }
}
