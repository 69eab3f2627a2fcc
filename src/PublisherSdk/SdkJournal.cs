using Tidewharf.Platform.Core;

namespace Tidewharf.PublisherSdk;

/// <summary>
/// Everything the SDK was asked and answered, in order: each entry is kept in memory for tests and tools and written
/// as one information line "Publisher SDK: NAME DETAIL" (outside text escaped onto one line). Main thread only.
/// </summary>
public sealed class SdkJournal
{
    private readonly List<SdkJournalEntry> entries = [];

    public IReadOnlyList<SdkJournalEntry> Entries => entries;

    /// <summary>The entries called <paramref name="name"/>, in order.</summary>
    public IEnumerable<SdkJournalEntry> Named(string name) => entries.Where(e => e.Name == name);

    public void Record(string name, string detail = "")
    {
        var entry = new SdkJournalEntry(World.Current.Time.FrameCount, name, LogText.Safe(detail, 400));
        entries.Add(entry);
        Log.Info("Publisher SDK: " + entry);
    }
}
