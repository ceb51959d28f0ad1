using Slingtown.Engine;

/// <summary>Gives the label on its object the text of <see cref="key"/> in the player's language, and again whenever the language changes.</summary>
public sealed class LocalText : Component
{
    public string key = "";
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
        if (_text != null && key.Length > 0) _text.text = Texts.Get(key);
    }
}
