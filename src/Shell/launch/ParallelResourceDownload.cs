using System.Security.Cryptography;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Net;
using Tidewharf.Platform.Storage;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// The resource files of an update fetched with several transfers in flight, off the main thread. Two stages, each
/// with slots of its own: a transfer (at most <c>concurrency</c> at a time, started in list order) holds its slot only
/// while the body arrives, then hands the body to a store (at most <see cref="StoreConcurrency"/> at a time), which
/// checks it against its listed MD5 and writes it through a temporary file flushed to the disk and renamed, so the
/// next transfer starts while earlier files are still being written. A transfer keeps its slot until a store slot is
/// free, which bounds the bodies held in memory. A sequencer then records the stored files in the journal strictly in
/// list order, each run of files finished together at once: it first flushes each folder those files were renamed
/// into, once, then appends their lines with one flush, so a file is recorded only once its content and its name are
/// on the disk and every file before it in the list has been dealt with. The main thread reads the outcome of every
/// file in that order through <see cref="Processed"/> and <see cref="Outcome"/> (and the bytes received so far of
/// files in flight through <see cref="Fraction"/>); it never waits. <see cref="Dispose"/> cancels what is still running.
/// </summary>
internal sealed class ParallelResourceDownload : IDisposable
{
    /// <summary>One file: its list entry, where it is fetched from (null: refused up front) and where it is stored.</summary>
    public sealed record Item(HotUpdate Entry, string? Url, string? Target, string? RefusedBecause);

    private readonly HotUpdate[] entries;
    private readonly Func<HotUpdate, Item> describe;
    private readonly Item?[] items;
    private readonly InstalledListJournal journal;
    private readonly int concurrency;
    private readonly string?[] refusals;
    private readonly int[] sizes;
    private readonly long[] received;
    private readonly long[] expected;
    private readonly TaskCompletionSource[] finished;
    private readonly CancellationTokenSource cancel = new();
    private readonly Task storesAfter;
    private int processed;
    private Task? run;

    /// <summary>
    /// <paramref name="describe"/> makes each entry's <see cref="Item"/> (its checked URL and target) on a worker, in
    /// list order, just before its transfer starts, so a long list costs the main thread nothing up front. No file is
    /// written before <paramref name="storesAfter"/> has completed (the accepted release's record); the transfers do
    /// not wait for it.
    /// </summary>
    public ParallelResourceDownload(IReadOnlyList<HotUpdate> entries, Func<HotUpdate, Item> describe, InstalledListJournal journal, int concurrency, Task? storesAfter = null)
    {
        this.storesAfter = storesAfter ?? Task.CompletedTask;
        this.entries = [.. entries];
        this.describe = describe;
        items = new Item?[this.entries.Length];
        this.journal = journal;
        this.concurrency = Math.Max(1, concurrency);
        refusals = new string?[items.Length];
        sizes = new int[items.Length];
        received = new long[items.Length];
        expected = new long[items.Length];
        Array.Fill(expected, -1L);
        finished = [.. items.Select(_ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously))];
    }

    /// <summary>Files checked and written at once, at most; more than the transfers, since a write waits for the disk.</summary>
    internal static int StoreConcurrency { get; set; } = 8;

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

    /// <summary>Starts the files' transfers in list order, each when one of the transfer slots is free.</summary>
    private async Task StartInOrderAsync()
    {
        // Not disposed: a file task still running after a cancellation releases its slots later.
        var transfers = new SemaphoreSlim(concurrency);
        var stores = new SemaphoreSlim(StoreConcurrency);
        var running = new List<Task>();
        for (var i = 0; i < items.Length; i++)
        {
            await transfers.WaitAsync(cancel.Token).ConfigureAwait(false);
            var index = i;
            items[i] = Describe(entries[i]);
            running.Add(Task.Run(() => FileAsync(index, transfers, stores)));
        }
        await Task.WhenAll(running).ConfigureAwait(false);
    }

    private Item Describe(HotUpdate entry)
    {
        try
        {
            return describe(entry);
        }
        catch (Exception e)
        {
            return new Item(entry, null, null, "it could not be checked: " + e.Message);
        }
    }

    /// <summary>
    /// One file on the workers: its transfer (holding the transfer slot taken for it), then its store (in a store
    /// slot); sets its refusal when it is not stored. The file counts as finished in every case.
    /// </summary>
    private async Task FileAsync(int index, SemaphoreSlim transfers, SemaphoreSlim stores)
    {
        var item = items[index]!;
        var storing = false;
        var transferring = true;
        try
        {
            if (item.RefusedBecause is { } refused)
            {
                refusals[index] = refused;
                return;
            }
            WebRequestResult result;
            try
            {
                result = await WebFetch.GetAsync(item.Url!, (got, length) =>
                {
                    Volatile.Write(ref expected[index], length);
                    Volatile.Write(ref received[index], got);
                }, cancel.Token).ConfigureAwait(false);
                if (result.Error is not null)
                {
                    refusals[index] = "the download failed: " + result.Error;
                    return;
                }
                await stores.WaitAsync(cancel.Token).ConfigureAwait(false);
                storing = true;
                await storesAfter.WaitAsync(cancel.Token).ConfigureAwait(false);
            }
            finally
            {
                transferring = false;
                transfers.Release();
            }
            refusals[index] = Store(index, item, result.Body);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            refusals[index] = "the download was abandoned";
        }
        catch (Exception e)
        {
            refusals[index] = "it could not be stored: " + e.Message;
        }
        finally
        {
            // An entry refused up front gives its transfer slot back here.
            if (transferring) transfers.Release();
            if (storing) stores.Release();
            finished[index].TrySetResult();
        }
    }

    /// <summary>Checks and writes one fetched body; null when it is stored (its folder not yet flushed), else why not.</summary>
    private string? Store(int index, Item item, byte[] body)
    {
        var md5 = Convert.ToHexStringLower(MD5.HashData(body));
        if (!string.Equals(md5, item.Entry.md5, StringComparison.OrdinalIgnoreCase)) return $"its MD5 {md5} is not the listed {OutsideText.ForLog(item.Entry.md5, 64)}";
        cancel.Token.ThrowIfCancellationRequested();
        if (!GameUtility.SafeWriteAllBytes(item.Target, body, flushFolder: false)) return "it could not be written";
        sizes[index] = body.Length;
        return null;
    }

    /// <summary>Records the stored files in list order; files finished together are appended to the journal at once.</summary>
    private async Task RecordInOrderAsync()
    {
        var batch = new List<HotUpdate>();
        var folders = new HashSet<string>(StringComparer.Ordinal);
        var next = 0;
        while (next < items.Length)
        {
            await finished[next].Task.WaitAsync(cancel.Token).ConfigureAwait(false);
            var end = next + 1;
            while (end < items.Length && finished[end].Task.IsCompleted) end++;
            batch.Clear();
            folders.Clear();
            for (var i = next; i < end; i++)
            {
                if (refusals[i] is not null) continue;
                batch.Add(entries[i]);
                folders.Add(Path.GetDirectoryName(Path.GetFullPath(items[i]!.Target!)) ?? ".");
            }
            // The renames of these files are on the disk before any of them is recorded.
            foreach (var folder in folders) DurableFile.FlushFolder(folder);
            if (!journal.Append(batch))
            {
                for (var i = next; i < end; i++) refusals[i] ??= "it could not be recorded as stored";
            }
            Volatile.Write(ref processed, end);
            next = end;
        }
    }
}
