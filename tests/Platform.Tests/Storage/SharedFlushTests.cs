using Tidewharf.Platform.Storage;

namespace Tidewharf.Platform.Tests.Storage;

public sealed class SharedFlushTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task A_wait_ends_only_with_a_flush_that_started_after_it_was_asked_for()
    {
        var started = new List<string>();
        var firstHeld = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var firstRelease = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var shared = new SharedFlush(folder =>
        {
            lock (started) started.Add(folder);
            if (folder == "a")
            {
                firstHeld.SetResult();
                // The flushing worker is held inside the first flush; a blocking wait is what a real flush does.
                if (!firstRelease.Task.Wait(Patience)) throw new TimeoutException();
            }
            return true;
        }, deviceOf: _ => null, pause: TimeSpan.Zero);

        var first = shared.FlushAsync("a");
        await firstHeld.Task.WaitAsync(Patience);
        // Asked while the first flush runs: what this writer wrote may have missed it.
        var second = shared.FlushAsync("b");
        firstRelease.SetResult();

        Assert.True(await first.WaitAsync(Patience));
        Assert.True(await second.WaitAsync(Patience));
        Assert.Equal(["a", "b"], started);
        Assert.Equal(2, shared.Flushes);
    }

    [Fact]
    public async Task One_flush_serves_the_folders_of_one_file_system_and_a_failed_one_fails_the_whole_round()
    {
        var flushed = new List<string>();
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var shared = new SharedFlush(folder =>
        {
            lock (flushed) flushed.Add(folder);
            if (folder == "hold" && !gate.Task.Wait(Patience)) throw new TimeoutException();
            return folder != "broken";
        }, deviceOf: folder => folder switch { "x1" or "x2" or "x3" => 1UL, "y" => 2UL, _ => null }, pause: TimeSpan.Zero);

        // The first round holds the worker, so the next four asks land in one round.
        var holding = shared.FlushAsync("hold");
        var asks = new[] { "x1", "x2", "y", "x3" }.Select(f => shared.FlushAsync(f)).ToArray();
        gate.SetResult();
        Assert.True(await holding.WaitAsync(Patience));
        Assert.All(await Task.WhenAll(asks).WaitAsync(Patience), Assert.True);
        Assert.Equal(["hold", "x1", "y"], flushed);

        var failing = new[] { "x1", "broken" }.Select(f => shared.FlushAsync(f)).ToArray();
        var results = await Task.WhenAll(failing).WaitAsync(Patience);
        // Both asked in the same round, or each in its own; the broken file system's flush fails whoever it served.
        Assert.False(results[1]);
        Assert.Contains("broken", flushed);
    }

    [Fact]
    public async Task An_urgent_ask_cuts_the_pause_before_its_round_short()
    {
        var flushed = new List<string>();
        var shared = new SharedFlush(folder =>
        {
            lock (flushed) flushed.Add(folder);
            return true;
        }, deviceOf: _ => null, pause: TimeSpan.FromMinutes(5));

        // The first round goes out at once; the next waits out the pause unless someone cannot wait.
        Assert.True(await shared.FlushAsync("a").WaitAsync(Patience));
        var patient = shared.FlushAsync("b");
        await Task.Delay(50);
        Assert.False(patient.IsCompleted);
        var urgent = shared.FlushAsync("c", urgent: true);

        Assert.True(await urgent.WaitAsync(Patience));
        Assert.True(await patient.WaitAsync(Patience));
        Assert.Equal(["a", "b", "c"], flushed);
    }

    [Fact]
    public async Task The_file_system_flush_works_here_or_says_it_is_not_supported()
    {
        using var folder = new TempFolder();
        await File.WriteAllTextAsync(folder.PathOf("a"), "content");
        // On Linux 5.8 and later the real call is made and must succeed on the test's own temporary folder.
        Assert.Equal(FileSystemFlush.IsSupported, FileSystemFlush.Flush(folder.Root));
        Assert.Equal(FileSystemFlush.IsSupported, FileSystemFlush.Device(folder.Root) is not null);
        if (FileSystemFlush.IsSupported)
        {
            Assert.Equal(FileSystemFlush.Device(folder.Root), FileSystemFlush.Device(Path.GetDirectoryName(folder.PathOf("a"))!));
            Assert.False(FileSystemFlush.Flush(folder.PathOf("missing")));
            Assert.Null(FileSystemFlush.Device(folder.PathOf("missing")));
        }
    }
}
