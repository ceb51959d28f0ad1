/*
 * Checks Math3d's geometry and motion helpers against values that can be worked out by hand. The
 * theories take their rows from the static TheoryData member they name, while the facts hold their
 * inputs inline. Much of this is plain arithmetic, but the tests that use scene objects or game
 * time create a ToolkitTestHost first. The acceleration registers are shared between calls, so the
 * test that uses them resets them before its first sample and after its last assertion. Failed
 * intersections are expected to return false and write zero vectors.
 */
using System.Numerics;
using Quillon;
using Slingtown.Engine;
using static Slingtown.TestSupport.Approx;

namespace Slingtown.Toolkit.Tests;

public class GeometryTests
{
    static Vector3 V(float x, float y, float z) => new(x, y, z);

    // ---------- cubic roots ----------

    public static TheoryData<float, float, float, float, int, float, float, float> Cubics => new()
    {
        // (x − 1)(x − 2)(x − 3): three distinct roots in the order the trigonometric form gives them.
        { 1, -6, 11, -6, 3, 3, 1, 2 },
        // (x − 1)²(x + 2): the double root is 1, not −1.
        { 1, 0, -3, 2, 3, -2, 1, 1 },
        // (x + 1)²(x − 2), scaled: the double root is −1.
        { 2, 0, -6, -4, 3, 2, -1, -1 },
        // x³ − 8: one real root; the other two do not exist.
        { 1, 0, 0, -8, 1, 2, float.NaN, float.NaN },
    };

    /// <summary>
    /// Each row gives the coefficients from the cubic term down, the root count, then the three
    /// roots in the order of the out parameters. NaN in a row marks a root that must not be
    /// reported.
    /// </summary>
    [Theory, MemberData(nameof(Cubics))]
    public void Cubic_roots(float a, float b, float c, float d, int count, float r1, float r2, float r3)
    {
        Math3d.SolveCubic(out var n, out var x1, out var x2, out var x3, a, b, c, d);
        Assert.Equal(count, n);
        foreach (var (want, got) in new[] { (r1, x1), (r2, x2), (r3, x3) })
        {
            if (float.IsNaN(want)) Assert.True(float.IsNaN(got), $"expected no root, got {got}");
            else Assert.Equal(want, got, 3);
        }
        // A fractional power of a negative number is NaN in floating point, so the negative cube
        // root is checked beside the positive one. These two lines do not depend on the row.
        Assert.Equal(-2f, Math3d.CubeRoot(-8f), 4);
        Assert.Equal(3f, Math3d.CubeRoot(27f), 4);
    }

    // ---------- splines ----------

    static readonly Vector2[] Wave = { new(0, 0), new(1, 1), new(2, 0), new(3, 1), new(4, 0) };

    /// <summary>
    /// Five control points give two segments, Wave[1] to Wave[2] and Wave[2] to Wave[3]; the outer
    /// points only shape the curve. The percentage covers both, so 0.5 is the joint and 0.25 is
    /// halfway along the first segment, at x = 1.5. At 1.25 the position is 2.5 segments, half a
    /// segment past Wave[3], hence x = 3.5.
    /// </summary>
    [Fact]
    public void Spline_points_run_from_the_second_to_the_last_but_one_control_point()
    {
        Near(Wave[1], Math3d.GetPointOnSpline(0f, Wave));
        Near(Wave[3], Math3d.GetPointOnSpline(1f, Wave));
        Near(Wave[2], Math3d.GetPointOnSpline(0.5f, Wave));
        // Evenly spaced x: x moves linearly along each segment.
        Assert.Equal(1.5f, Math3d.GetPointOnSpline(0.25f, Wave).X, 4);
        // Above 1 the last segment is carried on.
        Assert.Equal(3.5f, Math3d.GetPointOnSpline(1.25f, Wave).X, 4);
        // A segment needs four control points. With none, one or three the result is zero for each
        // percentage, not an exception.
        foreach (var few in new[] { Array.Empty<Vector2>(), new[] { Vector2.One }, Wave[..3] })
            foreach (var p in new[] { 0f, 0.5f, 1f })
                Assert.Equal(Vector2.Zero, Math3d.GetPointOnSpline(p, few));
    }

    /// <summary>
    /// Columns are a label, two points on the line, the control points and the expected percentages
    /// in returned order. A percentage spans the whole spline: x = 2.75 lies 0.75 into the second
    /// of two segments, so (1 + 0.75) / 2 = 0.875. The three-crossing row expects largest,
    /// smallest, middle, the same order as the three distinct roots in Cubics.
    /// </summary>
    public static TheoryData<string, Vector2[], Vector2[], float[]> Crossings => new()
    {
        { "too few points", new[] { new Vector2(0, -5), new Vector2(0, 5) }, Wave[..3], Array.Empty<float>() },
        // Evenly spaced x makes the cubic term vanish along a vertical line.
        { "vertical line, no cubic term", new[] { new Vector2(1.5f, -5), new Vector2(1.5f, 5) }, Wave, new[] { 0.25f } },
        { "vertical line in the second segment", new[] { new Vector2(2.75f, 9), new Vector2(2.75f, -9) }, Wave, new[] { 0.875f } },
        // y(u) = 100 (u − 0.2)(u − 0.5)(u − 0.8) on the only segment, crossed by y = 0.
        { "three crossings in one segment", new[] { new Vector2(-10, 0), new Vector2(10, 0) },
          new[] { new Vector2(0, -124), new Vector2(1, -8), new Vector2(2, 8), new Vector2(3, 124) }, new[] { 0.8f, 0.2f, 0.5f } },
        { "line that misses", new[] { new Vector2(-10, 7), new Vector2(10, 7) }, Wave, Array.Empty<float>() },
    };

    [Theory, MemberData(nameof(Crossings))]
    public void Line_spline_intersections(string name, Vector2[] line, Vector2[] points, float[] expected)
    {
        var got = Math3d.GetLineSplineIntersections(line, points);
        // Lengths are compared first, with both lists in the message, so the index loop below
        // cannot run past the end of got.
        Assert.True(expected.Length == got.Length, $"{name}: expected [{string.Join(", ", expected)}], got [{string.Join(", ", got)}]");
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], got[i], 3);
        // Every reported percentage is a point of the spline on the line.
        var dir = Vector2.Normalize(line[1] - line[0]);
        foreach (var p in got)
        {
            var q = Math3d.GetPointOnSpline(p, points) - line[0];
            // q runs from the line's first point and dir has length one, so this 2D cross product
            // is the perpendicular distance from the line. It catches a percentage that matches
            // the table but does not lie on the line.
            Assert.True(MathF.Abs(q.X * dir.Y - q.Y * dir.X) < 1e-2f, $"{name}: {p} is off the line");
        }
    }

    // ---------- lines and planes ----------

    [Fact]
    public void Plane_plane_intersection_needs_planes_a_few_degrees_apart()
    {
        // The planes are y = 0 and x = 2, which meet in a line along z. Its direction is the cross
        // product of the normals in argument order, (0, 1, 0) × (1, 0, 0) = (0, 0, −1). The z of
        // the point is left unchecked, because any point on that line is a valid answer.
        Assert.True(Math3d.PlanePlaneIntersection(out var point, out var dir, Vector3.UnitY, V(5, 0, 5), Vector3.UnitX, V(2, 7, 1)));
        Assert.Equal(0f, point.Y, 4);
        Assert.Equal(2f, point.X, 4);
        Near(V(0, 0, -1), dir);

        // Nearly parallel planes are refused: a tilt of 4° fails and 5° succeeds, so the limit
        // lies between them. Changing that limit in Math3d can break this list.
        foreach (var (degrees, meets) in new[] { (0f, false), (4f, false), (5f, true), (90f, true) })
        {
            var tilted = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathX.Deg2Rad));
            var ok = Math3d.PlanePlaneIntersection(out var p, out _, Vector3.UnitY, V(0, 1, 0), tilted, V(0, 2, 0));
            Assert.Equal(meets, ok);
            if (!meets) Assert.Equal(Vector3.Zero, p);
            else
            {
                // The returned point may sit anywhere along the shared line, so it is tested by
                // its distance to both planes instead of by coordinates.
                Assert.Equal(0f, Math3d.SignedDistancePlanePoint(Vector3.UnitY, V(0, 1, 0), p), 3);
                Assert.Equal(0f, Math3d.SignedDistancePlanePoint(tilted, V(0, 2, 0), p), 3);
            }
        }
    }

    [Fact]
    public void Line_plane_line_line_and_closest_points()
    {
        // Going straight down from (1, 5, 2), the line meets y = 1 at (1, 1, 2). The next call
        // runs parallel to its plane, and hit, which held that point, must come back as zero.
        Assert.True(Math3d.LinePlaneIntersection(out var hit, V(1, 5, 2), V(0, -1, 0), Vector3.UnitY, V(0, 1, 0)));
        Near(V(1, 1, 2), hit);
        Assert.False(Math3d.LinePlaneIntersection(out hit, V(1, 5, 2), V(1, 0, 0), Vector3.UnitY, Vector3.Zero));
        Assert.Equal(Vector3.Zero, hit);

        // The lines are (t, t, 0) and (4 − s, s, 0), equal at t = s = 2. The two failing cases
        // differ: skew lines have different directions but no common plane, while parallel lines
        // share a plane and have no single crossing.
        Assert.True(Math3d.LineLineIntersection(out var cross, V(0, 0, 0), V(1, 1, 0), V(4, 0, 0), V(-1, 1, 0)));
        Near(V(2, 2, 0), cross);
        Assert.False(Math3d.LineLineIntersection(out cross, V(0, 0, 0), V(1, 0, 0), V(0, 1, 1), V(0, 0, 1))); // skew
        Assert.Equal(Vector3.Zero, cross);
        Assert.False(Math3d.LineLineIntersection(out cross, V(0, 0, 0), V(1, 0, 0), V(0, 1, 0), V(2, 0, 0))); // parallel
        Assert.Equal(Vector3.Zero, cross);

        // The first line is the x axis and the second runs along z through x = 2, y = 1, so the
        // nearest pair is (2, 0, 0) and (2, 1, 0). Parallel lines have no unique pair and give
        // false with both points zero.
        Assert.True(Math3d.ClosestPointsOnTwoLines(out var c1, out var c2, V(-3, 0, 0), V(1, 0, 0), V(2, 1, 5), V(0, 0, 1)));
        Near(V(2, 0, 0), c1);
        Near(V(2, 1, 0), c2);
        Assert.False(Math3d.ClosestPointsOnTwoLines(out c1, out c2, V(0, 0, 0), V(1, 0, 0), V(0, 1, 0), V(3, 0, 0)));
        Assert.Equal((Vector3.Zero, Vector3.Zero), (c1, c2));

        // The normal follows the order of the points: (3, 0, 0) × (0, 0, 3) points along −y, so
        // swapping two points would flip it. The centre is the average of the corners, (3 / 3, 0,
        // 3 / 3).
        Math3d.PlaneFrom3Points(out var normal, out var centre, V(0, 0, 0), V(3, 0, 0), V(0, 0, 3));
        Near(V(0, -1, 0), normal);
        Near(V(1, 0, 1), centre);
    }

    /// <summary>
    /// The middle column is the side code: 0 on the segment, 1 behind the start, 2 beyond the end.
    /// The ends are not treated alike, since a point exactly at the start gives 1 while one exactly
    /// at the end gives 0.
    /// </summary>
    public static TheoryData<Vector3, int, Vector3> SegmentPoints => new()
    {
        { new(0, 0, 0), 1, new(0, 0, 0) },   // at the start
        { new(4, 0, 0), 0, new(4, 0, 0) },   // at the end
        { new(-2, 3, 0), 1, new(0, 0, 0) },  // behind the start
        { new(9, -1, 0), 2, new(4, 0, 0) },  // beyond the end
        { new(1, 2, 0), 0, new(1, 0, 0) },   // beside the middle
    };

    [Theory, MemberData(nameof(SegmentPoints))]
    public void Points_against_a_segment(Vector3 point, int side, Vector3 projected)
    {
        Vector3 a = V(0, 0, 0), b = V(4, 0, 0);
        // The side test is given a point already on the line, so the point is projected first.
        // ProjectPointOnLineSegment takes the raw point and clamps to an end: (9, −1, 0) projects
        // to x = 9 and is pulled back to 4.
        var onLine = Math3d.ProjectPointOnLine(a, Vector3.UnitX, point);
        Assert.Equal(side, Math3d.PointOnWhichSideOfLineSegment(a, b, onLine));
        Near(projected, Math3d.ProjectPointOnLineSegment(a, b, point));
    }

    [Fact]
    public void Plane_projections_and_signed_angles()
    {
        // The plane is y = 1, so a point at y = 4 is 3 above it and drops to (5, 1, 5). Projecting
        // a vector takes no plane point and only removes the part along the normal.
        Assert.Equal(3f, Math3d.SignedDistancePlanePoint(Vector3.UnitY, V(0, 1, 0), V(5, 4, 5)), 5);
        Near(V(5, 1, 5), Math3d.ProjectPointOnPlane(Vector3.UnitY, V(0, 1, 0), V(5, 4, 5)));
        Near(V(2, 0, 3), Math3d.ProjectVectorOnPlane(Vector3.UnitY, V(2, 7, 3)));

        var reference = V(1, 0, 0);
        Assert.Equal(0f, Math3d.SignedVectorAngle(reference, reference, Vector3.UnitY));
        // Which side counts as positive is not fixed here. The test asks for opposite signs on
        // opposite sides, and for the same sign as SignedDotProduct.
        var left = Math3d.SignedVectorAngle(reference, V(1, 0, 1), Vector3.UnitY);
        var right = Math3d.SignedVectorAngle(reference, V(1, 0, -1), Vector3.UnitY);
        Assert.Equal(45f, MathF.Abs(left), 3);
        Assert.Equal(-left, right, 3);
        Assert.Equal(MathF.Sign(Math3d.SignedDotProduct(reference, V(1, 0, 1), Vector3.UnitY)), MathF.Sign(left));

        // These two functions answer in radians, unlike SignedVectorAngle above, whose 45 is in
        // degrees. AngleVectorPlane measures from the plane itself, so a vector along the normal
        // gives π / 2.
        Assert.Equal(0f, Math3d.AngleVectorPlane(Vector3.UnitX, Vector3.UnitY), 5);
        Assert.Equal(MathF.PI / 2, Math3d.AngleVectorPlane(Vector3.UnitY, Vector3.UnitY), 5);
        Assert.Equal(MathF.PI, Math3d.DotProductAngle(Vector3.UnitX, -Vector3.UnitX * 1.0001f), 5); // clamped, not NaN
    }

    // ---------- rectangles and segments ----------

    static readonly Vector3 A = V(0, 0, 0), B = V(4, 0, 0), C = V(4, 0, 2), D = V(0, 0, 2);

    /// <summary>
    /// The rectangle is 4 by 2 in the plane y = 0. Its edges count as inside, as the corner (4, 0,
    /// 2) shows.
    /// </summary>
    public static TheoryData<Vector3, bool> RectanglePoints => new()
    {
        { new(2, 0, 1), true }, { new(4, 0, 2), true }, { new(3.9f, 0, 0.1f), true },
        { new(4.1f, 0, 1), false }, { new(2, 0, 2.1f), false }, { new(-1, 0, -1), false },
    };

    /// <summary>
    /// The corners go in as A, C, B, D, with the one diagonal to A second. IsLineInRectangle takes
    /// them in order round the edge instead, so the two argument lists cannot be swapped.
    /// </summary>
    [Theory, MemberData(nameof(RectanglePoints))]
    public void Point_in_rectangle(Vector3 point, bool inside) =>
        Assert.Equal(inside, Math3d.IsPointInRectangle(point, A, C, B, D));

    [Fact]
    public void Segments_crossing_and_lines_in_rectangles()
    {
        // These diagonals cross at (1, 0, 1). The next pair lies on the same lines, but its first
        // segment ends at (0.8, 0, 0.8), short of that point.
        Assert.True(Math3d.AreLineSegmentsCrossing(V(0, 0, 0), V(2, 0, 2), V(0, 0, 2), V(2, 0, 0)));
        Assert.False(Math3d.AreLineSegmentsCrossing(V(0, 0, 0), V(0.8f, 0, 0.8f), V(0, 0, 2), V(2, 0, 0))); // stops short
        Assert.False(Math3d.AreLineSegmentsCrossing(V(0, 0, 0), V(1, 0, 0), V(0, 0, 1), V(1, 0, 1))); // parallel

        Assert.True(Math3d.IsLineInRectangle(V(1, 0, 1), V(9, 0, 9), A, B, C, D));   // one end inside
        // Both ends lie outside, so a test of the end points alone would miss this line.
        Assert.True(Math3d.IsLineInRectangle(V(2, 0, -5), V(2, 0, 5), A, B, C, D));  // passes through
        Assert.False(Math3d.IsLineInRectangle(V(5, 0, -5), V(5, 0, 5), A, B, C, D)); // beside it
    }

    // ---------- rotations and matrices ----------

    [Fact]
    public void Rotation_arithmetic_and_matrices()
    {
        var a = MathX.Euler(10, 40, 0);
        var b = MathX.Euler(-20, 100, 5);
        var diff = Math3d.SubtractRotation(b, a);
        // Rotations are compared by the angle between them, because q and −q describe the same
        // rotation and would differ component by component.
        Assert.True(MathX.Angle(b, Math3d.AddRotation(a, diff)) < 0.01f);
        Near(Vector3.Transform(V(1, 2, 3), b), Math3d.TransformDirectionMath(b, V(1, 2, 3)));
        Near(V(1, 2, 3), Math3d.InverseTransformDirectionMath(b, Math3d.TransformDirectionMath(b, V(1, 2, 3))));
        // A yaw of 90° turns +z to +x and +x to −z, which gives the expected forward and right
        // vectors.
        Near(V(1, 0, 0), Math3d.GetForwardVector(MathX.Euler(0, 90, 0)));
        Near(V(0, 0, -1), Math3d.GetRightVector(MathX.Euler(0, 90, 0)));
        Near(V(0, 0, 1), Math3d.GetUpVector(MathX.Euler(90, 0, 0))); // +x tips the nose down, so up leans forward
        // A vector carried from one frame to another keeps its place relative to the frame.
        var carried = Math3d.RotateVectorFromTo(a, b, Math3d.TransformDirectionMath(a, V(0, 0, 2)));
        // Only the length is checked: the input is 2 long and rotation must keep it.
        Assert.Equal(2f, carried.Length(), 4);

        // System.Numerics treats vectors as rows, so the left factor applies first: rotate, then
        // translate. In the other order the translation would be rotated too, and the position
        // read back would not be (7, −2, 3).
        var m = Matrix4x4.CreateFromQuaternion(b) * Matrix4x4.CreateTranslation(7, -2, 3);
        Assert.True(MathX.Angle(b, Math3d.QuaternionFromMatrix(m)) < 0.05f);
        Near(V(7, -2, 3), Math3d.PositionFromMatrix(m));
    }

    [Fact]
    public void Objects_are_aligned_and_carried_with_a_parent()
    {
        using var h = new ToolkitTestHost();
        var o = new SceneObject("piece");
        Math3d.VectorsToTransform(o, V(1, 2, 3), V(1, 0, 0), V(0, 1, 0));
        Near(V(1, 2, 3), o.Transform.Position);
        Near(V(1, 0, 0), o.Transform.Forward);

        // The object's local up (as its "forward") goes to world +x, its local forward (as "up") to world +y.
        Math3d.LookRotationExtended(o, V(1, 0, 0), V(0, 1, 0), V(0, 1, 0), V(0, 0, 1));
        Near(V(1, 0, 0), o.Transform.Up);
        Near(V(0, 1, 0), o.Transform.Forward);

        // The last argument is a point in the object's own space that must land on (10, 0, 0).
        // Forward and up match in both frames, so the object ends unrotated at (10, 0, −2),
        // whatever the previous call left.
        Math3d.PreciseAlign(o, V(0, 0, 1), V(0, 1, 0), V(10, 0, 0), V(0, 0, 1), V(0, 1, 0), V(0, 0, 2));
        Near(V(10, 0, 0), o.Transform.TransformPoint(V(0, 0, 2)));
        Near(V(0, 0, 1), o.Transform.Forward);

        Math3d.Init();
        // The child starts one unit along +x from its parent. The parent moves to (0, 0, 5) and
        // yaws 90°, which turns that offset to −z, so the child lands at (0, 0, 5 − 1).
        Math3d.TransformWithParent(out var rot, out var pos, MathX.Euler(0, 90, 0), V(0, 0, 5), Quaternion.Identity, V(0, 0, 0), Quaternion.Identity, V(1, 0, 0));
        Near(V(0, 0, 4), pos);
        Assert.True(MathX.Angle(MathX.Euler(0, 90, 0), rot) < 0.01f);
        var helpers = h.Runtime.Scenes.Persistent.RootObjects.Where(r => r.Name == "Math3d_TempParent").ToList();
        Assert.NotEmpty(helpers);
        Assert.Equal("Math3d_TempChild", helpers[^1].Transform.GetChild(0).SceneObject.Name);
        // HasFlag with a combined value is true only when both bits are set, so the helper must be
        // hidden and also left out of saves.
        Assert.True(helpers[^1].Flags.HasFlag(ObjectFlags.Hidden | ObjectFlags.NotSaved));
    }

    // ---------- acceleration registers ----------

    [Fact]
    public void Acceleration_estimates_start_after_the_register_fills_and_match_a_steady_acceleration()
    {
        using var h = new ToolkitTestHost();
        // Samples persist between calls, so leftovers from earlier use would let the first
        // estimates succeed too early or mix two motions.
        Math3d.ResetAccelerationRegisters();
        var results = new List<(bool linear, bool angular, Vector3 lin, Vector3 ang)>();
        for (int i = 0; i < 6; i++)
        {
            // The clock advances before each sample, so the position and yaw below are computed
            // for the time at which they are registered.
            h.Step();
            var t = Time.GameTime;
            // x = ½·4·t², yaw = ½·30·t² degrees.
            var ok1 = Math3d.LinearAcceleration(out var lin, V(2f * t * t, 1, 0), 3);
            var ok2 = Math3d.AngularAcceleration(out var ang, MathX.Euler(0, 15f * t * t, 0), 3);
            results.Add((ok1, ok2, lin, ang));
        }
        // An acceleration needs two speeds and so three positions. With a register of 3 the first
        // two calls return false and the third onwards true.
        Assert.Equal(new[] { false, false, true, true, true, true }, results.Select(r => r.linear));
        Assert.Equal(new[] { false, false, true, true, true, true }, results.Select(r => r.angular));
        Assert.Equal(Vector3.Zero, results[1].lin);
        // The second derivative of 2t² is 4, and of 15t² degrees is 30, so each estimate after the
        // register fills should give the same value. The angular tolerance is wider than the
        // linear one.
        foreach (var r in results.Skip(2))
        {
            Near(V(4, 0, 0), r.lin, 1e-2f);
            Near(V(0, 30, 0), r.ang, 0.5f);
        }

        Math3d.ResetAccelerationRegisters();
    }

    [Fact]
    public void Straight_lines_and_rotation_speeds()
    {
        // The basic form is the line through the origin and (2, 4), giving 6 at x = 3. The full
        // form passes through (1, 1) and (2, 3), a slope of 2, giving 5.
        Assert.Equal(6f, Math3d.LinearFunction2DBasic(3, 2, 4));
        Assert.Equal(5f, Math3d.LinearFunction2DFull(3, 1, 1, 2, 3));
        // The rotation is divided by the time: −10° and 5° over half a second become −20 and 10
        // degrees per second.
        Near(V(-20, 10, 0), Math3d.RotDiffToSpeedVec(MathX.Euler(-10, 5, 0), 0.5f), 1e-2f);
    }
}
