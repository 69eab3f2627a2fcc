namespace Tidewharf.Platform.Storage;

/// <summary>
/// Whole-file-system flushes shared by many writers (group commit): a writer that has written a file asks
/// <see cref="FlushAsync"/>, and its wait ends with the first flush that starts after it asked, so files written at
/// about the same time by many workers cost one flush together. The flushes run one round at a time on a worker,
/// a short pause apart; writers that ask while a round runs are served by the next, which covers every folder they
/// named: one flush per file system (a folder whose file system is not known is flushed on its own). Thread-safe.
/// </summary>
public sealed class SharedFlush
{
    private readonly Func<string, bool> flush;
    private readonly Func<string, ulong?> deviceOf;
    private readonly TimeSpan pause;

    /// <summary>The file system of each folder seen so far; used by the flushing worker only.</summary>
    private readonly Dictionary<string, ulong?> devices = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private Round? next;

    /// <summary>Completed by an urgent ask: ends the pause before the next round.</summary>
    private TaskCompletionSource hurry = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool running;
    private int flushes;

    /// <summary>
    /// 5 ms: for 1000 files of 10 KiB fetched five at a time, rounds back to back took the whole update to about 6.6 ×
    /// the plain transfer, 5 ms apart to about 3.5 × (both with the load's frames after the download); with the load
    /// run during the download, 20 ms apart was slower than 5 ms (1.9 to 3.7 × against 1.7 to 2.5 ×, large files 3.6
    /// to 4.6 × against 2.6 to 3.9 ×): each file waits for three rounds (its content, its rename, its record line).
    /// </summary>
    public static readonly TimeSpan DefaultPause = TimeSpan.FromMilliseconds(5);

    /// <param name="flush">Flushes the file system of a folder; true when everything written before is on the disk (by default <see cref="FileSystemFlush.Flush"/>).</param>
    /// <param name="deviceOf">The file system of a folder, or null when not known (by default <see cref="FileSystemFlush.Device"/>).</param>
    /// <param name="pause">The least time between the end of one flush and the start of the next (by default <see cref="DefaultPause"/>).</param>
    public SharedFlush(Func<string, bool>? flush = null, Func<string, ulong?>? deviceOf = null, TimeSpan? pause = null)
    {
        this.pause = pause ?? DefaultPause;
        this.flush = flush ?? FileSystemFlush.Flush;
        this.deviceOf = deviceOf ?? FileSystemFlush.Device;
    }

    /// <summary>Flushes done so far (for the figures of a run).</summary>
    public int Flushes => Volatile.Read(ref flushes);

    /// <summary>
    /// Completes true once a flush of <paramref name="folder"/>'s file system that started after this call has
    /// ended well (so whatever the caller wrote there before asking is on the disk), false when it failed. An
    /// <paramref name="urgent"/> ask (nothing more will come to share the round) cuts the pause before it short.
    /// </summary>
    public Task<bool> FlushAsync(string folder, bool urgent = false)
    {
        lock (gate)
        {
            next ??= new Round();
            next.Folders.Add(folder);
            if (urgent) hurry.TrySetResult();
            var task = next.Done.Task;
            if (!running)
            {
                running = true;
                _ = Task.Run(FlushRoundsAsync);
            }
            return task;
        }
    }

    private async Task FlushRoundsAsync()
    {
        while (true)
        {
            // A flush commits the file system's journal, which holds up every other write meanwhile: flushes back to
            // back would leave the writers little time to write, so each round waits a little after the last.
            Task hurried;
            lock (gate) hurried = hurry.Task;
            if (pause > TimeSpan.Zero && Volatile.Read(ref flushes) > 0) await Task.WhenAny(Task.Delay(pause), hurried).ConfigureAwait(false);
            Round round;
            lock (gate)
            {
                if (next is null)
                {
                    running = false;
                    return;
                }
                // Taken before its flushes start: whoever asks from now on waits for the next round.
                round = next;
                next = null;
                if (hurry.Task.IsCompleted) hurry = new(TaskCreationOptions.RunContinuationsAsynchronously);
            }
            var ok = true;
            var flushed = new HashSet<ulong>();
            foreach (var folder in round.Folders)
            {
                if (!devices.TryGetValue(folder, out var device)) devices[folder] = device = deviceOf(folder);
                // One flush covers its whole file system.
                if (device is { } known && !flushed.Add(known)) continue;
                bool done;
                try { done = flush(folder); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { done = false; }
                ok &= done;
                Interlocked.Increment(ref flushes);
            }
            round.Done.SetResult(ok);
        }
    }

    private sealed class Round
    {
        public HashSet<string> Folders { get; } = new(StringComparer.Ordinal);

        public TaskCompletionSource<bool> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
