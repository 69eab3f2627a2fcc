namespace Tidewharf.UpdateServer;

public enum PathStatus
{
    Found,

    /// <summary>Refused before looking at the disk (400).</summary>
    Malformed,

    /// <summary>Nothing servable there, or it lies outside the folder (404).</summary>
    NotFound,
}
