using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Slingtown.Engine;

namespace Slingtown.Benchmarks;

/// <summary>
/// One box-box pair's contact, the engine's box test against Jitter2's generic path (MPR, then the manifold
/// sampled from both shapes' support around the normal), on pairs as a collapse has them: a piece resting on
/// another, one turned on the ground, one tilted onto its edge, two just apart. One op is all four pairs.
/// </summary>
[MemoryDiagnoser]
public class BoxContactBenchmark
{
    readonly (Vector3 ha, Quaternion ra, Vector3 pa, Vector3 hb, Quaternion rb, Vector3 pb)[] _pairs =
    {
        (new(0.4f), Quaternion.Identity, Vector3.Zero, new(0.4f), Quaternion.CreateFromYawPitchRoll(0.05f, 0.01f, 0), new(0.02f, 0.79f, 0.01f)),
        (new(20, 0.5f, 20), Quaternion.Identity, new(0, -0.5f, 0), new(0.4f, 0.3f, 0.35f), Quaternion.CreateFromYawPitchRoll(0.6f, 0, 0), new(3, 0.29f, -2)),
        (new(20, 0.5f, 20), Quaternion.Identity, new(0, -0.5f, 0), new(0.4f), Quaternion.CreateFromYawPitchRoll(0, 0, 0.35f), new(0, 0.5f, 0)),
        (new(0.4f), Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f), Vector3.Zero, new(0.4f), Quaternion.CreateFromYawPitchRoll(-0.4f, 0.1f, 0.5f), new(0.5f, 0.72f, 0.3f)),
    };
    BoxShape[] _a = null!, _b = null!;
    Jitter2.World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The generic manifold reads the shapes' bodies: each box on a body of its own, placed as the pair says.
        _world = new Jitter2.World();
        BoxShape Body(Vector3 half, Quaternion rot, Vector3 pos)
        {
            var s = new BoxShape(2 * half.X, 2 * half.Y, 2 * half.Z);
            var body = _world.CreateRigidBody();
            body.AddShape(s);
            body.Position = pos;
            body.Orientation = rot;
            return s;
        }
        _a = _pairs.Select(p => Body(p.ha, p.ra, p.pa)).ToArray();
        _b = _pairs.Select(p => Body(p.hb, p.rb, p.pb)).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public int BoxTest()
    {
        int points = 0;
        foreach (var p in _pairs)
            if (BoxBoxCollision.Collide(p.ha, p.ra, p.pa, p.hb, p.rb, p.pb, out var m)) points += m.Count;
        return points;
    }

    [Benchmark(Baseline = true)]
    public int Generic()
    {
        int points = 0;
        for (int i = 0; i < _pairs.Length; i++)
        {
            var p = _pairs[i];
            JQuaternion ra = p.ra, rb = p.rb;
            JVector pa = p.pa, pb = p.pb;
            if (!NarrowPhase.MprEpa(_a[i], _b[i], ra, rb, pa, pb, out var onA, out var onB, out var n, out _)) continue;
            CollisionManifold m = default;
            m.BuildManifold(_a[i], _b[i], onA, onB, n);
            points += m.Count;
        }
        return points;
    }
}
