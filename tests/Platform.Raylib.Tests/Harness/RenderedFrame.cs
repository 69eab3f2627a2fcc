using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Raylib.Tests.Harness;

/// <summary>A captured frame with the world that drew it, kept alive for the checks.</summary>
public sealed class RenderedFrame(HeadlessHost host, Capture capture) : IDisposable
{
    public World World => host.World;

    public Capture Capture { get; } = capture;

    public void Dispose()
    {
        try { Capture.Dispose(); }
        finally { host.Dispose(); }
    }
}
