using OrvaneToolkit.Tamberlin.Utils;
using System.Globalization;

/// <summary>
/// The towns the game makes itself: their level descriptions, and the scene text the content loader asks
/// for when one of them loads. A description names its seed in its path ("generated/town/13"), so a kept
/// replay of a generated town finds the same town again. The text of the towns asked for lately is kept;
/// any other is made again when it is asked for (a few milliseconds).
/// </summary>
public sealed class GeneratedTowns
{
    /// <summary>Path prefix of a numbered generated town's description; the town number follows.</summary>
    public const string TownPrefix = "generated/town/";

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
            var level = new LevelDescription
            {
                slingshotDistance = Text(name).SlingshotDistance,
                scenes = [new SceneField { sceneName = name }],
                AssetPath = path,
                name = name,
            };
            _levels[path] = level;
            return level;
        }
    }

    /// <summary>The generated town a description path names ("generated/town/N"), or null for any other path.</summary>
    public LevelDescription? FromPath(string path)
    {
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
