/*
 * Runs an installed launcher against nginx until the game is entered, then compares the files it
 * stored with those in the release folder. The InstalledLauncher fixture is shared by the class
 * and disposed by xUnit, while the nginx server and data folder belong to one test and are removed
 * in Dispose.
 */
using System.Security.Cryptography;
using Tidewharf.TestSupport;

namespace Tidewharf.EndToEnd.Tests.Launcher;

/// <summary>The launcher updated from nginx serving the release folder as static files: no server of our own needed.</summary>
public sealed class NginxUpdateTests : IClassFixture<InstalledLauncher>, IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly InstalledLauncher launcher;
    private readonly string data = Path.Combine(Path.GetTempPath(), "tidewharf-nginx-run-" + Guid.NewGuid().ToString("N"));
    private readonly NginxServer nginx;

    public NginxUpdateTests(InstalledLauncher launcher)
    {
        this.launcher = launcher;
        nginx = NginxServer.Start(launcher.Fixture.Release);
    }

    public void Dispose()
    {
        nginx.Dispose();
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// Gives lower-case hex; Assert.Equal is case-sensitive, so the entries' Md5 must be lower-case
    /// too.
    /// </summary>
    private static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    [Fact]
    public void A_release_served_by_nginx_is_checked_downloaded_verified_and_entered()
    {
        List<string> lines;
        using (var run = launcher.Start(nginx.BaseUrl, data))
        {
            // This is the last journal line needed, so the launcher is killed instead of being
            // left to finish.
            run.WaitForLine("[launch] game-entered", Patience);
            run.Kill();
            lines = [.. run.Lines];
        }
        var journal = string.Join("\n", lines);
        Assert.DoesNotContain("[launch] refused", journal, StringComparison.Ordinal);
        Assert.Contains("[launch] download-finished", journal, StringComparison.Ordinal);

        var release = launcher.Fixture.Release;
        var changed = launcher.Fixture.ChangedEntries();
        // Fixes the count first, since the loop would pass on an empty list without checking
        // anything.
        Assert.Equal(2, changed.Count);
        foreach (var entry in changed)
        {
            // The slice drops the server prefix: "hotupdate/res/a/b" is looked up as "a/b" under
            // AssetBundles.
            Assert.Equal(entry.Md5, Md5(Path.Combine(data, "persistent", "AssetBundles", entry.File["hotupdate/res/".Length..])));
        }
        // The script is stored under Hotfix, not AssetBundles, and is compared byte by byte.
        Assert.Equal(File.ReadAllBytes(Path.Combine(release, "hotupdate", "src", "HotFix_Project.dll")), File.ReadAllBytes(Path.Combine(data, "persistent", "Hotfix", "HotFix_Project.dll")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(release, "hotupdate", "res", "res_version.bytes")), File.ReadAllBytes(Path.Combine(data, "persistent", "AssetBundles", "res_version.bytes")));
        Assert.Equal(0, InstalledLauncher.IsDownloadFlag(data));
    }
}
