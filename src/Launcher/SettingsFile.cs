using System.Text.Json;

namespace Tidewharf.Launcher;

/// <summary>
/// Reads the settings file (appsettings.json): a JSON object whose members are settings. Comments and trailing commas
/// are allowed; a nested object or array gives keys joined with ':' ("Parent:Child", "List:0"), which name no setting
/// and so are ignored like any unknown key; null leaves a setting at its default. A file that is not JSON, whose top
/// level is not an object, or that names a key twice is a <see cref="SettingsException"/> naming the file.
/// </summary>
internal static class SettingsFile
{
    /// <summary>Files larger than this are refused unread: a settings file is a few hundred bytes.</summary>
    public const int MaxBytes = 1 << 20;

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The file's keys and values (text as written, numbers and true/false as their JSON text), keys compared ignoring case.</summary>
    public static Dictionary<string, string?> Read(string path)
    {
        byte[] bytes;
        try
        {
            using var stream = File.OpenRead(path);
            if (stream.Length > MaxBytes) throw Problem(path, $"it is larger than {MaxBytes} bytes");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Problem(path, e.Message);
        }
        return Parse(bytes, path);
    }

    /// <summary>Parses the file's bytes (UTF-8, with or without a byte-order mark); <paramref name="path"/> names it in errors.</summary>
    public static Dictionary<string, string?> Parse(ReadOnlyMemory<byte> bytes, string path)
    {
        var span = bytes.Span;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        try
        {
            using var document = JsonDocument.Parse(bytes, Options);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw Problem(path, $"its top level must be an object, not {Kind(document.RootElement.ValueKind)}");
            Flatten(document.RootElement, null, values, path);
        }
        catch (JsonException e)
        {
            throw Problem(path, "it is not valid JSON" + (e.LineNumber is { } line ? $" (line {line + 1}, position {e.BytePositionInLine + 1})" : ""));
        }
        return values;
    }

    private static void Flatten(JsonElement element, string? prefix, Dictionary<string, string?> into, string path)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject()) Flatten(member.Value, Join(prefix, member.Name), into, path);
                break;
            case JsonValueKind.Array:
                var index = 0;
                foreach (var item in element.EnumerateArray()) Flatten(item, Join(prefix, (index++).ToString(System.Globalization.CultureInfo.InvariantCulture)), into, path);
                break;
            default:
                var key = prefix ?? "";
                if (!into.TryAdd(key, element.ValueKind switch
                    {
                        JsonValueKind.String => element.GetString(),
                        JsonValueKind.Null => null,
                        _ => element.GetRawText(),
                    }))
                {
                    throw Problem(path, $"it names {SettingsTable.Shown(key)} twice");
                }
                break;
        }
    }

    private static string Join(string? prefix, string name) => prefix is null ? name : prefix + ":" + name;

    private static string Kind(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        _ => kind.ToString().ToLowerInvariant(),
    };

    private static SettingsException Problem(string path, string why) =>
        new([$"The settings file {SettingsTable.Shown(path)} cannot be read: {why}."]);
}
