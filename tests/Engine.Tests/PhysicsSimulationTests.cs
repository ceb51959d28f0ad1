/*
 * Runs the physics world through a TestHost and checks contacts, flight, forces, layers, sleeping,
 * threading and the removal of bodies. Each test opens its host first, builds objects, advances
 * with h.Step and then reads transforms, velocities or recorded contacts. Step counts are chosen
 * so that a fall has time to finish: 60 steps are one second, in which a free body drops about 5
 * units. Resting heights follow from the shapes, so a ball of radius 0.5 on ground at 0 settles
 * near 0.5, with 0.05 allowed either way.
 */
using System.Numerics;

namespace Slingtown.EngineTests;

public class PhysicsSimulationTests
{
    /// <summary>
    /// Dt and G are written out here instead of being read from the world, so the expected values
    /// below hold only while the host's default settings use the same step and gravity.
    /// </summary>
    const float Dt = 1f / 60f;
    static readonly Vector3 G = new(0, -9.81f, 0);

    [Fact]
    public void A_dropped_sphere_reports_one_first_contact_near_the_ground_to_both_objects()
    {
        using var h = new TestHost();
        var ground = Build.Ground();
        var groundProbe = ground.AddComponent<ContactProbe>();
        var ball = Build.Ball(new Vector3(3, 2, -1));
        var probe = ball.SceneObject.AddComponent<ContactProbe>();

        h.Step(120); // falls for ~0.55 s, then rests

        var c = Assert.Single(probe.Contacts);
        Assert.Same(ground, c.Other);
        var p = c.Points[0];
        Assert.InRange(p.Point.Y, -0.05f, 0.05f);
        Assert.InRange(p.Point.X, 2.95f, 3.05f);
        Assert.True(Vector3.Dot(p.Normal, Vector3.UnitY) > 0.99f, $"normal {p.Normal} should push the ball up");
        Assert.InRange(c.RelativeVelocity.Y, 5f, 7f); // the ground comes up at the ball at about sqrt(2 g 1.5)
        var g = Assert.Single(groundProbe.Contacts);
        Assert.Same(ball.SceneObject, g.Other);
        // Each side gets the normal that pushes it away from the other, so the ground sees the
        // ball's normal reversed.
        Assert.True(g.Points[0].Normal.Y < -0.99f);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Touching_again_after_leaving_is_a_new_contact_and_a_compound_body_counts_once_per_pair()
    {
        using var h = new TestHost();
        Build.Ground();
        // Two boxes on children of one rigidbody land together.
        var body = new SceneObject("body");
        body.Transform.Position = new Vector3(0, 1, 0);
        // The boxes are added to the children before the parent has its Rigidbody, so the body
        // must gather colliders that already exist below it.
        foreach (var x in new[] { -1f, 1f })
        {
            var child = new SceneObject("part");
            child.Transform.SetParent(body.Transform, false);
            child.Transform.LocalPosition = new Vector3(x, 0, 0);
            child.AddComponent<BoxCollider>().Size = Vector3.One;
        }
        var rb = body.AddComponent<Rigidbody>();
        var probe = body.AddComponent<ContactProbe>();
        h.Step(90);
        // Both boxes touch the ground, but they belong to one body, so the pair of objects reports
        // once.
        Assert.Single(probe.Contacts);
        Assert.InRange(body.Transform.Position.Y, 0.45f, 0.55f); // resting on its children's boxes
        // Equal boxes at -1 and 1 balance at 0, which shows that both of them count towards the
        // body's mass.
        Assert.InRange(rb.WorldCenterOfMass.X, -0.01f, 0.01f);

        body.Transform.Position = new Vector3(0, 3, 0); // lifted by code: the body follows
        // The fall of 2.5 units takes about 43 steps, which leaves the rest for settling.
        h.Step(90);
        Assert.Equal(2, probe.Contacts.Count);
        Assert.InRange(body.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(Quaternion.Dot(body.Transform.Rotation, Quaternion.Identity) > 0.999f, "a flat landing does not tip the body");
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)] // two physics steps a frame: the path depends on steps, not frames
    public void A_thrown_body_flies_the_stepped_path_of_the_physics_step_and_gravity(float frameStep)
    {
        using var h = new TestHost();
        h.Host.FrameStep = frameStep;
        var v0 = new Vector3(4, 12, 3);
        var start = new Vector3(0, 5, 0);
        var rb = Build.Ball(start);
        rb.Velocity = v0;
        // The difference is used below, so steps taken before this point do not matter.
        var steps0 = h.Runtime.PhysicsStepCount;
        // Two seconds are 120 frames at 1/60 or 60 frames at 1/30, and both must give 120 physics
        // steps. Rounding guards against a quotient just under a whole number, which the cast
        // would cut down.
        h.Step((int)MathF.Round(2f / frameStep)); // two seconds
        var n = (int)(h.Runtime.PhysicsStepCount - steps0);
        Assert.True(n == 120, $"{n} steps");

        // The same integration as the slingshot's preview: v += g dt, then p += v dt.
        Vector3 p = start, v = v0;
        // Velocity is updated first and the new value moves the position. The other order would
        // end higher by g t dt, about 0.33 after two seconds, far beyond the tolerance.
        for (int i = 0; i < n; i++) { v += G * Dt; p += v * Dt; }
        Assert.True(Vector3.Distance(p, rb.Transform.Position) < 2e-3f, $"{rb.Transform.Position} vs stepped {p}");
        Assert.True(Vector3.Distance(v, rb.Velocity) < 1e-3f, $"{rb.Velocity} vs stepped {v}");
        // And the analytic arc, within the step's own error (g t dt / 2).
        var t = n * Dt;
        var analytic = start + v0 * t + 0.5f * G * t * t;
        // With t = 2 the allowed gap is 9.81 * 2 / 60 / 2, about 0.164, plus a little for
        // rounding.
        Assert.True(Vector3.Distance(analytic, rb.Transform.Position) < 0.5f * 9.81f * t * Dt + 1e-3f);
    }

    [Fact]
    public void A_kinematic_box_stays_put_until_made_dynamic_inside_a_contact_handler()
    {
        using var h = new TestHost();
        Build.Ground();
        var shelf = new SceneObject("shelf");
        shelf.Transform.Position = new Vector3(0, 3, 0);
        shelf.AddComponent<BoxCollider>().Size = new Vector3(2, 0.5f, 2);
        var shelfBody = shelf.AddComponent<Rigidbody>();
        shelfBody.IsKinematic = true;
        h.Step(60);
        Assert.Equal(3f, shelf.Transform.Position.Y, 4);
        Assert.Equal(Vector3.Zero, shelfBody.Velocity);

        // A ball lands on the shelf; its first contact frees the shelf.
        var ball = Build.Ball(new Vector3(0, 5, 0));
        var probe = ball.SceneObject.AddComponent<ContactProbe>();
        // The handler changes the type of a body that is part of the contact being delivered, so
        // the world has to accept such a change from inside a contact callback.
        probe.OnHit = c => { if (c.Other == shelf) shelfBody.IsKinematic = false; };
        // The ball's underside drops 1.25 units to the shelf's top at 3.25, about 30 steps, so 120
        // is only an upper limit.
        Assert.True(h.Host.RunUntil(() => probe.Contacts.Count > 0, 120));
        h.Step(120);
        Assert.False(shelfBody.IsKinematic);
        Assert.InRange(shelf.Transform.Position.Y, 0.2f, 0.3f); // fell onto the ground
    }

    [Fact]
    public void Kinematic_and_static_bodies_follow_their_transforms_when_code_moves_them()
    {
        using var h = new TestHost();
        var platform = new SceneObject("platform");
        platform.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
        platform.AddComponent<Rigidbody>().IsKinematic = true;
        var wall = Build.Box(Vector3.Zero, new Vector3(1, 4, 4), name: "wall");
        // The long wait matters: a body that has been still for a while must notice a transform
        // change just as a fresh one does.
        h.Step(60); // both asleep by now

        platform.Transform.Position = new Vector3(10, 0, 0);
        wall.Transform.Position = new Vector3(0, 0, 20);
        var onPlatform = Build.Ball(new Vector3(10, 2, 0));
        // Both the platform and the wall stood here, so this ball falls freely only if neither
        // left its shape behind.
        var atOldPlace = Build.Ball(new Vector3(0, 2, 0));
        h.Step(60);

        Assert.InRange(onPlatform.Transform.Position.Y, 0.95f, 1.05f); // rests on the moved platform
        Assert.True(atOldPlace.Transform.Position.Y < -1f, "nothing is left where the platform was");
        Assert.True(Physics.Raycast(new Vector3(-5, 0, 20), Vector3.UnitX, out var hit));
        Assert.Same(wall, hit.Collider);
        // The wall is 1 thick and centred on x = 0, so its near face is at -0.5.
        Assert.Equal(-0.5f, hit.Point.X, 3);
    }

    // The simulation looks only at bodies whose transforms changed: every way a collider's world pose can
    // change must reach its body, however many steps it sat still before.
    [Theory]
    [InlineData("parent of a static box moved")]
    [InlineData("parent of a static box scaled")]
    [InlineData("child box of a kinematic body moved locally")]
    [InlineData("kinematic body re-parented")]
    public void A_collider_moved_through_its_parents_or_children_is_found_where_it_now_is(string how)
    {
        using var h = new TestHost();
        var holder = new SceneObject("holder");
        var boxObject = new SceneObject("box");
        SceneObject body;
        // The parent cases use a static box under the holder. The child case hangs the box under a
        // kinematic body, and the last case gives the box a kinematic body of its own further
        // down.
        if (how.StartsWith("parent", StringComparison.Ordinal))
        {
            boxObject.Transform.SetParent(holder.Transform, false);
            body = boxObject;
        }
        else
        {
            body = new SceneObject("body");
            body.AddComponent<Rigidbody>().IsKinematic = true;
            if (how.StartsWith("child", StringComparison.Ordinal)) boxObject.Transform.SetParent(body.Transform, false);
            else body = boxObject;
        }
        var box = boxObject.AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        if (boxObject.GetComponent<Rigidbody>() == null && how.StartsWith("kinematic", StringComparison.Ordinal)) boxObject.AddComponent<Rigidbody>().IsKinematic = true;
        h.Step(90); // long asleep

        // Every case brings the box's centre to x = 6 by a different route.
        var expected = new Vector3(6, 0, 0);
        switch (how)
        {
            case "parent of a static box moved": holder.Transform.Position = expected; break;
            // The box first moves to local x = 2 and a step takes that in, so the parent's scale
            // is the only change left to notice. Scale 3 then carries the centre to 6 and widens
            // the box to 3.
            case "parent of a static box scaled": boxObject.Transform.LocalPosition = new Vector3(2, 0, 0); h.Step(); holder.Transform.LocalScale = new Vector3(3); break;
            case "child box of a kinematic body moved locally": boxObject.Transform.LocalPosition = expected; break;
            // Passing false keeps the local pose, so the box takes over the holder's position
            // instead of staying where it was.
            case "kinematic body re-parented": holder.Transform.Position = expected; boxObject.Transform.SetParent(holder.Transform, false); break;
        }
        h.Step();

        Assert.True(Physics.Raycast(new Vector3(-20, 0, 0), Vector3.UnitX, out var hit), how);
        Assert.Same(box, hit.Collider);
        // The near face is expected at 4.5 for the box scaled by 3 and at 5.5 for the others.
        var halfWidth = how.Contains("scaled", StringComparison.Ordinal) ? 1.5f : 0.5f;
        Assert.Equal(expected.X - halfWidth, hit.Point.X, 3);
    }

    [Fact]
    public void A_kinematic_body_moved_with_MovePosition_pushes_a_resting_ball()
    {
        using var h = new TestHost();
        Build.Ground();
        var ball = Build.Ball(new Vector3(0, 0.5f, 0));
        var pusher = new SceneObject("pusher");
        pusher.Transform.Position = new Vector3(-2, 0.5f, 0);
        pusher.AddComponent<BoxCollider>().Size = Vector3.One;
        var rb = pusher.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        h.Step(30);
        for (int i = 0; i < 60; i++)
        {
            // Each target is 0.05 beyond the present transform, so the pusher advances only if
            // every step writes the reached pose back. Sixty steps take it from -2 to 1.
            rb.MovePosition(pusher.Transform.Position + new Vector3(3f * Dt, 0, 0));
            h.Step();
        }
        Assert.Equal(1f, pusher.Transform.Position.X, 2);
        // The pusher's front face ends at 1.5, so a ball that was left behind or passed through
        // would still be near 0.
        Assert.True(ball.Transform.Position.X > 1.4f, $"ball at {ball.Transform.Position}");
    }

    /// <summary>
    /// atOnce marks the modes whose effect shows in Velocity before the next step. Force and
    /// Acceleration are held back until that step, and only Force and Impulse divide by the mass of
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, false, 0.5f)]
    [InlineData(ForceMode.Acceleration, false, 1f)]
    [InlineData(ForceMode.Impulse, true, 30f)]
    [InlineData(ForceMode.VelocityChange, true, 60f)]
    public void Force_modes_change_velocity_by_their_own_rule(ForceMode mode, bool atOnce, float expected)
    {
        using var h = new TestHost();
        var rb = Build.Ball(Vector3.Zero, mass: 2f, gravity: false);
        h.Step();
        rb.AddForce(new Vector3(60, 0, 0), mode);
        // Force: 60 N * dt / 2 kg = 0.5; Acceleration: 60 * dt = 1; Impulse: 60 / 2 = 30; VelocityChange: 60.
        Assert.Equal(atOnce ? expected : 0f, rb.Velocity.X, 4);
        h.Step();
        Assert.Equal(expected, rb.Velocity.X, 4);
        h.Step();
        Assert.Equal(expected, rb.Velocity.X, 4); // a force acts for one step only
    }

    [Fact]
    public void An_explosion_throws_freed_pieces_inside_its_radius_away_from_the_centre_and_leaves_the_rest()
    {
        using var h = new TestHost();
        // The ground lies far below, so it cannot disturb the pieces.
        Build.Ground(top: -10);
        var centre = new Vector3(0, 1, 0);
        // Sleeping kinematic pieces, as a building's are before a hit.
        var at = new[] { new Vector3(3, 1, 0), new Vector3(0, 1, -2), new Vector3(-1.5f, 2.5f, 0), new Vector3(7, 1, 0), new Vector3(0, 1, 9) };
        var pieces = at.Select(p =>
        {
            var b = Build.Box(p, Vector3.One, layer: 9, name: "piece");
            var rb = b.SceneObject.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.Mass = 2;
            return rb;
        }).ToArray();
        h.Step(90);
        Assert.All(pieces, p => Assert.True(p.IsSleeping));

        // The pieces are freed and pushed without a step between, so the push must act on bodies
        // that were asleep and kinematic a moment ago. With gravity off, the blast is the only
        // source of velocity.
        foreach (var p in pieces)
        {
            p.IsKinematic = false;
            p.UseGravity = false;
            p.AddExplosionForce(600, centre, 5f);
        }
        h.Step();

        for (int i = 0; i < 3; i++)
        {
            var away = Vector3.Normalize(at[i] - centre);
            var v = pieces[i].Velocity;
            Assert.True(Vector3.Dot(Vector3.Normalize(v), away) > 0.999f, $"piece {i} moves {v}, away is {away}");
        }
        // Falloff is measured to the nearest point of the piece: piece 0's face is 2.5 from the centre.
        Assert.Equal(600f * (1 - 2.5f / 5f) * Dt / 2f, pieces[0].Velocity.Length(), 3);
        // Piece 1 has its near face at 1.5, so it keeps 0.7 of the force against 0.5 for piece 0.
        Assert.True(pieces[1].Velocity.Length() > pieces[0].Velocity.Length());
        // Pieces 3 and 4 have their nearest faces 6.5 and 8.5 away, beyond the radius of 5, so
        // they get no push at all.
        Assert.Equal(Vector3.Zero, pieces[3].Velocity);
        Assert.Equal(Vector3.Zero, pieces[4].Velocity);
        h.Step(30);
        Assert.Equal(at[3], pieces[3].Transform.Position);
        // At speed 2.5, thirty steps carry piece 0 about 1.25 units.
        Assert.True(Vector3.Distance(at[0], pieces[0].Transform.Position) > 1f);
    }

    [Fact]
    public void The_upwards_modifier_lifts_what_the_blast_throws()
    {
        using var h = new TestHost();
        var rb = Build.Ball(new Vector3(4, 0, 0), gravity: false);
        h.Step();
        // The modifier changes only the direction. The strength still uses the distance from the
        // real centre to the ball's surface, 4 - 0.5 = 3.5, which leaves 65 of the 100.
        rb.AddExplosionForce(100, Vector3.Zero, 10, upwardsModifier: 4, ForceMode.Impulse);
        var v = rb.Velocity;
        Assert.True(v.X > 0 && v.Y > 0, $"{v}");
        Assert.Equal(1f, v.Y / v.X, 3); // pushed as if from (0, -4, 0)
        Assert.Equal(100f * (1 - 3.5f / 10f), v.Length(), 3);
    }

    [Fact]
    public void The_collision_matrix_from_settings_and_at_run_time_stops_the_pairs_it_names()
    {
        using var h = new TestHost(projectSettings: """
            { "physics": { "gravity": [0, -9.81, 0], "fixedTimestep": 0.016666668 },
              "layers": { "0": "Default", "8": "Ghost", "9": "Destructible" },
              "ignoreLayerCollisions": [["Ghost", "Destructible"]] }
            """);
        Build.Ground(layer: 9);
        var ghost = Build.Ball(new Vector3(0, 1, 0), layer: 8);
        var solid = Build.Ball(new Vector3(3, 1, 0), layer: 0);
        var other = Build.Ball(new Vector3(6, 1, 0), layer: 0);
        h.Step(60);
        Assert.True(ghost.Transform.Position.Y < -1, "ghost passes through the ground");
        Assert.InRange(solid.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(other.Transform.Position.Y, 0.45f, 0.55f);

        // At run time, also for bodies already resting: by matrix, and by moving an object to another layer.
        Physics.IgnoreLayerCollision(0, 9);
        // The ball ends on layer 8, whose pair with the ground's layer 9 is already ignored by the
        // settings.
        other.SceneObject.Layer = 8;
        h.Step(60);
        Assert.True(solid.Transform.Position.Y < -1);
        Assert.True(other.Transform.Position.Y < -1);
    }

    [Fact]
    public void Changing_layer_back_makes_a_body_collide_again()
    {
        using var h = new TestHost();
        // The pair is ignored before any object exists, so it applies to bodies created later.
        Physics.IgnoreLayerCollision(3, 0);
        Build.Ground();
        var ball = Build.Ball(new Vector3(0, 2, 0), layer: 3);
        h.Step(60);
        Assert.True(ball.Transform.Position.Y < 0.4f);
        ball.Transform.Position = new Vector3(0, 2, 0);
        // Clears the speed gained in the fall, so that the second drop starts from rest.
        ball.Velocity = Vector3.Zero;
        ball.SceneObject.Layer = 0;
        h.Step(90);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// These names are the cases of the switch below; a name without a matching case would leave
    /// the ground in place and fail the test.
    /// </summary>
    public static TheoryData<string> Removals => new() { "destroy collider now", "disable collider", "deactivate object", "destroy object now", "destroy object at frame end" };

    [Theory, MemberData(nameof(Removals))]
    public void Removing_the_ground_lets_a_resting_ball_fall_and_frees_its_body(string how)
    {
        using var h = new TestHost();
        var ground = Build.Ground();
        var ball = Build.Ball(new Vector3(0, 0.5f, 0));
        h.Step(60);
        // The static ground counts as a body too, so the number must drop to 1 once it is gone.
        Assert.Equal(2, PhysicsWorld.Current!.BodyCount);
        var col = ground.GetComponent<BoxCollider>()!;
        switch (how)
        {
            case "destroy collider now": SceneObject.DestroyNow(col); break;
            case "disable collider": col.Enabled = false; break;
            case "deactivate object": ground.SetActive(false); break;
            case "destroy object now": SceneObject.DestroyNow(ground); break;
            case "destroy object at frame end": SceneObject.Destroy(ground); break;
        }
        h.Step(60);
        Assert.True(ball.Transform.Position.Y < -1f, $"{how}: ball at {ball.Transform.Position}");
        Assert.Equal(1, PhysicsWorld.Current!.BodyCount);
        // The sphere covers the slab's old place, while the ball has already fallen out of its
        // reach.
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, -0.5f, 0), 1));

        // Only disabling and deactivating can be undone, and the ground must then carry a new ball
        // again.
        if (how is "disable collider" or "deactivate object")
        {
            if (how == "disable collider") col.Enabled = true; else ground.SetActive(true);
            var again = Build.Ball(new Vector3(5, 1, 0));
            h.Step(60);
            Assert.InRange(again.Transform.Position.Y, 0.45f, 0.55f);
        }
    }

    [Fact]
    public void Destroying_a_rigidbody_leaves_its_collider_static_where_it_is()
    {
        using var h = new TestHost();
        var falling = Build.Ball(new Vector3(0, 20, 0), radius: 1);
        h.Step(30);
        var y = falling.Transform.Position.Y;
        // This destroys the Rigidbody component alone; the object and its sphere collider stay.
        SceneObject.DestroyNow(falling);
        h.Step(30);
        Assert.Equal(y, falling.Transform.Position.Y);
        var rider = Build.Ball(new Vector3(0, y + 2, 0));
        h.Step(90);
        // The radii of 1 and 0.5 put the rider's centre 1.5 above the sphere's.
        Assert.InRange(rider.Transform.Position.Y, y + 1.4f, y + 1.6f); // rests on the now static sphere
    }

    [Fact]
    public void The_same_pile_repeats_exactly_in_one_process()
    {
        // Each run opens and disposes its own host, so the second starts from a new world and
        // nothing carries over from the first.
        Vector3[] Run()
        {
            using var h = new TestHost();
            Build.Ground();
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 20; i++)
            {
                // The boxes start 1.1 apart in height, leaving gaps of 0.1, and shift sideways in
                // a repeating pattern, so the pile has many uneven contacts.
                var b = Build.Box(new Vector3(i % 3 * 0.4f, 1 + i * 1.1f, i % 2 * 0.3f), Vector3.One);
                bodies.Add(b.SceneObject.AddComponent<Rigidbody>());
            }
            h.Step(120);
            return bodies.Select(b => b.Transform.Position).ToArray();
        }
        var a = Run();
        Assert.True(a.Max(p => p.Y) > 2f, "the pile stands");
        // Positions are compared without a tolerance, so a difference in the last bit fails the
        // test.
        Assert.Equal(a, Run());
    }

    [Fact]
    public void A_body_made_kinematic_and_moved_off_the_ground_reports_its_next_landing_as_a_first_contact()
    {
        using var h = new TestHost();
        Build.Ground();
        var car = Build.Ball(new Vector3(0, 0.6f, 0));
        var probe = car.SceneObject.AddComponent<ContactProbe>();
        h.Step(30);
        Assert.Single(probe.Contacts); // resting on the ground
        // Aiming: held kinematic and carried up by its transform, then let go.
        car.IsKinematic = true;
        // These steps run while the ball is held, so the world sees the kinematic state before the
        // ball is moved.
        h.Step(2);
        car.Transform.Position = new Vector3(0, 4, 0);
        h.Step(2);
        car.IsKinematic = false;
        h.Step(90);
        // The old pair must have been forgotten while the ball was held; otherwise the landing
        // would pass for the same touch and the count would stay at 1.
        Assert.Equal(2, probe.Contacts.Count);
        Assert.Equal("ground", probe.Contacts[1].Other.Name);
    }

    /// <summary>
    /// Stacks unit boxes in layers of 3 by 3, filling x first, then z, then height. The spacing of
    /// 1.01 leaves small gaps so that no boxes overlap at the start. Index 14, for example, lands
    /// at x 2.02, y 1.51 and z 1.01.
    /// </summary>
    static List<Rigidbody> Pile(int count = 27)
    {
        Build.Ground();
        var pieces = new List<Rigidbody>();
        for (int i = 0; i < count; i++)
        {
            var b = Build.Box(new Vector3(i % 3 * 1.01f, 0.5f + i / 9 * 1.01f, i / 3 % 3 * 1.01f), Vector3.One, name: "piece" + i);
            pieces.Add(b.SceneObject.AddComponent<Rigidbody>());
        }
        return pieces;
    }

    [Fact]
    public void A_resting_pile_falls_asleep_within_a_few_seconds_and_then_steps_on_one_thread()
    {
        using var h = new TestHost();
        var pile = Pile();
        var world = PhysicsWorld.Current!;
        Assert.False(world.Multithreaded); // a headless run repeats: one thread unless its settings ask
        world.Multithreaded = true;
        world.MultithreadFromAwake = 20; // a pile of 27 is enough here
        h.Step();
        Assert.True(world.LastStepMultithreaded, "27 awake bodies step on several threads");
        // Together with the step above this makes 180 steps, or three seconds, for the pile to
        // settle.
        h.Step(179);
        Assert.All(pile, p => Assert.True(p.IsSleeping, $"{p.Name} awake at {p.Velocity}"));
        Assert.Equal(0, world.AwakeBodyCount);
        Assert.False(world.LastStepMultithreaded);
        var poses = pile.Select(p => p.Transform.Position).ToArray();
        h.Step(60);
        // Sleeping bodies must not drift, so the positions have to match exactly.
        Assert.Equal(poses, pile.Select(p => p.Transform.Position));
    }

    [Fact]
    public void On_several_threads_every_moving_body_leaves_its_pose_in_its_transform()
    {
        using var h = new TestHost();
        var pile = Pile(40);
        var world = PhysicsWorld.Current!;
        world.Multithreaded = true;
        world.MultithreadFromAwake = 20;
        // Pieces under a still parent (a building's), a piece carrying a child object, and a body under a moving body.
        var building = new SceneObject("building");
        building.Transform.Position = new Vector3(10, 0, 0);
        // The turned parent makes local and world poses differ, so a pose written without regard
        // to the parent would show up.
        building.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        for (int i = 0; i < 30; i++)
        {
            var b = Build.Box(new Vector3(10 + i % 3 * 1.01f, 0.5f + i / 9 * 1.01f, i / 3 % 3 * 1.01f), Vector3.One, name: "inside" + i);
            // Passing true keeps each box where it was built, in world space.
            b.Transform.SetParent(building.Transform, true);
            pile.Add(b.SceneObject.AddComponent<Rigidbody>());
        }
        var marker = new SceneObject("marker");
        marker.Transform.SetParent(pile[5].Transform, false);
        marker.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var rider = Build.Box(pile[38].Transform.Position + new Vector3(0, 3, 0), new Vector3(0.5f), name: "rider");
        // Rider and parent both move as bodies, so the rider's world pose comes out right only if
        // its local pose is worked out from the parent's new pose.
        rider.Transform.SetParent(pile[38].Transform, true);
        pile.Add(rider.SceneObject.AddComponent<Rigidbody>());
        // The upward speed of 4 lifts all the pieces and the sideways part varies with x, so they
        // do not move as one block.
        foreach (var p in pile) p.Velocity = new Vector3(p.Transform.Position.X % 2 - 1, 4, 1);
        var start = pile.Select(p => p.Transform.Position).ToArray();

        for (int step = 0; step < 40; step++)
        {
            h.Step();
            // Checked on every step, because falling back to one thread would leave the threaded
            // path untested.
            Assert.True(world.LastStepMultithreaded);
            // The box colliders are centred on their objects, so the transform and the centre of
            // mass must coincide.
            foreach (var p in pile)
                Assert.True(Vector3.Distance(p.Transform.Position, p.WorldCenterOfMass) < 1e-4f,
                    $"step {step}: {p.Name} at {p.Transform.Position}, its body at {p.WorldCenterOfMass}");
            Assert.True(Vector3.Distance(marker.Transform.Position, pile[5].Transform.TransformPoint(new Vector3(0, 0.5f, 0))) < 1e-4f);
        }
        // Guards the checks above, which bodies that never moved would pass as well.
        Assert.All(pile.Select((p, i) => (p, i)), x => Assert.True(Vector3.Distance(x.p.Transform.Position, start[x.i]) > 0.3f, $"{x.p.Name} did not move"));
    }

    public static TheoryData<string> Wakings => new() { "hit", "force", "gravity" };

    [Theory, MemberData(nameof(Wakings))]
    public void A_sleeping_body_wakes_when_hit_pushed_or_when_gravity_changes(string how)
    {
        using var h = new TestHost();
        var pile = Pile(9); // one layer
        h.Step(180);
        var piece = pile[0]; // a corner
        Assert.True(piece.IsSleeping);
        var at = piece.Transform.Position;
        switch (how)
        {
            case "hit":
                // The ball rolls in along the diagonal and reaches the corner after about 16 of
                // the 20 steps.
                var ball = Build.Ball(at + new Vector3(-3, 0, -3), mass: 20);
                ball.Velocity = new Vector3(8, 0, 8);
                h.Step(20);
                break;
            case "force":
                piece.AddForce(new Vector3(0, 0, 400), ForceMode.Impulse);
                h.Step(3);
                break;
            case "gravity":
                // Nothing touches the piece itself here; the sideways pull shows only if changing
                // gravity wakes the sleeping bodies.
                PhysicsWorld.Current!.Gravity = new Vector3(6, -9.81f, 0);
                h.Step(20);
                break;
        }
        Assert.True(Vector3.Distance(at, piece.Transform.Position) > 0.05f, $"{how}: the piece stayed at {at}");
    }

    [Fact]
    public void Designer_data_sets_up_bodies_and_colliders_from_a_scene_file()
    {
        using var h = new TestHost();
        h.Write("scenes/P.json", """
            { "objects": [
              { "name": "ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [50, 1, 50] } ] },
              { "name": "piece", "layer": "Destructible", "position": [0, 3, 0], "scale": 2,
                "components": [ { "type": "BoxCollider", "center": [0, 0.25, 0], "size": [1, 0.5, 1] },
                                { "type": "Rigidbody", "mass": 4, "isKinematic": true } ] },
              { "name": "rock", "position": [5, 2, 0],
                "components": [ { "type": "SphereCollider", "radius": 0.25 }, { "type": "Rigidbody", "useGravity": true } ] } ] }
            """);
        h.Runtime.Scenes.LoadScene("P");
        h.Step(90);
        var piece = h.Runtime.Scenes.ActiveScene.RootObjects.First(o => o.Name == "piece").GetComponent<Rigidbody>()!;
        Assert.True(piece.IsKinematic);
        Assert.Equal(4f, piece.Mass);
        Assert.Equal(3f, piece.Transform.Position.Y, 4);
        // Mask 512 is layer 9, so this hit also shows that the layer name in the scene was
        // resolved.
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, 512, out var top));
        Assert.Equal(3f + 1f, top.Point.Y, 3); // centre 0.25 and half height 0.25, both scaled by 2
        var rock = h.Runtime.Scenes.ActiveScene.RootObjects.First(o => o.Name == "rock");
        // The rock's radius is 0.25, so it rests with its centre at that height.
        Assert.InRange(rock.Transform.Position.Y, 0.2f, 0.3f);

        piece.IsKinematic = false;
        h.Step(90);
        Assert.InRange(piece.Transform.Position.Y, -0.05f, 0.05f); // the box's bottom sits at the origin
    }

    [Fact]
    public void Contact_handlers_may_destroy_bodies_at_once()
    {
        using var h = new TestHost();
        using var log = Log.Capture();
        var ground = Build.Ground();
        var groundProbe = ground.AddComponent<ContactProbe>();
        // The different heights make the balls land one after another, at about 19, 33 and 43
        // steps, so the ground is still there for the first two.
        var balls = Enumerable.Range(0, 3).Select(i => Build.Ball(new Vector3(i * 2f, 1 + i, 0))).ToList();
        foreach (var b in balls)
            b.SceneObject.AddComponent<ContactProbe>().OnHit = c =>
            {
                // Only the ground's collider goes, not its object, so the probe on it remains and
                // can still be asked for its contacts.
                if (b == balls[^1]) SceneObject.DestroyNow(c.Other.GetComponent<Collider>()); // the last one takes the ground too
                SceneObject.DestroyNow(b.SceneObject);
            };
        h.Step(90);
        Assert.Empty(log.Errors);
        Assert.All(balls, b => Assert.True(b.SceneObject.IsDestroyed));
        // The third contact counts although its handler removes both bodies, so each side is told
        // regardless of what the other's handler destroys.
        Assert.Equal(3, groundProbe.Contacts.Count);
        Assert.Equal(0, PhysicsWorld.Current!.BodyCount);
    }

    [Fact]
    public void Making_a_moving_body_kinematic_stops_it_where_it_is()
    {
        using var h = new TestHost();
        var rb = Build.Ball(new Vector3(0, 10, 0));
        rb.Velocity = new Vector3(5, 0, 0);
        h.Step(20);
        rb.IsKinematic = true;
        // Read after the switch and before any step, so leftover speed from the fall or the
        // sideways throw would show as a difference below.
        var at = rb.Transform.Position;
        h.Step(20);
        Assert.Equal(at, rb.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }
}
