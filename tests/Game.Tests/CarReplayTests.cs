using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

/// <summary>A recorded shot played back: the car's pose and its boost flames.</summary>
public class CarReplayTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_replayed_car_follows_its_recording_and_its_flames_come_and_go_with_the_boost(bool destroyBody)
    {
        using var r = new RangeTestHost();
        r.Fire();
        r.Range.Enabled = false; // the range would load the next car once this one settles
        var car = r.Car;
        var replay = Modules.Get<ReplayManager>()!;
        Assert.True(replay.recording);

        var flown = new List<(float t, Vector3 p)>();
        void Fly(int frames) { for (int i = 0; i < frames; i++) { r.Step(); flown.Add((ReplayManager.Timer, car.Transform.Position)); } }
        Fly(10);
        r.Play(new PointerScript().Down(200, 400).Wait(15).Up());   // 16 frames of boost
        var boostedAt = (on: car.replayableObject!.events[0].TimeStamp, off: car.replayableObject.events[1].TimeStamp);
        Assert.Equal(2, car.replayableObject.events.Count);
        Fly(30);
        Assert.All(car.boosts, b => Assert.False(b.IsPlaying));

        // As after an explosion: the body leaves the simulation (or stops being pushed by it), the recording moves the car.
        if (destroyBody) SceneObject.DestroyNow(car.rb);
        else car.rb!.IsKinematic = true;
        replay.Rewind(0.5f);
        r.Step(34);
        Assert.Equal(0f, ReplayManager.Timer);
        Assert.All(car.boosts, b => Assert.False(b.IsPlaying)); // a rewind fires nothing

        replay.StartPlayback();
        var sawFlames = false;
        for (int f = 0; f < 200 && ReplayManager.Timer < flown[^1].t; f++)
        {
            r.Step();
            var t = ReplayManager.Timer;
            // At the recording's very end the car is neither recorded nor restored: it is live again.
            var i = t < flown[^1].t ? flown.FindIndex(x => x.t == t) : -1;
            if (i >= 0) Assert.True(Vector3.Distance(flown[i].p, car.Transform.Position) < 1e-3f, $"at {t}: {car.Transform.Position}, recorded {flown[i].p}");
            var playing = car.boosts.All(b => b.IsPlaying);
            if (t > boostedAt.on + 0.02f && t < boostedAt.off - 0.02f) { Assert.True(playing, $"no flames at {t}"); sawFlames = true; }
            if (t > boostedAt.off + 0.02f) Assert.False(car.boosts.Any(b => b.IsPlaying), $"flames at {t}");
        }
        Assert.True(sawFlames);
        Assert.True(flown.Count(x => x.t <= ReplayManager.Timer) > 30);
    }
}
