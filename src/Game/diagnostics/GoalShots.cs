using System.Collections;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// The tour's moments for what is left to do and how the camera frames it, as a player meets them without
/// the bot: Town 4's fly-over and its tough buildings' pips, then Town 12's towers framed for the aim and
/// after a hit.
/// </summary>
public static class GoalShots
{
    public static IEnumerator FurtherTowns(GameController gc, AutoplayBot? bot, Func<string, IEnumerator> shot)
    {
        // Wherever the tour stands: no bot, and a car waiting on its slingshot.
        if (bot.Alive()) SceneObject.Destroy(bot.SceneObject);
        yield return null;
        if (gc.LevelDone) Modules.EventsSystem?.InvokeEvent(EventsIds.StartNextLevel); // as the shop's button would
        yield return new WaitUntil(() => gc.gameInProgress && gc.carController.Alive() && gc.carController.state == eCarState.Ready && !gc.blockRelease);
        yield return Town(gc, 3);
        yield return new WaitUntil(() => gc.cameraFollow?.FlyingOver == true);
        yield return new WaitSeconds(1.4f);
        yield return shot("g1-fly-over");
        yield return new WaitUntil(() => gc.cameraFollow?.FlyingOver != true);
        yield return new WaitSeconds(0.4f);
        yield return shot("g2-goal-pips");

        yield return Town(gc, 11);
        // A press ends the fly-over; pulled far enough to show the path, the aim's framing keeps the towers
        // under the top band. Then back to no pull, so the car is let go unfired.
        var p0 = AutoplayBot.PressPoint;
        Pointer.Play(new PointerScript().Down(p0).Wait(2).MoveTo(p0 + gc.aim.DragFor(0, SlingShot.ShowPathStrength + 0.6f), 12));
        yield return new WaitUntil(() => gc.carController.Alive() && gc.carController.state == eCarState.Slingshot && gc.slingshotStrength > SlingShot.ShowPathStrength);
        yield return new WaitSeconds(0.3f);
        yield return shot("g3-town12-aim");
        Pointer.Play(new PointerScript().MoveTo(p0, 8).Up());
        yield return new WaitUntil(() => gc.carController.Alive() && gc.carController.state == eCarState.Ready);

        var towerBot = new SceneObject("Autoplay").AddComponent<AutoplayBot>();
        towerBot.quitWhenDone = false;
        var car = gc.carController!;
        yield return new WaitUntil(() => !car.Alive() || car.exploded);
        yield return new WaitSeconds(2.5f);
        yield return shot("g4-town12-follow");
        SceneObject.Destroy(towerBot.SceneObject);
    }

    /// <summary>Loads a town and waits for its first car, past the loading's fade.</summary>
    static IEnumerator Town(GameController gc, int index)
    {
        gc.StartLevel(index);
        yield return new WaitUntil(() => gc.gameInProgress && gc.currentLevelIndex == index && gc.carController.Alive() &&
                                         gc.carController.state == eCarState.Ready);
        yield return new WaitSeconds(0.6f);
    }
}
