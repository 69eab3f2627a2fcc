/*
 * Checks on real files that DurableFile.Replace swaps in whole content or leaves the old content,
 * and that DurableFile.Sweep deletes leftover temporary files by their name pattern. xUnit builds
 * a new instance for each test, so the tests share no files, and Dispose releases the folder.
 */
using Tidewharf.Platform.Storage;

namespace Tidewharf.Platform.Tests.Storage;

public sealed class DurableFileTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_replace_leaves_only_the_new_whole_file_and_a_failing_one_leaves_the_old_file_and_no_temporary()
    {
        var target = folder.PathOf("list.json");
        File.WriteAllText(target, "old");
        DurableFile.Replace(target, s => s.Write("new content"u8));
        Assert.Equal("new content", File.ReadAllText(target));

        // The callback writes some bytes before it throws, so a partial write has to be discarded.
        // The exception must reach the caller as the same type.
        Assert.Throws<InvalidOperationException>(() => DurableFile.Replace(target, s =>
        {
            s.Write("half"u8);
            throw new InvalidOperationException("disk full");
        }));
        Assert.Equal("new content", File.ReadAllText(target));
        Assert.Equal(["list.json"], Directory.GetFiles(folder.Root).Select(Path.GetFileName));
    }

    [Fact]
    public void Sweep_removes_the_temporary_files_a_kill_left_at_every_level_and_nothing_else()
    {
        // Near misses that must survive: no leading dot, no hex part, upper-case hex digits, or 4
        // digits where the swept names have 32.
        string[] kept = ["a.bytes", ".hidden", "x.tmp", ".a.bytes.tmp", ".a.bytes.0123456789abcdef0123456789ABCDEF.tmp", "sub/.b.0123.tmp"];
        string[] swept = [".a.bytes.0123456789abcdef0123456789abcdef.tmp", "sub/deeper/.HotFix_Project.dll.ffffffffffffffffffffffffffffffff.tmp"];
        foreach (var name in kept.Concat(swept))
        {
            var path = folder.PathOf(name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, name);
        }

        Assert.Equal(swept.Length, DurableFile.Sweep(folder.Root));

        foreach (var name in kept) Assert.True(File.Exists(folder.PathOf(name)), name);
        foreach (var name in swept) Assert.False(File.Exists(folder.PathOf(name)), name);
        // A folder that does not exist counts as zero files swept, not as an error.
        Assert.Equal(0, DurableFile.Sweep(folder.PathOf("missing")));
    }
}
