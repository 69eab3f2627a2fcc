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

    private static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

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
    public static Dictionary<string, string?> Parse(ReadOnlySpan<byte> bytes, string path)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        // Read token by token: a handful of keys needs no document, and the reader's code is precompiled with the
        // framework, where building a document would first compile some of it at start-up.
        var reader = new Utf8JsonReader(bytes, Options);
        try
        {
            if (!reader.Read()) throw Problem(path, "it is not valid JSON (it is empty)");
            if (reader.TokenType != JsonTokenType.StartObject) throw Problem(path, $"its top level must be an object, not {Kind(reader.TokenType)}");
            ReadValue(ref reader, null, values, path);
            // Only comments may follow the object: the reader skips them and refuses anything else.
            _ = reader.Read();
        }
        catch (JsonException e)
        {
            throw Problem(path, "it is not valid JSON" + (e.LineNumber is { } line ? $" (line {line + 1}, position {e.BytePositionInLine + 1})" : ""));
        }
        return values;
    }

    private static void ReadValue(ref Utf8JsonReader reader, string? key, Dictionary<string, string?> into, string path)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var name = reader.GetString()!;
                    reader.Read();
                    ReadValue(ref reader, Join(key, name), into, path);
                }
                break;
            case JsonTokenType.StartArray:
                var index = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    ReadValue(ref reader, Join(key, (index++).ToString(System.Globalization.CultureInfo.InvariantCulture)), into, path);
                break;
            default:
                var value = reader.TokenType switch
                {
                    JsonTokenType.String => reader.GetString(),
                    JsonTokenType.Null => null,
                    _ => System.Text.Encoding.UTF8.GetString(reader.ValueSpan),
                };
                if (!into.TryAdd(key ?? "", value)) throw Problem(path, $"it names {SettingsTable.Shown(key ?? "")} twice");
                break;
        }
    }

    private static string Join(string? prefix, string name) => prefix is null ? name : prefix + ":" + name;

    private static string Kind(JsonTokenType token) => token switch
    {
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "true or false",
        _ => "null",
    };

    private static SettingsException Problem(string path, string why) =>
        new([$"The settings file {SettingsTable.Shown(path)} cannot be read: {why}."]);
}
