namespace Tidewharf.Platform.Net;

/// <summary>
/// How a transfer ended: the HTTP status (0 for files and when no response came), the body, the error text, and for
/// a bundle read from a file the bytes in their pooled buffer (the body is then empty). OverLimit: the body was
/// longer than the request takes, and was not kept.
/// </summary>
internal sealed record TransferOutcome(int Status, byte[] Body, string? Error, Assets.BundleFile? Bundle = null, bool OverLimit = false)
{
    public static TransferOutcome Failed(string error, int status = 0) => new(status, [], error);
}
