/*
 * Checks which level LevelsManager gives for an index, and how a load reports itself through the
 * bar, the events and the fade. Fixture wires a manager to a RecordingBar and an event system; a
 * test calls LoadLevel with the next and previous index, steps the host until LoadingFinished is
 * heard, then reads the recorded history. A first load passes -1 as the previous index. The
 * fixture's scene names start with T, the letter by which RecordingBar filters the loaded scenes.
 * LevelLoadingTemplateTests repeats a load with the objects of the game's template.
 */
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using OrvaneToolkit.Tamberlin.Utils;
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

/// <summary>A loading bar that remembers every value it was given, with the game time and the loaded scenes.</summary>
public sealed class RecordingBar : Component, ProgressDisplayInterface
{
    public readonly List<(float value, float time, string scenes)> Shown = new();

    /// <summary>
    /// The scene names are joined at the moment of the call, for example "TP0,TP1", so a bar value
    /// can later be matched with what was loaded just then.
    /// </summary>
    public void SetProgress(float progress) =>
        Shown.Add((progress, Time.GameTime, string.Join(",", EngineRuntime.Current.Scenes.LoadedScenes.Select(s => s.Name).Where(n => n.StartsWith('T')))));
}

public class LevelsTests
{
    static LevelDescription Level(int distance, params string[] scenes) =>
        new() { slingshotDistance = distance, scenes = scenes.Select(s => new SceneField { sceneName = s }).ToArray() };

    /// <summary>
    /// Field initialisers run from top to bottom before the constructor body, so the host exists
    /// before the scene objects are made.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly GameTestHost Host = new();
        public readonly EventsSystem Events = new();
        public readonly LevelsManager Manager;
        public readonly RecordingBar Bar;
        public readonly List<(EventsIds id, float time)> Heard = new();

        public Fixture(params LevelDescription[] levels)
        {
            Modules.Register<EventsSystemInterface>(Events);
            // The loop variable is new in each pass, so each handler records its own event. Both
            // are attached before a test can start a load, so LoadingStarted is not missed.
            foreach (var id in new[] { EventsIds.LoadingStarted, EventsIds.LoadingFinished })
                Events.AddAction(id, () => Heard.Add((id, Time.GameTime)));
            var bar = new SceneObject("Bar");
            Bar = bar.AddComponent<RecordingBar>();
            Manager = new SceneObject("Levels").AddComponent<LevelsManager>();
            Manager.levels = levels;
            Manager.loadingProgressDisplay = bar;
            // Each town scene holds one marker object named after it.
            foreach (var name in levels.SelectMany(l => l.scenes).Select(s => s.sceneName).Distinct())
                Host.Runtime.Scenes.RegisterBuilder(name, scene => new SceneObject(name + " marker", scene));
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The wrap is the absolute index modulo three: -2 gives 2, and int.MaxValue = 3 * 715827882 +
    /// 1 gives 1. Math.Abs throws for int.MinValue, so the last row fails for a wrap that takes a
    /// plain int absolute value.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)]
    [InlineData(7, 1)]
    [InlineData(-2, 2)]
    [InlineData(-3, 0)]
    [InlineData(int.MaxValue, 1)]
    [InlineData(int.MinValue, 2)] // |int.MinValue| = 2147483648 = 3 * 715827882 + 2
    public void Any_index_names_a_level_wrapping_round_and_ignoring_the_sign(int index, int expected)
    {
        var levels = new[] { Level(20, "TA"), Level(30, "TB"), Level(40, "TC") };
        using var f = new Fixture(levels);
        // With generation on, indices from 3 upwards would name generated towns instead of
        // wrapping.
        f.Manager.generateTownsAfterList = false;
        Assert.Same(levels[expected], f.Manager.GetLevel(index));
    }

    /// <summary>
    /// The town's number is the index plus one. For int.MaxValue that is 2147483648, which no
    /// longer fits an int, so the sum must be made in a wider type.
    /// </summary>
    [Theory]
    [InlineData(3, "generated/town/4", "Town4")]
    [InlineData(12, "generated/town/13", "Town13")]
    [InlineData(int.MaxValue, "generated/town/2147483648", "Town2147483648")]
    public void Past_the_list_an_index_names_the_town_generated_from_its_number(int index, string path, string scene)
    {
        var levels = new[] { Level(20, "TA"), Level(30, "TB"), Level(40, "TC") };
        using var f = new Fixture(levels);
        var level = f.Manager.GetLevel(index)!;
        Assert.Equal(path, level.AssetPath);
        Assert.Equal(scene, Assert.Single(level.scenes).sceneName);
        // The same instance must come back both by index and by path, so a generated level has to
        // be kept after its first use.
        Assert.Same(level, f.Manager.GetLevel(index));
        Assert.Same(level, f.Manager.Generated.FromPath(path));
        Assert.InRange(level.slingshotDistance, 40, 60);
        // Its scene is there for the loader, and negative indices still wrap round the list.
        Assert.True(f.Host.Runtime.Content.SceneExists(scene));
        Assert.Same(levels[2], f.Manager.GetLevel(-2));
        Assert.Same(levels[0], f.Manager.GetLevel(0));
    }

    [Fact]
    public void Without_levels_GetLevel_reports_and_returns_none()
    {
        // Index 4 lies past the empty list, yet no town is generated for it, and a wrap would
        // divide by zero; the manager must handle the empty list before either.
        using var f = new Fixture();
        Assert.Null(f.Manager.GetLevel(4));
        Assert.Contains("LevelsManager has no levels to load.", f.Host.Log.Errors);
    }

    [Fact]
    public void A_first_two_scene_level_fills_the_bar_half_per_scene_and_loads_both()
    {
        using var f = new Fixture(Level(30, "T1a", "T1b"));
        f.Manager.LoadLevel(0, -1);
        // RunUntil returns false if the condition is not met within its limit, so a stuck load
        // fails here.
        Assert.True(f.Host.Host.RunUntil(() => f.Heard.Any(h => h.id == EventsIds.LoadingFinished), 200));

        var shown = f.Bar.Shown;
        Assert.Equal(0f, shown[0].value);
        AssertRisesToOneAtTheEnd(shown);
        // The second scene has just started (first loaded, second not yet): exactly half.
        // The first poll of the second scene's operation: the first scene is in, the second has not begun.
        var half = shown.First(s => s.value >= 0.5f - 1e-5f);
        // Two scenes are worth 0.5 each. A value of exactly half with T1a alone loaded shows that
        // the second scene has added nothing yet.
        Assert.Equal(0.5f, half.value, 5);
        Assert.Equal("T1a", half.scenes);
        Assert.Equal(new[] { "T1a", "T1b" }, f.Host.Runtime.Scenes.LoadedScenes.Select(s => s.Name).Where(n => n.StartsWith('T')));
        Assert.Equal(EventsIds.LoadingStarted, f.Heard[0].id);
    }

    /// <summary>
    /// The unload's share is previous / (previous + next), which makes 1/3, 2/3 and 1/2 for the
    /// three rows.
    /// </summary>
    [Theory]
    [InlineData(1, 2)] // more scenes to load than to unload: the case that used to fill the bar while unloading
    [InlineData(2, 1)]
    [InlineData(3, 3)]
    public void Unloading_and_loading_share_the_bar_by_scene_count_and_it_never_steps_back(int previousScenes, int nextScenes)
    {
        var prev = Level(20, Enumerable.Range(0, previousScenes).Select(i => "TP" + i).ToArray());
        var next = Level(30, Enumerable.Range(0, nextScenes).Select(i => "TN" + i).ToArray());
        using var f = new Fixture(prev, next);
        f.Manager.LoadLevel(0, -1);
        Assert.True(f.Host.Host.RunUntil(() => f.Heard.Count(h => h.id == EventsIds.LoadingFinished) == 1, 200));
        // The first load's values end at 1, so keeping them would make the second load's start at
        // 0 look like a step back. Heard is not cleared, hence the counts of 1 and then 2.
        f.Bar.Shown.Clear();

        f.Manager.LoadLevel(1, 0);
        Assert.True(f.Host.Host.RunUntil(() => f.Heard.Count(h => h.id == EventsIds.LoadingFinished) == 2, 200));

        var shown = f.Bar.Shown;
        Assert.Equal(0f, shown[0].value);
        AssertRisesToOneAtTheEnd(shown);
        // Until the last previous scene is gone the bar stays within the unload's share.
        float unloadShare = (float)previousScenes / (previousScenes + nextScenes);
        Assert.All(shown.Where(s => s.scenes.Contains("TP")), s => Assert.True(s.value <= unloadShare + 1e-5f, $"{s.value} during unloading"));
        // The final entry lists the next level's scenes alone, which also proves that the previous
        // ones were gone when the bar became full.
        Assert.Equal(string.Join(",", next.scenes.Select(s => s.sceneName)), shown[^1].scenes);
    }

    /// <summary>Never backwards, never full before the last scene has loaded, full at the end.</summary>
    static void AssertRisesToOneAtTheEnd(List<(float value, float time, string scenes)> shown)
    {
        // Equal neighbours are allowed, since a poll may find no progress.
        for (int i = 1; i < shown.Count; i++) Assert.True(shown[i].value >= shown[i - 1].value, $"the bar went back from {shown[i - 1].value} to {shown[i].value}");
        Assert.Equal(1f, shown[^1].value);
        // Full may be reported just once: a second 1 at the end would fail here.
        Assert.All(shown.Take(shown.Count - 1), s => Assert.True(s.value < 1f));
    }

    [Fact]
    public void The_same_level_again_is_unloaded_and_loaded_afresh()
    {
        using var f = new Fixture(Level(30, "TS"));
        // With wrapping on and one level in the list, index 3 is 3 mod 1 = 0, the level already
        // loaded.
        f.Manager.generateTownsAfterList = false;
        f.Manager.LoadLevel(0, -1);
        Assert.True(f.Host.Host.RunUntil(() => f.Heard.Count(h => h.id == EventsIds.LoadingFinished) == 1, 200));
        // Kept from the first load so that its destruction can be checked afterwards; the scene's
        // name alone could not tell a reload from a load that was skipped.
        var first = f.Host.Runtime.Scenes.GetScene("TS")!.RootObjects.Single();
        f.Manager.LoadLevel(3, 0);
        Assert.True(f.Host.Host.RunUntil(() => f.Heard.Count(h => h.id == EventsIds.LoadingFinished) == 2, 200));
        Assert.True(first.IsDestroyed);
        Assert.Single(f.Host.Runtime.Scenes.LoadedScenes, s => s.Name == "TS");
        Assert.Empty(f.Host.Log.Errors);
    }

    [Fact]
    public void LoadingFinished_comes_half_a_second_after_the_full_bar_while_the_hole_is_still_opening()
    {
        using var f = new Fixture(Level(30, "TF"));
        var fade = EffectsTests.MakeTransition();
        Modules.Register(fade);
        (bool holeShown, float scale)? atFinished = null;
        // The hole's state is taken inside the handler because the frames after the event go on
        // changing it.
        f.Events.AddAction(EventsIds.LoadingFinished, () => atFinished = (fade.hole!.ActiveSelf, fade.hole.Transform.LocalScale.X));

        f.Manager.LoadLevel(0, -1);
        Assert.True(f.Host.Host.RunUntil(() => atFinished != null, 200));
        var full = f.Bar.Shown.First(s => s.value == 1f).time;
        var finished = f.Heard.Single(h => h.id == EventsIds.LoadingFinished).time;
        Assert.Equal(0.5f, finished - full, 4);
        // The hole waits half a second, then opens over one second: at LoadingFinished it has barely begun.
        Assert.True(atFinished!.Value.holeShown);
        Assert.True(atFinished.Value.scale < fade.maxScale * 0.1f, $"hole at {atFinished.Value.scale}");
        Assert.False(fade.fullFade!.ActiveSelf);

        // The hole starts to open at about LoadingFinished and takes one second, so it still shows
        // after 0.9 seconds and is gone after 1.1.
        f.Host.Host.RunSeconds(0.9f);
        Assert.True(fade.hole!.ActiveSelf);
        f.Host.Host.RunSeconds(0.2f);
        Assert.False(fade.hole.ActiveSelf);
    }
}

/// <summary>The game's own loading template (bar, transition, level list) driving a load, on the headless host.</summary>
public class LevelLoadingTemplateTests
{
    [Fact]
    public void The_loading_template_fills_its_bar_shows_it_only_while_loading_and_opens_the_hole()
    {
        var dir = Scratch.NewPath();
        using var log = Log.Capture();
        // A step of 1/64 second is exact in binary, so adding up steps brings no rounding error.
        using var host = new HeadlessHost(RealContent.Settings(dir), 1f / 64f);
        var events = new EventsSystem();
        Modules.Register<EventsSystemInterface>(events);
        var root = SceneObject.Instantiate(host.Runtime.Content.LoadTemplate("templates/LevelLoading"));
        var levels = root.GetComponent<LevelsManager>()!;
        var fade = root.GetComponentInChildren<HoleFadeOut>(true)!;
        Modules.Register(fade);
        // What the bootstrap does for the start scene's auto-initialized components.
        foreach (var c in root.GetComponentsInChildren<AutoInitializableInterface>(true)) c.Initialize();
        var bar = levels.loadingProgressDisplay!;
        var barImage = bar.GetComponent<Image>()!;
        // The parent is what gets shown and hidden, while the image on the bar itself carries the
        // fill.
        var barRoot = bar.Parent!;

        Assert.Equal(12, levels.levels.Length);
        Assert.All(levels.levels, l => Assert.NotEmpty(l.scenes));
        Assert.True(fade.fullFade!.ActiveSelf); // the game starts covered
        Assert.False(barRoot.ActiveSelf);

        // A small town of our own keeps the test quick.
        levels.levels[0] = new LevelDescription { slingshotDistance = 30, scenes = [new SceneField { sceneName = "TestTown" }] };
        // The town exists nowhere but in this builder, so it has to be registered before LoadLevel
        // asks for it.
        host.Runtime.Scenes.RegisterBuilder("TestTown", s => new SceneObject("Marker", s));
        bool finished = false, barShownWhileLoading = false;
        events.AddAction(EventsIds.LoadingFinished, () => finished = true);
        levels.LoadLevel(0, -1);
        // The bar is hidden again by the time loading has finished, so its visibility is sampled
        // on each poll, and |= keeps a true once seen.
        Assert.True(host.RunUntil(() => { barShownWhileLoading |= barRoot.ActiveSelf; return finished; }, 300));

        Assert.True(barShownWhileLoading);
        Assert.False(barRoot.ActiveSelf);
        Assert.Equal(1f, barImage.FillAmount);
        Assert.False(fade.fullFade.ActiveSelf);
        Assert.True(fade.hole!.ActiveSelf);
        // Longer than the one second the hole takes to open, so it must be hidden by now.
        host.RunSeconds(1.2f);
        Assert.False(fade.hole.ActiveSelf);
        Assert.Empty(log.Errors);
    }
}
