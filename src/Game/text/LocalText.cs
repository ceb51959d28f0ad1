using Slingtown.Engine;

/// <summary>Gives the label on its object the text of <see cref="key"/> in the player's language, and again whenever the language changes.</summary>
public sealed class LocalText : Component
{
    public string key = "";
    /// <summary>The key used instead while the red–green colour set is on (a text that names a colour), if any.</summary>
    public string keyRedGreen = "";
    Text? _text;
    bool _listening;

    protected override void OnCreate()
    {
        _text = GetComponent<Text>();
        Refresh();
        Texts.Changed += Refresh;
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (_listening) Texts.Changed -= Refresh;
        _listening = false;
    }

    public void Refresh()
    {
        _text ??= GetComponent<Text>();
        var k = keyRedGreen.Length > 0 && PlayerSettings.Colours == eColourVision.RedGreen ? keyRedGreen : key;
        if (_text != null && k.Length > 0) _text.text = Texts.Get(k);
    }
}
