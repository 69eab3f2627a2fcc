/*
 * Exercises the journal that records installed files between full writes of the list. Append adds
 * entries to a file under root, Replay merges them into an in-memory list, and Fold writes that
 * list out and removes the journal. Tests either append through the journal or plant raw bytes,
 * then look at the list that Replay leaves.
 */
using System.Text;
using Tidewharf.Shell.Launch;

namespace Tidewharf.Shell.Tests.Launch;

public sealed class InstalledListJournalTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so no case sees another's journal. The folder is
    /// only named here; the tests that begin with Append rely on the journal to create it.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "journal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, which is possible if a test fails early.
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    private static HotUpdate Entry(string name, string md5) => new() { md5 = md5, file = "hotupdate/res/" + name, dir = "d", size = "1.5" };

    private static OrderedDictionary<string, HotUpdate> Installed(params HotUpdate[] entries)
    {
        var list = new OrderedDictionary<string, HotUpdate>(StringComparer.Ordinal);
        // Keyed by file, the same key the assertions use; a repeated name would overwrite the
        // value but keep its first position.
        foreach (var entry in entries) list[entry.file] = entry;
        return list;
    }

    [Fact]
    public void Appended_entries_replay_over_the_installed_list_in_order_and_a_second_replay_changes_nothing()
    {
        using (var journal = new InstalledListJournal(root))
        {
            Assert.True(journal.Append([Entry("a", "new-a"), Entry("c", "c1")]));
            Assert.True(journal.Append([Entry("c", "c2")]));
        }
        var installed = Installed(Entry("a", "old-a"), Entry("b", "b"));

        // The result counts records, not names: a, c and c again give 3, though only two names are
        // touched. Replay leaves the journal in place, so the second call returns 3 again.
        Assert.Equal(3, InstalledListJournal.Replay(root, installed));
        Assert.Equal(3, InstalledListJournal.Replay(root, installed));

        // A known name keeps its place and only its md5 changes; a new one is added at the end; the last record wins.
        Assert.Equal(["hotupdate/res/a", "hotupdate/res/b", "hotupdate/res/c"], installed.Keys);
        Assert.Equal(["new-a", "b", "c2"], installed.Values.Select(v => v.md5));
        // Entry c exists only in the journal, so its dir and size must have come through the
        // record.
        Assert.Equal(("d", "1.5"), (installed["hotupdate/res/c"].dir, installed["hotupdate/res/c"].size));
    }

    [Theory]
    // A kill mid-append leaves the last line without its line break: that file is fetched again.
    [InlineData("{\"md5\":\"m1\",\"file\":\"hotupdate/res/x\"}\n{\"md5\":\"m2\",\"file\":\"hotupdate/res/y\"}", "x=m1")]
    [InlineData("{\"md5\":\"m1\",\"file\":\"hotupdate/res/x\"}\n{\"md5\":\"m2\",\"fi", "x=m1")]
    // Lines that are not whole entries are skipped; the ones around them still count.
    [InlineData("garbage\n{\"md5\":\"m1\",\"file\":\"hotupdate/res/x\"}\n[1]\n{\"file\":\"hotupdate/res/y\"}\n{\"md5\":\"m3\",\"file\":\"hotupdate/res/z\"}\n", "x=m1 z=m3")]
    [InlineData("\u0000\u0000\u0000\n", "")]
    [InlineData("", "")]
    public void Only_whole_lines_of_whole_entries_are_replayed(string text, string expected)
    {
        Directory.CreateDirectory(root);
        File.WriteAllBytes(Path.Combine(root, InstalledListJournal.FileName), Encoding.UTF8.GetBytes(text));
        var installed = Installed();

        InstalledListJournal.Replay(root, installed);

        // Joins the survivors in list order. In the third case garbage, the array and the y entry
        // without md5 drop out, leaving x=m1 z=m3.
        Assert.Equal(expected, string.Join(" ", installed.Values.Select(v => v.file["hotupdate/res/".Length..] + "=" + v.md5)));
    }

    [Fact]
    public void Fold_writes_the_list_and_removes_the_journal_so_a_later_replay_finds_nothing()
    {
        var list = Path.Combine(root, GameLaunch.FileListName);
        var installed = Installed(Entry("a", "a1"));
        using (var journal = new InstalledListJournal(root))
        {
            Assert.True(journal.Append([Entry("b", "b1")]));
            // Fold is handed this list, so the appended entry has to be in it as well before the
            // journal goes.
            InstalledListJournal.Record(installed, Entry("b", "b1"));
            Assert.True(journal.Fold(list, installed));
        }

        Assert.False(File.Exists(Path.Combine(root, InstalledListJournal.FileName)));
        Assert.True(HotUpdateList.TryParse(File.ReadAllText(list), out var read, out var problem), problem);
        Assert.Equal(["a1", "b1"], read.Values.Select(v => v.md5));
        // With the journal gone, Replay reports zero records instead of failing on the missing
        // file.
        Assert.Equal(0, InstalledListJournal.Replay(root, Installed()));
    }
}
