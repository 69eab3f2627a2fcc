using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Assets;

/// <summary>
/// What one release is, signed as a whole ("release.json" with "release.json.sig" beside it, signed like every
/// released file): a release number that only goes up from one release to the next, both version tags, the
/// SHA-256 of the script assembly and of the file list (lower-case hex; empty when the release has no such
/// half), and optionally the moment after which it may no longer be installed. The update server publishes it as
/// "hotupdate/release.json"; a launcher's streaming assets carry the packaged build's own in "Hotfix/"; the
/// launcher keeps the last one it accepted in its persistent "Hotfix/" folder.
/// <code>
/// { "number": 7, "srcVersion": "…", "resVersion": "…", "scriptSha256": "…", "fileListSha256": "…", "expires": "2027-01-31T00:00:00Z" }
/// </code>
/// </summary>
public sealed record ReleaseDescriptor(long Number, string SrcVersion, string ResVersion, string ScriptSha256, string FileListSha256, DateTimeOffset? Expires = null)
{
    public const string FileName = "release.json";

    /// <summary>The most bytes a descriptor may have; anything longer is refused unread.</summary>
    public const int MaxBytes = 4096;

    private const string ExpiresFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    public static string Sha256(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>True when both describe the same content (number, tags and digests; the expiry is not content).</summary>
    public bool SameContent(ReleaseDescriptor other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return Number == other.Number && SrcVersion == other.SrcVersion && ResVersion == other.ResVersion
            && ScriptSha256 == other.ScriptSha256 && FileListSha256 == other.FileListSha256;
    }

    public byte[] Write()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("number", Number);
            writer.WriteString("srcVersion", SrcVersion);
            writer.WriteString("resVersion", ResVersion);
            writer.WriteString("scriptSha256", ScriptSha256);
            writer.WriteString("fileListSha256", FileListSha256);
            if (Expires is { } expires) writer.WriteString("expires", expires.ToUniversalTime().ToString(ExpiresFormat, CultureInfo.InvariantCulture));
            writer.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>
    /// The descriptor in <paramref name="bytes"/>, or null with the reason: at most <see cref="MaxBytes"/>, a JSON
    /// object with a whole non-negative number, two tags that <see cref="OutsideText.Problem"/> accepts, two digests
    /// that are empty or 64 lower-case hex digits, and an optional expiry as a UTC time (2027-01-31T00:00:00Z).
    /// </summary>
    public static ReleaseDescriptor? Read(ReadOnlySpan<byte> bytes, out string? problem)
    {
        if (bytes.Length > MaxBytes)
        {
            problem = $"it is longer than {MaxBytes} bytes";
            return null;
        }
        try
        {
            var reader = new Utf8JsonReader(bytes);
            using var json = JsonDocument.ParseValue(ref reader);
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "it is not a JSON object";
                return null;
            }
            if (!root.TryGetProperty("number", out var numberElement) || numberElement.ValueKind != JsonValueKind.Number || !numberElement.TryGetInt64(out var number) || number < 0)
            {
                problem = "its \"number\" is not a whole number of 0 or more";
                return null;
            }
            var src = Text(root, "srcVersion", out problem, OutsideText.TagLimit);
            var res = problem is null ? Text(root, "resVersion", out problem, OutsideText.TagLimit) : null;
            var script = problem is null ? Digest(root, "scriptSha256", out problem) : null;
            var list = problem is null ? Digest(root, "fileListSha256", out problem) : null;
            if (problem is not null) return null;
            DateTimeOffset? expires = null;
            if (root.TryGetProperty("expires", out var expiresElement))
            {
                if (expiresElement.ValueKind != JsonValueKind.String
                    || !DateTimeOffset.TryParseExact(expiresElement.GetString(), ExpiresFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var moment))
                {
                    problem = "its \"expires\" is not a UTC time of the form 2027-01-31T00:00:00Z";
                    return null;
                }
                expires = moment;
            }
            return new ReleaseDescriptor(number, src!, res!, script!, list!, expires);
        }
        catch (JsonException e)
        {
            problem = "malformed JSON: " + OutsideText.ForLog(e.Message, 120);
            return null;
        }
    }

    private static string? Text(JsonElement root, string name, out string? problem, int limit)
    {
        if (!root.TryGetProperty(name, out var element) || element.ValueKind != JsonValueKind.String)
        {
            problem = $"its \"{name}\" is not a string";
            return null;
        }
        var value = element.GetString()!;
        problem = OutsideText.Problem(value, limit) is { } why ? $"its \"{name}\" is refused: {why}" : null;
        return problem is null ? value : null;
    }

    private static string? Digest(JsonElement root, string name, out string? problem)
    {
        var value = Text(root, name, out problem, 64);
        if (value is null) return null;
        if (value.Length != 0 && (value.Length != 64 || !value.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f')))
        {
            problem = $"its \"{name}\" is not 64 lower-case hex digits";
            return null;
        }
        return value;
    }
}
