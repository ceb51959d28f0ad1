using System.Collections;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// Finds levels by index and loads them. Past the end of the list the towns are generated, one per index
/// (<see cref="generateTownsAfterList"/>; off, the index wraps round the list as before), so the game never
/// runs out of towns; <see cref="DailyIndex"/> names the daily town. Loading unloads the previous town's
/// scenes, loads the next town's additively while the loading bar fills, opens the hole transition and then
/// announces that the level is ready.
/// </summary>
public sealed class LevelsManager : Component, AutoRegisterModule
{
    public LevelDescription[] levels = [];
    public SceneObject? loadingProgressDisplay;
    /// <summary>Indices past the end of <see cref="levels"/> are towns made from their number; off, they wrap round the list.</summary>
    public bool generateTownsAfterList = true;

    [RuntimeState] ProgressDisplayInterface? _progressDisplayInterface;
    [RuntimeState] readonly GeneratedTowns _generated = new();
    // The daily town the daily index names now (chosen when it is played), and the town whose scenes are loaded.
    [RuntimeState] LevelDescription? _daily;
    [RuntimeState] LevelDescription? _loaded;

    /// <summary>The index of the daily town (with generated towns on): not a place on the road of towns, so no other index can be it.</summary>
    public const int DailyIndex = int.MinValue;

    /// <summary>The towns this manager makes; their scenes load through the content loader like scene files.</summary>
    public GeneratedTowns Generated => _generated;

    protected override void OnCreate() => EngineRuntime.Current.Content.SceneSource = _generated.SceneText;

    protected override void OnDestroy()
    {
        var content = EngineRuntime.Current.Content;
        if (content.SceneSource == _generated.SceneText) content.SceneSource = null;
    }

    /// <summary>
    /// The level at <paramref name="index"/>: from the list, or past its end a generated town (town number
    /// index + 1), and at <see cref="DailyIndex"/> the daily town; any other negative index, or any index when
    /// generation is off, names the entry at |index| mod the number of levels. Any index names one.
    /// </summary>
    public LevelDescription? GetLevel(int index)
    {
        if (levels.Length == 0)
        {
            Log.Error("LevelsManager has no levels to load.");
            return null;
        }
        if (generateTownsAfterList && index == DailyIndex) return _daily ??= _generated.Daily(GeneratedTowns.DayOf(DeviceClock.Current.UtcNow));
        if (generateTownsAfterList && index >= levels.Length) return _generated.Town((long)index + 1);
        // Through long: the absolute value of int.MinValue does not fit an int.
        return levels[(int)(Math.Abs((long)index) % levels.Length)];
    }

    /// <summary>Makes the daily index name the daily town of <paramref name="day"/> (today's when it is played; a kept replay's own day).</summary>
    public LevelDescription ChooseDaily(DateOnly day) => _daily = _generated.Daily(day);

    /// <summary>The daily town the daily index names now (today's unless another day was chosen).</summary>
    public LevelDescription? Daily => generateTownsAfterList && levels.Length > 0 ? GetLevel(DailyIndex) : null;

    /// <summary>
    /// The index that loads the level of a description path: its place in the list, a generated town's number
    /// less one, <see cref="DailyIndex"/> for a daily town (which it makes the daily index's town); null when
    /// no level has that path.
    /// </summary>
    public int? IndexOfLevel(string path)
    {
        var listed = Array.FindIndex(levels, l => l != null && l.AssetPath == path);
        if (listed >= 0) return listed;
        if (!generateTownsAfterList || _generated.FromPath(path) is not { } made) return null;
        if (GeneratedTowns.DailyDate(path) is { } day) { ChooseDaily(day); return DailyIndex; }
        var n = long.Parse(path[GeneratedTowns.TownPrefix.Length..], System.Globalization.CultureInfo.InvariantCulture);
        return n - 1 >= levels.Length && n - 1 <= int.MaxValue ? (int)(n - 1) : null;
    }

    /// <summary>The key a town's records are kept under: its index, or the daily town's day.</summary>
    public string RecordKey(int index) =>
        index == DailyIndex && Daily is { } d && GeneratedTowns.DailyDate(d.AssetPath) is { } day ? GeneratedTowns.DailyKey(day) : TownRecords.Key(index);

    /// <summary>The town's name as the player reads it: "Town 13", or "Daily town" for the daily one.</summary>
    /// <summary>The town's name on screen, in the player's language (<see cref="TitleOf"/> is the log's).</summary>
    public static string DisplayTitleOf(int index) => index == DailyIndex ? Texts.Get("town.daily") : Texts.Format("town.name", (long)index + 1);

    public static string TitleOf(int index) => index == DailyIndex ? "Daily town" : "Town " + ((long)index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Starts loading level <paramref name="index"/>, unloading <paramref name="prevLevelIndex"/> first unless it is -1.</summary>
    public void LoadLevel(int index, int prevLevelIndex) => StartSequence(Loading(index, prevLevelIndex));

    IEnumerator Loading(int index, int prevLevelIndex)
    {
        _progressDisplayInterface = loadingProgressDisplay.Alive() ? loadingProgressDisplay.GetComponent<ProgressDisplayInterface>() : null;
        float shown = 0f;
        Show(0f);
        Modules.EventsSystem?.InvokeEvent(EventsIds.LoadingStarted);

        var current = GetLevel(index);
        if (current == null) yield break;
        // What is loaded goes, even when its index names another town by now (the daily town of a new day).
        var previous = prevLevelIndex != -1 ? _loaded ?? GetLevel(prevLevelIndex) : null;
        _loaded = current;
        int c = current.scenes.Length, p = previous?.scenes.Length ?? 0;
        // Every scene unloaded or loaded takes an equal share of the bar, so it only ever rises.
        float total = Math.Max(1, p + c);
        var scenes = EngineRuntime.Current.Scenes;

        for (int i = 0; i < p; i++)
        {
            var op = scenes.UnloadSceneAsync(previous!.scenes[i]);
            while (!op.IsDone)
            {
                Show((i + Below1(op.Progress)) / total);
                yield return WaitFrame.Instance;
            }
        }
        // The old town's recordings are back in the snapshot pool: what its timeline held past a town's ready chunks goes.
        if (p > 0) ReplaySnapshots.TrimPool();
        // The town's building geometry is made on worker threads while the bar waits, so the frame its
        // objects appear in does not have to make it. Started once the old town is gone: the same town again
        // still held its geometry until then, and the workers would slow the unloading frame down.
        // A fixed head start keeps the number of loading frames the same on every machine (the headless
        // runs stay repeatable); what the workers have not finished by then is waited for in one frame.
        var geometry = BuildingPreloader.Start(EngineRuntime.Current.Content, current.scenes.Select(s => s.sceneName));
        yield return new WaitSeconds(GeometryHeadStart);
        try
        {
            if (!geometry.Wait(TimeSpan.FromSeconds(MaxGeometryWait)))
                Log.Error("LevelsManager: the buildings' geometry is not ready; the buildings make it themselves.");
        }
        catch (AggregateException e)
        {
            Log.Error("LevelsManager: making the buildings' geometry failed (" + e.InnerException?.Message + "); the buildings make it themselves.");
        }
        for (int i = 0; i < c; i++)
        {
            var op = scenes.LoadSceneAsync(current.scenes[i]);
            while (!op.IsDone)
            {
                Show((p + i + Below1(op.Progress)) / total);
                yield return WaitFrame.Instance;
            }
        }
        Show(1f);

        Modules.Get<HoleFadeOut>()?.FadeIn(true, 1f, 0.5f, Color32.White);
        Modules.EventsSystem?.InvokeEventWithDelay(EventsIds.LoadingFinished, 0.5f);

        void Show(float value)
        {
            // The engine may report progress that steps back between phases; the bar never does.
            shown = Math.Max(shown, value);
            _progressDisplayInterface?.SetProgress(shown);
        }
    }

    /// <summary>Seconds the bar holds between unloading and loading while the workers make the geometry.</summary>
    const float GeometryHeadStart = 0.35f;
    /// <summary>Past this the scenes load anyway and each building makes what is missing itself.</summary>
    const double MaxGeometryWait = 10;

    /// <summary>An operation still running never fills its share completely.</summary>
    static float Below1(float progress) => Math.Clamp(progress, 0f, 0.99f);
}
