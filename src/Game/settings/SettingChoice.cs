/*
 * Steps one player setting through a fixed set of values and keeps its label in line with it.
 * Initialize wires the arrows and the row to Step, which turns the current Index into a wrapped
 * new one; Select writes that to its owner (PlayerSettings or WindowControl) and Show rewrites the
 * label. The value itself is not stored here: Index reads it back from its owner each time. Only
 * the window size is also polled in OnFrame, because it can change without a click.
 */
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;
using Slingtown.Engine.Hosting;

/// <summary>
/// One of a few values (graphics quality, window size, text size, colours, language), shown by name between a
/// back and a forward arrow; each arrow steps with wrap-around, a click on the row steps forward.
/// </summary>
public sealed class SettingChoice : Component, AutoInitializableInterface
{
    public eChoice choice;
    public Button? previous;
    public Button? next;
    public Text? valueLabel;
    bool initialized;

    public void Initialize()
    {
        // A second call would add the listeners again, and one click would then step twice.
        if (initialized) return;
        initialized = true;
        previous?.OnClick.AddListener(() => Step(-1));
        next?.OnClick.AddListener(() => Step(1));
        GetComponent<Button>()?.OnClick.AddListener(() => Step(1));
        Texts.Changed += Show;
        Show();
    }

    protected override void OnDestroy()
    {
        // Show was subscribed only if Initialize ran; left subscribed, it would still be called on
        // a destroyed component.
        if (initialized) Texts.Changed -= Show;
    }

    /// <summary>
    /// Step wraps by this number, so it must match the indices Select and Show accept: the 3 relies
    /// on GraphicsQuality casting to 0, 1 and 2.
    /// </summary>
    public int Count => choice switch
    {
        eChoice.GraphicsQuality => 3,
        eChoice.WindowSize => PlayerSettings.WindowSizes.Length,
        eChoice.TextSize => PlayerSettings.TextSizes.Length,
        eChoice.ColourVision => 2,
        eChoice.Language => Texts.Languages().Count,
        _ => 1,
    };

    /// <summary>The index of the current value.</summary>
    public int Index
    {
        get
        {
            // Without a settings service the defaults are reported; a text size or language
            // missing from its list counts as index 0.
            var s = Modules.Get<PlayerSettings>();
            return choice switch
            {
                eChoice.GraphicsQuality => (int)(s?.Quality ?? PlayerSettings.DefaultQuality),
                eChoice.WindowSize => WindowSizeIndex(Screen.Size),
                eChoice.TextSize => Math.Max(0, Array.IndexOf(PlayerSettings.TextSizes, s?.TextSize ?? 100)),
                eChoice.ColourVision => (int)(s?.ColourVision ?? eColourVision.Standard),
                eChoice.Language => Math.Max(0, IndexOf(Texts.Languages(), Texts.Language)),
                _ => 0,
            };
        }
    }

    static int IndexOf(IReadOnlyList<string> list, string item)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == item) return i;
        return -1;
    }

    /// <summary>The preset nearest the window's size now (the window may be any size).</summary>
    static int WindowSizeIndex(System.Numerics.Vector2 size)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < PlayerSettings.WindowSizes.Length; i++)
        {
            var (w, h) = PlayerSettings.WindowSizes[i];
            var d = MathF.Abs(w - size.X) + MathF.Abs(h - size.Y);
            // Distance is the width difference plus the height difference: a 1300 × 700 window is
            // 20 + 20 = 40 from a 1280 × 720 preset. On a tie the earlier preset stays.
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    public void Step(int offset)
    {
        var n = Count;
        if (n <= 0) return;
        // C#'s % keeps the sign, hence the second wrap: from index 0 of 3, offset -1 gives -1,
        // then 2, then 2.
        Select(((Index + offset) % n + n) % n);
        Modules.Haptic?.Selection();
    }

    /// <summary>
    /// Expects i from 0 to Count - 1; it is not clamped, and an index outside the arrays throws.
    /// </summary>
    public void Select(int i)
    {
        var s = Modules.Get<PlayerSettings>();
        switch (choice)
        {
            case eChoice.GraphicsQuality: if (s != null) s.Quality = (GraphicsQuality)i; break;
            case eChoice.WindowSize:
                var (w, h) = PlayerSettings.WindowSizes[i];
                WindowControl.Resize(w, h);
                _asked = i;
                break;
            case eChoice.TextSize: if (s != null) s.TextSize = PlayerSettings.TextSizes[i]; break;
            case eChoice.ColourVision: if (s != null) s.ColourVision = (eColourVision)i; break;
            case eChoice.Language: if (s != null) s.Language = Texts.Languages()[i]; break;
        }
        Show();
    }

    // The window takes the new size between two frames: until then the label shows the size asked for.
    int _asked = -1;

    protected override void OnFrame()
    {
        if (choice != eChoice.WindowSize || !SceneObject.ActiveInHierarchy) return;
        // Once the window's nearest preset is the one asked for, the request is dropped and the
        // label follows the real size again.
        if (_asked >= 0 && WindowSizeIndex(Screen.Size) == _asked) _asked = -1;
        Show();
    }

    string _last = "";

    void Show()
    {
        if (valueLabel == null) return;
        var i = choice == eChoice.WindowSize && _asked >= 0 ? _asked : Index;
        var t = choice switch
        {
            eChoice.GraphicsQuality => Texts.Get(i switch { 0 => "settings.quality.low", 1 => "settings.quality.medium", _ => "settings.quality.high" }),
            eChoice.WindowSize => _asked >= 0 ? SizeText(i) : WindowText(),
            eChoice.TextSize => PlayerSettings.TextSizes[i] + " %",
            eChoice.ColourVision => Texts.Get(i == 0 ? "settings.colours.standard" : "settings.colours.redgreen"),
            eChoice.Language => Texts.NameOf(Texts.Languages()[i]),
            _ => "",
        };
        // OnFrame comes here every frame for the window size, so the label is written only when
        // its text differs.
        if (t == _last) return;
        _last = t;
        valueLabel.text = t;
    }

    /// <summary>
    /// Built once, in the order of WindowSizes, so one index serves both.
    /// </summary>
    static readonly string[] SizeTexts = PlayerSettings.WindowSizes.Select(s => s.w + " × " + s.h).ToArray();
    static string SizeText(int i) => WindowControl.Fullscreen ? Texts.Get("settings.window.fullscreen") : SizeTexts[i];

    // The window as it is, also when the player or the system made it a size that is no preset.
    string _sizeShown = "";
    int _sizeW, _sizeH;
    string WindowText()
    {
        if (WindowControl.Fullscreen) return Texts.Get("settings.window.fullscreen");
        int w = (int)Screen.Size.X, h = (int)Screen.Size.Y;
        // Called each frame, so the text is rebuilt only when the size in whole pixels changes.
        if (w != _sizeW || h != _sizeH) { _sizeW = w; _sizeH = h; _sizeShown = w + " × " + h; }
        return _sizeShown;
    }
}
