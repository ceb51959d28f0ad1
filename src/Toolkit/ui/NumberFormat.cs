using System.Globalization;
using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>
/// Designer number patterns for labels: .NET numeric format strings with the invariant culture, so a
/// saved price reads the same on every machine. An empty pattern gives the plain decimal form.
/// </summary>
internal static class NumberFormat
{
    public static string Format(int value, string? pattern)
    {
        if (string.IsNullOrEmpty(pattern)) return value.ToString(CultureInfo.InvariantCulture);
        try { return value.ToString(pattern, CultureInfo.InvariantCulture); }
        catch (FormatException)
        {
            Log.Error("Bad number format \"" + pattern + "\"; showing " + value.ToString(CultureInfo.InvariantCulture) + " unformatted.");
            return value.ToString(CultureInfo.InvariantCulture);
        }
    }

    public static string Format(float value, string? pattern)
    {
        if (string.IsNullOrEmpty(pattern)) return Plain(value);
        try { return value.ToString(pattern, CultureInfo.InvariantCulture); }
        catch (FormatException)
        {
            Log.Error("Bad number format \"" + pattern + "\"; showing " + Plain(value) + " unformatted.");
            return Plain(value);
        }
    }

    /// <summary>The shortest digits that read back as the same float, never in exponent form.</summary>
    public static string Plain(float value)
    {
        var s = value.ToString("R", CultureInfo.InvariantCulture);
        if (!s.Contains('E') || !float.IsFinite(value)) return s;
        // Beyond decimal's range the exponent form is the only honest short text.
        return decimal.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            ? d.ToString(CultureInfo.InvariantCulture)
            : s;
    }
}
