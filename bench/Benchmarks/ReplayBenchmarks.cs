using System.Numerics;
using BenchmarkDotNet.Attributes;
using Slingtown.Engine;

namespace Slingtown.Benchmarks;

/// <summary>
/// Frame cost of a town's worth of replayable objects (2,000: cars, fractured pieces, props) on the
/// headless host, per frame: recording, rewinding through a 10-second recording, playing it forward,
/// and standing live past the end of it. Nothing else runs in these frames, so the figures are the
/// objects' after-frame updates plus the frame loop.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class ReplayBenchmarks
{
    const int Objects = 2000;
    const int Frames = 600; // 10 s at 60 Hz
    const float Dt = 1f / 60f;

    HeadlessHost _host = null!;
    ReplayManager _manager = null!;
    readonly List<ReplayableObject> _objects = new();
    string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "slingtown-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _host = new HeadlessHost(new EngineSettings { ContentRoot = Repo.File("content"), DataDirectory = _dir }, Dt);
        _manager = new SceneObject("ReplayManager").AddComponent<ReplayManager>();
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject("Piece" + i);
            o.Transform.Position = new Vector3(i % 50, 0, i / 50);
            _objects.Add(o.AddComponent<ReplayableObject>());
        }
        _host.Step();

        // A recording of pieces flying apart, so the replays blend real poses.
        _manager.StartRecording();
        for (int f = 0; f < Frames; f++)
        {
            for (int i = 0; i < Objects; i++)
            {
                var t = _objects[i].Transform;
                t.SetPositionAndRotation(t.Position + new Vector3(0.01f, 0.02f, 0.005f * (i % 3)), Quaternion.CreateFromYawPitchRoll(f * 0.01f, i * 0.001f, 0));
            }
            _host.Step();
        }
        _manager.StopRecording();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames, Description = "live (clock past the recordings)")]
    public void Live()
    {
        _manager.SetTime(ReplayManager.HighestTimer + 1f, true);
        _host.Step(Frames);
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "recording")]
    public void Record()
    {
        // A fresh 10-second recording each time; the reset is part of the game's cost too.
        _manager.ResetRecorder(true);
        _manager.StartRecording();
        _host.Step(Frames);
        _manager.StopRecording();
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "replaying backward")]
    public void Backward()
    {
        var end = ReplayManager.HighestTimer;
        _manager.SetTime(end, true);
        for (int f = 1; f <= Frames; f++)
        {
            _manager.SetTime(end * (1f - f / (float)Frames), false);
            _host.Step();
        }
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "replaying forward")]
    public void Forward()
    {
        var end = ReplayManager.HighestTimer;
        _manager.SetTime(0f, true);
        for (int f = 1; f <= Frames; f++)
        {
            _manager.SetTime(end * (f / (float)(Frames + 1)), false);
            _host.Step();
        }
    }
}
