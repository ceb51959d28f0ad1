using System.Collections;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// The tour's moments for the look at its best (shadows at High): the bot plays Town 12, a collapse a moment after a blast, and the final replay over the fallen town.
/// </summary>
public static class LookShots
{
    public static IEnumerator Town12(GameController gc, Func<string, IEnumerator> shot)
    {
        GraphicsSettings.Quality = GraphicsQuality.High;
        RenderSettings.Shadows = ShadowQuality.High;
        var bot = new SceneObject("Autoplay").AddComponent<AutoplayBot>();
        bot.quitWhenDone = false;
        // The next car that hits: the blast's fire and smoke, pieces in the air.
        yield return new WaitUntil(() => gc.carController.Alive() && gc.carController.state != eCarState.Ready);
        var car = gc.carController!;
        yield return new WaitUntil(() => !car.Alive() || car.exploded || gc.LevelDone);
        yield return new WaitSeconds(0.7f);
        yield return shot("12-town12-collapse");
        yield return new WaitUntil(() => gc.cameraFollow?.finalReplayFollow == true || gc.LevelDone);
        yield return new WaitSeconds(2.5f); // the shots' cars in flight, each in its livery
        yield return shot("13-town12-final-replay");
        if (bot.Alive()) SceneObject.Destroy(bot.SceneObject);
    }
}
