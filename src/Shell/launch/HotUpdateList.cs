using System.Text;
using System.Text.Json;
using Tidewharf.Platform.Assets;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// Reads and writes the file list "hotupdate.json": a JSON object whose member names are server paths and whose
/// values are <see cref="HotUpdate"/> objects with four string members. Member order is kept both ways.
/// </summary>
public static class HotUpdateList
{
    /// <summary>The list in <paramref name="text"/>; false with a reason when it is not a well-formed list (the map is then empty).</summary>
    public static bool TryParse(string? text, out OrderedDictionary<string, HotUpdate> list, out string? problem)
    {
        list = new OrderedDictionary<string, HotUpdate>(StringComparer.Ordinal);
        problem = null;
        if (string.IsNullOrWhiteSpace(text)) return true;
        try
        {
            using var json = JsonDocument.Parse(text);
            if (json.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the file list is not a JSON object";
                list.Clear();
                return false;
            }
            foreach (var member in json.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.Object)
                {
                    problem = $"the entry \"{member.Name}\" is not an object";
                    list.Clear();
                    return false;
                }
                list[member.Name] = new HotUpdate
                {
                    md5 = Field(member.Value, "md5"),
                    file = Field(member.Value, "file"),
                    dir = Field(member.Value, "dir"),
                    size = Field(member.Value, "size"),
                };
            }
            return true;
        }
        catch (JsonException e)
        {
            problem = "malformed JSON: " + e.Message;
            list.Clear();
            return false;
        }
    }

    /// <summary>The list as indented UTF-8 JSON text, in the map's order.</summary>
    public static string Write(OrderedDictionary<string, HotUpdate> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return Encoding.UTF8.GetString(FileListJson.Write(list.Select(e => new FileListRecord(e.Key, e.Value.md5, e.Value.file, e.Value.dir, e.Value.size))));
    }

    // A missing member or one that is not a string reads as empty text; an entry with an empty md5 never matches.
    private static string Field(JsonElement entry, string name) =>
        entry.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? string.Empty : string.Empty;
}
