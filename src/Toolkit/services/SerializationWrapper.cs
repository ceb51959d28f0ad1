using System.Text;
using System.Text.Json;

namespace OrvaneToolkit.Tamberlin;

/// <summary>The one place where stored values become text and back.</summary>
public static class SerializationWrapper
{
    /// <summary>The value's JSON text: the serializer's default output, with strings escaped minimally.</summary>
    public static string Serialize<T>(T value)
    {
        using var doc = JsonSerializer.SerializeToDocument(value);
        var sb = new StringBuilder();
        CompactJson.WriteElement(sb, doc.RootElement);
        return sb.ToString();
    }

    /// <summary>Parses a value text; throws <see cref="JsonException"/> or <see cref="NotSupportedException"/> when it is not a T.</summary>
    public static T Deserialize<T>(string serializedString) => JsonSerializer.Deserialize<T>(serializedString)!;
}
