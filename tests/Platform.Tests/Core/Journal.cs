namespace Tidewharf.Platform.Tests.Core;

/// <summary>A list of what happened, in order, that test behaviours and systems write to.</summary>
public sealed class Journal
{
    private readonly List<string> entries = [];

    public IReadOnlyList<string> Entries => entries;

    public void Add(string entry) => entries.Add(entry);

    public void Clear() => entries.Clear();

    public override string ToString() => string.Join(", ", entries);
}
