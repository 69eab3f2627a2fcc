namespace Tidewharf.UpdateServer;

/// <summary>What a request path resolved to: a file inside the served folder (<see cref="FullPath"/>), or why not.</summary>
public readonly record struct PathResolution(PathStatus Status, string? FullPath)
{
    public static PathResolution Malformed => new(PathStatus.Malformed, null);

    public static PathResolution NotFound => new(PathStatus.NotFound, null);
}
