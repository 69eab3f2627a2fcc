namespace Tidewharf.PublisherSdk;

/// <summary>The visitor query's answer, given at once.</summary>
public sealed record VisitorProfile
{
    public bool IsVisitor { get; init; }
}
