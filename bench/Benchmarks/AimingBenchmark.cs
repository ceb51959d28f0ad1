using System.Numerics;
using BenchmarkDotNet.Attributes;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.Benchmarks;

/// <summary>
/// Aiming in the first town, headless, as a player does it: the whole game (start scene, Town01), a press
/// on the car, a pull held for 600 frames while the aim sweeps from side to side (the path and its markers
/// rebuilt every frame), then the release and the frame that lets the car go. One op is one frame of those
/// 602; the set-up of each iteration runs the game on to the next car on its slingshot (the shots are aimed
/// at the ground, so the town is never won). After the run the bytes of every measured frame are summed up
/// ("// aiming: ...").
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Short))]
public class AimingBenchmark
{
    sealed class Short() : FrameOpConfig(2, 8);

    const int HoldFrames = 600;
    const int Frames = HoldFrames + 2; // the hold, the release frame, the frame the car is let go
    const float Dt = 1f / 60f;

    HeadlessHost _host = null!;
    GameController _gc = null!;
    string _dir = "";
    readonly long[] _bytes = new long[Frames];
    long _sum, _max, _measured, _nonZero, _releaseMax;
    int _shots;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "slingtown-bench-aiming", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _host = new HeadlessHost(new EngineSettings { ContentRoot = Repo.File("content"), DataDirectory = _dir, Types = GameLauncher.Catalogue() }, Dt);
        GameLauncher.Boot(_host.Runtime);
        _gc = Modules.Get<GameController>() ?? throw new InvalidOperationException("no game controller");
        UntilReady();
    }

    void UntilReady()
    {
        for (int i = 0; i < 60 * 60; i++)
        {
            var car = _gc.carController;
            if (_gc.gameInProgress && car.Alive() && car.state == eCarState.Ready && !_gc.blockRelease &&
                car.Transform.LocalScale.X >= 0.999f && _gc.slingShot.Alive() && _gc.slingShot.Transform.LocalScale.X >= 0.999f) return;
            _host.Step();
        }
        throw new InvalidOperationException("no car became ready to aim");
    }

    [IterationSetup]
    public void NextShot()
    {
        UntilReady();
        // Every shot is let go at once (the game waits 0.1 s more per shot), so the op ends with the car free.
        _gc.shotIndex = 1;
        var p0 = AutoplayBot.PressPoint;
        // Pulled to 3 (it fires) and swept between 45 degrees either side: the path is rebuilt every frame.
        var script = new PointerScript().Down(p0).MoveTo(p0 + _gc.aim.DragFor(0, 3f), 20);
        int held = 1 + 20;
        for (int k = 0; held < HoldFrames - 1; k++)
        {
            var angle = 45f * MathF.Sin(k * 0.4f);
            script.MoveTo(p0 + _gc.aim.DragFor(angle, 3f), 1);
            held++;
        }
        script.MoveTo(p0 + _gc.aim.DragFor(-45f, 3f), 1); // last aim: the ground far to the side
        script.Up();
        Pointer.Play(script);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void AimFrame()
    {
        for (int i = 0; i < Frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _host.Step();
            _bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    [IterationCleanup]
    public void Count()
    {
        var car = _gc.carController;
        if (!car.Alive() || car.state is eCarState.Ready or eCarState.Slingshot)
            throw new InvalidOperationException($"the op did not end with the car released (car {(car.Alive() ? car.state.ToString() : "gone")}, strength {_gc.slingshotStrength:0.00}, angle {_gc.slingshotAngle:0.0})");
        _shots++;
        for (int i = 0; i < Frames; i++)
        {
            _sum += _bytes[i];
            if (_bytes[i] != 0) _nonZero++;
            _max = Math.Max(_max, _bytes[i]);
            if (i >= HoldFrames) _releaseMax = Math.Max(_releaseMax, _bytes[i]);
        }
        _measured += Frames;
    }

    /// <summary>A few shots outside BenchmarkDotNet, for a quick look.</summary>
    public static void Report()
    {
        var b = new AimingBenchmark();
        b.Setup();
        for (int i = 0; i < 4; i++)
        {
            b.NextShot(); b.AimFrame(); b.Count();
            for (int f = 0; f < Frames; f++) if (b._bytes[f] != 0) Console.WriteLine($"// shot {i + 1} frame {f}: {b._bytes[f]} B");
        }
        b.Cleanup();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// aiming: {_shots} shots, {_measured} frames, {_sum} B in all ({(double)_sum / Math.Max(1, _measured):0.00} B per frame), " +
                          $"largest frame {_max} B, release frames at most {_releaseMax} B, {_nonZero} frames allocated anything");
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
