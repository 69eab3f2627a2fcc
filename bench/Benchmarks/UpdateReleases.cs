using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tidewharf.Platform.Assets;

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
    private const string TextFolder = "Customers/Dialogues";

    public UpdateReleases(int count, int size)
    {
        Root = Path.Combine(Path.GetTempPath(), "tidewharf-update-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        var (privatePem, publicPem) = ReleaseSignature.CreateKeyPair();
        PublicPem = publicPem;
        var keyFile = Path.Combine(Root, "signing.pem");
        File.WriteAllText(keyFile, privatePem);

        var assetsV1 = CopyAssets("assets-v1");
        var assetsV2 = CopyAssets("assets-v2");
        WriteGenerated(assetsV2, count, size);
        StoreTextUncompressed(assetsV2);
        var script = Path.Combine(Root, "HotFix_Project.dll");
        File.WriteAllBytes(script, Enumerable.Range(0, 4000).Select(i => (byte)(i * 13)).ToArray());

        Streaming = Path.Combine(Root, "streaming");
        var contentV2 = Path.Combine(Root, "content-v2");
        Release = Path.Combine(Root, "release");
        RunBuilder("build", "--assets", assetsV1, "--out", Streaming, "--script", script, "--key", keyFile);
        RunBuilder("build", "--assets", assetsV2, "--out", contentV2, "--script", script, "--key", keyFile);
        RunBuilder("release", "--content", contentV2, "--out", Release, "--key", keyFile);
        Changed = ChangedFiles();
        Generated = [.. Changed.Where(f => BinaryFolders.Append(TextFolder).Any(folder => f.File.Contains(folder.ToLowerInvariant() + "/", StringComparison.Ordinal)))];
    }

    public string Root { get; }

    public string PublicPem { get; }

    /// <summary>The installed build's streaming-assets folder.</summary>
    public string Streaming { get; }

    /// <summary>The release folder the update server serves.</summary>
    public string Release { get; }

    /// <summary>The release's list entries whose md5 the installed list does not have: what the update fetches, in list order.</summary>
    public IReadOnlyList<(string File, long Bytes)> Changed { get; }

    /// <summary>The changed entries that are bundles of generated files (the others are the rebuilt manifest and asset map).</summary>
    public IReadOnlyList<(string File, long Bytes)> Generated { get; }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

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

    private List<(string File, long Bytes)> ChangedFiles()
    {
        var installed = ReadList(Path.Combine(Streaming, "AssetBundles", "hotupdate.json")).ToDictionary(e => e.File, e => e.Md5);
        return ReadList(Path.Combine(Release, "hotupdate", "res", "hotupdate.json"))
            .Where(e => !installed.TryGetValue(e.File, out var md5) || md5 != e.Md5)
            .Select(e => (e.File, new FileInfo(Path.Combine(Release, e.File)).Length))
            .ToList();
    }

    private static List<(string File, string Md5)> ReadList(string path)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        return json.RootElement.EnumerateObject().Select(m => (m.Name, m.Value.GetProperty("md5").GetString()!)).ToList();
    }

    private string CopyAssets(string name)
    {
        var source = Path.Combine(RepositoryRoot(), "game", "AssetsPackage");
        var target = Path.Combine(Root, name);
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        return target;
    }

    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Tidewharf.slnx"))) folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("The repository root (Tidewharf.slnx) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Runs the content builder in this process; its report is kept off the console unless it fails.</summary>
    private static void RunBuilder(params string[] args)
    {
        var console = Console.Out;
        var report = new StringWriter();
        int code;
        Console.SetOut(report);
        try
        {
            code = ContentBuilder.Program.Main(args);
        }
        finally
        {
            Console.SetOut(console);
        }
        if (code != 0) throw new InvalidOperationException($"The content builder failed ({code}): {string.Join(' ', args)}\n{report}");
    }
}
