using System.Text.Json;

namespace Tidewharf.PublisherSdk;

/// <summary>A query whose success delivers <see cref="Info"/>, a map of names to JSON values.</summary>
public sealed record InfoQueryProfile : OperationProfile
{
    public IReadOnlyDictionary<string, JsonElement> Info { get; init; } = new Dictionary<string, JsonElement>();
}
