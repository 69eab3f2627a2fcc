using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Storage;
using Tidewharf.Shell.Launch;
using Tidewharf.TestSupport;
using Tidewharf.UpdateServer;

namespace Tidewharf.EndToEnd.Tests.Launcher;

/// <summary>
/// The launcher program against an update server that serves what an attacker or a broken publish would: an older
/// or relabelled signed release, list entries that escape or name the flow's own files, hostile tags and sizes, an
/// empty list, redirects; and a launcher whose preferences or network are in a bad state. Each test works on copies.
/// </summary>
public sealed class HostileReleaseTests : IClassFixture<HostileReleaseTests.Builds>, IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly InstalledLauncher launcher;
    private readonly string root;

    public HostileReleaseTests(Builds builds)
    {
        launcher = builds.Launcher;
        root = Path.Combine(Fixture.Root, "hostile-" + Guid.NewGuid().ToString("N"));
        Release = Path.Combine(root, "release");
        ReleaseFixture.CopyFolder(Fixture.Release, Release);
    }

    public sealed class Builds : IDisposable
    {
        public InstalledLauncher Launcher { get; } =
            new(new ReleaseFixture(ReleaseFixture.NewerGreeting(0), ReleaseFixture.EnterableScript(1), ReleaseFixture.EnterableScript(2)));

        public void Dispose() => Launcher.Dispose();
    }

    private ReleaseFixture Fixture => launcher.Fixture;

    /// <summary>This test's copy of the release, which it may damage.</summary>
    private string Release { get; }

    private string Data => Path.Combine(root, "data");

    private string Persistent => Path.Combine(Data, "persistent");

    private string ServerList => Path.Combine(Release, "hotupdate", "res", "hotupdate.json");

    private string ResTag => Path.Combine(Persistent, "AssetBundles", "res_version.bytes");

    private string SrcTag => Path.Combine(Persistent, "Hotfix", "src_version.bytes");

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Runs the launcher against <paramref name="folder"/> until the game is entered or not, and returns its output lines.</summary>
    private async Task<(List<string> Lines, UpdateServerHost Server)> RunAgainst(string folder, Action<UpdateServerHost>? faults = null, string until = "[launch] game-")
    {
        var server = await UpdateServerHost.StartAsync(new UpdateServerOptions { Folder = folder, Port = 0 });
        faults?.Invoke(server);
        using var run = launcher.Start(server, Data);
        run.WaitForLine(until, Patience);
        // A moment more, so lines that would follow the milestone (a second entry, a forged line) have time to show.
        Thread.Sleep(300);
        run.Kill();
        await server.DisposeAsync();
        // Error lines go to the standard error stream; both count.
        return ([.. run.Lines, .. run.Errors.Split('\n')], server);
    }

    private static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    /// <summary>Every file under the persistent folder with its MD5.</summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.EnumerateFiles(Persistent, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(Persistent, f), Md5);

    private static bool Has(List<string> lines, string fragment) => lines.Exists(l => l.Contains(fragment, StringComparison.Ordinal));

    private void Sign(string path)
    {
        using var key = ReleaseSignature.LoadPrivateKey(Fixture.PrivatePem);
        File.WriteAllText(path + ".sig", ReleaseSignature.Sign(File.ReadAllBytes(path), key));
    }

    /// <summary>Rewrites the copy's descriptor (signed with the release key) so that it names the copy's current list.</summary>
    private void DescribeList()
    {
        var path = Path.Combine(Release, "hotupdate", ReleaseDescriptor.FileName);
        var descriptor = ReleaseDescriptor.Read(File.ReadAllBytes(path), out var problem) ?? throw new InvalidOperationException(problem);
        File.WriteAllBytes(path, (descriptor with { FileListSha256 = ReleaseDescriptor.Sha256(File.ReadAllBytes(ServerList)) }).Write());
        Sign(path);
    }

    [Theory]
    [InlineData("older number", "release 3 is older than the installed release 5")]
    [InlineData("same number, other content", "release 5 is the number of the installed release but its content differs")]
    [InlineData("old content under new tags", "names the tags")]
    public async Task A_validly_signed_older_or_relabelled_release_is_refused_and_nothing_is_stored(string attack, string reason)
    {
        var current = Path.Combine(root, "current");
        Fixture.Publish(Fixture.NewerContent, current, "--number", "5");
        var (installing, _) = await RunAgainst(current);
        Assert.True(Has(installing, "[launch] download-finished"), string.Join("\n", installing));
        var installed = Snapshot();

        // The installed build's older content, published again with the same key.
        var old = Path.Combine(root, "old");
        Fixture.Publish(Fixture.Streaming, old, "--number", attack switch { "older number" => "3", "same number, other content" => "5", _ => "6" });
        if (attack == "old content under new tags")
        {
            File.WriteAllText(Path.Combine(old, "hotupdate", "src", "src_version.bytes"), "relabelled-src");
            File.WriteAllText(Path.Combine(old, "hotupdate", "res", "res_version.bytes"), "relabelled-res");
        }
        var (lines, server) = await RunAgainst(old);

        var journal = string.Join("\n", lines);
        Assert.Contains(lines, l => l.Contains("[launch] refused file=hotupdate/release.json reason=\"", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.False(Has(lines, "[launch] prompt"), journal);
        Assert.False(Has(lines, "[launch] stored"), journal);
        Assert.Equal(installed, Snapshot());
        Assert.DoesNotContain(server.Log.Entries, e => e.Path.EndsWith(".dll", StringComparison.Ordinal) || e.Path.EndsWith(".json", StringComparison.Ordinal) && !e.Path.EndsWith("release.json", StringComparison.Ordinal));
        Assert.True(Has(lines, "[launch] game-entered count=1"), journal);
    }

    [Theory]
    [InlineData("percent-encoded path", "it contains a % escape")]
    [InlineData("reserved name", "it names the update's own file res_version.bytes")]
    [InlineData("hidden name", "it names a hidden file or folder")]
    [InlineData("size Infinity", "is not a number of kilobytes")]
    [InlineData("size NaN", "is not a number of kilobytes")]
    [InlineData("size 1e400", "is not a number of kilobytes")]
    [InlineData("empty list", "it lists no files")]
    public async Task A_signed_list_with_a_hostile_entry_is_refused_where_it_is_hostile_and_the_script_half_still_completes(string damage, string reason)
    {
        var list = JsonNode.Parse(File.ReadAllText(ServerList))!.AsObject();
        var changed = Fixture.ChangedEntries();
        string refused;
        void Add(string file, string md5)
        {
            list[file] = new JsonObject { ["md5"] = md5, ["file"] = file, ["dir"] = "", ["size"] = "1" };
        }
        switch (damage)
        {
            case "percent-encoded path":
                // Decoded and cleaned by a URL parser, this would ask for hotupdate/escaped.bytes and store it beside the data folder.
                refused = "hotupdate/res/%2e%2e/%2e%2e/escaped.bytes";
                File.WriteAllText(Path.Combine(Release, "hotupdate", "escaped.bytes"), "escaped");
                Add(refused, Md5(Path.Combine(Release, "hotupdate", "escaped.bytes")));
                break;
            case "reserved name":
                refused = "hotupdate/res/res_version.bytes";
                Add(refused, Md5(Path.Combine(Release, "hotupdate", "res", "res_version.bytes")));
                break;
            case "hidden name":
                refused = "hotupdate/res/.texts.assetbundle.0123456789abcdef0123456789abcdef.tmp";
                File.WriteAllText(Path.Combine(Release, refused), "hidden");
                Add(refused, Md5(Path.Combine(Release, refused)));
                break;
            case "empty list":
                refused = "hotupdate/res/hotupdate.json";
                list.Clear();
                break;
            default:
                refused = changed[0].File;
                list[refused]!["size"] = damage["size ".Length..];
                break;
        }
        File.WriteAllText(ServerList, list.ToJsonString());
        Sign(ServerList);
        DescribeList();

        var (lines, server) = await RunAgainst(Release);
        var journal = string.Join("\n", lines);

        Assert.Contains(lines, l => l.Contains($"[launch] refused file={refused} reason=\"", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.False(Has(lines, $"[launch] stored file={refused} "), journal);
        Assert.DoesNotContain(server.Log.Entries, e => e.Path.Contains("escaped", StringComparison.Ordinal) || e.Path.Contains("/.", StringComparison.Ordinal));
        Assert.DoesNotContain(Directory.EnumerateFiles(root, "escaped.bytes", SearchOption.AllDirectories), f => !f.StartsWith(Release, StringComparison.Ordinal));
        // The resource half is not complete, so its tag stays and the flag asks for the rest; the script half is.
        Assert.False(File.Exists(ResTag), "the resource tag was written");
        Assert.True(File.Exists(SrcTag), "the script tag was not written");
        Assert.Equal(1, InstalledLauncher.IsDownloadFlag(Data));
        Assert.True(Has(lines, "[launch] game-entered count=1"), journal);
    }

    [Theory]
    [InlineData("a newline")]
    [InlineData("20 MB")]
    public async Task A_hostile_tag_is_refused_and_forges_no_line_nor_fills_the_log(string tag)
    {
        var text = tag == "a newline" ? "v9\n[launch] game-entered count=99\n[launch] download-finished size-kb=1" : new string('7', 20 * 1024 * 1024);
        File.WriteAllText(Path.Combine(Release, "hotupdate", "res", "res_version.bytes"), text);

        var (lines, _) = await RunAgainst(Release);
        var journal = string.Join("\n", lines.Select(l => l.Length > 300 ? l[..300] + "…" : l));

        Assert.True(Has(lines, "[launch] refused file=hotupdate/res/res_version.bytes reason=\"the tag is refused: it "), journal);
        Assert.Single(lines, l => l.Contains("[launch] game-entered", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("[launch] game-entered count=99", StringComparison.Ordinal) || l.Contains("download-finished size-kb=1", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.True(l.Length < 4096, "a log line of " + l.Length + " characters"));
        Assert.True(new FileInfo(Path.Combine(Data, "logs", "launcher.log")).Length < 1024 * 1024, "the log file holds the tag");
        Assert.False(File.Exists(ResTag));
    }

    [Fact]
    public async Task A_redirect_to_another_host_is_not_followed()
    {
        var (lines, _) = await RunAgainst(Release, server => server.Faults.RedirectPath("/hotupdate/res/hotupdate.json", "http://127.0.0.2:9/hotupdate/res/hotupdate.json"));
        var journal = string.Join("\n", lines);

        Assert.True(Has(lines, "[launch] refused file=hotupdate/res/hotupdate.json reason=\"it could not be fetched: HTTP 302: the server redirected to \\\"http://127.0.0.2:9/hotupdate/res/hotupdate.json\\\"; redirects are not followed (http://"), journal);
        Assert.False(Has(lines, "[launch] stored file=hotupdate/res/"), journal);
        Assert.False(File.Exists(ResTag));
        Assert.Equal(1, InstalledLauncher.IsDownloadFlag(Data));
    }

    [Fact]
    public void With_an_interrupted_download_pending_and_the_server_unreachable_the_player_is_asked_to_retry()
    {
        Directory.CreateDirectory(Data);
        using (var preferences = PreferencesStore.Open(Path.Combine(Data, "prefs.db"))) preferences.SetInt(GameLaunch.IsDownloadKey, 1);
        var unreachable = $"http://127.0.0.1:{LoopbackPorts.Unused()}/";

        using var run = launcher.Start(unreachable, Data, false, "--auto-answer", "None");
        run.WaitForLine("[launch] prompt kind=retry", Patience);
        Thread.Sleep(1500);
        run.Kill();

        Assert.DoesNotContain(run.Lines, l => l.Contains("[launch] load-started", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Lines, l => l.Contains("[launch] game-entered", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_preferences_store_that_is_a_folder_is_moved_aside_and_the_launcher_starts()
    {
        Directory.CreateDirectory(Path.Combine(Data, "prefs.db"));
        File.WriteAllText(Path.Combine(Data, "prefs.db", "note.txt"), "not a database");

        var (lines, _) = await RunAgainst(Release);

        Assert.True(Has(lines, "[launch] game-entered count=1"), string.Join("\n", lines));
        Assert.True(File.Exists(Path.Combine(Data, "prefs.db")));
        var aside = Assert.Single(Directory.GetDirectories(Data, "prefs.db.corrupt-*"));
        Assert.Equal("not a database", File.ReadAllText(Path.Combine(aside, "note.txt")));
        Assert.Equal(0, InstalledLauncher.IsDownloadFlag(Data));
    }
}
