/*
 * Runs the Start scene in a window and walks its screens in one language after another, collecting
 * labels whose text is wider than its box. The test loads the scene, adds a FitWalker, gives it
 * the languages and runs the window; the walker's sequence then switches language, opens a screen,
 * lets Look record it, closes it and at the end requests the quit. Results come back through the
 * walker's public fields, which the test reads once the window is disposed.
 */
using System.Collections;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

/// <summary>Opens the game's screens one after another in a real window and notes every label drawn wider than its box.</summary>
public sealed class FitWalker : Component
{
    public readonly List<string> tooWide = new();
    public readonly List<string> screens = new();
    /// <summary>
    /// Set by the test after AddComponent returns, and read when the walk begins. An empty array
    /// would finish the walk with done true and nothing inspected, which the test's demand for two
    /// languages rules out.
    /// </summary>
    public string[] languages = [];
    public bool done;

    protected override void OnStart() => StartSequence(Walk());

    static GameController Gc => Modules.Get<GameController>()!;

    /// <summary>
    /// Evaluated afresh at each call, so a search sees the scenes and root objects loaded at that
    /// moment.
    /// </summary>
    static IEnumerable<SceneObject> Roots() => EngineRuntime.Current.Scenes.LoadedScenes.SelectMany(s => s.RootObjects);

    static string PathOf(SceneObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    IEnumerator Look(string screen)
    {
        for (int i = 0; i < 3; i++) yield return WaitFrame.Instance; // laid out and drawn
        screens.Add(screen);
        foreach (var t in Roots().SelectMany(o => o.GetComponentsInChildren<Text>(includeInactive: false)))
            if (t.SceneObject.ActiveInHierarchy && t.DrawnWiderThanBox) tooWide.Add(screen + ": " + PathOf(t.SceneObject) + " \"" + t.text + "\"");
    }

    IEnumerator Walk()
    {
        foreach (var language in languages)
        {
            Texts.Use(language);
            yield return WalkScreens(language + " ");
        }
        done = true;
        EngineRuntime.Current.RequestQuit(0);
    }

    /// <summary>
    /// A screen is closed before the next one opens; otherwise Look would also record the labels of
    /// the earlier one under the wrong name.
    /// </summary>
    IEnumerator WalkScreens(string prefix)
    {
        // Hints may be null, and null != true holds, so the wait below then runs its full 1200
        // frames, or 20 seconds at the test's step of 1/60.
        var hints = Roots().Select(o => o.GetComponent<FirstRunHints>()).FirstOrDefault(h => h != null);
        for (int i = 0; i < 1200 && hints?.titleCard?.ActiveInHierarchy != true; i++) yield return WaitFrame.Instance;
        yield return new WaitRealSeconds(0.6f); // popped in
        yield return Look(prefix + "title card");

        var menu = Roots().Select(o => o.GetComponent<PauseMenu>()).First(m => m != null)!;
        GamePause.Pause();
        menu.ShowMain();
        yield return Look(prefix + "pause menu");
        menu.ShowSettings();
        yield return Look(prefix + "settings");
        menu.ShowMain();
        GamePause.Resume();

        var map = Modules.Get<TownMap>()!;
        map.Open();
        yield return Look(prefix + "town map");
        map.Close();
        var daily = Modules.Get<DailyTownPanel>()!;
        daily.Open();
        yield return Look(prefix + "daily town");
        daily.Back();
        var replays = Modules.Get<ReplaysScreen>()!;
        replays.Open();
        yield return Look(prefix + "replays list");
        replays.Close();

        // The cleared-town window with the dearest prices of the upgrade tables.
        foreach (var price in new[] { StorageIds.SlingUpgradePrice, StorageIds.BoostFuelUpgradePrice, StorageIds.BoostPowerUpgradePrice })
            Modules.Storage!.SetValue(price, 9000);
        // The window is looked up with inactive objects included because it may be hidden until
        // Show.
        var cleared = Roots().SelectMany(o => o.GetComponentsInChildren<Window>(includeInactive: true)).First(w => w.SceneObject.Name == "LevelComplete");
        cleared.Show();
        yield return Look(prefix + "cleared town");
        cleared.Hide();
    }
}

[Collection(WindowCollection.Name)]
public class LanguageFitWindowTests
{
    [SkippableFact]
    public void Every_word_of_the_screens_fits_its_box_in_every_language()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "needs a display (scripts/test.sh provides Xvfb)");
        using var log = Log.Capture();
        var data = Scratch.NewPath();
        FitWalker walker;
        // 3000 frames of 1/60 second give 50 seconds of game time, which the walk through all
        // languages has to share.
        using (var host = new WindowHost(RealContent.Settings(data), new WindowOptions { Width = 1280, Height = 720, FixedStep = 1 / 60f, Frames = 3000, SizeChosen = true }))
        {
            host.Runtime.Scenes.LoadScene("Start");
            walker = new SceneObject("Fit walker").AddComponent<FitWalker>();
            walker.languages = Texts.Languages().ToArray();
            Assert.Equal(0, host.Run());
        }
        // Checked before the findings, because an empty tooWide proves nothing if the walk stopped
        // early; the message shows how far it came.
        Assert.True(walker.done && walker.languages.Length >= 2, "walked: " + string.Join(", ", walker.screens) + " | errors: " + string.Join(" | ", log.Errors));
        Assert.True(walker.tooWide.Count == 0, "wider than their boxes: " + string.Join(" | ", walker.tooWide));
    }
}
