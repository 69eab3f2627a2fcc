using Tidewharf.Platform.Core;
using Tidewharf.Platform.Net;
using Tidewharf.Platform.Storage;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// The resource files of an update fetched with several transfers in flight, off the main thread. Two stages, each
/// with slots of its own: a transfer (at most <c>concurrency</c> at a time, started in list order) holds its slot only
/// while the body arrives, then hands the body to a store (at most <see cref="StoreConcurrency"/> at a time), which
/// checks it against its listed MD5 and writes it to a temporary file beside its target, so the next transfer starts
/// while earlier files are still being written. A transfer keeps its slot until a store slot is free, which bounds the
/// bodies held in memory. Where the whole file system can be flushed at once (<see cref="FileSystemFlush"/>), the
/// written files wait for a shared flush (<see cref="SharedFlush"/>: one for all the files written while the previous
/// one ran) and are then renamed; elsewhere each file is flushed before its rename. A sequencer then records the
/// stored files in the journal strictly in list order, each run of files finished together at once: it first flushes
/// each folder those files were renamed into, once, then appends their lines with one flush. The main thread reads
/// the outcome of every file in that order through <see cref="Processed"/> and <see cref="Outcome"/> (and the bytes
/// received so far of files in flight through <see cref="Fraction"/>); it never waits. <see cref="Dispose"/> cancels
/// what is still running.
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
    private readonly SharedFlush? contentFlush;
    private (string ListPath, OrderedDictionary<string, HotUpdate> Installed)? foldInto;
    private int folded;
    private int processed;
    private Task? run;

    /// <summary>
    /// <paramref name="describe"/> makes each entry's <see cref="Item"/> (its checked URL and target) on a worker, in
    /// list order, just before its transfer starts, so a long list costs the main thread nothing up front. No file is
    /// written before <paramref name="storesAfter"/> has completed (the accepted release's record); the transfers do
    /// not wait for it. <paramref name="contentFlush"/> makes the stored files' contents durable in shared flushes of
    /// the whole file system (by default where <see cref="FileSystemFlush"/> is supported); without it each file is
    /// flushed on its own.
    /// </summary>
    public ParallelResourceDownload(IReadOnlyList<HotUpdate> entries, Func<HotUpdate, Item> describe, InstalledListJournal journal, int concurrency, Task? storesAfter = null, SharedFlush? contentFlush = null)
    {
        this.storesAfter = storesAfter ?? Task.CompletedTask;
        this.contentFlush = contentFlush ?? (FileSystemFlush.IsSupported ? new SharedFlush() : null);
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

    /// <summary>
    /// Has the pipeline fold the journal into the installed list itself once every file is dealt with, so the list is
    /// written by the time the main thread has taken the last outcome: <paramref name="installed"/> is the list as it
    /// was before the download (a copy of the caller's, which it keeps in step on its own), each stored file recorded
    /// into it in list order. Call before <see cref="Start"/>.
    /// </summary>
    public void FoldAtEnd(string listPath, OrderedDictionary<string, HotUpdate> installed)
    {
        var copy = new OrderedDictionary<string, HotUpdate>(StringComparer.Ordinal);
        foreach (var (name, entry) in installed) copy[name] = entry.Copy();
        foldInto = (listPath, copy);
    }

    /// <summary>Once <see cref="IsDone"/>: true when the pipeline folded the journal, false when that failed, null when it did not (no file stored, abandoned, or not asked).</summary>
    public bool? Folded => Volatile.Read(ref folded) switch { 1 => true, 2 => false, _ => null };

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
            await (contentFlush is null ? RecordInOrderAsync() : RecordInOrderWithSharedFlushesAsync(contentFlush)).ConfigureAwait(false);
            await starter.ConfigureAwait(false);
            if (foldInto is { } fold && File.Exists(journal.Path))
            {
                for (var i = 0; i < items.Length; i++)
                {
                    if (refusals[i] is null) InstalledListJournal.Record(fold.Installed, entries[i]);
                }
                Volatile.Write(ref folded, journal.Fold(fold.ListPath, fold.Installed) ? 1 : 2);
            }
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
            var (refusal, temp) = Write(item, result.Body);
            // The body is on its way to the disk: the store slot serves the next file while this one waits for its flush.
            storing = false;
            stores.Release();
            if (temp is not null) refusal = await CommitAsync(item, temp).ConfigureAwait(false);
            if (refusal is null) sizes[index] = result.Body.Length;
            refusals[index] = refusal;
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

    /// <summary>
    /// Checks one fetched body and writes it to a temporary file beside its target. Without a shared flush the file is
    /// flushed and renamed here (its folder not yet flushed) and no temporary path is returned; with one, the content
    /// is left for <see cref="CommitAsync"/>. The refusal is null when the body passed.
    /// </summary>
    private (string? Refusal, string? Temp) Write(Item item, byte[] body)
    {
        if (ResourceDownload.Md5Problem(item.Entry, body) is { } problem) return (problem, null);
        cancel.Token.ThrowIfCancellationRequested();
        if (contentFlush is null) return (GameUtility.SafeWriteAllBytes(item.Target, body, flushFolder: false) ? null : "it could not be written", null);
        Directory.CreateDirectory(FolderOf(item.Target!));
        return (null, DurableFile.WriteTemporary(item.Target!, stream => stream.Write(body), flush: false));
    }

    /// <summary>
    /// Waits for a shared flush of the file system that started after the temporary file was written, then renames it
    /// over its target: the name only ever holds a whole file, and the content is on the disk before the sequencer
    /// flushes the folder (the rename) and records the file. A failed flush refuses the file (it is fetched again).
    /// </summary>
    private async Task<string?> CommitAsync(Item item, string temp)
    {
        var committed = false;
        try
        {
            if (!await contentFlush!.FlushAsync(FolderOf(item.Target!)).WaitAsync(cancel.Token).ConfigureAwait(false)) return "it could not be flushed to the disk";
            cancel.Token.ThrowIfCancellationRequested();
            DurableFile.Commit(temp, item.Target!);
            committed = true;
            return null;
        }
        finally
        {
            if (!committed) DurableFile.Discard(temp);
        }
    }

    private static string FolderOf(string target) => Path.GetDirectoryName(Path.GetFullPath(target)) ?? ".";

    /// <summary>Fills <paramref name="batch"/> and <paramref name="folders"/> (cleared first) with the entries and folders of the files from <paramref name="next"/> to <paramref name="end"/> that were not refused.</summary>
    private void CollectStored(int next, int end, List<HotUpdate> batch, ICollection<string> folders)
    {
        batch.Clear();
        folders.Clear();
        for (var i = next; i < end; i++)
        {
            if (refusals[i] is not null) continue;
            batch.Add(entries[i]);
            folders.Add(FolderOf(items[i]!.Target!));
        }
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
            CollectStored(next, end, batch, folders);
            // Why a recorded file is on the disk, whole: its content was flushed before its rename (by its own flush,
            // or by a flush of its file system that started after the content was written and returned only once
            // that content was on the disk); the rename came after, so its name never held less than the whole file;
            // these folder flushes put the renames on the disk; and only then is the line appended and flushed. A
            // kill or a power cut before the line is whole leaves the file unrecorded, and it is fetched again.
            foreach (var folder in folders) DurableFile.FlushFolder(folder);
            if (!journal.Append(batch))
            {
                for (var i = next; i < end; i++) refusals[i] ??= "it could not be recorded as stored";
            }
            Volatile.Write(ref processed, end);
            next = end;
        }
    }

    /// <summary>
    /// Records the stored files in list order with shared flushes of the file system instead of flushes of their own:
    /// each flush puts on the disk both the renames of the files finished since the last one and the journal lines
    /// appended after the last one, so one flush per run of finished files serves the renames and the record alike.
    /// A file counts as recorded only after a flush that followed its line, and its line is appended only after a
    /// flush that followed its rename (which itself followed a flush of its content, <see cref="CommitAsync"/>): a
    /// recorded file is on the disk, whole, under its name. A failed flush ends the record: what is not yet counted is
    /// refused, and fetched again at the next start.
    /// </summary>
    private async Task RecordInOrderWithSharedFlushesAsync(SharedFlush flush)
    {
        var batch = new List<HotUpdate>();
        var folders = new List<string>();
        var next = 0;
        // The files before this one have their lines appended (or are refused); those from Processed on count once
        // the next flush has ended.
        var appended = 0;
        var failed = false;
        while (Processed < items.Length)
        {
            // With lines waiting for a flush, it goes out now with whatever else has finished meanwhile.
            if (next < items.Length && appended == Processed) await finished[next].Task.WaitAsync(cancel.Token).ConfigureAwait(false);
            var end = next;
            while (end < items.Length && finished[end].Task.IsCompleted) end++;
            CollectStored(next, end, batch, folders);
            if (appended > Processed) folders.Add(journal.Folder);
            // Once every file has finished, nothing more will share the rounds: they need not wait for other writers.
            if (failed || !await FlushAllAsync(flush, folders, urgent: end == items.Length).ConfigureAwait(false) || !journal.Append(batch, flushToDisk: false))
            {
                // Not known to be on the disk: neither the waiting lines nor these files count as recorded.
                failed = true;
                for (var i = Processed; i < end; i++) refusals[i] ??= "it could not be recorded as stored";
                Volatile.Write(ref processed, end);
            }
            else
            {
                // The lines appended before this flush are on the disk; a run of refused files adds no line to wait for.
                Volatile.Write(ref processed, batch.Count == 0 ? end : appended);
            }
            appended = end;
            next = end;
        }
    }

    private static async Task<bool> FlushAllAsync(SharedFlush flush, List<string> folders, bool urgent)
    {
        if (folders.Count == 0) return true;
        var ok = true;
        // One request per distinct folder; they join the same round of the shared flush.
        var asked = folders.Distinct(StringComparer.Ordinal).Select(folder => flush.FlushAsync(folder, urgent)).ToArray();
        foreach (var result in await Task.WhenAll(asked).ConfigureAwait(false)) ok &= result;
        return ok;
    }
}
