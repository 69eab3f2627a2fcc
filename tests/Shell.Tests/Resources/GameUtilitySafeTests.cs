/*
 * Exercises the file helpers of GameUtility on real files under a folder of the host's data
 * directory. The helpers report failure by returning false or null and logging one error line, so
 * the tests tell apart three outcomes: success, a silent refusal and a logged failure. Writes,
 * reads and their messages share theories, fed by tables that pair each operation's name with a
 * delegate; the name doubles as the start of the expected message. Around each failure the tests
 * also check that existing content survives and that no temporary file stays behind.
 */
using System.Text;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Tests.Resources;

public sealed class GameUtilitySafeTests : IDisposable
{
    private readonly HeadlessHost host = new(openPreferences: false);
    private readonly string root;

    public GameUtilitySafeTests()
    {
        // Kept in a subfolder so that listings of root show only what a test or helper put there.
        root = Path.Combine(host.DataDirectory, "files");
        Directory.CreateDirectory(root);
    }

    public void Dispose() => host.Dispose();

    private string At(string relative) => Path.Combine(root, relative);

    private string Existing(string relative, string content = "old", bool readOnly = false)
    {
        var path = At(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        // The attribute must be set last, since a read-only file would refuse the write above.
        if (readOnly) File.SetAttributes(path, FileAttributes.ReadOnly);
        return path;
    }

    /// <summary>The one error line, checked against the operation's message up to the failure's own text.</summary>
    private void AssertLoggedOnce(string expectedPrefix)
    {
        // Requires exactly one entry in the whole log, so callers must clear earlier errors first.
        var entry = Assert.Single(host.Log.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.StartsWith(expectedPrefix, entry.Message, StringComparison.Ordinal);
        // The text after the prefix depends on the platform and its language, so only its presence
        // is checked.
        Assert.True(entry.Message.Length > expectedPrefix.Length, "the failure's message text follows the prefix");
    }

    private void AssertNoTemporaryFiles(string folder) =>
        Assert.DoesNotContain(Directory.GetFiles(folder), f => f.EndsWith(".tmp", StringComparison.Ordinal));

    private static bool IsReadOnly(string path) => (File.GetAttributes(path) & FileAttributes.ReadOnly) != 0;

    /// <summary>
    /// The bytes 1, 2, 3 read back as the characters U+0001 to U+0003, which lets one text
    /// comparison serve the three operations. SafeWriteAllLines ends every line, the last included,
    /// with the platform's line end.
    /// </summary>
    public static TheoryData<string, Func<string, bool>, string> Writes => new()
    {
        { "SafeWriteAllBytes", path => GameUtility.SafeWriteAllBytes(path, [1, 2, 3]), "\u0001\u0002\u0003" },
        { "SafeWriteAllText", path => GameUtility.SafeWriteAllText(path, "héllo"), "héllo" },
        { "SafeWriteAllLines", path => GameUtility.SafeWriteAllLines(path, ["a", "", "b"]), "a\n\nb\n".Replace("\n", Environment.NewLine) },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writes_create_the_folder_chain_replace_read_only_files_and_leave_no_temporary_file(string operation, Func<string, bool> write, string expected)
    {
        // None of a, b and c exists yet, so the write has to create the whole chain.
        var fresh = At("a/b/c/" + operation + ".out");
        Assert.True(write(fresh));
        Assert.Equal(expected, File.ReadAllText(fresh, Encoding.UTF8));

        // The old content is longer than any expected result, so a write that did not replace all
        // of it would leave a visible tail.
        var old = Existing(operation + ".ro", "old content that is longer", readOnly: true);
        Assert.True(write(old));
        Assert.Equal(expected, File.ReadAllText(old, Encoding.UTF8));
        // The replaced file does not inherit the read-only attribute.
        Assert.False(IsReadOnly(old));

        // Looks at raw bytes because ReadAllText strips a byte-order mark and would hide it.
        var bytes = File.ReadAllBytes(fresh);
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "no byte-order mark");
        AssertNoTemporaryFiles(root);
        AssertNoTemporaryFiles(At("a/b/c"));
        Assert.Empty(host.Log.Entries);
    }

    /// <summary>
    /// Null content is a separate table because it is a failure to log, unlike an empty path, which
    /// is refused without an entry.
    /// </summary>
    public static TheoryData<string, Func<string?, bool>> WritesOfNothing => new()
    {
        { "SafeWriteAllBytes", path => GameUtility.SafeWriteAllBytes(path, null) },
        { "SafeWriteAllText", path => GameUtility.SafeWriteAllText(path, null) },
        { "SafeWriteAllLines", path => GameUtility.SafeWriteAllLines(path, null) },
    };

    [Theory]
    [MemberData(nameof(WritesOfNothing))]
    public void Writes_refuse_an_empty_path_silently_and_log_a_missing_content(string operation, Func<string?, bool> write)
    {
        Assert.False(write(""));
        Assert.False(write(null));
        Assert.Empty(host.Log.Entries);

        var path = Existing(operation + ".keep");
        Assert.False(write(path));
        AssertLoggedOnce($"{operation} failed! path = {path} with err = ");
        // The missing content must be noticed before the existing file is touched.
        Assert.Equal("old", File.ReadAllText(path));
        AssertNoTemporaryFiles(root);
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_write_whose_folder_cannot_be_made_or_whose_target_is_a_folder_fails_and_logs(string operation, Func<string, bool> write, string unused)
    {
        // The shared table supplies three values per row and xUnit needs a parameter for each,
        // though no content is expected here.
        _ = unused;
        // A plain file stands where a folder is needed, so creating the parent of x.out fails.
        var blocker = Existing("blocker");
        var underFile = Path.Combine(blocker, "x.out");
        Assert.False(write(underFile));
        AssertLoggedOnce($"{operation} failed! path = {underFile} with err = ");

        host.Log.Clear();
        var folder = At("folder");
        Directory.CreateDirectory(folder);
        // Here the parent exists and the failure comes from the target itself; the folder must
        // survive it.
        Assert.False(write(folder));
        AssertLoggedOnce($"{operation} failed! path = {folder} with err = ");
        Assert.True(Directory.Exists(folder));
        AssertNoTemporaryFiles(root);
    }

    [Fact]
    public void A_write_that_fails_midway_leaves_the_old_file_whole_and_no_temporary_file()
    {
        var path = Existing("map.txt", "the old, complete content");
        // A megabyte is well past the writer's buffer, so part of the text reaches the disk before the lone surrogate fails it.
        var text = new string('a', 1 << 20) + "\uD800" + "after";

        // The encoding has to throw on the lone surrogate; one that put in a replacement character
        // would let the write succeed and overwrite the old file.
        Assert.False(GameUtility.SafeWriteAllText(path, text));
        AssertLoggedOnce($"SafeWriteAllText failed! path = {path} with err = ");
        Assert.Equal("the old, complete content", File.ReadAllText(path));
        // Listing the whole folder catches a leftover of any name, not just one ending in ".tmp".
        Assert.Equal([path], Directory.GetFiles(root));
    }

    /// <summary>
    /// The delegates return object so that bytes, lines and text fit one table; Assert.Equal
    /// compares the arrays by their elements.
    /// </summary>
    public static TheoryData<string, Func<string?, object?>, object> Reads => new()
    {
        { "SafeReadAllBytes", path => GameUtility.SafeReadAllBytes(path), new byte[] { (byte)'o', (byte)'n', (byte)'e', (byte)'\n', (byte)'t', (byte)'w', (byte)'o' } },
        { "SafeReadAllLines", path => GameUtility.SafeReadAllLines(path), new[] { "one", "two" } },
        { "SafeReadAllText", path => GameUtility.SafeReadAllText(path), "one\ntwo" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Reads_return_the_content_of_read_only_files_and_null_for_missing_or_locked_ones(string operation, Func<string?, object?> read, object expected)
    {
        var path = Existing(operation + ".in", "one\ntwo", readOnly: true);
        Assert.Equal(expected, read(path));

        Assert.Null(read(""));
        Assert.Null(read(null));
        Assert.Null(read(At("missing.txt")));
        // An empty or missing path counts as a normal answer of null, without a log entry.
        Assert.Empty(host.Log.Entries);

        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.Null(read(path));
        }
        AssertLoggedOnce($"{operation} failed! path = {path} with err = ");
    }

    [Fact]
    public void Text_with_a_byte_order_mark_is_read_in_the_encoding_it_names()
    {
        var path = At("utf16.txt");
        File.WriteAllText(path, "潮汐", new UnicodeEncoding(bigEndian: false, byteOrderMark: true));
        // Succeeds only if the mark at the start of the file decides the decoding, as UTF-16 bytes
        // read as UTF-8 would not give these characters.
        Assert.Equal("潮汐", GameUtility.SafeReadAllText(path));
    }

    [Fact]
    public void Clearing_a_folder_empties_or_creates_it()
    {
        Existing("clear/a.txt");
        // The read-only file sits two levels down, so the attribute has to be dealt with at depth,
        // not only at the top.
        Existing("clear/sub/deeper/b.txt", readOnly: true);
        Assert.True(GameUtility.SafeClearDir(At("clear")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(At("clear")));

        Assert.True(GameUtility.SafeClearDir(At("new/folder")));
        Assert.True(Directory.Exists(At("new/folder")));
        // An empty path counts as done here, whereas the write helpers return false for it.
        Assert.True(GameUtility.SafeClearDir(""));
        Assert.Empty(host.Log.Entries);

        // A file in place of the folder is an error, not something to delete and replace.
        var file = Existing("plain-file");
        Assert.False(GameUtility.SafeClearDir(file));
        AssertLoggedOnce($"SafeClearDir failed! path = {file} with err = ");
    }

    [Fact]
    public void Deleting_removes_folders_with_read_only_content_and_files_and_accepts_what_is_missing()
    {
        Existing("gone/a.txt", readOnly: true);
        Existing("gone/sub/b.txt");
        Assert.True(GameUtility.SafeDeleteDir(At("gone")));
        Assert.False(Directory.Exists(At("gone")));
        // Repeating the deletion succeeds because the wanted state, no folder, already holds.
        Assert.True(GameUtility.SafeDeleteDir(At("gone")));
        Assert.True(GameUtility.SafeDeleteDir(""));

        var file = Existing("one.txt", readOnly: true);
        Assert.True(GameUtility.SafeDeleteFile(file));
        Assert.False(File.Exists(file));
        Assert.True(GameUtility.SafeDeleteFile(file));
        Assert.True(GameUtility.SafeDeleteFile(null));
        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void Deleting_a_folder_removes_a_link_inside_it_but_not_what_the_link_points_to()
    {
        var kept = Existing("kept/precious.txt");
        Directory.CreateDirectory(At("doomed"));
        // A recursive delete that followed the link would empty "kept", so the link itself has to
        // be removed without descending into it.
        Directory.CreateSymbolicLink(At("doomed/link"), At("kept"));

        Assert.True(GameUtility.SafeDeleteDir(At("doomed")));
        Assert.False(Directory.Exists(At("doomed")));
        Assert.Equal("old", File.ReadAllText(kept));
    }

    [Fact]
    public void Renaming_moves_the_file_refuses_an_existing_destination_and_treats_a_missing_source_as_done()
    {
        var source = Existing("from.txt", "moved", readOnly: true);
        var destination = At("to.txt");
        Assert.True(GameUtility.SafeRenameFile(source, destination));
        Assert.False(File.Exists(source));
        Assert.Equal("moved", File.ReadAllText(destination));

        // A missing source is reported as success and creates no destination, but an empty source
        // path below returns false; neither logs.
        Assert.True(GameUtility.SafeRenameFile(At("missing.txt"), At("never.txt")));
        Assert.False(File.Exists(At("never.txt")));
        Assert.False(GameUtility.SafeRenameFile("", destination));
        Assert.Empty(host.Log.Entries);

        var second = Existing("second.txt", "second");
        Assert.False(GameUtility.SafeRenameFile(second, destination));
        // This message ends in "with err: " where the other operations use "with err = ", so the
        // prefix is spelled out.
        AssertLoggedOnce($"SafeRenameFile failed! path = {second} with err: ");
        // Both files must keep their content, so a refused rename loses nothing.
        Assert.Equal("moved", File.ReadAllText(destination));
        Assert.Equal("second", File.ReadAllText(second));
    }

    [Fact]
    public void Copying_overwrites_a_read_only_destination_creates_its_folder_and_refuses_a_missing_source_silently()
    {
        var source = Existing("src.txt", "copied");
        var destination = Existing("dst.txt", "old destination", readOnly: true);
        Assert.True(GameUtility.SafeCopyFile(source, destination));
        Assert.Equal("copied", File.ReadAllText(destination));
        // The copy takes the place of the old file without keeping its read-only attribute.
        Assert.False(IsReadOnly(destination));

        Assert.True(GameUtility.SafeCopyFile(source, At("x/y/z.txt")));
        Assert.Equal("copied", File.ReadAllText(At("x/y/z.txt")));
        // Unlike renaming, copying from a missing source returns false, though it is just as
        // silent.
        Assert.False(GameUtility.SafeCopyFile(At("missing.txt"), destination));
        Assert.False(GameUtility.SafeCopyFile(null, destination));
        Assert.Empty(host.Log.Entries);
        AssertNoTemporaryFiles(root);

        var folder = At("a-folder");
        Directory.CreateDirectory(folder);
        Assert.False(GameUtility.SafeCopyFile(source, folder));
        AssertLoggedOnce($"SafeCopyFile failed! formFile = {source}, toFile = {folder}, with err = ");
        // The source was readable, so a temporary copy may already exist when the folder blocks
        // the final step; it has to be cleaned up.
        AssertNoTemporaryFiles(root);
    }
}
