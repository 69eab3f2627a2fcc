namespace Tidewharf.Platform.Net;

/// <summary>Called on the transfer's thread as a body arrives: bytes so far, and the full length or −1 when unknown.</summary>
internal delegate void TransferProgress(long received, long expected);
