using Tidewharf.Platform.Core;
using Tidewharf.Platform.Raylib.Tests.Harness;

namespace Tidewharf.Platform.Raylib.Tests;

/// <summary>A screenshot is written beside its file and renamed into place; a shot that cannot be is reported and leaves nothing behind.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ScreenshotFailureTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tidewharf-shot-failure-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink log = new();

    public ScreenshotFailureTests()
    {
        Directory.CreateDirectory(folder);
        Log.AddSink(log);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Draws two frames in a window, asking for a screenshot to <paramref name="shot"/> in the second.</summary>
    private static void RunWithShot(string shot, bool requested)
    {
        using var host = new HeadlessHost(openPreferences: false);
        host.World.Screen.Width = 160;
        host.World.Screen.Height = 120;
        using var backend = new RaylibBackend(new WindowOptions
        {
            Title = "screenshot test",
            Width = 160,
            Height = 120,
            ScreenshotPath = requested ? null : shot,
            ScreenshotFrame = 2,
            MaxFrames = 2,
        });
        if (requested) host.World.Application.ScreenshotRequests.Enqueue(shot);
        backend.Run(host.World, CancellationToken.None);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shot_that_cannot_be_renamed_into_place_is_reported_and_its_temporary_file_removed(bool requested)
    {
        // A folder (with something in it) where the shot should go: the picture is written beside it, the rename fails.
        var shot = Path.Combine(folder, "blocked.png");
        Directory.CreateDirectory(shot);
        File.WriteAllText(Path.Combine(shot, "keep.txt"), "kept");

        RunWithShot(shot, requested);

        Assert.Equal(["blocked.png"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        Assert.True(log.Contains(LogLevel.Error, $"Could not write the screenshot to {shot} ("), string.Join("\n", log.Entries.Select(e => e.Message)));
        Assert.False(log.Contains(LogLevel.Information, "Screenshot of frame"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(shot, "keep.txt")));
    }

    [Fact]
    public void A_shot_that_can_be_written_replaces_an_older_one_and_leaves_only_itself()
    {
        var shot = Path.Combine(folder, "frame.png");
        File.WriteAllText(shot, "an older shot");

        RunWithShot(shot, requested: true);

        Assert.True(log.Contains(LogLevel.Information, $"written to {shot}."), string.Join("\n", log.Entries.Select(e => e.Message)));
        Assert.Equal(["frame.png"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(shot)[..4]);
    }
}
