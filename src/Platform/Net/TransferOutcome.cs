namespace Tidewharf.Platform.Net;

/// <summary>How a transfer ended: the HTTP status (0 for files and when no response came), the body, the error text.</summary>
internal sealed record TransferOutcome(int Status, byte[] Body, string? Error)
{
    public static TransferOutcome Failed(string error, int status = 0) => new(status, [], error);
}
