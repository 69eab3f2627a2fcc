/*
 * Runs ParallelResourceDownload on local files and checks the order in which it makes them
 * permanent: body fetched, content flushed, file renamed to its final name, line added to the
 * InstalledListJournal. Files writes the sources and returns the list entries, the function that
 * describes each one to the download, and the target folder. A test starts the download, polls
 * until IsDone, then compares the outcomes, the files on disk and what Replay reads back from the
 * journal. Refused entries and failed flushes must leave neither a file nor a journal line.
 */
using System.Security.Cryptography;
using System.Text;
using Tidewharf.Platform.Storage;
using Tidewharf.Shell.Launch;

namespace Tidewharf.Shell.Tests.Launch;

public sealed class ParallelResourceDownloadTests : IDisposable
{
    /// <summary>
    /// The random part keeps test cases apart, since each instance works in a folder of its own.
    /// The folder comes into being when Files writes the first source.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "pipeline-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    [Fact]
    public async Task Entries_the_worker_cannot_describe_or_refuses_are_not_stored_and_the_files_around_them_are()
    {
        // Sources are local files, which the pipeline reads like any URL.
        var (entries, _, stored) = Files(["a", "throws", "refused", "d"], (_, name) => "body of " + name);
        // Replaces the usual description with one that fails in two ways: it throws for one entry
        // and gives a refusal text for another. The prefix is cut off the list name, so
        // "hotupdate/res/a" reads the source "a" and is stored as "sub/a".
        ParallelResourceDownload.Item Describe(HotUpdate e)
        {
            var name = e.file["hotupdate/res/".Length..];
            if (name == "throws") throw new InvalidOperationException("no place for it");
            return new(e, Path.Combine(Sources, name), Path.Combine(stored, "sub", name), name == "refused" ? "it was refused up front" : null);
        }

        // Stacked usings are disposed in reverse order, the download before the journal it writes
        // to. The block ends before Replay, so the journal is closed when it is read.
        using (var journal = new InstalledListJournal(stored))
        using (var download = new ParallelResourceDownload(entries, Describe, journal, concurrency: 2))
        {
            download.Start();
            for (var waited = 0; !download.IsDone && waited < 100; waited++) await Task.Delay(50);

            // A describe that throws refuses its entry instead of holding up the files after it.
            Assert.True(download.IsDone, $"processed {download.Processed}: {download.Outcome(0).Refusal} / {download.Outcome(1).Refusal}");
            // Processed counts refused entries as well, so it reaches the full four although only
            // two files are stored.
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
        // The journal names the stored files in list order, without gaps or marks for the two
        // refused entries between them.
        Assert.Equal(["hotupdate/res/a", "hotupdate/res/d"], installed.Keys);
    }

    [Fact]
    public async Task No_file_is_written_before_the_write_the_stores_wait_for_has_completed_and_the_transfers_do_not_wait()
    {
        var (entries, describe, stored) = Files(["a", "b"], (_, name) => "body of " + name);
        // Without this option SetResult could run the waiting store steps right on the test's
        // thread, before it returns.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        using var journal = new InstalledListJournal(stored);
        using var download = new ParallelResourceDownload(entries, describe, journal, concurrency: 2, storesAfter: gate.Task);
        download.Start();
        // Fraction reaches 1 when a body has arrived completely, so this loop waits for the
        // transfers alone; IsDone cannot become true while the gate is shut.
        for (var waited = 0; (download.Fraction(0) < 1f || download.Fraction(1) < 1f) && waited < 100; waited++) await Task.Delay(50);
        // Gives a store that ignored the gate time to write its file, so that the checks below
        // would notice it.
        await Task.Delay(100);

        // Both bodies have arrived; nothing is stored or recorded while the gate is shut.
        Assert.Equal(1f, download.Fraction(0));
        Assert.Equal(1f, download.Fraction(1));
        Assert.Equal(0, download.Processed);
        // The journal's file is also absent, which shows that opening a journal creates nothing on
        // disk before the first line is recorded.
        Assert.False(File.Exists(Path.Combine(stored, "a")) || File.Exists(Path.Combine(stored, "b")) || File.Exists(journal.Path));

        gate.SetResult();
        for (var waited = 0; !download.IsDone && waited < 100; waited++) await Task.Delay(50);
        Assert.True(download.IsDone);
        Assert.Equal("body of a", await File.ReadAllTextAsync(Path.Combine(stored, "a")));
        Assert.Equal("body of b", await File.ReadAllTextAsync(Path.Combine(stored, "b")));
        var installed = new OrderedDictionary<string, HotUpdate>(StringComparer.Ordinal);
        // Here the journal is still open, as it is disposed at the end of the method, so Replay
        // also has to read a file that is in use.
        Assert.Equal(2, InstalledListJournal.Replay(stored, installed));
        Assert.Equal(["hotupdate/res/a", "hotupdate/res/b"], installed.Keys);
    }

    private string Sources => Path.Combine(root, "sources");

    /// <summary>Entries for <paramref name="count"/> source files in three folders, and where each is stored.</summary>
    private (List<HotUpdate> Entries, Func<HotUpdate, ParallelResourceDownload.Item> Describe, string Stored) Files(int count) =>
        Files([.. Enumerable.Range(0, count).Select(i => $"f{i % 3}/file{i:D3}")], (i, name) => "body of " + name + new string('x', i * 97));

    /// <summary>
    /// A source file for each of <paramref name="names"/> with the body <paramref name="body"/> gives (from its index
    /// and name), its list entry, and where it is stored under the same name.
    /// </summary>
    private (List<HotUpdate> Entries, Func<HotUpdate, ParallelResourceDownload.Item> Describe, string Stored) Files(string[] names, Func<int, string, string> body)
    {
        var sources = Sources;
        var entries = new List<HotUpdate>();
        for (var i = 0; i < names.Length; i++)
        {
            var bytes = Encoding.UTF8.GetBytes(body(i, names[i]));
            var path = Path.Combine(sources, names[i]);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            // The hash is taken from the very bytes written to the source, so the downloaded body
            // matches its entry. The size is "1" whatever the body's length.
            entries.Add(new HotUpdate { md5 = Convert.ToHexStringLower(MD5.HashData(bytes)), file = "hotupdate/res/" + names[i], dir = "", size = "1" });
        }
        var stored = Path.Combine(root, "stored");
        // Source and target keep the same relative path: "hotupdate/res/f1/file001" is read from
        // "sources/f1/file001" and stored as "stored/f1/file001". The last argument is null
        // because nothing is refused up front.
        return (entries, e => new(e, Path.Combine(sources, e.file["hotupdate/res/".Length..]), Path.Combine(stored, e.file["hotupdate/res/".Length..]), null), stored);
    }

    /// <summary>
    /// Polls for up to ten seconds (200 times 50 ms) and then fails with the count reached, which
    /// shows how far a stuck download got.
    /// </summary>
    private static async Task WaitDone(ParallelResourceDownload download)
    {
        for (var waited = 0; !download.IsDone && waited < 200; waited++) await Task.Delay(50);
        Assert.True(download.IsDone, $"processed {download.Processed} of {download.Count}");
    }

    [Fact]
    public async Task With_shared_flushes_a_file_is_renamed_only_after_a_flush_of_its_content_and_recorded_only_after_a_flush_of_its_rename_and_line()
    {
        // Forty files go round the folders f0 to f2, and their bodies grow by 97 characters per
        // index, so the transfers differ in length and need not finish in list order.
        var (entries, describe, stored) = Files(40);
        // What each flush finds on the disk is what it makes durable: the temporary files' contents, the names, the
        // journal's lines. A name may only appear after a flush saw its content; a line only after a flush saw its name.
        var contentDurable = new HashSet<string>(StringComparer.Ordinal);
        var nameDurable = new HashSet<string>(StringComparer.Ordinal);
        var lineDurable = new HashSet<string>(StringComparer.Ordinal);
        // Violations are collected and asserted at the end, because an assertion inside Flush
        // would throw within the download's flush and not in the test.
        var faults = new List<string>();
        var journalPath = Path.Combine(stored, InstalledListJournal.FileName);
        // Stands in for the real flush and inspects the disk at that moment. It always reports
        // success, so the download goes on and a wrong order shows up in the list of faults.
        bool Flush(string folder)
        {
            var seenContent = new List<string>();
            var seenNames = new List<string>();
            // The target folder may not exist yet at an early flush, in which case there is
            // nothing to look at.
            foreach (var file in Directory.Exists(stored) ? Directory.EnumerateFiles(stored, "*", SearchOption.AllDirectories) : [])
            {
                var relative = Path.GetRelativePath(stored, file).Replace('\\', '/');
                var name = Path.GetFileName(relative);
                if (DurableFile.IsTempName(name))
                {
                    // ".file007.<32 hex>.tmp" stands for "file007".
                    seenContent.Add(Path.GetDirectoryName(relative)!.Replace('\\', '/') + "/" + name[1..^(1 + 32 + DurableFile.TempSuffix.Length)]);
                }
                else if (name != InstalledListJournal.FileName)
                {
                    // A file under its final name must have been seen as a temporary file by an
                    // earlier flush; otherwise a power loss could leave the name with incomplete
                    // content.
                    if (!contentDurable.Contains(relative)) faults.Add($"{relative} was renamed before a flush of its content");
                    seenNames.Add(relative);
                }
            }
            foreach (var line in File.Exists(journalPath) ? ReadShared(journalPath).Split('\n', StringSplitOptions.RemoveEmptyEntries) : [])
            {
                var file = System.Text.Json.JsonDocument.Parse(line).RootElement.GetProperty("file").GetString()!["hotupdate/res/".Length..];
                // The names found by this same flush are not in the set yet, so a line that first
                // appears together with its file's name counts as a fault.
                if (!nameDurable.Contains(file)) faults.Add($"{file} was recorded before a flush of its rename");
                lineDurable.Add(file);
            }
            // Added only after the whole scan, so what this flush finds is judged by earlier
            // flushes alone. A file in good order is thus seen in three steps, for example its
            // temporary file by flush 1, its name by flush 2 and its line by flush 3.
            contentDurable.UnionWith(seenContent);
            nameDurable.UnionWith(seenNames);
            return true;
        }

        using (var journal = new InstalledListJournal(stored))
        using (var download = new ParallelResourceDownload(entries, describe, journal, concurrency: 5, contentFlush: new SharedFlush(Flush, _ => 1UL, TimeSpan.Zero)))
        {
            download.Start();
            await WaitDone(download);
            Assert.Equal(40, download.Processed);
            for (var i = 0; i < 40; i++)
            {
                Assert.Null(download.Outcome(i).Refusal);
                // Counted as recorded only once a flush has seen its line.
                Assert.Contains(entries[i].file["hotupdate/res/".Length..], lineDurable);
            }
        }
        Assert.Empty(faults);
        Assert.DoesNotContain(Directory.EnumerateFiles(stored, "*", SearchOption.AllDirectories), f => DurableFile.IsTempName(Path.GetFileName(f)));
        var installed = new OrderedDictionary<string, HotUpdate>(StringComparer.Ordinal);
        Assert.Equal(40, InstalledListJournal.Replay(stored, installed));
        // The journal lists the files in the order of the entries, although five transfers run
        // side by side.
        Assert.Equal(entries.Select(e => e.file), installed.Keys);
    }

    [Fact]
    public async Task A_failed_shared_flush_leaves_no_name_no_temporary_file_and_no_record_of_the_files_it_served()
    {
        var (entries, describe, stored) = Files(6);
        // This flush reports failure every time, so no content ever counts as being on the disk
        // and no file may get its final name.
        using (var journal = new InstalledListJournal(stored))
        using (var download = new ParallelResourceDownload(entries, describe, journal, concurrency: 3, contentFlush: new SharedFlush(_ => false, _ => 1UL, TimeSpan.Zero)))
        {
            download.Start();
            await WaitDone(download);
            Assert.Equal(6, download.Processed);
            // A failed flush ends in a refusal for each file it served, and the download still
            // finishes instead of waiting for a success.
            Assert.All(Enumerable.Range(0, 6), i => Assert.Equal("it could not be flushed to the disk", download.Outcome(i).Refusal));
        }
        // The listing covers temporary files and the journal too, so it must be completely empty;
        // a target folder that was never created counts as empty as well.
        Assert.Empty(Directory.Exists(stored) ? Directory.EnumerateFiles(stored, "*", SearchOption.AllDirectories) : []);
    }

    /// <summary>
    /// Opens the file with write sharing because the journal may hold it open for writing during a
    /// flush. File.ReadAllText shares for reading only and can be turned away in that case.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
