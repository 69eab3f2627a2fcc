using Tidewharf.Launcher;

namespace Tidewharf.EndToEnd.Tests.Launcher;

public sealed class DataFolderTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tidewharf-data-folder-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("file", "data is a file, not a folder.")]
    [InlineData("subfolder-file", "logs is a file, not a folder.")]
    [InlineData("under-a-file", "cannot be created (")]
    public void An_unusable_data_folder_is_named_with_the_reason(string kind, string expectedEnd)
    {
        var data = Path.Combine(root, "data");
        switch (kind)
        {
            case "file":
                File.WriteAllText(data, "");
                break;
            case "subfolder-file":
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, "logs"), "");
                break;
            case "under-a-file":
                File.WriteAllText(Path.Combine(root, "blocker"), "");
                data = Path.Combine(root, "blocker", "data");
                break;
        }
        var problem = DataFolder.Prepare(data);
        Assert.NotNull(problem);
        Assert.StartsWith("The data folder cannot be used: " + root, problem, StringComparison.Ordinal);
        Assert.Contains(expectedEnd, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_usable_data_folder_is_made_with_its_subfolders_and_left_clean()
    {
        var data = Path.Combine(root, "fresh", "data");
        Assert.Null(DataFolder.Prepare(data));
        Assert.Equal(DataFolder.Subfolders.Order(), Directory.GetDirectories(data).Select(Path.GetFileName).Order());
        Assert.Empty(Directory.GetFiles(data, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_folder_lock_is_held_until_disposed_and_a_second_taker_is_told_who_holds_it()
    {
        var data = Path.Combine(root, "data");
        Assert.Null(DataFolder.Prepare(data));
        using (var held = DataFolderLock.TryTake(data, out var problem, out var heldByAnother))
        {
            Assert.NotNull(held);
            Assert.Null(problem);
            Assert.False(heldByAnother);

            Assert.Null(DataFolderLock.TryTake(data, out var refused, out var byAnother));
            Assert.True(byAnother);
            Assert.StartsWith($"Another launcher is already running on the data folder {data};", refused, StringComparison.Ordinal);
        }
        using var again = DataFolderLock.TryTake(data, out _, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_lock_file_that_cannot_be_opened_makes_the_folder_unusable_not_busy()
    {
        var data = Path.Combine(root, "data");
        Assert.Null(DataFolder.Prepare(data));
        Directory.CreateDirectory(Path.Combine(data, DataFolderLock.FileName));

        Assert.Null(DataFolderLock.TryTake(data, out var problem, out var heldByAnother));
        Assert.False(heldByAnother);
        Assert.StartsWith($"The data folder cannot be used: {Path.Combine(data, DataFolderLock.FileName)} cannot be opened (", problem, StringComparison.Ordinal);
    }
}
