using Slingtown.Engine;

/// <summary>Says on screen where the player's F12 shot went (the log says it too), for a few seconds.</summary>
public sealed class ScreenshotNotice : Component
{
    public SceneObject? panel;
    public Text? label;
    public float seconds = 3.5f;
    float _hideAt = -1;

    protected override void OnCreate()
    {
        ScreenCapture.Saved += Saved;
        panel?.SetActive(false);
    }

    protected override void OnDestroy() => ScreenCapture.Saved -= Saved;

    void Saved(string path, bool byPlayer)
    {
        if (!byPlayer || IsDestroyed) return;
        if (label != null) label.text = Texts.Format("notice.screenshot", path);
        panel?.SetActive(true);
        _hideAt = Time.RealTime + seconds;
    }

    protected override void OnFrame()
    {
        if (_hideAt >= 0 && Time.RealTime >= _hideAt) { _hideAt = -1; panel?.SetActive(false); }
    }
}
