using System.Text.Json;

namespace Tidewharf.Platform.Assets;

/// <summary>
/// Writes the update file list "hotupdate.json" that the content builder publishes and the launcher keeps for what
/// it has installed: a JSON object with one member per entry, each { "md5", "file", "dir", "size" } (all strings),
/// indented, in the order given. Readers differ by what they accept, so each side reads with its own rules.
/// </summary>
public static class FileListJson
{
    public static byte[] Write(IEnumerable<FileListRecord> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var entry in entries)
            {
                writer.WriteStartObject(entry.Name);
                writer.WriteString("md5", entry.Md5);
                writer.WriteString("file", entry.File);
                writer.WriteString("dir", entry.Dir);
                writer.WriteString("size", entry.Size);
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return stream.ToArray();
    }
}
