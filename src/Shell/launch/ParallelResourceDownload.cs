using System.Security.Cryptography;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Net;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// The resource files of an update fetched with several transfers in flight, off the main thread: each file is
/// fetched, checked against its listed MD5 and stored through a flushed temporary file by a worker, at most
/// <c>concurrency</c> at a time, started in list order. A sequencer then records the stored files in the journal
/// strictly in list order, each run of files finished together with one flushed append, so a file is recorded only
/// once it and every file before it in the list have been dealt with. The main thread reads the outcome of every
/// file in that order through <see cref="Processed"/> and <see cref="Outcome"/> (and the bytes received so far of
/// files in flight through <see cref="Fraction"/>); it never waits. <see cref="Dispose"/> cancels what is still running.
/// </summary>
internal sealed class ParallelResourceDownload : IDisposable
{
    /// <summary>One file: its list entry, where it is fetched from (null: refused up front) and where it is stored.</summary>
    public sealed record Item(HotUpdate Entry, string? Url, string? Target, string? RefusedBecause);

    private readonly Item[] items;
    private readonly InstalledListJournal journal;
    private readonly int concurrency;
    private readonly string?[] refusals;
    private readonly int[] sizes;
    private readonly long[] received;
    private readonly long[] expected;
    private readonly TaskCompletionSource[] finished;
    private readonly CancellationTokenSource cancel = new();
    private int processed;
    private Task? run;

    public ParallelResourceDownload(IReadOnlyList<Item> items, InstalledListJournal journal, int concurrency)
    {
        this.items = [.. items];
        this.journal = journal;
        this.concurrency = Math.Max(1, concurrency);
        refusals = new string?[this.items.Length];
        sizes = new int[this.items.Length];
        received = new long[this.items.Length];
        expected = new long[this.items.Length];
        Array.Fill(expected, -1L);
        finished = [.. this.items.Select(_ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously))];
    }

    public int Count => items.Length;

    /// <summary>Files dealt with, in list order: each of the first <see cref="Processed"/> is recorded or refused for good.</summary>
    public int Processed => Volatile.Read(ref processed);

    /// <summary>True once every file is dealt with and the pipeline has ended (also after a failure of its own).</summary>
    public bool IsDone => run is { IsCompleted: true };

    public void Start() => run ??= Task.Run(RunAsync);

    /// <summary>For a file below <see cref="Processed"/>: null when it is stored and recorded, else why not; and its size in bytes.</summary>
    public (string? Refusal, int Bytes) Outcome(int index) => (Volatile.Read(ref refusals[index]), Volatile.Read(ref sizes[index]));

    /// <summary>The share of a file's body received so far, 0 to 1 (1 once it is stored, waiting for its turn to be recorded).</summary>
    public float Fraction(int index)
    {
        if (finished[index].Task.IsCompleted) return 1f;
        var length = Volatile.Read(ref expected[index]);
        return length > 0 ? (float)Math.Min(1.0, (double)Volatile.Read(ref received[index]) / length) : 0f;
    }

    public void Dispose() => cancel.Cancel();

    private async Task RunAsync()
    {
        try
        {
            var starter = StartInOrderAsync();
            await RecordInOrderAsync().ConfigureAwait(false);
            await starter.ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // Abandoned: nothing after the last recorded file counts as stored.
        }
    }

    /// <summary>Starts the files in list order, each when one of the transfer slots is free.</summary>
    private async Task StartInOrderAsync()
    {
        // Not disposed: a file task still running after a cancellation releases its slot later.
        var slots = new SemaphoreSlim(concurrency);
        var running = new List<Task>();
        for (var i = 0; i < items.Length; i++)
        {
            await slots.WaitAsync(cancel.Token).ConfigureAwait(false);
            var index = i;
            running.Add(Task.Run(async () =>
            {
                try { await StoreAsync(index).ConfigureAwait(false); }
                finally { slots.Release(); }
            }));
        }
        await Task.WhenAll(running).ConfigureAwait(false);
    }

    /// <summary>Fetches, checks and stores one file on a worker; sets its refusal when it is not stored.</summary>
    private async Task StoreAsync(int index)
    {
        var item = items[index];
        try
        {
            refusals[index] = item.RefusedBecause ?? await FetchAndStoreAsync(index, item).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            refusals[index] = "the download was abandoned";
        }
        catch (Exception e)
        {
            refusals[index] = "it could not be stored: " + e.Message;
        }
        finished[index].TrySetResult();
    }

    private async Task<string?> FetchAndStoreAsync(int index, Item item)
    {
        var result = await WebFetch.GetAsync(item.Url!, (got, length) =>
        {
            Volatile.Write(ref expected[index], length);
            Volatile.Write(ref received[index], got);
        }, cancel.Token).ConfigureAwait(false);
        if (result.Error is not null) return "the download failed: " + result.Error;
        var md5 = Convert.ToHexStringLower(MD5.HashData(result.Body));
        if (!string.Equals(md5, item.Entry.md5, StringComparison.OrdinalIgnoreCase)) return $"its MD5 {md5} is not the listed {OutsideText.ForLog(item.Entry.md5, 64)}";
        cancel.Token.ThrowIfCancellationRequested();
        if (!GameUtility.SafeWriteAllBytes(item.Target, result.Body)) return "it could not be written";
        sizes[index] = result.Body.Length;
        return null;
    }

    /// <summary>Records the stored files in list order; files finished together are appended to the journal at once.</summary>
    private async Task RecordInOrderAsync()
    {
        var batch = new List<HotUpdate>();
        var next = 0;
        while (next < items.Length)
        {
            await finished[next].Task.WaitAsync(cancel.Token).ConfigureAwait(false);
            var end = next + 1;
            while (end < items.Length && finished[end].Task.IsCompleted) end++;
            batch.Clear();
            for (var i = next; i < end; i++)
            {
                if (refusals[i] is null) batch.Add(items[i].Entry);
            }
            if (!journal.Append(batch))
            {
                for (var i = next; i < end; i++) refusals[i] ??= "it could not be recorded as stored";
            }
            Volatile.Write(ref processed, end);
            next = end;
        }
    }
}
