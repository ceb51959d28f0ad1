/*
 * Checks that ButtonValuesBase.Wrap keeps a stepped index within 0 to count - 1.
 */
using OrvaneToolkit.Tamberlin;

namespace Slingtown.Toolkit.Tests;

public class WidgetWrapTests
{
    /// <summary>
    /// Stepping 2 by int.MaxValue over 5 gives 4, since int.MaxValue % 5 is 2; a plain int sum
    /// would overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 3, 1)]
    [InlineData(2, 1, 3, 0)]
    [InlineData(0, -1, 3, 2)]
    [InlineData(0, 4, 3, 1)]
    [InlineData(0, -5, 3, 1)]
    [InlineData(1, 0, 3, 1)]
    [InlineData(0, -7, 1, 0)]
    [InlineData(2, int.MaxValue, 5, 4)]
    [InlineData(0, int.MinValue, 3, 1)]
    public void Stepping_wraps_around_the_value_list(int index, int offset, int count, int expected)
    {
        Assert.Equal(expected, ButtonValuesBase.Wrap(index, offset, count));
    }
}
