using System.Globalization;
using System.Text.Json;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// Every word the player reads, by key, from one table per language: content/text/&lt;code&gt;.json, a flat JSON
/// object of key to text (its "language.name" is how the language calls itself). English is the table every
/// other falls back on, key by key; a key in no table shows as itself, so a missing text is plain to see. Adding
/// a language is adding a file.
/// </summary>
public static class Texts
{
    public const string DefaultLanguage = "en";
    public const string Folder = "text";
    /// <summary>Files above this are not ours.</summary>
    const long MaxFileBytes = 1 << 20;

    sealed class State
    {
        internal string Language = DefaultLanguage;
        internal Dictionary<string, string>? English;
        internal Dictionary<string, string>? Current;
        internal string? Forced;
        internal event Action? Changed;
        internal void RaiseChanged() => Changed?.Invoke();
    }

    static State S => EngineRuntime.Current.Service<State>();

    /// <summary>The language in use ("en", "de").</summary>
    public static string Language => EngineRuntime.CurrentOrNull?.Service<State>().Language ?? DefaultLanguage;

    /// <summary>A language asked for on the command line: it wins over the stored choice until the player picks one.</summary>
    public static string? Forced { get => EngineRuntime.CurrentOrNull?.Service<State>().Forced; set => S.Forced = value; }

    /// <summary>Called after the language changed, for every label to fetch its text again.</summary>
    public static event Action Changed { add => S.Changed += value; remove => S.Changed -= value; }

    /// <summary>Every label fetches its text again (something a text depends on, such as the colour set, changed).</summary>
    public static void Refresh() => EngineRuntime.CurrentOrNull?.Service<State>().RaiseChanged();

    /// <summary>The text of a key in the language in use.</summary>
    public static string Get(string key)
    {
        var s = EngineRuntime.CurrentOrNull?.Service<State>();
        if (s == null) return key;
        s.English ??= Load(DefaultLanguage) ?? new Dictionary<string, string>();
        if (s.Current != null && s.Current.TryGetValue(key, out var t)) return t;
        return s.English.TryGetValue(key, out var e) ? e : key;
    }

    /// <summary>A text with {0}, {1}… filled in (numbers in the language's own form).</summary>
    public static string Format(string key, params object[] args) => string.Format(Culture, Get(key), args);

    public static CultureInfo Culture => Language == DefaultLanguage ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(Language);

    /// <summary>Switches to a language (a code with a table under content/text/); an unknown one keeps English.</summary>
    public static void Use(string language)
    {
        var s = S;
        var code = IsCode(language) ? language : DefaultLanguage;
        var table = code == DefaultLanguage ? null : Load(code);
        if (table == null && code != DefaultLanguage)
        {
            Log.Error("No texts for the language \"" + language + "\"; showing English.");
            code = DefaultLanguage;
        }
        s.Language = code;
        s.Current = table;
        // The storage-bound labels write their patterned numbers in the language's form too (a price of 1.300).
        LabelCulture.Culture = Culture;
        s.RaiseChanged();
        foreach (var scene in EngineRuntime.Current.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
                foreach (var label in root.GetComponentsInChildren<LabelStorage>(includeInactive: true)) label.ValueChanged();
    }

    /// <summary>The languages there are tables for, by code, English first.</summary>
    public static IReadOnlyList<string> Languages()
    {
        var list = new List<string> { DefaultLanguage };
        var dir = Path.Combine(EngineRuntime.Current.Content.Root, Folder);
        if (Directory.Exists(dir))
            foreach (var f in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            {
                var code = Path.GetFileNameWithoutExtension(f);
                if (code != DefaultLanguage && IsCode(code)) list.Add(code);
            }
        return list;
    }

    /// <summary>How a language calls itself ("Deutsch"), from its table.</summary>
    public static string NameOf(string code) =>
        Load(code) is { } t && t.TryGetValue("language.name", out var n) ? n : code;

    // A code names a file in the content folder: letters and a dash only, so no path can come of it.
    static bool IsCode(string? code) => !string.IsNullOrEmpty(code) && code.Length <= 12 && code.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or '-');

    static Dictionary<string, string>? Load(string code)
    {
        if (!IsCode(code)) return null;
        var path = Path.Combine(EngineRuntime.Current.Content.Root, Folder, code + ".json");
        if (!File.Exists(path)) return null;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) throw new IOException("too large");
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error("The texts " + path + " could not be read (" + e.Message + ").");
            return null;
        }
    }
}
