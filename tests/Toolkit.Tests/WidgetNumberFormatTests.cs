/*
 * Pins the text NumberFormat.Format gives for ints and floats: a .NET pattern is applied with
 * invariant separators, an empty pattern gives plain digits, and a pattern that cannot be used is
 * logged and treated as empty.
 */
using System.Globalization;
using OrvaneToolkit.Tamberlin;

namespace Slingtown.Toolkit.Tests;

public class WidgetNumberFormatTests
{
    [Theory]
    [InlineData(1234567, "", "1234567")]
    [InlineData(-42, "", "-42")]
    [InlineData(1234567, "N0", "1,234,567")]
    [InlineData(7, "000", "007")]
    [InlineData(1500, "#,0", "1,500")]
    [InlineData(3, "0' coins'", "3 coins")]
    public void Integers_use_the_pattern_with_invariant_separators(int value, string pattern, string expected)
    {
        Assert.Equal(expected, NumberFormat.Format(value, pattern));
    }

    /// <summary>
    /// By default .NET prints 1e15f as 1E+15 and 1e-5f as 1E-05, so the empty pattern has to spell
    /// the zeros out. float.MaxValue shows its shortest round-trip digits, 34028235, padded with
    /// zeros.
    /// </summary>
    [Theory]
    [InlineData(1.5f, "", "1.5")]
    [InlineData(0.1f, "", "0.1")]
    [InlineData(1e15f, "", "1000000000000000")]
    [InlineData(1e-5f, "", "0.00001")]
    [InlineData(-250f, "", "-250")]
    // Past decimal's range: tiny values must not read as 0, huge ones must not switch to exponents.
    [InlineData(1e-30f, "", "0.000000000000000000000000000001")]
    [InlineData(-1.25e-40f, "", "-0.000000000000000000000000000000000000000125")]
    [InlineData(float.MaxValue, "", "340282350000000000000000000000000000000")]
    [InlineData(2.345f, "0.00", "2.35")]
    [InlineData(1234.5f, "N1", "1,234.5")]
    [InlineData(0.25f, "P0", "25 %")]
    public void Floats_use_the_pattern_and_an_empty_one_gives_plain_decimals(float value, string pattern, string expected)
    {
        Assert.Equal(expected, NumberFormat.Format(value, pattern));
    }

    [Fact]
    public void The_machine_culture_does_not_change_the_text()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German swaps the two separators, so a leak of the machine's culture would give
            // 1.234,50 and 0,5.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("1,234.50", NumberFormat.Format(1234.5f, "N2"));
            Assert.Equal("0.5", NumberFormat.Format(0.5f, ""));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void A_broken_pattern_logs_and_falls_back_to_the_plain_form()
    {
        using var log = Slingtown.Engine.Core.Log.Capture();
        Assert.Equal("12", NumberFormat.Format(12, "Q"));
        Assert.Equal("0.5", NumberFormat.Format(0.5f, "Q"));
        // Q is no numeric format, so each of the two calls logs one error that quotes it.
        Assert.Equal(2, log.Errors.Count(e => e.Contains("\"Q\"")));
    }
}
