using System.Globalization;
using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>
/// The culture a label's number pattern is written in ("N0": 1,250 in English, 1.250 in German): the invariant one
/// unless the game sets its player's language, never the machine's, so a price reads the same on every machine.
/// </summary>
public static class LabelCulture
{
    sealed class State { internal CultureInfo Culture = CultureInfo.InvariantCulture; }

    public static CultureInfo Culture
    {
        get => EngineRuntime.CurrentOrNull?.Service<State>().Culture ?? CultureInfo.InvariantCulture;
        set => EngineRuntime.Current.Service<State>().Culture = value ?? CultureInfo.InvariantCulture;
    }
}

/// <summary>
/// Designer number patterns for labels: .NET numeric format strings in <see cref="LabelCulture"/>. An empty
/// pattern gives the plain decimal form.
/// </summary>
internal static class NumberFormat
{
    public static string Format(int value, string? pattern)
    {
        if (string.IsNullOrEmpty(pattern)) return value.ToString(CultureInfo.InvariantCulture);
        try { return value.ToString(pattern, LabelCulture.Culture); }
        catch (FormatException)
        {
            Log.Error("Bad number format \"" + pattern + "\"; showing " + value.ToString(CultureInfo.InvariantCulture) + " unformatted.");
            return value.ToString(CultureInfo.InvariantCulture);
        }
    }

    public static string Format(float value, string? pattern)
    {
        if (string.IsNullOrEmpty(pattern)) return Plain(value);
        try { return value.ToString(pattern, LabelCulture.Culture); }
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
        int e = s.IndexOf('E');
        if (e < 0 || !float.IsFinite(value)) return s;
        // Move the point by hand: going through decimal would round tiny values to 0 and refuse huge ones.
        bool negative = s[0] == '-';
        var mantissa = s[(negative ? 1 : 0)..e];
        int exponent = int.Parse(s.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        int point = mantissa.IndexOf('.');
        var digits = point < 0 ? mantissa : mantissa.Remove(point, 1);
        int whole = (point < 0 ? mantissa.Length : point) + exponent;
        var text = whole <= 0 ? "0." + new string('0', -whole) + digits
            : whole >= digits.Length ? digits + new string('0', whole - digits.Length)
            : digits[..whole] + "." + digits[whole..];
        return negative ? "-" + text : text;
    }
}
