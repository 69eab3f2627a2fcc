using System.Text.Json;
using Tidewharf.Platform.Assets;

namespace Tidewharf.TestSupport;

/// <summary>
/// Two content builds of game/AssetsPackage made by the content builder: the installed one (packaged into a
/// streaming-assets folder) and a newer one whose greeting text and script assembly differ, published as a signed
/// release folder for the update server. The greeting's change alters exactly two resource files: the manifest
/// bundle ("Test", listed first) and the texts bundle. Tests that damage the folders work on copies.
/// </summary>
public sealed class ReleaseFixture : IDisposable
{
    /// <param name="greetingPadding">
    /// Characters of incompressible text added to the newer greeting, so the texts bundle is about that many bytes
    /// and its transfer takes many body chunks (for tests that need a download to last).
    /// </param>
    public ReleaseFixture(int greetingPadding = 0)
        : this(NewerGreeting(greetingPadding), sameScript: false)
    {
    }

    /// <summary>The change of the default newer build: the greeting text gets a line and <paramref name="padding"/> characters more.</summary>
    public static Action<string> NewerGreeting(int padding) =>
        assets => File.AppendAllText(Path.Combine(assets, "Texts", "Welcome.txt"), "\nA newer greeting for the update." + Padding(padding));

    /// <summary>
    /// A real script assembly the launcher program can load and enter: HotFix_Project.Main.Init does nothing.
    /// Different <paramref name="variant"/>s give different assemblies.
    /// </summary>
    public static byte[] EnterableScript(int variant) =>
        ScriptCompiler.Compile(
            "namespace HotFix_Project { public static class Main { public const int Variant = " + variant.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; public static void Init() { } } }",
            []).Image;

    /// <summary>Builds the two versions, the newer one from a copy of the assets that <paramref name="changeNewerAssets"/> alters.</summary>
    /// <param name="sameScript">Both builds carry one script assembly (an update then fetches resource files only).</param>
    public ReleaseFixture(Action<string> changeNewerAssets, bool sameScript)
        : this(changeNewerAssets, StandInScript(3000, 1), sameScript ? StandInScript(3000, 1) : StandInScript(5000, 7))
    {
    }

    /// <summary>
    /// Builds the two versions with the given script assemblies: <paramref name="installedScript"/> packaged with the
    /// installed build (null: the installed build has none), <paramref name="newerScript"/> published in the release.
    /// </summary>
    public ReleaseFixture(Action<string> changeNewerAssets, byte[]? installedScript, byte[] newerScript)
    {
        ArgumentNullException.ThrowIfNull(changeNewerAssets);
        ArgumentNullException.ThrowIfNull(newerScript);
        Root = Path.Combine(Path.GetTempPath(), "tidewharf-launch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        (PrivatePem, PublicPem) = ReleaseSignature.CreateKeyPair();
        KeyFile = Path.Combine(Root, "signing.pem");
        File.WriteAllText(KeyFile, PrivatePem);

        var assetsV1 = CopyAssets("assets-v1");
        var assetsV2 = CopyAssets("assets-v2");
        changeNewerAssets(assetsV2);
        var scriptV2 = Path.Combine(Root, "script-v2.dll");
        File.WriteAllBytes(scriptV2, newerScript);
        string[] installedScriptArgs = [];
        if (installedScript is not null)
        {
            var scriptV1 = Path.Combine(Root, "script-v1.dll");
            File.WriteAllBytes(scriptV1, installedScript);
            installedScriptArgs = ["--script", scriptV1];
        }

        Streaming = Path.Combine(Root, "streaming");
        var contentV2 = NewerContent = Path.Combine(Root, "content-v2");
        Release = Path.Combine(Root, "release");
        Run(["build", "--assets", assetsV1, "--out", Streaming, .. installedScriptArgs, "--key", KeyFile]);
        Run("build", "--assets", assetsV2, "--out", contentV2, "--script", scriptV2, "--key", KeyFile);
        Run("release", "--content", contentV2, "--out", Release, "--key", KeyFile);
    }

    public string Root { get; }

    public string PrivatePem { get; }

    public string PublicPem { get; }

    public string KeyFile { get; }

    /// <summary>The installed build's streaming-assets folder (AssetBundles and Hotfix).</summary>
    public string Streaming { get; }

    /// <summary>The release folder the update server serves.</summary>
    public string Release { get; }

    /// <summary>The newer build's streaming-assets folder, which <see cref="Release"/> was published from.</summary>
    public string NewerContent { get; }

    /// <summary>Publishes <paramref name="content"/> (a built streaming-assets folder) into <paramref name="releaseFolder"/> with the fixture's key; <paramref name="more"/> adds options such as "--number".</summary>
    public void Publish(string content, string releaseFolder, params string[] more) =>
        Run(["release", "--content", content, "--out", releaseFolder, "--key", KeyFile, .. more]);

    public static string RepositoryRoot() => RepositoryFolder.Root;

    /// <summary>A file list as (server path → md5, size), in file order.</summary>
    public static List<(string File, string Md5, string Size)> ReadList(string path)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        return json.RootElement.EnumerateObject()
            .Select(m => (m.Name, m.Value.GetProperty("md5").GetString()!, m.Value.GetProperty("size").GetString()!))
            .ToList();
    }

    /// <summary>Entries of the release's list whose MD5 the installed build's list does not have: what an update fetches, in list order.</summary>
    public List<(string File, string Md5, string Size)> ChangedEntries()
    {
        var installed = ReadList(Path.Combine(Streaming, "AssetBundles", "hotupdate.json")).ToDictionary(e => e.File, e => e.Md5);
        return ReadList(Path.Combine(Release, "hotupdate", "res", "hotupdate.json"))
            .Where(e => !installed.TryGetValue(e.File, out var md5) || md5 != e.Md5).ToList();
    }

    public static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    private string CopyAssets(string name)
    {
        var target = Path.Combine(Root, name);
        CopyFolder(Path.Combine(RepositoryRoot(), "game", "AssetsPackage"), target);
        return target;
    }

    /// <summary>Bytes that stand in for a script assembly where only their transport matters.</summary>
    private static byte[] StandInScript(int length, int step) => Enumerable.Range(0, length).Select(i => (byte)(i * step)).ToArray();

    // Base64 of seeded random bytes: the same text every run, and nothing the bundle compression can shrink.
    private static string Padding(int length)
    {
        if (length <= 0) return string.Empty;
        var bytes = new byte[length * 3 / 4 + 3];
        new Random(20261223).NextBytes(bytes);
        return "\n" + Convert.ToBase64String(bytes)[..length];
    }

    /// <summary>Runs the content builder in this process; its report is kept and shown only when it fails.</summary>
    private static void Run(params string[] args)
    {
        var report = new StringWriter();
        var code = Tidewharf.ContentBuilder.CommandLineApp.Run(args, report, report);
        if (code != 0) throw new InvalidOperationException($"The content builder failed ({code}): {string.Join(' ', args)}\n{report}");
    }
}
