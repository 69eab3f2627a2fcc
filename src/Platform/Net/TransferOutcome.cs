namespace Tidewharf.Platform.Net;

/// <summary>
/// How a transfer ended: the HTTP status (0 for files and when no response came), the body, the error text, and for
/// a bundle read from a file the bytes in their pooled buffer (the body is then empty).
/// </summary>
internal sealed record TransferOutcome(int Status, byte[] Body, string? Error, Assets.BundleFile? Bundle = null)
{
    public static TransferOutcome Failed(string error, int status = 0) => new(status, [], error);
}
