using System.Security.Cryptography;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Storage;
using Tidewharf.TestSupport;
using Tidewharf.UpdateServer;

namespace Tidewharf.EndToEnd.Tests.Launcher;

/// <summary>
/// The launcher program killed (SIGKILL) at random moments of an update again and again, then left to finish: no
/// stored file ever differs from the release, and in the end everything is installed and no temporary file is left.
/// The moments come from a seeded generator, so a failing run can be repeated.
/// </summary>
public sealed class KillLoopTests : IClassFixture<KillLoopTests.Builds>, IAsyncLifetime
{
    private const int Seed = 20261225;
    private const int Kills = 30;
    private const int Files = 24;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly InstalledLauncher launcher;
    private readonly string data;
    private UpdateServerHost server = null!;

    private readonly Xunit.Abstractions.ITestOutputHelper output;

    public KillLoopTests(Builds builds, Xunit.Abstractions.ITestOutputHelper output)
    {
        this.output = output;
        launcher = builds.Launcher;
        data = Path.Combine(launcher.Fixture.Root, "kill-loop-" + Guid.NewGuid().ToString("N"));
    }

    /// <summary>The newer build adds <see cref="Files"/> text files of 20 to 200 KB of incompressible text, a bundle each.</summary>
    public sealed class Builds : IDisposable
    {
        public InstalledLauncher Launcher { get; } = new(new ReleaseFixture(assets =>
        {
            var random = new Random(Seed);
            var folder = Path.Combine(assets, "KillLoop");
            Directory.CreateDirectory(folder);
            for (var i = 0; i < Files; i++)
            {
                var bytes = new byte[random.Next(15_000, 150_000)];
                random.NextBytes(bytes);
                File.WriteAllText(Path.Combine(folder, $"Part{i:00}.txt"), Convert.ToBase64String(bytes));
            }
        }, ReleaseFixture.EnterableScript(1), ReleaseFixture.EnterableScript(2)));

        public void Dispose() => Launcher.Dispose();
    }

    public async Task InitializeAsync()
    {
        server = await UpdateServerHost.StartAsync(new UpdateServerOptions { Folder = launcher.Fixture.Release, Port = 0 });
        // About two seconds for the whole update, so the kills land inside it.
        server.Faults.ChunkDelay = TimeSpan.FromMilliseconds(30);
        server.Faults.Latency = TimeSpan.FromMilliseconds(10);
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }

    private string Release => launcher.Fixture.Release;

    private string Persistent => Path.Combine(data, "persistent");

    private static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    /// <summary>
    /// What may be on disk at any moment: every stored resource file is the release's (or the installed build's) file
    /// of that name, the installed list records only such digests, and a stored script is one of the two builds' own.
    /// </summary>
    private void AssertNothingCorrupted(int kill)
    {
        var released = ReleaseFixture.ReadList(Path.Combine(Release, "hotupdate", "res", "hotupdate.json")).ToDictionary(e => e.File["hotupdate/res/".Length..], e => e.Md5);
        var resources = Path.Combine(Persistent, "AssetBundles");
        // A file of the release is stored only after the release itself is recorded as the installed floor, whole.
        var anyStored = File.Exists(Path.Combine(Persistent, "Hotfix", "HotFix_Project.dll")) || Directory.Exists(resources) && Directory.EnumerateFiles(resources, "*", SearchOption.AllDirectories)
            .Any(f => !DurableFile.IsTempName(Path.GetFileName(f)) && Path.GetFileName(f) is not ("hotupdate.json" or "hotupdate.json.journal" or "res_version.bytes"));
        if (anyStored)
        {
            var recorded = Path.Combine(Persistent, "Hotfix", ReleaseDescriptor.FileName);
            Assert.True(File.Exists(recorded), $"after kill {kill}: files are stored but the release is not recorded");
            Assert.Equal(File.ReadAllBytes(Path.Combine(Release, "hotupdate", ReleaseDescriptor.FileName)), File.ReadAllBytes(recorded));
            Assert.Equal(File.ReadAllText(Path.Combine(Release, "hotupdate", ReleaseDescriptor.FileName + ReleaseSignature.Extension)).Trim(), File.ReadAllText(recorded + ReleaseSignature.Extension));
        }
        if (Directory.Exists(resources))
        {
            foreach (var file in Directory.EnumerateFiles(resources, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(resources, file).Replace(Path.DirectorySeparatorChar, '/');
                if (DurableFile.IsTempName(Path.GetFileName(file)) || relative is "hotupdate.json" or "hotupdate.json.journal" or "res_version.bytes") continue;
                Assert.True(released.TryGetValue(relative, out var md5) && md5 == Md5(file), $"after kill {kill}: {relative} is not the released file");
            }
            var list = Path.Combine(resources, "hotupdate.json");
            if (File.Exists(list))
            {
                foreach (var (file, md5, _) in ReleaseFixture.ReadList(list))
                {
                    var stored = Path.Combine(resources, file["hotupdate/res/".Length..]);
                    if (File.Exists(stored)) Assert.True(md5 == Md5(stored), $"after kill {kill}: the installed list records {file} with another digest");
                }
            }
        }
        // Every whole line of the record of stored files names a file stored with that digest.
        var journal = Path.Combine(resources, "hotupdate.json.journal");
        if (File.Exists(journal))
        {
            var text = File.ReadAllText(journal);
            foreach (var line in text[..(text.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                using var entry = System.Text.Json.JsonDocument.Parse(line);
                var file = entry.RootElement.GetProperty("file").GetString()!;
                var stored = Path.Combine(resources, file["hotupdate/res/".Length..]);
                Assert.True(File.Exists(stored) && entry.RootElement.GetProperty("md5").GetString() == Md5(stored), $"after kill {kill}: the journal records {file} but it is not stored with that digest");
            }
        }
        var script = Path.Combine(Persistent, "Hotfix", "HotFix_Project.dll");
        if (File.Exists(script))
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(Release, "hotupdate", "src", "HotFix_Project.dll")), File.ReadAllBytes(script));
        }
    }

    [Fact]
    public void Killed_at_random_moments_of_an_update_then_finished_every_stored_file_is_the_release_and_no_temporary_file_is_left()
    {
        var random = new Random(Seed);
        var kills = 0;
        var cycles = 0;
        var midDownload = 0;
        while (kills < Kills)
        {
            using var run = launcher.Start(server, data);
            // Half the kills somewhere from the start on, half once the player has said yes: both the check and the transfers are hit.
            if (random.Next(2) == 0) Thread.Sleep(random.Next(0, 1800));
            else
            {
                run.WaitForLine("[launch] ", Patience);
                var answered = Eventually(() => run.Lines.Any(l => l.Contains("[launch] answered", StringComparison.Ordinal) || l.Contains("[launch] game-", StringComparison.Ordinal)));
                Assert.True(answered, run.Output);
                Thread.Sleep(random.Next(0, 1500));
            }
            run.Kill();
            var lines = run.Lines;
            if (lines.Any(l => l.Contains("[launch] game-entered", StringComparison.Ordinal)))
            {
                // This start finished the update before the kill: check it and begin the update anew.
                AssertInstalled(lines);
                Directory.Delete(data, recursive: true);
                cycles++;
                continue;
            }
            kills++;
            if (lines.Any(l => l.Contains("[launch] stored file=", StringComparison.Ordinal) || l.Contains("[launch] answered", StringComparison.Ordinal))) midDownload++;
            AssertNothingCorrupted(kills);
        }

        using (var last = launcher.Start(server, data))
        {
            last.WaitForLine("[launch] game-entered", Patience);
            last.Kill();
            AssertInstalled(last.Lines);
        }
        output.WriteLine($"{Kills} kills, {midDownload} after the prompt, {cycles} updates finished between kills");
        // Most kills fell inside the download, not only before it.
        Assert.True(midDownload >= Kills / 3, $"only {midDownload} of {Kills} kills came after the prompt ({cycles} updates finished between kills)");
    }

    /// <summary>After a start that entered the game: every file the release lists is what the launcher reads, with the tags, flag 0, no temporary file.</summary>
    private void AssertInstalled(IReadOnlyList<string> lines)
    {
        var journal = string.Join("\n", lines);
        Assert.DoesNotContain("[launch] refused", journal, StringComparison.Ordinal);
        foreach (var (file, md5, _) in ReleaseFixture.ReadList(Path.Combine(Release, "hotupdate", "res", "hotupdate.json")))
        {
            var relative = file["hotupdate/res/".Length..];
            var stored = Path.Combine(Persistent, "AssetBundles", relative);
            var read = File.Exists(stored) ? stored : Path.Combine(launcher.Folder, "StreamingAssets", "AssetBundles", relative);
            Assert.True(md5 == Md5(read), $"{file} is not the released file\n{journal}");
        }
        Assert.Equal(File.ReadAllBytes(Path.Combine(Release, "hotupdate", "src", "HotFix_Project.dll")), File.ReadAllBytes(Path.Combine(Persistent, "Hotfix", "HotFix_Project.dll")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Release, "hotupdate", "src", "src_version.bytes")), File.ReadAllBytes(Path.Combine(Persistent, "Hotfix", "src_version.bytes")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Release, "hotupdate", "res", "res_version.bytes")), File.ReadAllBytes(Path.Combine(Persistent, "AssetBundles", "res_version.bytes")));
        Assert.True(InstalledLauncher.IsDownloadFlag(data) == 0, "the interrupted-download flag is still set\n" + journal);
        Assert.DoesNotContain(Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories), f => DurableFile.IsTempName(Path.GetFileName(f)));
        Assert.False(File.Exists(Path.Combine(Persistent, "AssetBundles", "hotupdate.json.journal")), "the record of stored files is folded into the list");
    }

    private static bool Eventually(Func<bool> condition)
    {
        for (var i = 0; i < 1200; i++)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }
}
