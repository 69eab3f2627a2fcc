namespace Tidewharf.PublisherSdk;

/// <summary>The identifiers a successful start-up delivers. The local SDK reports fixed ones.</summary>
public sealed record StartResult(string DeviceId, string InstallationId, string UserId, string AnonymousUserId);
