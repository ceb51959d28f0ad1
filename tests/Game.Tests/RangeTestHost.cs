using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

/// <summary>
/// The slingshot test range from the game's own content (templates, materials, upgrade tables) on the
/// headless host at the game's test frame step, with a scratch data folder and a log capture.
/// </summary>
/// <summary>Counts the pulses instead of shaking the view.</summary>
public sealed class HapticCounter : HapticInterface
{
    public int Selections;
    public void Warning() { }
    public void Failure() { }
    public void Success() { }
    public void Light() { }
    public void Medium() { }
    public void Heavy() { }
    public void Selection() => Selections++;
    public bool Enabled { get; set; } = true;
}

/// <summary>Records the first contacts delivered to its object, with the frame they came in.</summary>
public sealed class ContactRecorder : Component
{
    public readonly List<(Contact contact, long frame)> Contacts = new();
    protected override void OnContact(Contact contact) => Contacts.Add((contact, Time.FrameCount));
}

public sealed class RangeTestHost : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public LogCapture Log { get; }
    public EngineRuntime Runtime => Host.Runtime;

    public RangeTestHost(float frameStep = 1f / 64f, string scene = "SlingshotRange")
    {
        DataDir = Path.Combine(Path.GetTempPath(), "slingtown-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        var types = new TypeCatalogue()
            .RegisterAssembly(typeof(EngineRuntime).Assembly)
            .RegisterAssembly(typeof(Modules).Assembly)
            .RegisterAssembly(typeof(ReplayManager).Assembly);
        Log = Slingtown.Engine.Core.Log.Capture();
        Host = new HeadlessHost(new EngineSettings { Seed = 1, ContentRoot = GameTestHost.RepoFile("content"), DataDirectory = DataDir, Types = types }, frameStep);
        Runtime.Scenes.LoadScene(scene);
        // Past the 1-second scale-in of the slingshot and the car, and the camera's glide.
        Host.Step(72);
    }

    public SlingshotRangeController Range => Runtime.Scenes.ActiveScene.FindComponents<SlingshotRangeController>(false).Single();
    public SlingShot Sling => Range.slingShot!;
    public CarController Car => Range.carController!;
    public CameraFollow CameraFollow => Modules.Get<CameraFollow>()!;

    public void Step(int frames = 1) => Host.Step(frames);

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
        OrvaneToolkit.Tamberlin.Modules.RegisteredModules[typeof(HapticInterface)] = c;
        return c;
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
