using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tidewharf.TestSupport;

namespace Tidewharf.Benchmarks;

/// <summary>
/// The two content builds an update run needs, made by the content builder from game/AssetsPackage: the installed
/// build (packaged into a streaming-assets folder) and a newer one that adds <c>count</c> generated resource files
/// of <c>size</c> bytes, published as a signed release folder for the update server. The generated files lie in
/// folders no rule names, so each becomes a bundle of its own and so one entry of the release's file list. Both
/// builds carry the same script assembly, so the update fetches resource files only.
/// </summary>
public sealed class UpdateReleases : IDisposable
{
    private static readonly string[] BinaryFolders = ["Cars/Liveries", "Garage/Decals", "Workshop/Parts"];
    private readonly ReleaseFixture fixture;
    private const string TextFolder = "Customers/Dialogues";

    public UpdateReleases(int count, int size)
    {
        fixture = new ReleaseFixture(assets =>
        {
            WriteGenerated(assets, count, size);
            StoreTextUncompressed(assets);
        }, sameScript: true);
        Changed = [.. fixture.ChangedEntries().Select(e => (e.File, new FileInfo(Path.Combine(Release, e.File)).Length))];
        Generated = [.. Changed.Where(f => BinaryFolders.Append(TextFolder).Any(folder => f.File.Contains(folder.ToLowerInvariant() + "/", StringComparison.Ordinal)))];
    }

    public string Root => fixture.Root;

    public string PublicPem => fixture.PublicPem;

    /// <summary>The installed build's streaming-assets folder.</summary>
    public string Streaming => fixture.Streaming;

    /// <summary>The release folder the update server serves.</summary>
    public string Release => fixture.Release;

    /// <summary>The release's list entries whose md5 the installed list does not have: what the update fetches, in list order.</summary>
    public IReadOnlyList<(string File, long Bytes)> Changed { get; }

    /// <summary>The changed entries that are bundles of generated files (the others are the rebuilt manifest and asset map).</summary>
    public IReadOnlyList<(string File, long Bytes)> Generated { get; }

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Random bytes under three binary folders and random words under a dialogue folder, spread evenly; the
    /// random contents keep the bundles close to the file size under the rules' compression.
    /// </summary>
    private static void WriteGenerated(string assets, int count, int size)
    {
        var random = new Random(4321);
        var folders = BinaryFolders.Append(TextFolder).ToArray();
        var bytes = new byte[size];
        for (var i = 0; i < count; i++)
        {
            var folder = folders[i % folders.Length];
            var directory = Path.Combine(assets, folder);
            Directory.CreateDirectory(directory);
            if (folder == TextFolder)
            {
                File.WriteAllText(Path.Combine(directory, $"line_{i:D4}.txt"), RandomText(random, size), Encoding.ASCII);
            }
            else
            {
                random.NextBytes(bytes);
                File.WriteAllBytes(Path.Combine(directory, $"{Path.GetFileName(folder).ToLowerInvariant()}_{i:D4}.bytes"), bytes);
            }
        }
    }

    /// <summary>
    /// Adds a rule that stores the dialogue folder uncompressed (as the sounds are), so the text bundles keep the
    /// generated size like the binary ones.
    /// </summary>
    private static void StoreTextUncompressed(string assets)
    {
        var rulesFile = Path.Combine(assets, "content-rules.json");
        var rules = JsonNode.Parse(File.ReadAllText(rulesFile))!.AsObject();
        rules["rules"]!.AsArray().Add(new JsonObject { ["folder"] = TextFolder, ["compression"] = "none" });
        File.WriteAllText(rulesFile, rules.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private static string RandomText(Random random, int size)
    {
        const string letters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789 .,!?";
        var text = new StringBuilder(size);
        while (text.Length < size) text.Append(letters[random.Next(letters.Length)]);
        return text.ToString();
    }
}
