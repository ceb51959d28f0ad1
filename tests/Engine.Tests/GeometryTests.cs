/*
 * Checks MathX's rotation and vector helpers against results that can be worked out by hand,
 * including opposite directions, zero vectors and steps past the target. Rotations are compared by
 * the angle between them and vectors through Near, so small rounding errors pass.
 */
using System.Numerics;

using static Slingtown.TestSupport.Approx;

namespace Slingtown.EngineTests;

public class GeometryTests
{
    /// <summary>
    /// Some pairs are not unit length, to show that only direction counts. For opposite pairs many
    /// turn axes are valid, so the test doesn't expect a particular one.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromTo => new()
    {
        { Vector3.UnitZ, Vector3.UnitX },
        { new Vector3(0, 0, 2), new Vector3(0, 5, 5) },
        { Vector3.UnitY, -Vector3.UnitY },            // opposite
        { Vector3.UnitX, -Vector3.UnitX },            // opposite, along the first fallback axis
        { new Vector3(1, 1, 0), new Vector3(3, 3, 0) }, // same direction
    };

    [Theory]
    [MemberData(nameof(FromTo))]
    public void FromToRotation_turns_one_direction_onto_the_other(Vector3 from, Vector3 to)
    {
        var q = MathX.FromToRotation(from, to);
        Near(Vector3.Normalize(to), Vector3.Normalize(Vector3.Transform(from, q)));
        // A rotation with an extra twist about the target would pass the check above. Requiring
        // the turn to equal the angle between the vectors, 180 degrees for opposite ones, rules
        // that out.
        Assert.Equal(MathX.Angle(from, to), MathX.Angle(Quaternion.Identity, q), 2);
    }

    [Fact]
    public void FromToRotation_forward_to_right_is_a_quarter_turn_about_up()
    {
        Assert.True(MathX.Angle(MathX.Euler(0, 90, 0), MathX.FromToRotation(Vector3.UnitZ, Vector3.UnitX)) < 0.01f);
        // 45 degrees down: forward onto (0, -1, 1) is +45 about x, as the Euler convention tips forward down.
        Assert.True(MathX.Angle(MathX.Euler(45, 0, 0), MathX.FromToRotation(Vector3.UnitZ, new Vector3(0, -1, 1))) < 0.01f);
    }

    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(90f, 90f)]
    [InlineData(120f, 90f)] // never past the target
    [InlineData(0f, 0f)]
    public void RotateTowards_turns_by_at_most_the_step(float step, float expectedYaw)
    {
        // The whole turn is 90 degrees, so a step of 30 stops at yaw 30 and a step of 120 is cut
        // to 90.
        var to = MathX.Euler(0, 90, 0);
        var q = MathX.RotateTowards(Quaternion.Identity, to, step);
        Assert.True(MathX.Angle(MathX.Euler(0, expectedYaw, 0), q) < 0.01f, $"{MathX.ToEuler(q)}");
    }

    /// <summary>
    /// Forward cross right points up, so that turn is +90 around up, and flipping the axis alone
    /// makes it -90. The last row has a target of length 3, which must not affect the angle.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 0, 1, 0, 90)]   // forward to right around up
    [InlineData(1, 0, 0, 0, 0, 1, 0, 1, 0, -90)]  // back again
    [InlineData(0, 0, 1, 1, 0, 0, 0, -1, 0, -90)] // seen from below
    [InlineData(0, 0, 1, 1, 0, 1, 0, 1, 0, 45)]
    [InlineData(0, 0, 1, -1, 0, -1, 0, 1, 0, -135)]
    [InlineData(0, 0, 1, 0, 0, 3, 0, 1, 0, 0)]
    public void SignedAngle_has_the_sign_of_the_turn_around_the_axis(float fx, float fy, float fz, float tx, float ty, float tz, float ax, float ay, float az, float expected) =>
        Assert.Equal(expected, MathX.SignedAngle(new(fx, fy, fz), new(tx, ty, tz), new(ax, ay, az)), 3);

    [Fact]
    public void ProjectOnPlane_removes_the_part_along_the_normal_of_any_length()
    {
        // The normal has length 2: dot 4 over squared length 4 removes (0, 2, 0). Without the
        // division, (0, 8, 0) would be removed.
        Near(new Vector3(1, 0, 3), MathX.ProjectOnPlane(new Vector3(1, 2, 3), new Vector3(0, 2, 0)));
        Near(new Vector3(1, -1, 0), MathX.ProjectOnPlane(new Vector3(2, 0, 0), new Vector3(1, 1, 0)));
        // A zero normal defines no plane, so the vector comes back unchanged.
        Near(new Vector3(1, 2, 3), MathX.ProjectOnPlane(new Vector3(1, 2, 3), Vector3.Zero));
    }

    [Fact]
    public void MoveTowards_steps_along_the_line_and_stops_on_the_target()
    {
        // The distance is 5, so a step of 2 covers 2/5 of (3, 4, 0).
        Near(new Vector3(1.2f, 1.6f, 0), MathX.MoveTowards(Vector3.Zero, new Vector3(3, 4, 0), 2));
        Near(new Vector3(3, 4, 0), MathX.MoveTowards(Vector3.Zero, new Vector3(3, 4, 0), 10));
        // Start and target coincide, so there is no direction to divide out and the point must
        // stay put.
        Near(new Vector3(1, 1, 1), MathX.MoveTowards(new Vector3(1, 1, 1), new Vector3(1, 1, 1), 1));
        Assert.Equal(4f, MathX.MoveTowards(1f, 5f, 3f));
        Assert.Equal(1f, MathX.MoveTowards(5f, 1f, 10f));
        // The step is given as a positive size even when moving down; the direction comes from the
        // target.
        Assert.Equal(-2f, MathX.MoveTowards(0f, -5f, 2f));
    }
}
