using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tidewharf.PublisherSdk;

/// <summary>The information maps the SDK delivers (account information, device privacy information) and their JSON text form.</summary>
public static class SdkInfo
{
    private static readonly JsonSerializerOptions Rendering = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A map from a JSON object's text; throws <see cref="JsonException"/> when it is not an object.</summary>
    public static IReadOnlyDictionary<string, JsonElement> Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        return FromElement(document.RootElement);
    }

    internal static IReadOnlyDictionary<string, JsonElement> FromElement(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object) throw new JsonException("an information map must be a JSON object");
        var map = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject()) map[property.Name] = property.Value.Clone();
        return map;
    }

    /// <summary>The map as compact JSON text, with readable (not escaped) non-ASCII characters; for display, not for HTML.</summary>
    public static string ToJson(IReadOnlyDictionary<string, JsonElement> map) => JsonSerializer.Serialize(map, Rendering);
}
