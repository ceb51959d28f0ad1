using System.Collections;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// Rides along with the autoplay bot through the first level of a fresh game and shoots the moments a new
/// player sees: the title card, aiming with the path, a boost, an explosion with its coins, the pause menu,
/// the final replay, the cleared-town window with its stars and the upgrade shop, the town map and the free upgrade's ad,
/// a generated town, the daily town's panel, the kept replays and one in the viewer. The pictures go to <see cref="folder"/>; then the game quits.
/// It starts the bot once the title card is shot, and presses only once itself: a boost during the first
/// flight when the bot did not boost.
/// </summary>
public sealed class ScreenshotTour : Component
{
    public string folder = "screenshots";
    [RuntimeState] public readonly List<string> taken = new();
    int _rewinds, _replays, _replaysDone;

    readonly EventSubscriptions _subscriptions = new();

    protected override void OnStart() => StartSequence(Tour());

    protected override void OnDestroy() => _subscriptions.RemoveAll();

    IEnumerator Tour()
    {
        GameController? gc = null;
        FirstRunHints? hints = null;
        // The pictures show the game at its best look, whatever the machine's own quality would be.
        GraphicsSettings.Quality = GraphicsQuality.High;
        RenderSettings.Shadows = ShadowQuality.High;
        yield return new WaitUntil(() => (gc = Modules.Get<GameController>()) != null && Modules.EventsSystem != null);
        var bus = Modules.EventsSystem;
        _subscriptions.Add(bus, EventsIds.StartRewind, () => _rewinds++);
        _subscriptions.Add(bus, EventsIds.FinalReplayStarted, () => _replays++);
        _subscriptions.Add(bus, EventsIds.FinalReplayFinished, () => _replaysDone++);

        // A game that has been played before shows no title card: then there is no first picture.
        yield return new WaitUntil(() => (hints = FindHints()) != null &&
            (hints.titleCard?.ActiveInHierarchy == true || hints.launched && gc!.carController.Alive() && gc.carController.state == eCarState.Slingshot));
        if (hints!.titleCard?.ActiveInHierarchy == true)
        {
            yield return new WaitRealSeconds(0.5f); // the card has popped in
            yield return Shot("1-title");
        }
        // The landing ring on a building (hit colour) and beside it on the ground (miss colour), then let go unfired.
        yield return new WaitUntil(() => gc!.carController.Alive() && gc.carController.state == eCarState.Ready && !gc.blockRelease &&
                                         gc.slingShot.Alive() && gc.slingShot.Transform.LocalScale.X >= 0.999f);
        yield return AimShots.HitAndMiss(gc!, "2a-aim-town01", Shot, weakPull: true);
        // The bot joins only now, so it does not grab the car from under the title card.
        var bot = new SceneObject("Autoplay").AddComponent<AutoplayBot>();
        bot.quitWhenDone = false;
        bot.lookAtWindow = 3f;

        // Aiming: the bot's drag, once the pull shows the path and has settled.
        float last = -1; int still = 0;
        yield return new WaitUntil(() =>
        {
            var car = gc!.carController;
            if (!car.Alive() || car.state != eCarState.Slingshot || gc.slingshotStrength <= SlingShot.ShowPathStrength) { still = 0; return false; }
            still = MathF.Abs(gc.slingshotStrength - last) < 1e-3f ? still + 1 : 0;
            last = gc.slingshotStrength;
            return still >= 2;
        });
        yield return Shot("2-aim");

        var flying = gc!.carController!;
        var firstCar = flying;
        yield return new WaitUntil(() => !flying.Alive() || flying.state is eCarState.Flying or eCarState.Collision);
        if (flying.Alive() && flying.state == eCarState.Flying && !flying.boosting)
            Pointer.Play(new PointerScript().Down(AutoplayBot.PressPoint).Wait(26).Up());
        yield return new WaitUntil(() => !flying.Alive() || flying.boosting || flying.state == eCarState.Collision);
        if (flying.Alive() && flying.boosting)
        {
            var boostedAt = Time.GameTime; // a quarter second in, the flames are long
            yield return new WaitUntil(() => !flying.boosting || Time.GameTime - boostedAt >= 0.25f);
            yield return Shot("3-boost");
        }

        yield return new WaitUntil(() => !flying.Alive() || flying.exploded);
        // Inside the hit's slow motion: the blast just opening, the "+N" of its coins rising.
        if (Modules.Get<HitFeel>() is { SlowMotionActive: true } feel)
        {
            yield return new WaitSeconds(0.1f);
            if (feel.SlowMotionActive) yield return Shot("4a-slow-motion");
        }
        yield return new WaitSeconds(0.3f);
        yield return Shot("4-explosion");

        // The pause menu while the bot waits: the rewind after a shot, or the final replay.
        yield return new WaitUntil(() => _rewinds > 0 || _replays > 0);
        yield return new WaitSeconds(0.4f);
        GamePause.Pause();
        yield return new WaitRealSeconds(0.5f);
        yield return Shot("5-pause");
        // The settings page, as the pause menu's Settings button opens it.
        if (FindInScene<PauseMenu>() is { } menu)
        {
            menu.ShowSettings();
            yield return new WaitRealSeconds(0.2f);
            yield return Shot("5b-settings");
            menu.ShowMain();
        }
        GamePause.Resume();

        // The second shot aimed, with the first car back on its slingshot beside it.
        yield return new WaitUntil(() => _replays > 0 || gc.shotIndex >= 2 && gc.carController.Alive() && gc.carController != firstCar &&
                                         gc.carController.state == eCarState.Slingshot && gc.slingshotStrength > SlingShot.ShowPathStrength);
        if (_replays == 0)
        {
            yield return new WaitSeconds(0.2f);
            yield return Shot("2b-earlier-car");
        }

        yield return new WaitUntil(() => _replays > 0);
        yield return new WaitSeconds(2.5f);
        yield return Shot("6-replay");

        // The cleared-town window once its stars have popped in; the bot looks at it a while before it goes on.
        yield return new WaitUntil(() => _replaysDone > 0);
        yield return new WaitRealSeconds(1.6f);
        yield return Shot("7-shop");

        // The town map from the window's Towns button: the town won with its stars, the next one, the locked ones.
        if (Modules.Get<TownMap>() is { } map)
        {
            map.Open();
            yield return new WaitRealSeconds(0.4f);
            yield return Shot("8-towns");
            map.Close();
        }

        // The free upgrade's ad, counting down.
        var ad = FindInScene<AdCountdown>();
        yield return new WaitUntil(() => ad == null || ad.SceneObject.ActiveInHierarchy);
        if (ad != null)
        {
            yield return new WaitRealSeconds(1.1f);
            yield return Shot("9-ad");
            // The bot claims it once the countdown is over.
            yield return new WaitUntil(() => !ad.SceneObject.ActiveInHierarchy);
        }

        // The biggest town: the ring on a tower and on the ground. Without the bot, from Town 12's first slingshot
        // once its fly-over has ended.
        if (bot.Alive()) SceneObject.Destroy(bot.SceneObject);
        yield return null;
        if (gc!.LevelDone) Modules.EventsSystem?.InvokeEvent(EventsIds.StartNextLevel); // as the shop's button would
        yield return new WaitUntil(() => gc.gameInProgress && gc.carController.Alive() && gc.carController.state == eCarState.Ready && !gc.blockRelease);
        gc.StartLevel(11);
        yield return new WaitUntil(() => gc.gameInProgress && gc.currentLevelIndex == 11 && gc.carController.Alive() && gc.carController.state == eCarState.Ready &&
                                         !gc.blockRelease && gc.slingShot.Alive() && gc.slingShot.Transform.LocalScale.X >= 0.999f &&
                                         gc.cameraFollow?.FlyingOver != true);
        yield return new WaitSeconds(1.2f); // the camera's glide to the car
        yield return AimShots.HitAndMiss(gc, "8-aim-town12", Shot);

        yield return GoalShots.FurtherTowns(gc, bot, Shot);
        // A generated town past the shipped ones, from behind its first slingshot; then the daily town's panel.
        gc!.StartLevel(19);
        yield return new WaitUntil(() => gc.gameInProgress && gc.currentLevelIndex == 19 && gc.carController.Alive() && gc.carController.state == eCarState.Ready &&
                                         !gc.blockRelease && gc.slingShot.Alive() && gc.slingShot.Transform.LocalScale.X >= 0.999f);
        yield return new WaitUntil(() => gc.cameraFollow?.FlyingOver != true);
        yield return new WaitSeconds(0.6f);
        yield return Shot("10-town20");
        if (Modules.Get<DailyTownPanel>() is { } daily)
        {
            daily.Open();
            yield return new WaitRealSeconds(0.3f);
            yield return Shot("11-daily-town");
            daily.Close();
        }
        // The look at its best in the biggest town: a collapse and its final replay.
        gc!.StartLevel(11);
        yield return new WaitUntil(() => gc.gameInProgress && gc.currentLevelIndex == 11 && gc.carController.Alive() && gc.carController.state == eCarState.Ready && !gc.blockRelease);
        yield return LookShots.Town12(gc, Shot);
        // The kept replays: their list, and the first one playing in the viewer.
        if (Modules.Get<ReplaysScreen>() is { } replays && Modules.Get<ReplayViewer>() is { } viewer)
        {
            replays.Open();
            yield return new WaitRealSeconds(0.3f);
            yield return Shot("14-replays");
            replays.Close();
            if (replays.files.Count > 0 && viewer.Open(replays.files[^1]))
            {
                yield return new WaitUntil(() => viewer.ready);
                yield return new WaitRealSeconds(2.5f);
                yield return Shot("15-replay-viewer");
            }
        }
        Log.Info($"Tour: {taken.Count} screenshots in {Path.GetFullPath(folder)}");
        EngineRuntime.Current.RequestQuit(0);
    }

    static T? FindInScene<T>() where T : Component
    {
        foreach (var scene in EngineRuntime.Current.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
                if (root.GetComponentInChildren<T>(true) is { } c) return c;
        return null;
    }

    static FirstRunHints? FindHints()
    {
        foreach (var scene in EngineRuntime.Current.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
                if (root.GetComponent<FirstRunHints>() is { } h) return h;
        return null;
    }

    IEnumerator Shot(string name)
    {
        var path = Path.Combine(folder, name + ".png");
        ScreenCapture.Request(path);
        taken.Add(path);
        yield return null; // taken once this frame is drawn
    }
}
