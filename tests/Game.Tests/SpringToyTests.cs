/*
 * Exercises SpringToy, a stack of cells that hops to a new spot one cell after another, top cell
 * first, and so ends up in the opposite order. NewToy builds a toy in code and puts it into a
 * GameTestHost scene; a test then calls GoTo, steps the host a counted number of frames and
 * compares cell positions with the hop's timetable. Both kinds of host advance 1/64 s a frame, so
 * frame counts translate directly into hop time. The last tests load the toy from the repository's
 * content instead and watch its route component choose the hops.
 */
using System.Numerics;
using Slingtown.Engine;
using static Slingtown.TestSupport.Approx;

namespace Slingtown.Game.Tests;

public class SpringToyTests
{
    /// <summary>
    /// Spacing between stacked cells. A quarter and its small multiples are exact in binary, so
    /// stack heights can be compared without a tolerance.
    /// </summary>
    const float D = 0.25f;

    /// <summary>
    /// The ring hangs on a child because the tint test looks for the renderer on child 0 of each
    /// cell.
    /// </summary>
    static SpringCell CellTemplate()
    {
        var root = SceneObject.CreateDetached("Cell");
        var cell = root.AddComponent<SpringCell>();
        var ring = SceneObject.CreateDetached("Ring");
        ring.Transform.SetParent(root.Transform, false);
        ring.AddComponent<MeshFilter>().Mesh = Mesh.CreateCylinder(0.4f, 0.05f);
        cell.m_renderer = ring.AddComponent<MeshRenderer>();
        cell.m_renderer.SharedMaterial = new Material(Color.White);
        return cell;
    }

    /// <summary>
    /// Carries both a mesh and a trail renderer, since the toy tints the two of them.
    /// </summary>
    static SceneObject AimTemplate()
    {
        var aim = SceneObject.CreateDetached("Aim");
        aim.AddComponent<MeshFilter>().Mesh = Mesh.CreateSphere();
        aim.AddComponent<MeshRenderer>().SharedMaterial = new Material(Color.White);
        aim.AddComponent<TrailRenderer>().SharedMaterial = new Material(Color.White);
        return aim;
    }

    /// <summary>
    /// Pure red at 0 and pure blue at 1, so a swapped end shows up at once.
    /// </summary>
    static readonly Gradient Ramp = Gradient.Of(new Color(1, 0, 0), new Color(0, 0, 1));

    /// <summary>
    /// The toy is built detached and joins the scene only after its fields are set, because
    /// activation already uses them: in random mode it is hopping by the time this returns. The
    /// templates are new for each toy.
    /// </summary>
    static SpringToy NewToy(GameTestHost h, int cells = 4, bool random = false, Vector3? at = null, float min = 1f, float max = 6f)
    {
        var o = SceneObject.CreateDetached("Spring toy");
        o.Transform.Position = at ?? Vector3.Zero;
        var toy = o.AddComponent<SpringToy>();
        toy.m_singleCellPrefab = CellTemplate();
        toy.m_aimPrefab = AimTemplate();
        toy.m_cellsCount = cells;
        toy.m_cellDistance = D;
        toy.m_colorGradient = Ramp;
        toy.m_random = random;
        toy.m_minRandomDistance = min;
        toy.m_maxRandomDistance = max;
        h.Runtime.Scenes.ActiveScene.AddRoot(o);
        return toy;
    }

    /// <summary>
    /// Listed by cell index, not sorted, so the array also shows which way up the stack is.
    /// </summary>
    static float[] Heights(SpringToy toy) => toy.Cells.Select(c => c.Transform.Position.Y).ToArray();

    static void AssertNoNaN(SpringToy toy)
    {
        foreach (var c in toy.Cells)
        {
            var q = c.Transform.Rotation;
            // One NaN component turns the whole sum into NaN, so a single test covers all four.
            Assert.False(float.IsNaN(q.X + q.Y + q.Z + q.W), $"{c.Name}: rotation {q}");
            var p = c.Transform.Position;
            Assert.False(float.IsNaN(p.X + p.Y + p.Z), $"{c.Name}: position {p}");
        }
    }

    [Fact]
    public void The_top_cell_hops_first_and_lands_lowest_then_the_order_flips()
    {
        using var h = new GameTestHost(); // frame step 1/64
        var toy = NewToy(h);
        h.Step();
        Assert.Equal(new[] { 0f, D, 2 * D, 3 * D }, Heights(toy));
        // Reversed is true while the last cell is on top, and flips with each finished hop.
        Assert.True(toy.Reversed);
        Assert.False(toy.LandSpotPreview!.SceneObject.ActiveSelf);

        var dest = new Vector3(3, 5, 0); // height is dropped
        Assert.Equal(10f, toy.GoTo(dest, Vector3.Zero, Quaternion.Identity, 1f, 0f));
        Assert.Equal(new Vector3(3, 0, 0), toy.GoToPosition);
        // The toy's own transform jumps to the target at once; only the cells travel there over
        // time.
        Assert.Equal(new Vector3(3, 0, 0), toy.Transform.Position);
        Assert.True(toy.LandSpotPreview!.SceneObject.ActiveSelf);
        // A second call while hopping is refused and changes nothing.
        Assert.Equal(-1f, toy.GoTo(new Vector3(-9, 0, -9), Vector3.Zero, Quaternion.Identity, 1f, 0f));
        Assert.Equal(new Vector3(3, 0, 0), toy.GoToPosition);

        // The first step ran inside GoTo; after k frames the hop clock reads (k + 1)/64.
        // Slot 0 (cell 3, on top) is halfway and at its highest at 0.25 s.
        h.Step(15);
        var from = new Vector3(0, 3 * D, 0);
        // The arc adds half the distance from the start to a point one cell above the landing
        // spot. Here that distance is √(3² + 0.5²) = 3.04, so the peak is 0.375 + 1.52, about 1.9
        // high.
        var mid = Vector3.Lerp(from, new Vector3(3, 0, 0), 0.5f) + new Vector3(0, Vector3.Distance(from, new Vector3(3, D, 0)) * 0.5f, 0);
        Near(mid, toy.Cells[3].Transform.Position);
        Near(new Vector3(0, 0, 0), toy.Cells[0].Transform.Position); // the bottom cell waits its turn

        // Slot i lands during [i/6, i/6 + 1/2] s: at 0.5 s cell 3 is down, at 1 s all are.
        h.Step(16);
        Near(new Vector3(3, 0, 0), toy.Cells[3].Transform.Position);
        Assert.True(toy.IsSwinging);
        // Takes the hop clock to 72/64 s, past the one-second duration.
        h.Step(40);
        Assert.False(toy.IsSwinging);
        Assert.False(toy.Reversed);
        for (int c = 0; c < 4; c++) Near(new Vector3(3, D * (3 - c), 0), toy.Cells[c].Transform.Position);

        // Now cell 0 is on top: it hops first and lands lowest.
        toy.GoTo(new Vector3(3, 0, 4), Vector3.Zero, Quaternion.Identity, 1f, 0f);
        // The clock reads 32/64 s: cell 0 has just landed, and cell 3, now last in the order, is
        // due to leave at this very moment and still stands at the old spot.
        h.Step(31);
        Near(new Vector3(3, 0, 4), toy.Cells[0].Transform.Position);
        Near(new Vector3(3, 0, 0), toy.Cells[3].Transform.Position);
        h.Step(40);
        for (int c = 0; c < 4; c++) Near(new Vector3(3, D * c, 4), toy.Cells[c].Transform.Position);
        Assert.True(toy.Reversed);
    }

    [Fact]
    public void A_hop_can_start_part_way()
    {
        using var h = new GameTestHost();
        var toy = NewToy(h);
        h.Step();
        // A duration of 2 s entered 1 s in. Slot times stretch with the duration, so slot 0 lands
        // at 1 s and slot 3 leaves at 1 s.
        toy.GoTo(new Vector3(2, 0, 2), Vector3.Zero, Quaternion.Identity, 2f, 1f);
        // Halfway through, the first slot has landed already and the last is just leaving.
        Near(new Vector3(2, 0, 2), toy.Cells[3].Transform.Position);
        // The looser tolerance allows for the step taken inside GoTo, which has already moved this
        // cell a little.
        Near(new Vector3(0, 0, 0), toy.Cells[0].Transform.Position, 0.1f); // just leaving
        h.Step(64);
        Assert.False(toy.IsSwinging);
    }

    [Fact]
    public void Cells_aim_and_marker_are_tinted_along_the_gradient()
    {
        using var h = new GameTestHost();
        var toy = NewToy(h);
        h.Step();
        Color Tint(SpringCell c) => c.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.Material.Color;
        // Cell j gets (j + 1)/(n − 1): the two highest share the end colour.
        var expected = new[] { 1f / 3, 2f / 3, 1f, 1f }.Select(Ramp.Evaluate).ToArray();
        // For four cells the formula gives 1/3, 2/3, 1 and 4/3, and the last is held at 1.
        Assert.Equal(expected, toy.Cells.Select(Tint));
        Assert.Equal(new Vector3(0.25f), toy.Aim!.Transform.LocalScale);

        toy.GoTo(new Vector3(1, 0, 0), Vector3.Zero, Quaternion.Identity, 1f, 0f);
        // Marker and aim take opposite ends of the gradient, and the ends change places on the
        // next hop because the stack has flipped.
        Assert.Equal(Ramp.Evaluate(1), Tint(toy.LandSpotPreview!));
        Assert.Equal(Ramp.Evaluate(0), toy.Aim.GetComponent<MeshRenderer>()!.Material.GetColor("_BaseColor"));
        Assert.Equal(Ramp.Evaluate(0), toy.Aim.GetComponent<TrailRenderer>()!.Material.GetColor("_BaseColor"));
        // 80 frames are 1.25 s, enough to finish the hop; a GoTo during it would be refused.
        h.Step(80);
        toy.GoTo(new Vector3(2, 0, 0), Vector3.Zero, Quaternion.Identity, 1f, 0f);
        Assert.Equal(Ramp.Evaluate(0), Tint(toy.LandSpotPreview!));
        Assert.Equal(Ramp.Evaluate(1), toy.Aim.GetComponent<MeshRenderer>()!.Material.GetColor("_BaseColor"));
    }

    [Fact]
    public void Aim_stays_in_the_world_while_the_toy_jumps_and_reset_restacks_mid_hop()
    {
        using var h = new GameTestHost();
        var toy = NewToy(h, at: new Vector3(1, 0, 1));
        h.Step();
        toy.SetAimPosition(new Vector3(5, 0, 5));
        toy.GoTo(new Vector3(-4, 0, 0), Vector3.Zero, Quaternion.Identity, 1f, 0f);
        Near(new Vector3(5, 0, 5), toy.AimPosition);
        // At 21/64 s cells 3 and 2 are in the air while cells 1 and 0 still wait at the old spot,
        // so the reset has to gather cells from both places.
        h.Step(20);
        toy.ResetSpring();
        Assert.False(toy.IsSwinging);
        Assert.True(toy.Reversed);
        Assert.Equal(new[] { 0f, D, 2 * D, 3 * D }, Heights(toy));
        // Only X and Z are really compared, as each cell supplies its own height; the line above
        // covers the heights.
        Assert.All(toy.Cells, c => Near(new Vector3(-4, c.Transform.Position.Y, 0), c.Transform.Position));
        Assert.All(toy.Cells, c => Assert.Equal(Quaternion.Identity, c.Transform.LocalRotation));
        h.Step(60); // the stopped hop does not come back
        Assert.Equal(new[] { 0f, D, 2 * D, 3 * D }, Heights(toy));
    }

    /// <summary>
    /// In a straight stack the chain has no sideways part. A heading taken from it would be a zero
    /// vector, and normalising that gives NaN.
    /// </summary>
    [Fact]
    public void Cells_standing_straight_above_each_other_keep_their_heading_and_never_turn_to_NaN()
    {
        using var h = new GameTestHost();
        var toy = NewToy(h, cells: 5);
        h.Step();
        // The hop runs along Z only, so a cell with Z exactly 0 is one that has not left yet.
        toy.GoTo(new Vector3(0, 0, 3), Vector3.Zero, Quaternion.Identity, 1f, 0f);
        for (int f = 0; f < 70; f++)
        {
            AssertNoNaN(toy);
            // The cells still waiting in the old stack stand upright with their old heading.
            foreach (var c in toy.Cells.Where(c => c.Transform.Position.Z == 0 && c != toy.Cells[^1]))
            {
                // The highest waiting cell is skipped, since the neighbour it leans towards is
                // already in the air.
                var above = toy.Cells.Any(o => o != c && o.Transform.Position.Z == 0 && o.Transform.Position.Y > c.Transform.Position.Y);
                if (!above) continue;
                Near(Vector3.UnitY, c.Transform.Up);
                Near(Vector3.UnitZ, c.Transform.Forward);
            }
            h.Step();
        }
        // The checks that follow use absolute values because the flipped stack puts cell k + 1
        // below cell k, so a cell's up axis may point down.
        Assert.False(toy.IsSwinging);
        // Landed in a straight stack: every cell's axis runs along the stack.
        Assert.All(toy.Cells, c => Assert.True(MathF.Abs(c.Transform.Up.Y) > 0.9999f, $"{c.Name} tilted: up {c.Transform.Up}"));
        Assert.All(toy.Cells, c => Assert.True(MathF.Abs(c.Transform.Forward.Y) < 1e-3f, $"{c.Name} tipped: forward {c.Transform.Forward}"));
    }

    [Fact]
    public void Mid_hop_cells_lean_along_the_chain()
    {
        using var h = new GameTestHost();
        var toy = NewToy(h);
        h.Step();
        toy.GoTo(new Vector3(2, 0, 0), Vector3.Zero, Quaternion.Identity, 1f, 0f);
        h.Step(20);
        // Each cell's up axis points at the next cell by index, whichever of the two is higher.
        for (int k = 0; k < 3; k++)
        {
            var along = Vector3.Normalize(toy.Cells[k + 1].Transform.Position - toy.Cells[k].Transform.Position);
            Near(along, toy.Cells[k].Transform.Up, 1e-3f);
        }
        // The last cell has no next one, so it points back at the cell before it.
        Near(Vector3.Normalize(toy.Cells[2].Transform.Position - toy.Cells[3].Transform.Position), toy.Cells[3].Transform.Up, 1e-3f);
    }

    [Fact]
    public void Random_mode_keeps_hopping_inside_the_disc_round_the_world_origin()
    {
        using var h = new GameTestHost(seed: 3);
        // Starts 20 units out, well beyond the disc, to show that targets are measured from the
        // world origin and not from the toy.
        var toy = NewToy(h, random: true, at: new Vector3(20, 0, 0), min: 1f, max: 6f);
        Assert.True(toy.IsSwinging); // started on activation
        Assert.False(toy.Aim!.ActiveSelf);
        var spots = new List<Vector3>();
        for (int f = 0; f < 64 * 6; f++)
        {
            var before = toy.GoToPosition;
            h.Step();
            // Records a target when it changes, so the hop already begun on activation is not in
            // the list.
            if (toy.GoToPosition != before) spots.Add(toy.GoToPosition);
        }
        Assert.InRange(spots.Count, 4, 7);
        // The disc's radius is half of m_maxRandomDistance: 6 gives 3.
        Assert.All(spots, s => Assert.True(new Vector2(s.X, s.Z).Length() <= 3f + 1e-4f && s.Y == 0, $"{s} outside the disc"));
        for (int i = 1; i < spots.Count; i++) Assert.True(Vector3.Distance(spots[i - 1], spots[i]) >= 1f);
    }

    [Fact]
    public void A_random_hop_that_cannot_be_long_enough_takes_the_farthest_candidate()
    {
        using var h = new GameTestHost();
        // A least distance beyond the whole disc: no candidate can qualify.
        var toy = NewToy(h, random: false, min: 50f, max: 4f);
        h.Step();

        // Seeds the generator so the loop below can draw the same candidates the toy will draw,
        // and work out the expected winner independently.
        h.Runtime.Random = new Random(11);
        var best = Vector3.Zero;
        var bestDistance = -1f;
        for (int i = 0; i < SpringToy.RandomAttempts; i++)
        {
            var r = Rng.InsideUnitSphere * 2f;
            var c = new Vector3(r.X, 0, r.Z);
            // The toy stands at the origin, so a candidate's length is its hop distance. The
            // strict comparison keeps the first of two equal candidates.
            if (c.Length() > bestDistance) { best = c; bestDistance = c.Length(); }
        }
        // Rewinds to the same seed. The match depends on RandomGoTo drawing one point per attempt
        // and nothing before them.
        h.Runtime.Random = new Random(11);
        // On its own thread, so a search that never ends fails the test instead of hanging it
        // (once the host is gone the spinning call throws and the thread ends).
        var call = new Thread(() => { try { toy.RandomGoTo(); } catch (InvalidOperationException) { } }) { IsBackground = true };
        call.Start();
        Assert.True(call.Join(TimeSpan.FromSeconds(10)), "RandomGoTo never returned");
        Assert.Equal(best, toy.GoToPosition);
        Assert.True(toy.IsSwinging);
    }

    static HeadlessHost RepoContentHost() => new(RealContent.Settings(), 1f / 64f);

    /// <summary>
    /// Steps the host for the given time and returns each new target in order, checking every frame
    /// for NaN. A hop to the spot the toy already targets would leave no entry.
    /// </summary>
    static List<Vector3> Hops(HeadlessHost host, SpringToy toy, float seconds)
    {
        var spots = new List<Vector3>();
        for (int f = 0; f < 64 * seconds; f++)
        {
            var before = toy.GoToPosition;
            host.Step();
            if (toy.GoToPosition != before) spots.Add(toy.GoToPosition);
            AssertNoNaN(toy);
        }
        return spots;
    }

    [Fact]
    public void The_content_template_hops_round_its_route()
    {
        using var host = RepoContentHost();
        using var log = Log.Capture();
        // Placed away from the origin, because route points are offsets from where the toy was
        // placed.
        var toyObject = SceneObject.Instantiate(host.Runtime.Content.LoadTemplate("templates/props/SpringToy"), new Vector3(10, 0, 10), Quaternion.Identity);
        var toy = toyObject.GetComponent<SpringToy>()!;
        var route = toyObject.GetComponent<SpringToyRoute>()!;
        Assert.True(toy.Cells.Count >= 2);
        Assert.All(toy.Cells, c => Assert.True(c.Transform.GetChild(0).SceneObject.GetComponent<MeshFilter>()!.Mesh!.VertexCount > 0));

        var spots = Hops(host, toy, 12);
        var expected = route.points.Select(p => new Vector3(10 + p.X, 0, 10 + p.Z)).ToArray();
        Assert.True(spots.Count >= expected.Length, $"only {spots.Count} hops");
        // The index wraps, so after the last point the route must start again at its first.
        for (int i = 0; i < spots.Count; i++) Near(expected[i % expected.Length], spots[i]);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_route_added_to_a_placed_template_replaces_the_template_route()
    {
        using var host = RepoContentHost();
        using var log = Log.Capture();
        var toyObject = SceneObject.Instantiate(host.Runtime.Content.LoadTemplate("templates/props/SpringToy"), new Vector3(-5, 0, 0), Quaternion.Identity);
        // The template brings a route of its own, so the object now holds two and the added one
        // has to win.
        var own = toyObject.AddComponent<SpringToyRoute>();
        own.points = new[] { new Vector3(0, 0, -3), Vector3.Zero };
        // A short rest leaves room for at least three hops in the 6 seconds.
        own.restSeconds = 0.2f;
        var spots = Hops(host, toyObject.GetComponent<SpringToy>()!, 6);
        Assert.True(spots.Count >= 3, $"only {spots.Count} hops");
        // Even entries are the first point and odd ones the second, both shifted by the placement
        // at x = -5. A hop from the template's route would break the alternation.
        for (int i = 0; i < spots.Count; i++) Near(i % 2 == 0 ? new Vector3(-5, 0, -3) : new Vector3(-5, 0, 0), spots[i]);
        Assert.Empty(log.Errors);
    }
}
