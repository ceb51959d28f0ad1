using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.EndToEnd.Tests;

/// <summary>Every new slingshot, and the camera behind its car, start turned to what is left of the town.</summary>
public class AimAtTownTests
{
    static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * MathX.Rad2Deg;

    static Vector3 StandingMiddle()
    {
        var standing = Modules.Get<FracturedDestructiblesManager>()!.fracturedParents.Where(fp => fp.Alive() && fp.hitsToDestroy > 0).ToList();
        return standing.Aggregate(Vector3.Zero, (sum, fp) => sum + fp.GetComponent<Collider>()!.Bounds.Center) / standing.Count;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_new_slingshot_faces_the_middle_of_what_still_stands_unless_switched_off(bool on)
    {
        using var s = new GameSession(gc => gc.aimAtStandingTown = on);
        for (int shot = 1; shot <= 2; shot++)
        {
            s.UntilAiming();
            s.Seconds(0.3f); // the camera's glide is over
            var sling = s.Gc.slingShot!.Transform;
            var towards = StandingMiddle() - sling.Position;
            var expected = on ? Yaw(towards) : 0f;
            Assert.Equal(expected, Yaw(sling.Forward), 1);
            // The camera waits behind the car, turned with it (give or take its framing of the town), before the first touch.
            Assert.InRange(Yaw(s.Gc.cameraFollow!.Transform.Forward) - expected, -3f, 3f);
            if (shot == 2) break;
            // The second shot stands 6.5 to the side of the first: straight ahead no longer points at the town.
            var car = s.Car;
            s.Drag(0, 4f);
            s.RunUntil(() => !car.Alive() || car != s.Gc.carController, 30, "the next shot");
        }
        if (on) Assert.NotEqual(0f, Yaw(s.Gc.slingShot!.Transform.Forward), 1);
    }

    [Fact]
    public void Held_at_a_pull_too_weak_to_fire_the_hint_asks_for_more_and_goes_at_a_firing_pull()
    {
        using var s = new GameSession();
        s.UntilAiming();
        var hints = s.Host.Runtime.Scenes.LoadedScenes.SelectMany(sc => sc.FindComponents<FirstRunHints>(true)).Single();
        var hint = hints.pullHint!;
        var p0 = AutoplayBot.PressPoint;
        Pointer.Play(new PointerScript().Down(p0).MoveTo(p0 + s.Gc.aim.DragFor(0, 1.5f), 6));
        s.Host.Step(10);
        Assert.False(hint.ActiveInHierarchy, "not at once: every pull passes through weak");
        s.Seconds(0.5f);
        Assert.True(hint.ActiveInHierarchy, "held weak, the hint shows");
        Assert.Contains(hint.GetComponentsInChildren<Text>(), t => t.text == "Pull further down to shoot");
        Pointer.Play(new PointerScript().MoveTo(p0 + s.Gc.aim.DragFor(0, 3.5f), 4));
        s.Host.Step(6);
        Assert.False(hint.ActiveInHierarchy, "a firing pull needs no hint");
        // Weak again: the hint comes back, and aiming with it makes no garbage. (The hints write what the player
        // has done half a second of real time later: that save is over before the frames are counted.)
        Thread.Sleep(700);
        s.Host.Step(2);
        Pointer.Play(new PointerScript().MoveTo(p0 + s.Gc.aim.DragFor(0, 2f), 4));
        // Garbage made by aiming shows in every run of frames; a one-off ~8 KB on one frame, seen about once in
        // ten loaded full runs and not traced to the game, is let through once: the next 40 frames must be clean.
        long bytes = AllocatedOver(s, 40);
        if (bytes != 0) bytes = AllocatedOver(s, 40);
        Assert.True(hint.ActiveInHierarchy);
        Assert.Equal(0, bytes);
        Pointer.Play(new PointerScript().MoveTo(p0 + s.Gc.aim.DragFor(0, 3.5f), 4));
        s.Host.Step(6);
        // Back to weak and let go: the car goes back, and so does the hint.
        Pointer.Play(new PointerScript().MoveTo(p0 + s.Gc.aim.DragFor(0, 1f), 4).Wait(40).Up());
        s.Host.Step(50);
        Assert.Equal(eCarState.Ready, s.Car.state);
        Assert.False(hint.ActiveInHierarchy);
    }

    static long AllocatedOver(GameSession s, int frames)
    {
        long bytes = 0;
        for (int i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            s.Host.Step();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return bytes;
    }
}
