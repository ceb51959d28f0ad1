using System.Numerics;
using OrvaneToolkit.Tamberlin;

namespace Slingtown.TestSupport;

/// <summary>
/// The slingshot test range from the game's own content (templates, materials, upgrade tables) on the
/// headless host at the game's test frame step, with a scratch data folder and a log capture.
/// </summary>
public sealed class RangeTestHost : HeadlessTestHost
{
    public RangeTestHost(float frameStep = 1f / 64f, string scene = "SlingshotRange")
        : base(new HostOptions { FrameStep = frameStep, ContentRoot = Repo.Content, TypeSet = TypeSet.Engine | TypeSet.Toolkit | TypeSet.Game })
    {
        Runtime.Scenes.LoadScene(scene);
        // Past the 1-second scale-in of the slingshot and the car, and the camera's glide.
        Host.Step(72);
    }

    public SlingshotRangeController Range => Runtime.Scenes.ActiveScene.FindComponents<SlingshotRangeController>(false).Single();
    public SlingShot Sling => Range.slingShot!;
    public CarController Car => Range.carController!;
    public CameraFollow CameraFollow => Modules.Get<CameraFollow>()!;

    /// <summary>Plays a pointer script and steps until it is done.</summary>
    public void Play(PointerScript script, int extraFrames = 0)
    {
        var p = Pointer.Play(script)!;
        Host.RunUntil(() => !p.IsPlaying, 60 * 60);
        Host.Step(extraFrames);
    }

    /// <summary>Screen centre, pixels from the bottom-left.</summary>
    public static readonly Vector2 Centre = new(640, 360);

    /// <summary>Grabs the car and drags by (dx, dy) pixels (engine y up), holding it there.</summary>
    public static PointerScript Pull(float dx, float dy, int frames = 10) =>
        new PointerScript().Down(Centre).MoveTo(Centre + new Vector2(dx, dy), frames).Wait(2);

    /// <summary>Full pull straight back, held: the car is grabbed and the path rebuilt every frame.</summary>
    public void PullFull(float dx = 0) => Play(Pull(dx, -200));

    /// <summary>Pulls to full strength and lets go; steps until the car is flying.</summary>
    public void Fire(float dx = 0)
    {
        PullFull(dx);
        Play(new PointerScript().Up());
        Assert.True(Host.RunUntil(() => Car.state == eCarState.Flying, 120), "the car never left the slingshot");
    }

    /// <summary>Replaces the registered haptics with a counter.</summary>
    public HapticCounter CountHaptics()
    {
        var c = new HapticCounter();
        Modules.RegisteredModules[typeof(HapticInterface)] = c;
        return c;
    }
}
