using System.Globalization;
using System.Security.Cryptography;
using Tidewharf.TestSupport;
using Tidewharf.UpdateServer;

namespace Tidewharf.EndToEnd.Tests.Launcher;

/// <summary>The launcher program killed in the middle of an update, and started again.</summary>
public sealed class InterruptedDownloadTests : IClassFixture<InstalledLauncher>, IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly InstalledLauncher launcher;
    private readonly string data = Path.Combine(Path.GetTempPath(), "tidewharf-interrupted-" + Guid.NewGuid().ToString("N"));
    private UpdateServerHost server = null!;

    public InterruptedDownloadTests(InstalledLauncher launcher) => this.launcher = launcher;

    public async Task InitializeAsync() => server = await UpdateServerHost.StartAsync(new UpdateServerOptions { Folder = launcher.Fixture.Release, Port = 0 });

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    private string Persistent(string serverPath) => Path.Combine(data, "persistent", "AssetBundles", serverPath["hotupdate/res/".Length..]);

    private string InstalledListPath => Path.Combine(data, "persistent", "AssetBundles", "hotupdate.json");

    private string SrcTag => Path.Combine(data, "persistent", "Hotfix", "src_version.bytes");

    private string ResTag => Path.Combine(data, "persistent", "AssetBundles", "res_version.bytes");

    private string ReleaseFile(string serverPath) => Path.Combine(launcher.Fixture.Release, serverPath);

    private static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    /// <summary>
    /// The MD5 the installed file list (persistent copy) records for a server path, with the record of stored files
    /// beside it (its whole lines, the last one for the path wins); null when neither has one.
    /// </summary>
    private string? RecordedMd5(string serverPath)
    {
        var md5 = File.Exists(InstalledListPath) ? ReleaseFixture.ReadList(InstalledListPath).Find(e => e.File == serverPath).Md5 : null;
        var journal = InstalledListPath + ".journal";
        if (!File.Exists(journal)) return md5;
        var text = File.ReadAllText(journal);
        foreach (var line in text[..(text.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using var entry = System.Text.Json.JsonDocument.Parse(line);
            if (entry.RootElement.GetProperty("file").GetString() == serverPath) md5 = entry.RootElement.GetProperty("md5").GetString();
        }
        return md5;
    }

    private static bool Eventually(Func<bool> condition)
    {
        for (var i = 0; i < 200; i++)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }

    [Fact]
    public void Killed_after_the_first_of_two_files_the_next_start_offers_and_fetches_only_the_second_and_the_script()
    {
        var changed = launcher.Fixture.ChangedEntries();
        Assert.Equal(2, changed.Count);
        var (first, second) = (changed[0], changed[1]);
        Assert.True(new FileInfo(ReleaseFile(second.File)).Length > 40 * 64 * 1024, "the second file must take many body chunks");
        // Small bodies fit one chunk and are not slowed; the second file's 64 chunks would take about 13 s.
        server.Faults.ChunkDelay = TimeSpan.FromMilliseconds(200);

        using (var run = launcher.Start(server, data))
        {
            run.WaitForLine("[launch] stored file=" + first.File + " ", Patience);
            run.Kill();
            // The line comes only once the file is also in the installed list.
            Assert.Equal(first.Md5, RecordedMd5(first.File));
            Assert.DoesNotContain(run.Lines, l => l.Contains("[launch] stored file=" + second.File, StringComparison.Ordinal));
        }
        // The kill landed inside the second file's transfer: the server saw that body broken off.
        Assert.True(Eventually(() => server.Log.Entries.Any(e => e.Path == "/" + second.File && e.Aborted)), string.Join("\n", server.Log.Entries));

        Assert.Equal(first.Md5, Md5(Persistent(first.File)));
        Assert.False(File.Exists(Persistent(second.File)), "a file exists under the second file's name");
        Assert.NotEqual(second.Md5, RecordedMd5(second.File));
        Assert.False(File.Exists(SrcTag) || File.Exists(ResTag), "a version tag was written although the download did not finish");
        Assert.Equal(1, InstalledLauncher.IsDownloadFlag(data));

        server.Faults.Clear();
        var requestsBefore = server.Log.Entries.Count;
        List<string> lines;
        using (var run = launcher.Start(server, data))
        {
            run.WaitForLine("[launch] game-entered", Patience);
            run.Kill();
            lines = [.. run.Lines];
        }

        // The offer counts the missing file and the script (whose tag was not written either), nothing else.
        var scriptKb = float.Parse(File.ReadAllText(ReleaseFile("hotupdate/src/src_size.bytes")), CultureInfo.InvariantCulture);
        var expectedKb = scriptKb + float.Parse(second.Size, CultureInfo.InvariantCulture);
        var prompt = Assert.Single(lines, l => l.Contains("[launch] prompt ", StringComparison.Ordinal));
        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"[launch] prompt kind=continue size-kb={expectedKb:F2} files=1 script=True"), prompt);

        Assert.Equal(first.Md5, Md5(Persistent(first.File)));
        Assert.Equal(second.Md5, Md5(Persistent(second.File)));
        // The script stored before the kill is fetched again (its tag was not written yet) but not written again.
        Assert.Contains(lines, l => l.Contains("[launch] stored file=hotupdate/src/HotFix_Project.dll ", StringComparison.Ordinal) && l.EndsWith(" unchanged=True", StringComparison.Ordinal));
        Assert.Equal(second.Md5, RecordedMd5(second.File));
        Assert.Equal(File.ReadAllBytes(ReleaseFile("hotupdate/src/HotFix_Project.dll")), File.ReadAllBytes(Path.Combine(data, "persistent", "Hotfix", "HotFix_Project.dll")));
        Assert.Equal(File.ReadAllBytes(ReleaseFile("hotupdate/src/src_version.bytes")), File.ReadAllBytes(SrcTag));
        Assert.Equal(File.ReadAllBytes(ReleaseFile("hotupdate/res/res_version.bytes")), File.ReadAllBytes(ResTag));
        // Tags last: after every stored file, then the end of the download and the game.
        var lastFile = lines.FindLastIndex(l => l.Contains("[launch] stored file=hotupdate/", StringComparison.Ordinal));
        var firstTag = lines.FindIndex(l => l.Contains("[launch] stored file=", StringComparison.Ordinal) && l.Contains(" tag=", StringComparison.Ordinal));
        var finished = lines.FindIndex(l => l.Contains("[launch] download-finished", StringComparison.Ordinal));
        var entered = lines.FindIndex(l => l.Contains("[launch] game-entered", StringComparison.Ordinal));
        Assert.True(lastFile >= 0 && lastFile < firstTag && firstTag < finished && finished < entered, string.Join("\n", lines));
        Assert.Equal(0, InstalledLauncher.IsDownloadFlag(data));

        var fetched = server.Log.Entries.Skip(requestsBefore).Select(e => e.Path.TrimStart('/')).ToList();
        Assert.DoesNotContain(first.File, fetched);
        Assert.Contains(second.File, fetched);
        Assert.Contains("hotupdate/src/HotFix_Project.dll", fetched);
    }
}
