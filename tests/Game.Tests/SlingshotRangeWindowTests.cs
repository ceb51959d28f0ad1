using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;
using static Slingtown.TestSupport.Screenshots;

namespace Slingtown.Game.Tests;

/// <summary>The slingshot range in a real window: the full pull with its path, and a boosted flight.</summary>
[Collection(WindowCollection.Name)]
public class SlingshotRangeWindowTests
{
    /// <summary>Runs an action once, some frames after a condition first holds.</summary>
    sealed class When : Component
    {
        public Func<bool> condition = () => false;
        public Action action = () => { };
        public int delayFrames;
        /// <summary>
        /// Stays at -1 until the condition holds, then counts frames from 0. The action runs when
        /// the count equals delayFrames and is not repeated, as the count moves past it.
        /// delayFrames must be at least 1, because the first comparison is already with 1.
        /// </summary>
        int seen = -1;
        protected override void OnAfterFrame()
        {
            if (seen < 0 && condition()) seen = 0;
            else if (seen >= 0 && ++seen == delayFrames) action();
        }
    }

    [SkippableFact]
    public void The_range_shows_the_pulled_slingshot_with_its_path_and_a_boosting_car_with_flames()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "needs a display (scripts/test.sh provides Xvfb)");
        var pullShot = Scratch.ShotPath("range-full-pull.png");
        var boostShot = Scratch.ShotPath("range-boost.png");
        var landingShot = Scratch.ShotPath("range-landing.png");
        var settings = RealContent.Settings(Scratch.NewPath());
        var options = new WindowOptions { Width = 1280, Height = 720, FixedStep = 1 / 60f, Frames = 3000 };
        int flameParticles = 0, markersShown = 0, blastParticles = 0;
        CarController? car = null;
        using (var host = new WindowHost(settings, options))
        {
            host.Runtime.Scenes.LoadScene("SlingshotRange");
            // Shots are taken at the frame the script reaches a moment (each frame a fixed 1/60 s of game time).
            void ShootNow(string path) { options.ScreenshotPath = path; options.ScreenshotFrame = Time.FrameCount + 1; }
            var centre = new Vector2(640, 420);
            var script = new PointerScript()
                .WaitSeconds(1.3f)                                  // the slingshot, the car and the camera have settled
                .Down(centre).MoveTo(centre + new Vector2(30, -200), 12).WaitSeconds(0.4f)
                .Call(() =>
                {
                    markersShown = host.Runtime.Scenes.ActiveScene.FindComponents<SlingShot>(false).Single().previewPoints.Count(m => m.ActiveInHierarchy);
                    ShootNow(pullShot);
                })
                .Wait(3).Up()
                .WaitSeconds(0.9f)                                  // off the slingshot and climbing
                .Down(200, 400).WaitSeconds(0.35f)
                .Call(() =>
                {
                    car = host.Runtime.Scenes.ActiveScene.FindComponents<CarController>(false).Single();
                    flameParticles = car.boosts.Sum(b => b.ParticleCount);
                    ShootNow(boostShot);
                })
                .Wait(3).Up()
                .Call(() =>
                {
                    var watch = new SceneObject("Landing watch").AddComponent<When>();
                    watch.condition = () => car!.state == eCarState.Collision;
                    watch.delayFrames = 12;
                    watch.action = () =>
                    {
                        blastParticles = car!.explosions.Sum(p => p.ParticleCount);
                        ShootNow(landingShot);
                        options.Frames = Time.FrameCount + 4;
                    };
                });
            Pointer.Play(script);
            host.Run();
        }

        Assert.True(File.Exists(pullShot) && File.Exists(boostShot), "a screenshot is missing");
        Assert.True(markersShown > 10, $"{markersShown} markers shown at full pull");
        // The markers are unlit dots in the miss colour (the range has no building to hit), bluer than the sky.
        var dots = CountPixels(pullShot, 2, c => c.r < 110 && c.g is > 130 and < 165 && c.b > 220);
        Assert.True(dots > 40, $"only {dots} marker pixels in {pullShot}");
        Assert.True(car!.boosting || car.currentBoostFuel < car.maxBoostFuel, "the car never boosted");
        Assert.True(flameParticles > 20, $"{flameParticles} flame particles while boosting");
        // Additive flames: bright, warm pixels nothing else in the range has.
        var hot = CountPixels(boostShot, 2, c => c.r > 245 && c.g is > 150 and < 250 && c.b < 150);
        Assert.True(hot > 15, $"only {hot} flame pixels in {boostShot}");
        Assert.True(File.Exists(landingShot), "the car never came down");
        Assert.True(blastParticles > 20, $"{blastParticles} explosion particles after touching down");
    }
}
