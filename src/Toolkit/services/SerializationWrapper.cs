using System.Globalization;
using System.Text;
using System.Text.Json;

namespace OrvaneToolkit.Tamberlin;

/// <summary>The one place where stored values become text and back.</summary>
public static class SerializationWrapper
{
    /// <summary>The value's JSON text: the serializer's default output, with strings escaped minimally.</summary>
    public static string Serialize<T>(T value)
    {
        // The values stored while playing (cash, levels, switches) are whole numbers and flags: their text is
        // the serializer's without building a document for each (a coin landing stores the cash).
        if (value is int i) return i.ToString(CultureInfo.InvariantCulture);
        if (value is bool b) return b ? "true" : "false";
        using var doc = JsonSerializer.SerializeToDocument(value);
        var sb = new StringBuilder();
        CompactJson.WriteElement(sb, doc.RootElement);
        return sb.ToString();
    }

    /// <summary>Parses a value text; throws <see cref="JsonException"/> or <see cref="NotSupportedException"/> when it is not a T.</summary>
    public static T Deserialize<T>(string serializedString)
    {
        if (typeof(T) == typeof(int) && PlainInteger(serializedString, out var i)) return (T)(object)i;
        return JsonSerializer.Deserialize<T>(serializedString)!;
    }

    /// <summary>A JSON integer with nothing around it ("-12", not "012", "+1" or " 1"); anything else takes the serializer's path and its errors.</summary>
    static bool PlainInteger(string s, out int value)
    {
        value = 0;
        int start = s.Length > 0 && s[0] == '-' ? 1 : 0;
        if (s.Length == start || s.Length - start > 10) return false;
        if (s[start] == '0' && s.Length > start + 1) return false;
        for (int k = start; k < s.Length; k++) if (s[k] < '0' || s[k] > '9') return false;
        return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
