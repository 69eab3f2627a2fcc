using System.Globalization;

namespace Tidewharf.UpdateServer;

/// <summary>
/// One served request. <see cref="Range"/> is the request's Range header ("-" without one); <see cref="Status"/> is 0
/// when the client went away before any answer was sent; <see cref="Bytes"/>
/// counts body bytes written; <see cref="Aborted"/> is true when the body did not go out whole (the client went
/// away, or a cut was injected).
/// </summary>
public sealed record RequestLogEntry(string Method, string Path, string Range, int Status, long Bytes, double Milliseconds, bool Aborted)
{
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Method} {Path} range={Range} {Status} {Bytes} B {Milliseconds:0.0} ms{(Aborted ? " aborted" : "")}");
}
