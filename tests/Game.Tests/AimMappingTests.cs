/*
 * Checks that AimMapping's two directions agree: DragFor turns an angle and strength into a drag,
 * and Read turns that drag back into the same angle and strength. Drags scale with the shorter
 * side of the screen, so each test creates a GameTestHost before asking for one. The round trip is
 * repeated over screen sizes, multipliers, player sensitivities and inverted aim, and fixed
 * fractions of the screen pin down the actual scale. The last test does the same for CarFlight,
 * where SteerFor is the inverse of Steer.
 */
using System.Numerics;
using Quillon;
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

/// <summary>The drag that the bot and the tests make for an aim reads back as that aim.</summary>
public class AimMappingTests
{
    /// <summary>
    /// Read takes touches rather than a drag, so the drag becomes the offset between a first and a
    /// current touch. Negative Y is a downward pull.
    /// </summary>
    static (float angle, float strength) ReadDrag(AimMapping aim, Vector2 drag)
    {
        var input = new EasyInput();
        var p0 = new Vector2(400, 500);
        input.SetFirstTouch(p0);
        input.SetCurrentTouch(p0 + drag);
        return aim.Read(input);
    }

    static void Near((float angle, float strength) expected, (float angle, float strength) actual)
    {
        Assert.Equal(expected.angle, actual.angle, 4);
        Assert.Equal(expected.strength, actual.strength, 4);
    }

    /// <summary>
    /// The last two values multiply the default turnMultiplier and pullMultiplier; they are not the
    /// multipliers themselves.
    /// </summary>
    public static TheoryData<int, int, float, float> Screens => new()
    {
        { 1280, 720, 1f, 1f },
        { 1920, 1080, 1f, 1f },
        { 719, 1001, 1f, 1f },     // portrait, an odd shorter side
        { 1280, 720, 0.5f, 2f },   // a designer's slower turn and quicker pull
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_drag_for_an_aim_reads_back_as_that_aim_over_the_whole_range(int width, int height, float turnScale, float pullScale)
    {
        using var h = new GameTestHost();
        h.Runtime.GetSubsystem<PointerInput>()!.SetScreenSize(width, height);
        var aim = new AimMapping();
        aim.turnMultiplier *= turnScale;
        aim.pullMultiplier *= pullScale;
        Assert.Equal(25f, aim.MaxAngle);
        Assert.Equal(5f, aim.MaxStrength);
        // Steps of 0.5 are exact in a float, so the loop reaches both -25 and 25. Steps of 0.05
        // gather rounding error, so the strength limit has 1e-4 of slack to keep the full pull of
        // 5 in the run.
        for (var angle = -aim.MaxAngle; angle <= aim.MaxAngle; angle += 0.5f)
            for (var strength = aim.minStrength; strength <= aim.MaxStrength + 1e-4f; strength += 0.05f)
            {
                var (a, s) = ReadDrag(aim, aim.DragFor(angle, strength));
                Assert.True(MathF.Abs(a - angle) < 1e-4f && MathF.Abs(s - strength) < 1e-4f,
                    $"aim ({angle}, {strength}) on {width}x{height} reads back as ({a}, {s})");
            }

        // Beyond the range the drag caps: a longer one aims no further.
        Near((aim.MaxAngle, aim.MaxStrength), ReadDrag(aim, aim.DragFor(40f, 8f)));
        // Strength has a floor as well as a cap: asking for 0 reads back as minStrength.
        Near((-aim.MaxAngle, aim.minStrength), ReadDrag(aim, aim.DragFor(-40f, 0f)));
    }

    [Fact]
    public void A_sideways_fifth_of_the_shorter_side_turns_25_degrees_and_a_downward_quarter_pulls_fully()
    {
        using var h = new GameTestHost();
        var s = MathF.Min(Pointer.ScreenSize.X, Pointer.ScreenSize.Y);
        var aim = new AimMapping();
        var full = aim.DragFor(25f, 5f);
        // Aiming right means dragging left, hence the minus sign. With a shorter side of 720 the
        // full drag is (-144, -180).
        Assert.Equal(-s / 5f, full.X, 3);
        Assert.Equal(-s / 4f, full.Y, 3);
        // No downward part still gives the minimum strength of 0.1, not 0.
        Near((-25f, 0.1f), ReadDrag(aim, new Vector2(s / 5f, 0)));
        Near((12.5f, 2.5f), ReadDrag(aim, new Vector2(-s / 10f, -s / 8f)));
        // Twice the sensitivity turns as far with half the drag.
        aim.sidewaysSensitivity = 2f;
        Near((-25f, 0.1f), ReadDrag(aim, new Vector2(s / 10f, 0)));
        // DragFor has to allow for the sensitivity too, or the bot's drags would overshoot once a
        // player changes it.
        Near((10f, 0.1f), ReadDrag(aim, aim.DragFor(10f, 0.1f)));
        // Half of the full strength does not fire; the pull must be strictly above 2.5.
        Assert.False(aim.Fires(2.5f));
        Assert.True(aim.Fires(2.51f));
    }

    [Theory]
    [InlineData(1f, 1f, false)]
    [InlineData(1.5f, 0.5f, false)]
    [InlineData(0.5f, 2f, true)]
    public void The_players_sensitivities_and_inverted_aim_keep_the_drag_for_an_aim_reading_back_as_it(float sideways, float pull, bool invert)
    {
        using var h = new GameTestHost();
        var s = MathF.Min(Pointer.ScreenSize.X, Pointer.ScreenSize.Y);
        var aim = new AimMapping { sidewaysSensitivity = sideways, pullSensitivity = pull, invertAim = invert };
        foreach (var (angle, strength) in new[] { (-20f, 1f), (0f, 2.6f), (12.5f, 4.9f) })
            Near((angle, strength), ReadDrag(aim, aim.DragFor(angle, strength)));
        // The full pull takes 1 / (2 × multiplier × sensitivity) of the shorter side; inverted, a drag to the right aims right.
        Assert.Equal(-s / 4f / pull, aim.DragFor(0, 5f).Y, 3);
        // With a sideways sensitivity of 0.5 and inverted aim, 25 degrees takes 0.4 of the shorter
        // side, to the right.
        Assert.Equal((invert ? 1 : -1) * s / 5f / sideways, aim.DragFor(25f, 1f).X, 3);
        // A drag of the whole shorter side is past the cap at each sensitivity tested, so only the
        // sign can differ.
        Assert.Equal(invert ? 25f : -25f, ReadDrag(aim, new Vector2(s, 0)).angle, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Inverted_boost_steering_turns_the_other_way_and_its_drag_reads_back(bool invert)
    {
        var start = new Vector3(10f, 5f, 0f);
        // The stick's Y changes pitch and its X changes yaw, both relative to the starting angles
        // of 10 and 5.
        var (pitch, yaw) = CarFlight.Steer(start, new Vector2(0.5f, 0.4f), invert);
        var sign = invert ? -1 : 1;
        Assert.Equal(10f + sign * 0.4f * CarFlight.SteerDegrees, pitch, 4);
        Assert.Equal(5f + sign * 0.5f * CarFlight.SteerDegrees, yaw, 4);
        var back = CarFlight.Steer(start, CarFlight.SteerFor(start, 25f, -12f, invert), invert);
        // Rounding to three decimals removes float noise, since the tuples are compared exactly.
        Assert.Equal((25f, -12f), (MathF.Round(back.pitch, 3), MathF.Round(back.yaw, 3)));
    }
}
