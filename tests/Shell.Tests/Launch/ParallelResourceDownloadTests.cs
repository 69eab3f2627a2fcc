using System.Security.Cryptography;
using System.Text;
using Tidewharf.Shell.Launch;

namespace Tidewharf.Shell.Tests.Launch;

public sealed class ParallelResourceDownloadTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "pipeline-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    [Fact]
    public async Task Entries_the_worker_cannot_describe_or_refuses_are_not_stored_and_the_files_around_them_are()
    {
        // Sources are local files, which the pipeline reads like any URL.
        var sources = Path.Combine(root, "sources");
        Directory.CreateDirectory(sources);
        var entries = new List<HotUpdate>();
        foreach (var name in new[] { "a", "throws", "refused", "d" })
        {
            var body = Encoding.UTF8.GetBytes("body of " + name);
            await File.WriteAllBytesAsync(Path.Combine(sources, name), body);
            entries.Add(new HotUpdate { md5 = Convert.ToHexStringLower(MD5.HashData(body)), file = "hotupdate/res/" + name, dir = "", size = "1" });
        }
        var stored = Path.Combine(root, "stored");
        ParallelResourceDownload.Item Describe(HotUpdate e)
        {
            var name = e.file["hotupdate/res/".Length..];
            if (name == "throws") throw new InvalidOperationException("no place for it");
            return new(e, Path.Combine(sources, name), Path.Combine(stored, "sub", name), name == "refused" ? "it was refused up front" : null);
        }

        using (var journal = new InstalledListJournal(stored))
        using (var download = new ParallelResourceDownload(entries, Describe, journal, concurrency: 2))
        {
            download.Start();
            for (var waited = 0; !download.IsDone && waited < 100; waited++) await Task.Delay(50);

            // A describe that throws refuses its entry instead of holding up the files after it.
            Assert.True(download.IsDone, $"processed {download.Processed}: {download.Outcome(0).Refusal} / {download.Outcome(1).Refusal}");
            Assert.Equal(4, download.Processed);
            Assert.Null(download.Outcome(0).Refusal);
            Assert.StartsWith("it could not be checked: no place for it", download.Outcome(1).Refusal);
            Assert.Equal("it was refused up front", download.Outcome(2).Refusal);
            Assert.Null(download.Outcome(3).Refusal);
        }
        Assert.Equal("body of a", await File.ReadAllTextAsync(Path.Combine(stored, "sub", "a")));
        Assert.Equal("body of d", await File.ReadAllTextAsync(Path.Combine(stored, "sub", "d")));
        Assert.False(File.Exists(Path.Combine(stored, "sub", "throws")) || File.Exists(Path.Combine(stored, "sub", "refused")));
        var installed = new OrderedDictionary<string, HotUpdate>(StringComparer.Ordinal);
        Assert.Equal(2, InstalledListJournal.Replay(stored, installed));
        Assert.Equal(["hotupdate/res/a", "hotupdate/res/d"], installed.Keys);
    }

    [Fact]
    public async Task No_file_is_written_before_the_write_the_stores_wait_for_has_completed_and_the_transfers_do_not_wait()
    {
        var sources = Path.Combine(root, "sources");
        Directory.CreateDirectory(sources);
        var entries = new List<HotUpdate>();
        foreach (var name in new[] { "a", "b" })
        {
            var body = Encoding.UTF8.GetBytes("body of " + name);
            await File.WriteAllBytesAsync(Path.Combine(sources, name), body);
            entries.Add(new HotUpdate { md5 = Convert.ToHexStringLower(MD5.HashData(body)), file = "hotupdate/res/" + name, dir = "", size = "1" });
        }
        var stored = Path.Combine(root, "stored");
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ParallelResourceDownload.Item Describe(HotUpdate e) => new(e, Path.Combine(sources, e.file["hotupdate/res/".Length..]), Path.Combine(stored, e.file["hotupdate/res/".Length..]), null);

        using var journal = new InstalledListJournal(stored);
        using var download = new ParallelResourceDownload(entries, Describe, journal, concurrency: 2, storesAfter: gate.Task);
        download.Start();
        for (var waited = 0; (download.Fraction(0) < 1f || download.Fraction(1) < 1f) && waited < 100; waited++) await Task.Delay(50);
        await Task.Delay(100);

        // Both bodies have arrived; nothing is stored or recorded while the gate is shut.
        Assert.Equal(1f, download.Fraction(0));
        Assert.Equal(1f, download.Fraction(1));
        Assert.Equal(0, download.Processed);
        Assert.False(File.Exists(Path.Combine(stored, "a")) || File.Exists(Path.Combine(stored, "b")) || File.Exists(journal.Path));

        gate.SetResult();
        for (var waited = 0; !download.IsDone && waited < 100; waited++) await Task.Delay(50);
        Assert.True(download.IsDone);
        Assert.Equal("body of a", await File.ReadAllTextAsync(Path.Combine(stored, "a")));
        Assert.Equal("body of b", await File.ReadAllTextAsync(Path.Combine(stored, "b")));
        var installed = new OrderedDictionary<string, HotUpdate>(StringComparer.Ordinal);
        Assert.Equal(2, InstalledListJournal.Replay(stored, installed));
        Assert.Equal(["hotupdate/res/a", "hotupdate/res/b"], installed.Keys);
    }
}
