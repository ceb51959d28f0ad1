using System.Globalization;
using System.Text;
using System.Text.Json;

namespace OrvaneToolkit.Tamberlin;

/// <summary>
/// Writes compact JSON for the saved files. Strings escape only the quote, the backslash and control
/// characters (U+0000 to U+001F); every other character is written as itself, so non-ASCII text stays
/// readable in the files. The serializer's own encoders escape far more than that.
/// </summary>
internal static class CompactJson
{
    public static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public static void WriteString(StringBuilder sb, string? s)
    {
        if (s == null) { sb.Append("null"); return; }
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20) AppendEscape(sb, c);
                    else if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { sb.Append(c).Append(s[i + 1]); i++; }
                    // A lone surrogate has no UTF-8 form; escaped, it survives the round trip instead of turning into U+FFFD.
                    else if (char.IsSurrogate(c)) AppendEscape(sb, c);
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    static void AppendEscape(StringBuilder sb, char c) => sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));

    /// <summary>Re-emits a parsed JSON value compactly with the string rule above; numbers keep their exact text.</summary>
    public static void WriteElement(StringBuilder sb, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                sb.Append('{');
                bool first = true;
                foreach (var p in e.EnumerateObject())
                {
                    if (!first) sb.Append(',');
                    first = false;
                    WriteString(sb, p.Name);
                    sb.Append(':');
                    WriteElement(sb, p.Value);
                }
                sb.Append('}');
                break;
            case JsonValueKind.Array:
                sb.Append('[');
                bool firstItem = true;
                foreach (var item in e.EnumerateArray())
                {
                    if (!firstItem) sb.Append(',');
                    firstItem = false;
                    WriteElement(sb, item);
                }
                sb.Append(']');
                break;
            case JsonValueKind.String: WriteString(sb, e.GetString()); break;
            default: sb.Append(e.GetRawText()); break; // numbers, true, false, null
        }
    }

    public static string Map(IEnumerable<KeyValuePair<string, string>> members)
    {
        var sb = new StringBuilder("{");
        bool first = true;
        foreach (var (k, v) in members) Member(sb, ref first, k, v);
        return sb.Append('}').ToString();
    }

    /// <summary>The same as <see cref="Map"/>, into a builder (a bucket rewritten for every coin makes no garbage).</summary>
    public static void WriteMap(StringBuilder sb, OrderedDictionary<string, string> members)
    {
        sb.Append('{');
        bool first = true;
        foreach (var (k, v) in members) Member(sb, ref first, k, v);
        sb.Append('}');
    }

    static void Member(StringBuilder sb, ref bool first, string key, string value)
    {
        if (!first) sb.Append(',');
        first = false;
        WriteString(sb, key);
        sb.Append(':');
        WriteString(sb, value);
    }

    public static string List(IEnumerable<string> items)
    {
        var sb = new StringBuilder("[");
        bool first = true;
        foreach (var s in items)
        {
            if (!first) sb.Append(',');
            first = false;
            WriteString(sb, s);
        }
        return sb.Append(']').ToString();
    }
}
