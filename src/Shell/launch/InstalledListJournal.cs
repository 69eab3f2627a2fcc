using System.Text.Json;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Storage;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// The record of stored resource files during a download: one JSON line per stored file, appended to
/// "hotupdate.json.journal" beside the installed list and flushed to the disk before the file counts as recorded, so
/// the cost per file stays the same however long the list is. At the end of the download the journal is folded into
/// the installed list (one replacing write) and deleted. The check replays a journal a killed run left behind over
/// the installed list, so a file recorded there is never fetched again. A line cut short by a kill (no line break at
/// its end, or not a whole entry) is ignored; replaying a journal twice gives the same list, so a kill between the
/// fold and the delete loses nothing. Not thread-safe: one writer at a time.
/// </summary>
internal sealed class InstalledListJournal : IDisposable
{
    public const string FileName = GameLaunch.FileListName + ".journal";

    private readonly string path;
    private FileStream? stream;

    public InstalledListJournal(string root)
    {
        path = root + "/" + FileName;
    }

    public string Path => path;

    /// <summary>The folder the journal lies in.</summary>
    public string Folder => System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;

    /// <summary>
    /// Appends the entries as one write and flushes it to the disk; true when they are on the disk. A failure is
    /// logged and false: those entries are then not recorded and their files will be fetched again. With
    /// <paramref name="flushToDisk"/> false neither the lines nor a new journal's name are flushed: they count as
    /// recorded only once the caller has flushed the journal's file system (<see cref="Folder"/>).
    /// </summary>
    public bool Append(IReadOnlyList<HotUpdate> entries, bool flushToDisk = true)
    {
        if (entries.Count == 0) return true;
        try
        {
            if (stream is null)
            {
                Directory.CreateDirectory(Folder);
                var created = !File.Exists(path);
                stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
                // The journal's own name must survive a power cut too, not only its lines.
                if (created && flushToDisk) DurableFile.FlushFolder(Folder);
            }
            var lines = new MemoryStream();
            foreach (var entry in entries) WriteLine(lines, entry);
            stream.Write(lines.GetBuffer(), 0, (int)lines.Length);
            stream.Flush(flushToDisk);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The record of stored files {path} could not be written: {e.Message}");
            Close();
            return false;
        }
    }

    /// <summary>
    /// Writes <paramref name="installed"/> (which the caller keeps in step with every appended entry) as the installed
    /// list, then deletes the journal. False, with the journal kept, when the list could not be written.
    /// </summary>
    public bool Fold(string listPath, OrderedDictionary<string, HotUpdate> installed)
    {
        Close();
        if (!GameUtility.SafeWriteAllText(listPath, HotUpdateList.Write(installed))) return false;
        return GameUtility.SafeDeleteFile(path);
    }

    /// <summary>Applies every whole entry of the journal under <paramref name="root"/>, if there is one, to <paramref name="installed"/>, in order; returns how many.</summary>
    public static int Replay(string root, OrderedDictionary<string, HotUpdate> installed)
    {
        var bytes = GameUtility.SafeReadAllBytes(root + "/" + FileName);
        if (bytes is null) return 0;
        var applied = 0;
        var span = bytes.AsSpan();
        while (span.Length > 0)
        {
            var end = span.IndexOf((byte)'\n');
            // The last line without its line break was cut short by a kill: its file is fetched again.
            if (end < 0) break;
            if (ReadLine(span[..end]) is { } entry)
            {
                Record(installed, entry);
                applied++;
            }
            span = span[(end + 1)..];
        }
        return applied;
    }

    /// <summary>Records <paramref name="entry"/> in <paramref name="installed"/>: a known name keeps its place and takes the new md5, a new one is added at the end.</summary>
    public static void Record(OrderedDictionary<string, HotUpdate> installed, HotUpdate entry)
    {
        if (installed.TryGetValue(entry.file, out var known)) known.md5 = entry.md5;
        else installed[entry.file] = entry.Copy();
    }

    public void Dispose() => Close();

    private void Close()
    {
        stream?.Dispose();
        stream = null;
    }

    private static void WriteLine(Stream output, HotUpdate entry)
    {
        using (var writer = new Utf8JsonWriter(output))
        {
            writer.WriteStartObject();
            writer.WriteString("md5", entry.md5);
            writer.WriteString("file", entry.file);
            writer.WriteString("dir", entry.dir);
            writer.WriteString("size", entry.size);
            writer.WriteEndObject();
        }
        output.WriteByte((byte)'\n');
    }

    private static HotUpdate? ReadLine(ReadOnlySpan<byte> line)
    {
        try
        {
            var reader = new Utf8JsonReader(line);
            using var json = JsonDocument.ParseValue(ref reader);
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var entry = new HotUpdate { md5 = Field(root, "md5"), file = Field(root, "file"), dir = Field(root, "dir"), size = Field(root, "size") };
            return entry.file.Length == 0 || entry.md5.Length == 0 ? null : entry;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Field(JsonElement entry, string name) =>
        entry.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? string.Empty : string.Empty;
}
