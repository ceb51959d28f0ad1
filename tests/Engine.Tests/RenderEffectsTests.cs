/*
 * Checks particle systems, trails, lines and ribbon geometry by their numbers, without drawing a
 * picture. Tests of components open a TestHost first, then advance time with RunSeconds or Step,
 * or call Simulate on one particle system directly. Particle tests build their system through the
 * Particles helper, so settings are complete before the system wakes. Drawn results are read
 * through ForEachSprite, DrawPoints and WorldPoints. The last two tests cover the particle
 * buffers, which systems hand back to a static pool when their particles are gone.
 */
using System.Numerics;

namespace Slingtown.EngineTests;

public class RenderEffectsTests
{
    static ParticleSystem Particles(Action<ParticleSystem> setup)
    {
        var o = new SceneObject("fx");
        // Inactive while setup runs: activation can start the system and fire its burst, so the
        // settings must be in place by then. The fixed seed keeps random choices the same on each
        // run.
        o.SetActive(false);
        var p = o.AddComponent<ParticleSystem>();
        p.randomSeed = 3;
        setup(p);
        o.SetActive(true);
        return p;
    }

    [Fact]
    public void Emitted_particles_live_for_their_lifetime()
    {
        using var h = new TestHost();
        var p = Particles(p => { p.playOnAwake = false; p.startLifetime = 0.5f; p.emissionRate = 0; });
        p.Emit(30);
        Assert.Equal(30, p.ParticleCount);
        Assert.False(p.IsPlaying);
        // The system is not playing, yet its particles still age: all 30 remain at 0.45 s and are
        // gone at 0.55 s, either side of the 0.5 s lifetime.
        h.Host.RunSeconds(0.45f);
        Assert.Equal(30, p.ParticleCount);
        h.Host.RunSeconds(0.1f);
        Assert.Equal(0, p.ParticleCount);
    }

    [Theory]
    [InlineData(20f, 0, 1f, 20)]
    [InlineData(20f, 15, 1f, 35)]
    [InlineData(0f, 15, 0.5f, 15)]
    [InlineData(60f, 0, 0.25f, 15)]
    public void Playing_emits_the_burst_then_at_the_rate(float rate, int burst, float seconds, int expected)
    {
        using var h = new TestHost();
        // A lifetime of 10 and a duration of 5 outlast the longest run of 1 s, so no particle
        // expires and no second burst comes. The count is burst + rate x seconds, as in 15 + 20 x
        // 1 = 35.
        var p = Particles(p => { p.startLifetime = 10; p.emissionRate = rate; p.burstCount = burst; p.duration = 5; });
        Assert.True(p.IsPlaying);
        // The burst is there on activation, before a frame has run.
        Assert.Equal(burst, p.ParticleCount);
        h.Host.RunSeconds(seconds);
        // One particle fewer is accepted, since the last one may not be due until the next frame.
        Assert.InRange(p.ParticleCount, expected - 1, expected);
    }

    [Fact]
    public void A_one_shot_system_stops_after_its_duration_once_its_particles_are_gone()
    {
        using var h = new TestHost();
        var p = Particles(p => { p.looping = false; p.duration = 0.5f; p.emissionRate = 40; p.startLifetime = 0.3f; p.burstCount = 5; });
        h.Host.RunSeconds(0.5f);
        Assert.False(p.IsEmitting);
        Assert.True(p.IsPlaying);
        // Only particles younger than 0.3 s remain: the burst from time 0 has gone, and 40 per
        // second over the last 0.3 s leaves about 12.
        var count = p.ParticleCount;
        Assert.InRange(count, 10, 20);
        // The last particle is born near 0.5 s and dies near 0.8 s, so at 0.85 s the system is
        // empty, and only then does it stop playing.
        h.Host.RunSeconds(0.35f);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void A_looping_system_bursts_again_each_cycle_and_respects_its_cap()
    {
        using var h = new TestHost();
        var p = Particles(p => { p.duration = 0.5f; p.emissionRate = 0; p.burstCount = 10; p.startLifetime = 10; p.maxParticles = 25; });
        // Bursts at 0 and 0.5 s give 20. The third, at 1 s, would make 30, but the cap of 25 cuts
        // it short.
        h.Host.RunSeconds(0.55f);
        Assert.Equal(20, p.ParticleCount);
        h.Host.RunSeconds(0.5f);
        Assert.Equal(25, p.ParticleCount);
        p.Stop(clear: true);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsPlaying);
        // Thirty steps are about half a second, a full cycle, so a system that was still looping
        // would burst again here.
        h.Step(30);
        Assert.Equal(0, p.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleSpace.World, false)]
    [InlineData(ParticleSpace.Local, true)]
    public void World_particles_stay_behind_when_the_emitter_moves_and_local_ones_follow(ParticleSpace space, bool follows)
    {
        using var h = new TestHost();
        var p = Particles(p => { p.playOnAwake = false; p.startSpeed = 0; p.shape = ParticleShape.Point; p.simulationSpace = space; p.startLifetime = 5; });
        p.Transform.Position = new Vector3(1, 2, 3);
        p.Emit(1);
        p.Transform.Position = new Vector3(11, 2, 3);
        var drawn = new List<Vector3>();
        // Sprites are reported in world space for both settings, so a local particle shows the
        // emitter's move from x = 1 to x = 11.
        p.ForEachSprite((pos, _, _) => drawn.Add(pos));
        Assert.Equal(follows ? new Vector3(11, 2, 3) : new Vector3(1, 2, 3), Assert.Single(drawn));
    }

    [Fact]
    public void Particles_move_along_the_cone_and_fall_with_gravity()
    {
        using var h = new TestHost();
        // Zero angle and radius narrow the cone to a single line, which makes the direction exact.
        var p = Particles(p => { p.playOnAwake = false; p.startSpeed = 10; p.shapeAngle = 0; p.shapeRadius = 0; p.simulationSpace = ParticleSpace.World; p.gravityModifier = 1; });
        p.Transform.Rotation = MathX.Euler(0, 90, 0); // the cone opens along +x
        p.Emit(1);
        p.Simulate(0.5f);
        var q = Assert.Single(p.GetParticles());
        // Speed 10 for 0.5 s gives 5 along x; gravity changes only y, so x and z can be checked
        // closely.
        Assert.Equal(5f, q.Position.X, 3);
        Assert.True(q.Position.Y < -1f, "gravity pulls the particle down");
        Assert.Equal(0f, q.Position.Z, 3);
    }

    [Fact]
    public void Size_and_colour_follow_their_curves_over_the_particle_life()
    {
        using var h = new TestHost();
        var p = Particles(p =>
        {
            p.playOnAwake = false; p.startLifetime = 1; p.startSize = 2; p.startSpeed = 0;
            p.sizeOverLifetime = Curve.Linear(0, 1, 1, 0);
            p.colorOverLifetime = Gradient.Of(Color.White, new Color(1, 0, 0, 0));
        });
        p.Emit(1);
        p.Simulate(0.75f);
        float size = 0; Color col = default;
        p.ForEachSprite((_, s, c) => { size = s; col = c; });
        // At three quarters of its life the size curve is at 0.25, and 2 x 0.25 = 0.5. Green and
        // alpha both run from 1 to 0, so they too stand at 0.25.
        Assert.Equal(0.5f, size, 3);
        Assert.Equal(0.25f, col.G, 3);
        Assert.Equal(0.25f, col.A, 3);
    }

    [Fact]
    public void A_trail_records_its_object_as_it_moves_and_forgets_old_points()
    {
        using var h = new TestHost();
        var o = new SceneObject("runner");
        var t = o.AddComponent<TrailRenderer>();
        t.time = 0.5f;
        t.minVertexDistance = 0.5f;
        h.Step();
        Assert.Equal(1, t.PositionCount);

        // 0.1 per frame: a point every five frames at the least distance of 0.5.
        for (int i = 1; i <= 10; i++) { o.Transform.Position = new Vector3(0.1f * i, 0, 0); h.Step(); }
        Assert.Equal(new[] { 0f, 0.5f, 1f }, t.GetPositions().Select(p => MathF.Round(p.X, 3)));

        // Standing still, the old points expire and only the spot where it rests is left.
        h.Host.RunSeconds(0.6f);
        Assert.Equal(new Vector3(1, 0, 0), Assert.Single(t.GetPositions()));
        o.Transform.Position = new Vector3(5, 0, 0);
        h.Step();
        // New points go at the end, so the last index holds the newest one; a jump is recorded
        // within a single step.
        Assert.Equal(new Vector3(5, 0, 0), t.GetPosition(t.PositionCount - 1));
        t.Clear();
        t.emitting = false;
        o.Transform.Position = new Vector3(9, 0, 0);
        h.Step(3);
        Assert.Equal(0, t.PositionCount);
    }

    [Fact]
    public void A_trail_is_drawn_up_to_its_object_with_ages_from_new_to_old()
    {
        using var h = new TestHost();
        var o = new SceneObject("runner");
        var t = o.AddComponent<TrailRenderer>();
        t.time = 1f;
        t.minVertexDistance = 1f;
        h.Step();
        for (int i = 1; i <= 30; i++) { o.Transform.Position = new Vector3(0, 0.1f * i, 0); h.Step(); }
        // Moved without a step, so no point has been recorded here; DrawPoints itself must add the
        // object's present position as the head, with age 0.
        o.Transform.Position = new Vector3(0, 3.05f, 0);
        var pts = new List<Vector3>(); var ages = new List<float>();
        t.DrawPoints(pts, ages);
        Assert.Equal(new Vector3(0, 3.05f, 0), pts[^1]);
        Assert.Equal(0f, ages[^1]);
        Assert.True(ages.Zip(ages.Skip(1)).All(a => a.First >= a.Second), "ages fall towards the head");
        // The first point comes first in the list. It is 30 frames old, about 0.5 s, and so still
        // within the trail's time of 1 s.
        Assert.InRange(ages[0], 0.45f, 0.55f);
    }

    [Fact]
    public void A_line_keeps_its_points_in_world_or_local_space()
    {
        using var h = new TestHost();
        var o = new SceneObject("line");
        o.Transform.Position = new Vector3(10, 0, 0);
        var l = o.AddComponent<LineRenderer>();
        l.PositionCount = 3;
        l.SetPosition(0, Vector3.Zero);
        l.SetPosition(1, Vector3.UnitY);
        l.SetPosition(2, Vector3.UnitZ);
        var pts = new List<Vector3>();
        l.WorldPoints(pts);
        Assert.Equal(new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitZ }, pts);
        l.useWorldSpace = false;
        // The same list is passed again and must be refilled, not added to: otherwise pts[1] would
        // still be the earlier (0, 1, 0).
        l.WorldPoints(pts);
        Assert.Equal(new Vector3(10, 1, 0), pts[1]);
        l.PositionCount = 2;
        Assert.Equal(new[] { Vector3.Zero, Vector3.UnitY }, l.GetPositions());
        using var log = Log.Capture();
        // Only indices 0 and 1 exist now; setting a point out of range logs one error and does not
        // throw.
        l.SetPosition(5, Vector3.One);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Ribbons_face_the_eye_with_the_requested_width()
    {
        var pts = new List<Vector3> { Vector3.Zero, new(0, 0, 4), new(0, 0, 8) };
        var left = new List<Vector3>(); var right = new List<Vector3>();
        EffectGeometry.Ribbon(pts, new Vector3(0, 10, 4), i => 1f + i, left, right);
        for (int i = 0; i < 3; i++)
        {
            // The path runs along z and the eye is straight above its middle, so the direction
            // square to both path and view is x alone. The widths are 1, 2 and 3.
            var across = right[i] - left[i];
            Assert.Equal(1f + i, across.Length(), 4);
            Assert.Equal(0f, across.Y, 4); // seen from above, the ribbon lies flat
            Assert.Equal(0f, across.Z, 4);
        }
    }

    [Fact]
    public void A_finished_system_gives_its_particle_buffer_back_and_the_next_one_starts_clean_from_it()
    {
        using var h = new TestHost();
        var old = Particles(p =>
        {
            p.looping = false; p.duration = 0.1f; p.emissionRate = 0; p.burstCount = 40; p.startLifetime = 0.2f;
            p.startSpeed = 30; p.startSize = 9; p.startColor = new Color(1, 0, 0, 1); p.gravityModifier = 2;
            p.simulationSpace = ParticleSpace.World;
        });
        Assert.True(old.BufferCapacity >= 40);
        // Emission ends at 0.1 s and the burst's particles die at 0.2 s, so after 0.4 s nothing is
        // left to hold the buffer for.
        h.Host.RunSeconds(0.4f);
        Assert.False(old.IsAlive);
        Assert.Equal(0, old.BufferCapacity); // handed back

        // Speed, size, colour and shape differ from the first system's, so a value left over in a
        // reused buffer would show in the checks below.
        var fresh = Particles(p =>
        {
            p.playOnAwake = false; p.emissionRate = 0; p.startLifetime = 5; p.startSpeed = 1; p.startSize = 0.5f;
            p.startColor = new Color(0, 0, 1, 1); p.shape = ParticleShape.Point;
        });
        fresh.Emit(30);
        var ps = fresh.GetParticles();
        Assert.Equal(30, ps.Length);
        Assert.All(ps, q =>
        {
            Assert.Equal(0f, q.Age);
            Assert.Equal(Vector3.Zero, q.Position);
            Assert.Equal(1f, q.Velocity.Length(), 4);
            Assert.Equal(0.5f, q.Size);
            Assert.Equal(new Color(0, 0, 1, 1), q.Color);
        });
    }

    [Fact]
    public void The_particle_buffer_pool_keeps_only_a_few_of_each_size()
    {
        using var h = new TestHost();
        var many = Enumerable.Range(0, 3 * ParticleSystem.PooledBuffersKeptPerSize).Select(_ => Particles(p =>
        {
            p.playOnAwake = false; p.emissionRate = 0; p.startLifetime = 0.1f;
        })).ToList();
        // They all emit before time moves on, so each holds a buffer of its own at the same
        // moment; one after another, they could share a single buffer.
        foreach (var p in many) p.Emit(10);
        h.Host.RunSeconds(0.2f);
        Assert.All(many, p => Assert.Equal(0, p.BufferCapacity));
        // At least 1 shows that buffers are kept at all; the upper bound shows that the surplus
        // from three times as many systems is dropped.
        Assert.InRange(ParticleSystem.PooledBuffersOfSize(10), 1, ParticleSystem.PooledBuffersKeptPerSize);
    }
}
