using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;
using static Slingtown.TestSupport.Screenshots;

namespace Slingtown.Game.Tests;

/// <summary>The sample upgrade screen in a real window, in both of its affordability states.</summary>
[Collection(WindowCollection.Name)]
public class WidgetScreenshotTests
{
    const string SceneName = "WidgetSample";

    /// <summary>Runs the sample screen over saved cash and a price, optionally tapping the sound toggle; returns the screenshot's path.</summary>
    static string Shoot(string state, int cash, int price, bool tapSound)
    {
        var shot = Scratch.ShotPath("widgets-" + state + ".png");
        var data = Scratch.NewPath();
        var seed = new Storage(data);
        seed.SetValue(StorageIds.Cash, cash);
        seed.SetValue(StorageIds.SlingUpgradePrice, price);

        var settings = RealContent.Settings(data);
        using (var host = new WindowHost(settings, new WindowOptions { Width = 1280, Height = 720, FixedStep = 1 / 60f, Frames = 60, ScreenshotPath = shot, ScreenshotFrame = 55 }))
        {
            var rt = host.Runtime;
            rt.Scenes.RegisterBuilder(SceneName, scene =>
            {
                var boot = new SceneObject("Bootstrap", scene);
                var b = boot.AddComponent<Bootstrap>();
                // Opened by the script below, on a frame count (each frame a fixed 1/60 s of game time).
                b.postInitializationEvent = EventsIds.None;
                foreach (var setup in new[] { typeof(EventsSystemSetup), typeof(StorageSetup), typeof(HapticSetup) })
                {
                    var o = new SceneObject(setup.Name, scene);
                    o.Transform.SetParent(boot.Transform, false);
                    o.AddComponent(setup);
                }
                var ui = SceneObject.Instantiate(rt.Content.LoadTemplate("ui/SampleScreen"));
                b.manualOrderedInitialization.Add(ui);
            });
            rt.Scenes.LoadScene(SceneName);
            // The launch event opens the shop; the toggle sits 140 px below the screen's centre.
            var script = new PointerScript().Wait(10).Call(() => Modules.EventsSystem!.InvokeEvent(EventsIds.GameLaunched)).Wait(10);
            if (tapSound) script.Tap(new Vector2(640, 220), 2);
            Pointer.Play(script);
            host.Run();
        }
        Assert.True(File.Exists(shot), "no screenshot at " + shot);
        return shot;
    }

    [SkippableFact]
    public void The_buy_button_shows_only_while_the_coins_cover_the_price()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "needs a display (scripts/test.sh provides Xvfb)");
        var shortShot = Shoot("short", cash: 100, price: 150, tapSound: false);
        var richShot = Shoot("affordable", cash: 1250, price: 150, tapSound: true);

        // Inside the buy button, above its label: x 510..770, y 350..420 from the top.
        var buyGreen = (0x3F, 0xAE, 0x49);
        Assert.Equal(buyGreen, Pixel(richShot, 520, 357));
        Assert.NotEqual(buyGreen, Pixel(shortShot, 520, 357));
    }
}
