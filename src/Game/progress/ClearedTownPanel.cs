using System.Globalization;
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// The cleared-town window's score side: the town's name, its stars popping in one after another (earned ones
/// gold, the rest hollow), the shots against par, the stars' bonus, the rule that gives the stars and the
/// town's best so far. The next-town button names the town it goes to when that is not simply the next one.
/// </summary>
public sealed class ClearedTownPanel : Component
{
    public Text? title;
    public Image[] stars = [];
    public Text? result;
    public Text? bonus;
    public Text? best;
    public SceneObject? newBest;
    /// <summary>The rule's three lines: for 3, 2 and 1 stars.</summary>
    public Text[] ruleLines = [];
    public Text? nextLabel;
    public Button? townsButton;

    public Color earnedColor = new(1f, 0.835f, 0.29f);
    public Color missedColor = new(0.36f, 0.42f, 0.53f);
    /// <summary>Seconds before the first star, and between stars.</summary>
    public float firstStarAfter = 0.25f, starEvery = 0.3f;
    /// <summary>Seconds one star takes to pop in.</summary>
    public float popSeconds = 0.35f;

    [RuntimeState] public int shownStars;
    float _t;
    bool _listening;

    protected override void OnStart()
    {
        if (_listening || townsButton == null) return;
        _listening = true;
        townsButton.OnClick.AddListener(() => Modules.Get<TownMap>()?.Open());
    }

    protected override void OnActivate() => Fill();

    /// <summary>Shows the latest win from the start of its animation.</summary>
    public void Fill()
    {
        var win = Modules.Get<TownProgress>()?.LastWin;
        var gc = Modules.Get<GameController>();
        _t = 0;
        shownStars = win?.Stars ?? 0;
        for (int i = 0; i < stars.Length; i++)
        {
            if (!stars[i].Alive()) continue;
            stars[i].Transform.LocalScale = win == null ? Vector3.One : Vector3.Zero;
            Paint(stars[i], i < shownStars);
        }
        if (win == null)
        {
            Set(title, Texts.Get("cleared.titleAny"));
            Set(result, ""); Set(bonus, ""); Set(best, "");
            newBest?.SetActive(false);
            return;
        }
        var inv = CultureInfo.InvariantCulture;
        Set(title, Texts.Format("cleared.title", LevelsManager.DisplayTitleOf(win.Town)));
        Set(result, Texts.Format("cleared.result", ShotsWord(win.Shots), win.Par));
        Set(bonus, win.Bonus > 0 ? Texts.Format("cleared.bonus", win.Bonus, StarsWord(win.Stars)) : "");
        Set(best, Texts.Format("cleared.best", StarsWord(win.BestStars), ShotsWord(win.BestShots), win.BestCoins));
        newBest?.SetActive(win.Improved.Any);
        var table = Modules.Get<TownProgress>()?.stars;
        var within = table?.twoStarsWithin ?? 2;
        if (ruleLines.Length > 0) Set(ruleLines[0], Texts.Format("cleared.rule3", ShotsWord(win.Par)));
        if (ruleLines.Length > 1) Set(ruleLines[1], Texts.Format("cleared.rule2", ShotsWord(win.Par + within)));
        if (ruleLines.Length > 2) Set(ruleLines[2], Texts.Get("cleared.rule1"));
        if (gc != null && nextLabel != null)
            nextLabel.text = gc.NextLevelIndex == gc.currentLevelIndex + 1 ? Texts.Get("cleared.next") : Texts.Format("cleared.onTo", LevelsManager.DisplayTitleOf(gc.NextLevelIndex));
    }

    protected override void OnFrame()
    {
        if (shownStars == 0 && _t > 10) return;
        _t += Time.UnscaledDeltaTime;
        for (int i = 0; i < stars.Length; i++)
        {
            if (!stars[i].Alive()) continue;
            var x = Math.Clamp((_t - firstStarAfter - i * starEvery) / popSeconds, 0f, 1f);
            // Out of nothing, a little past full size, and back.
            const float c = 2.2f;
            var s = x <= 0 ? 0 : 1 + (c + 1) * MathF.Pow(x - 1, 3) + c * MathF.Pow(x - 1, 2);
            stars[i].Transform.LocalScale = new Vector3(s, s, 1);
        }
    }

    void Paint(Image star, bool earned)
    {
        star.color = earned ? earnedColor : missedColor;
        var sprite = earned ? "ui/menu/Star" : "ui/menu/StarHollow";
        try { star.sprite = EngineRuntime.Current.Content.LoadAsset<Sprite>(sprite); }
        catch (ContentException) { }
    }

    static void Set(Text? t, string s) { if (t != null) t.text = s; }

    public static string ShotsWord(int n) => Texts.Format(n == 1 ? "count.shot" : "count.shots", n);

    public static string StarsWord(int n) => Texts.Format(n == 1 ? "count.star" : "count.stars", n);
}
