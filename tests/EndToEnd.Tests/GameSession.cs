using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.EndToEnd.Tests;

/// <summary>The real game on the headless host, over its own saved data, played through the scripted pointer.</summary>
public sealed class GameSession : HeadlessTestHost
{
    readonly List<(EventsIds id, long frame, float time)> _events = new();

    /// <param name="configure">Runs after the start scene is built and before the game launches (designer switches).</param>
    /// <param name="dataDir">Saved data of an earlier session to carry on from (default: a fresh folder, kept for a later session).</param>
    public GameSession(Action<GameController>? configure = null, string? dataDir = null)
        : base(new HostOptions
        {
            // The content beside the executable, as the shipped game reads it.
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"), DataDir = dataDir ?? GameProcess.TempDir(),
            Types = GameLauncher.Catalogue(),
        })
    {
        GameLauncher.Boot(Host.Runtime);
        foreach (var id in Enum.GetValues<EventsIds>())
            if (id != EventsIds.None)
                Modules.EventsSystem!.AddAction(id, Recorder(id));
        configure?.Invoke(Gc);
    }

    Action Recorder(EventsIds id) => () => _events.Add((id, Time.FrameCount, Time.GameTime));

    public GameController Gc => Modules.Get<GameController>()!;
    public CarController Car => Gc.carController!;
    public ReplayManager Replay => Modules.Get<ReplayManager>()!;
    public CollectedCoinAnimation Coins => Modules.Get<CollectedCoinAnimation>()!;
    public int Cash => Modules.Storage!.GetValue(StorageIds.Cash, 0);

    public int Count(EventsIds id) => _events.Count(e => e.id == id);
    public IEnumerable<float> Times(EventsIds id) => _events.Where(e => e.id == id).Select(e => e.time);

    /// <summary>Steps until the condition holds; fails the test after the given game seconds.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds, string what)
    {
        var frames = (int)(maxSeconds * 60);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return;
            Host.Step();
        }
        Assert.True(condition(), $"timed out after {maxSeconds} s waiting for {what}");
    }

    public void Seconds(float s) => Host.RunSeconds(s);

    /// <summary>Launch, loading and the first car on its slingshot, grown to full size.</summary>
    public void UntilAiming() =>
        RunUntil(() => Gc.gameInProgress && Gc.carController.Alive() && Car.state == eCarState.Ready && !Gc.blockRelease &&
                       Car.Transform.LocalScale.X >= 0.999f && Gc.slingShot!.Transform.LocalScale.X >= 0.999f, 30, "a car ready to aim");

    /// <summary>Presses in the middle of the screen, drags to the aim and pull and lets go, like a player.</summary>
    public void Drag(float angle, float strength, Action? atRelease = null, int holdFrames = 4)
    {
        var p0 = AutoplayBot.PressPoint;
        var script = new PointerScript().Down(p0).Wait(2).MoveTo(p0 + Gc.aim.DragFor(angle, strength), 12).Wait(holdFrames).Up();
        if (atRelease != null) script.Call(atRelease);
        Pointer.Play(script);
        Host.Step(1 + 2 + 12 + holdFrames + 1);
    }
}
