using System.Numerics;
using Slingtown.Engine;

/// <summary>The replay screens' building blocks, in the look of the game's menus (their sprites and colours).</summary>
internal static class ReplayUi
{
    public static readonly Color Panel = Hex("#1B2433F5"), Pill = Hex("#2E3C55E6"), Green = Hex("#3FBF6A"), Blue = Hex("#3B7DDD"),
        Grey = Hex("#56637A"), Gold = Hex("#FFD54A"), Soft = Hex("#A9B4C8"), Track = Hex("#46526A"), Dim = Hex("#0A0F18B0"), Bad = Hex("#E0706A");

    public static Color Hex(string s) => Color.TryParseHex(s, out var c) ? c : Color.White;

    public static Sprite? SpriteOf(string name)
    {
        try { return EngineRuntime.Current.Content.LoadAsset<Sprite>("ui/menu/" + name); }
        catch (ContentException) { return null; }
    }

    /// <summary>A canvas that scales with the window like the game's screens.</summary>
    public static Canvas Canvas(string name, int sortOrder)
    {
        var canvas = ScreenInterface.CreateCanvas(name);
        canvas.sortOrder = sortOrder;
        canvas.scaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.referenceResolution = new Vector2(1280, 720);
        canvas.matchWidthOrHeight = 0.5f;
        return canvas;
    }

    public static T Element<T>(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) where T : Component, new()
    {
        var e = ScreenInterface.CreateElement<T>(parent, name);
        var rt = e as RectTransform ?? e.SceneObject.GetComponent<RectTransform>()!;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return e;
    }

    public static Image Box(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, string sprite)
    {
        var img = Element<Image>(parent, name, anchor, anchor, position, size);
        img.color = color;
        img.sprite = SpriteOf(sprite);
        return img;
    }

    /// <summary>The screen's backdrop over the whole window, named "Screen": it takes the clicks meant for what is behind.</summary>
    public static Image ScreenCover(Transform parent, Color color)
    {
        var img = Element<Image>(parent, "Screen", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        img.color = color;
        return img;
    }

    /// <summary>A picture that does not take clicks from the button under it.</summary>
    public static Image Icon(Transform parent, string sprite, Vector2 position, float size)
    {
        var img = Box(parent, "Icon", new Vector2(0.5f, 0.5f), position, new Vector2(size, size), Color.White, sprite);
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A one-line label, filling its parent unless given a place and a size.</summary>
    public static Text Label(Transform parent, string name, string text, float size, Color color, Vector2? position = null, Vector2? box = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var full = box == null;
        var t = Element<Text>(parent, name, full ? Vector2.Zero : new Vector2(0.5f, 0.5f), full ? Vector2.One : new Vector2(0.5f, 0.5f), position ?? Vector2.Zero, box ?? Vector2.Zero);
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.wordWrap = false;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>Gives a label the text of <paramref name="key"/> in the player's language, now and whenever the language changes.</summary>
    public static Text Local(Text label, string key)
    {
        label.SceneObject.AddComponent<LocalText>().key = key;
        label.text = Texts.Get(key);
        return label;
    }

    static readonly System.Text.RegularExpressions.Regex CannotPlay = new(@"^Cannot play (.+?): (.*)$", System.Text.RegularExpressions.RegexOptions.Singleline),
        CannotOpen = new(@"^Cannot open the replay (.+?): (.*)$", System.Text.RegularExpressions.RegexOptions.Singleline),
        LevelGone = new("^its level \\(\"(.*)\"\\) no longer exists in the game\\.$"),
        Newer = new(@"^This replay was saved by a newer version of Slingtown \(replay format (\d+)\); this version plays format (\d+)\.$");

    /// <summary>
    /// A replay's message (as the log has it, in English) in the player's language: the replay code words its
    /// messages once, for the log; the screens show them through the text table. A message of another kind (the
    /// system's own) is shown as it is.
    /// </summary>
    public static string Shown(string message)
    {
        if (Texts.Language == Texts.DefaultLanguage) return message;
        System.Text.RegularExpressions.Match m;
        if ((m = CannotPlay.Match(message)).Success) return Texts.Format("replay.cannotPlay", m.Groups[1].Value, Shown(m.Groups[2].Value));
        if ((m = CannotOpen.Match(message)).Success) return Texts.Format("replay.cannotOpen", m.Groups[1].Value, m.Groups[2].Value);
        if ((m = LevelGone.Match(message)).Success) return Texts.Format("replay.levelGone", m.Groups[1].Value);
        if ((m = Newer.Match(message)).Success) return Texts.Format("replay.newer", m.Groups[1].Value, m.Groups[2].Value);
        return message switch
        {
            ReplayFormat.NotAReplay => Texts.Get("replay.notAReplay"),
            ReplayFormat.Truncated => Texts.Get("replay.truncated"),
            ReplayFormat.Corrupt => Texts.Get("replay.corrupt"),
            "the game is not running." => Texts.Get("replay.notRunning"),
            _ => message,
        };
    }
}
