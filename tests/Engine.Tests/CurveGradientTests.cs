/*
 * Checks how Curve and Gradient turn a time into a value: interpolated between keys and held flat
 * beyond the end ones. Each test builds its own keys and compares rounded results.
 */
namespace Slingtown.EngineTests;

public class CurveGradientTests
{
    [Theory]
    [InlineData(-1f, 0f)]   // held before the first key
    [InlineData(0.5f, 5f)]  // linear tangents give a straight line
    [InlineData(2f, 10f)]   // held after the last key
    public void A_linear_curve_is_straight_between_its_keys_and_flat_outside(float t, float expected) =>
        Assert.Equal(expected, Curve.Linear(0, 0, 1, 10).Evaluate(t), 4);

    [Fact]
    public void Flat_tangents_ease_in_and_out()
    {
        var c = new Curve(new CurveKey(0, 0), new CurveKey(1, 1));
        // A straight line would also give 0.5 here, so the check at 0.1 is what tells easing from
        // linear.
        Assert.Equal(0.5f, c.Evaluate(0.5f), 4);
        Assert.True(c.Evaluate(0.1f) < 0.1f); // slow start
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0.875f)]
    [InlineData(1f, 0f, 1f, 0.5f)]
    [InlineData(3f, 0f, 1f, 0.5f)]
    public void A_gradient_blends_colour_and_alpha_keys_separately(float t, float r, float g, float a)
    {
        // At 0.25 the colour is halfway to its key at 0.5, while alpha is a quarter of the way to
        // its key at 1: 1 - 0.25 * 0.5 = 0.875.
        var grad = new Gradient
        {
            colorKeys = { new(0, Color.Red), new(0.5f, new Color(0, 1, 0)), new(1, new Color(0, 1, 0)) },
            alphaKeys = { new(0, 1), new(1, 0.5f) },
        };
        var c = grad.Evaluate(t);
        Assert.Equal((r, g, a), (MathF.Round(c.R, 3), MathF.Round(c.G, 3), MathF.Round(c.A, 3)));
    }
}
