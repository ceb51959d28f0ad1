using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown;

/// <summary>What the executable and the end-to-end tests share: the type catalogue, content checks, start-up.</summary>
public static class GameLauncher
{
    public const string StartScene = "Start";
    /// <summary>A scene that shows everything the engine draws.</summary>
    public const string DemoScene = "Demo";

    /// <summary>Every component and data-asset type that content may name.</summary>
    public static TypeCatalogue Catalogue() => new TypeCatalogue()
        .RegisterAssembly(typeof(EngineRuntime).Assembly)
        .RegisterAssembly(typeof(Modules).Assembly)
        .RegisterAssembly(typeof(GameAssemblyMarker).Assembly);

    /// <summary>content/ beside the executable, else the nearest content/ above the working directory (running from a checkout).</summary>
    public static string DefaultContentRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, "scenes", StartScene + ".json"))) return beside;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "scenes", StartScene + ".json"))) return c;
        }
        return beside;
    }

    /// <summary>Why a scene name given on the command line cannot be opened, or null when it can.</summary>
    public static string? SceneError(string contentRoot, string name)
    {
        var dir = Path.Combine(contentRoot, "scenes");
        var known = Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToList()
            : new List<string?>();
        // Only a plain name from the list: never a path that reaches outside the scenes folder.
        if (known.Contains(name)) return null;
        return $"no scene named '{name}'; the scenes are: {string.Join(", ", known)}";
    }

    /// <summary>
    /// Builds every scene once without running it, so broken content is reported before anything runs
    /// or touches saved data. Throws <see cref="ContentException"/>.
    /// </summary>
    public static void ValidateContent(EngineRuntime rt)
    {
        var dir = Path.Combine(rt.Content.Root, "scenes");
        if (!Directory.Exists(dir)) throw new ContentException($"{dir}: the content folder has no scenes");
        foreach (var file in Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            var roots = rt.Content.BuildSceneObjects(Path.GetFileNameWithoutExtension(file));
            foreach (var r in roots) SceneObject.DestroyNow(r);
        }
    }

    /// <summary>Checks the content, then loads the start scene (whose bootstrap starts the game) or another one.</summary>
    public static void Boot(EngineRuntime rt, string scene = StartScene)
    {
        ValidateContent(rt);
        rt.Scenes.LoadScene(scene);
    }

    /// <summary>The command-line names of the game modes, in the order --help lists them.</summary>
    public static readonly IReadOnlyList<(string Name, GameMode Mode)> ModeNames =
    [
        ("plain", GameMode.Plain), ("same-spot", GameMode.SameSpot), ("freeze-replay", GameMode.FreezeReplay), ("same-spot+freeze", GameMode.SameSpotAndFreeze),
    ];

    public static GameMode? ParseMode(string name)
    {
        foreach (var (n, m) in ModeNames) if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return m;
        return null;
    }

    /// <summary>Sets the game controller's two switches for the mode; false when the loaded scene has no game controller.</summary>
    public static bool ApplyMode(GameMode mode)
    {
        var gc = Modules.Get<GameController>();
        if (gc == null) return false;
        gc.useSameSpotForFiring = mode is GameMode.SameSpot or GameMode.SameSpotAndFreeze;
        gc.useFreezeReplay = mode is GameMode.FreezeReplay or GameMode.SameSpotAndFreeze;
        return true;
    }

    /// <summary>Puts the autoplay bot into the running game; it quits the game after <paramref name="levels"/> won levels (0: never).</summary>
    public static AutoplayBot StartAutoplay(int levels)
    {
        var bot = new SceneObject("Autoplay").AddComponent<AutoplayBot>();
        bot.levels = levels;
        return bot;
    }
}

/// <summary>How the shots of a level share its timeline.</summary>
public enum GameMode
{
    /// <summary>Every shot from a slingshot of its own, all starting at clock 0; earlier shots replay while aiming.</summary>
    Plain,
    /// <summary>Every shot from one slingshot, each starting on the timeline where the previous car left it.</summary>
    SameSpot,
    /// <summary>Earlier shots stay where they came to rest until the final replay; short rewinds.</summary>
    FreezeReplay,
    SameSpotAndFreeze,
}
