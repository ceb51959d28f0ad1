using System.Globalization;
using OrvaneToolkit.Tamberlin.Utils;

/// <summary>
/// The towns the game makes itself: their level descriptions, and the scene text the content loader asks
/// for when one of them loads. A description names its seed in its path ("generated/town/13"), so a kept
/// replay of a generated town finds the same town again ("generated/daily/2027-01-03" for a daily town). The text of the towns asked for lately is kept;
/// any other is made again when it is asked for (a few milliseconds).
/// </summary>
public sealed class GeneratedTowns
{
    /// <summary>Path prefix of a numbered generated town's description; the town number follows.</summary>
    public const string TownPrefix = "generated/town/";
    /// <summary>Path prefix of a daily town's description; its UTC date follows as yyyy-MM-dd.</summary>
    public const string DailyPrefix = "generated/daily/";

    /// <summary>Daily seeds are the date's yyyyMMdd above this, so no daily town is a numbered one.</summary>
    const long DailySeedBase = 1L << 40;
    /// <summary>A daily town is as hard as one of these numbered towns, chosen by the day.</summary>
    const int DailyEasiest = 16, DailyKinds = 15;

    /// <summary>Whether a description path names a generated town (numbered or daily).</summary>
    public static bool IsGenerated(string? path) =>
        path != null && (path.StartsWith(TownPrefix, StringComparison.Ordinal) || path.StartsWith(DailyPrefix, StringComparison.Ordinal));

    /// <summary>The daily town's date, from its description path; null for any other path.</summary>
    public static DateOnly? DailyDate(string? path) =>
        path != null && path.StartsWith(DailyPrefix, StringComparison.Ordinal) &&
        DateOnly.TryParseExact(path[DailyPrefix.Length..], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;

    /// <summary>The day whose daily town is played at this moment: the UTC date, the same for every player.</summary>
    public static DateOnly DayOf(DateTime utc) => DateOnly.FromDateTime(utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc);

    /// <summary>Seconds from <paramref name="utc"/> to the next UTC midnight, when the next daily town comes (1 … 86400).</summary>
    public static long SecondsToNextDay(DateTime utc)
    {
        var now = utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc;
        var next = now.Date.AddDays(1);
        return Math.Max(1, (long)Math.Ceiling((next - now).TotalSeconds));
    }

    /// <summary>A kept replay's town as the replays list names it: "Daily town 3 Jan 2027", else "Town N".</summary>
    public static string ReplayTitle(string levelName, int levelIndex) =>
        DailyDate(levelName) is { } day ? "Daily town " + day.ToString("d MMM yyyy", CultureInfo.InvariantCulture)
            : "Town " + ((long)levelIndex + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>A kept replay's town in the player's language, as the replays list and the viewer show it.</summary>
    public static string DisplayReplayTitle(string levelName, int levelIndex) =>
        DailyDate(levelName) is { } day ? Texts.Format("replays.daily", day) : LevelsManager.DisplayTitleOf(levelIndex);

    /// <summary>The start of a kept replay's file name for a generated town ("Town13", "Daily2027-01-03"); null for any other.</summary>
    public static string? FileStem(string levelName) =>
        DailyDate(levelName) is { } day ? "Daily" + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
            : levelName.StartsWith(TownPrefix, StringComparison.Ordinal) ? "Town" + levelName[TownPrefix.Length..] : null;

    /// <summary>The seed of the daily town of <paramref name="day"/>.</summary>
    public static long DailySeed(DateOnly day) => DailySeedBase + day.Year * 10000L + day.Month * 100 + day.Day;

    /// <summary>The record key of the daily town of <paramref name="day"/> (the stars and shots kept for that day).</summary>
    public static string DailyKey(DateOnly day) => "Daily" + day.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>The daily town of <paramref name="day"/>: the same town for every player that day.</summary>
    public LevelDescription Daily(DateOnly day)
    {
        var path = DailyPrefix + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        lock (_lock)
        {
            if (_levels.TryGetValue(path, out var known)) return known;
            var name = "Daily" + day.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
            var seed = DailySeed(day);
            var difficulty = DailyEasiest + day.DayNumber % DailyKinds;
            _known[name] = () => TownGenerator.Make(name, seed, difficulty);
            return Add(path, name);
        }
    }

    readonly object _lock = new();
    readonly Dictionary<string, Func<TownGenerator.Town>> _known = new(StringComparer.Ordinal);
    readonly Dictionary<string, LevelDescription> _levels = new(StringComparer.Ordinal);
    // Most recent last; a short list, so a long run does not keep every town it went through.
    readonly List<TownGenerator.Town> _recent = new();
    const int Kept = 3;

    /// <summary>The description of numbered town <paramref name="townNumber"/> (1 is the first town), made on first use.</summary>
    public LevelDescription Town(long townNumber)
    {
        var path = TownPrefix + townNumber.ToString(CultureInfo.InvariantCulture);
        lock (_lock)
        {
            if (_levels.TryGetValue(path, out var known)) return known;
            var name = TownGenerator.SceneNameOf(townNumber);
            _known[name] = () => TownGenerator.Make(townNumber);
            return Add(path, name);
        }
    }

    LevelDescription Add(string path, string sceneName)
    {
        var level = new LevelDescription
        {
            slingshotDistance = Text(sceneName).SlingshotDistance,
            slingshotSpots = TownCurve.Spots,
            scenes = [new SceneField { sceneName = sceneName }],
            AssetPath = path,
            name = sceneName,
        };
        _levels[path] = level;
        return level;
    }

    /// <summary>The generated town a description path names ("generated/town/N", "generated/daily/yyyy-MM-dd"), or null for any other path.</summary>
    public LevelDescription? FromPath(string path)
    {
        if (DailyDate(path) is { } day) return Daily(day);
        if (!path.StartsWith(TownPrefix, StringComparison.Ordinal)) return null;
        var digits = path[TownPrefix.Length..];
        // Plain digits only: no sign, no spaces, no leading zero, so one town has one path.
        if (digits.Length is 0 or > 18 || digits[0] == '0' || !digits.All(char.IsAsciiDigit)) return null;
        return Town(long.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture));
    }

    /// <summary>The scene text of a generated scene, or null when no generated town has that scene name (the content loader's scene source).</summary>
    public byte[]? SceneText(string sceneName)
    {
        lock (_lock)
        {
            if (!_known.ContainsKey(sceneName)) return null;
            return Text(sceneName).SceneJson;
        }
    }

    TownGenerator.Town Text(string sceneName)
    {
        foreach (var t in _recent)
            if (t.SceneName == sceneName) return t;
        var town = _known[sceneName]();
        _recent.Add(town);
        if (_recent.Count > Kept) _recent.RemoveAt(0);
        return town;
    }
}
