using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Tidewharf.Platform.Assets;

namespace Tidewharf.ContentBuilder;

/// <summary>
/// The resource file list "hotupdate.json": an object whose member names are server paths
/// ("hotupdate/res/ui/main_png.assetbundle") and whose values are { "md5", "file", "dir", "size" }, all strings;
/// "file" repeats the member name, "dir" is the file's folder under the resource root ("" at the top), "size" is
/// kilobytes with up to two decimals, rounded up. Also the version tags derived from contents.
/// </summary>
internal static class FileList
{
    public const string FileName = "hotupdate.json";
    public const string ServerPrefix = "hotupdate/res/";
    public const string ResVersionFileName = "res_version.bytes";
    public const string SrcVersionFileName = "src_version.bytes";
    public const string SrcSizeFileName = "src_size.bytes";
    public const string PackageNameFileName = "package_name.bytes";
    public const string ScriptFileName = "HotFix_Project.dll";

    /// <summary>Files of the resource root that are not resources themselves and so are never listed.</summary>
    public static bool IsListed(string relativePath) =>
        relativePath is not (FileName or ResVersionFileName or PackageNameFileName) && !relativePath.EndsWith(ReleaseSignature.Extension, StringComparison.Ordinal);

    public static string Md5(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string Kilobytes(long bytes) =>
        (Math.Ceiling(bytes / 1024.0 * 100) / 100).ToString("0.##", CultureInfo.InvariantCulture);

    public static FileListEntry Entry(string relativePath, ReadOnlySpan<byte> bytes)
    {
        var slash = relativePath.LastIndexOf('/');
        return new FileListEntry(Md5(bytes), ServerPrefix + relativePath, slash < 0 ? string.Empty : relativePath[..slash], Kilobytes(bytes.Length));
    }

    /// <summary>A version tag from contents: the same files give the same tag, any change gives another.</summary>
    public static string Tag(IEnumerable<FileListEntry> entries)
    {
        var text = string.Join('\n', entries.OrderBy(e => e.File, StringComparer.Ordinal).Select(e => e.File + " " + e.Md5));
        return ContentHash.Compute(System.Text.Encoding.UTF8.GetBytes(text)).ToString()[..16];
    }

    public static string Tag(ReadOnlySpan<byte> file) => ContentHash.Compute(file).ToString()[..16];

    public static byte[] Write(IEnumerable<FileListEntry> entries) =>
        FileListJson.Write(entries.OrderBy(e => e.File, StringComparer.Ordinal).Select(e => new FileListRecord(e.File, e.Md5, e.File, e.Dir, e.Size)));

    /// <summary>Reads a list; every entry's path must be a safe path under "hotupdate/res/".</summary>
    public static List<FileListEntry> Read(string text, string document)
    {
        JsonDocument json;
        try
        {
            json = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw new DocumentException(document, $"line {(e.LineNumber ?? 0) + 1}", "malformed JSON: " + e.Message.Split(" Path:")[0]);
        }
        using (json)
        {
            if (json.RootElement.ValueKind != JsonValueKind.Object) throw new DocumentException(document, "$", "the file list must be a JSON object");
            var entries = new List<FileListEntry>();
            foreach (var property in json.RootElement.EnumerateObject())
            {
                var path = $"$[{JsonSerializer.Serialize(property.Name)}]";
                var value = property.Value;
                if (value.ValueKind != JsonValueKind.Object) throw new DocumentException(document, path, "an entry must be an object");
                string Field(string name) => value.TryGetProperty(name, out var f) && f.ValueKind == JsonValueKind.String
                    ? f.GetString()!
                    : throw new DocumentException(document, $"{path}.{name}", "expected a string");
                var entry = new FileListEntry(Field("md5"), Field("file"), Field("dir"), Field("size"));
                if (!entry.File.StartsWith(ServerPrefix, StringComparison.Ordinal) || SafePath.Problem(entry.File) is not null)
                    throw new DocumentException(document, path + ".file", $"\"{entry.File}\" is not a safe path under {ServerPrefix}");
                entries.Add(entry);
            }
            return entries;
        }
    }
}
