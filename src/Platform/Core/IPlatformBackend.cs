namespace Tidewharf.Platform.Core;

/// <summary>
/// What runs the world on a device: the window, input, drawing and sound, or nothing at all when headless. The
/// launcher picks one at start-up; everything else is written against the world and never against a backend.
/// </summary>
public interface IPlatformBackend : IDisposable
{
    /// <summary>A short name for logs ("window", "headless").</summary>
    string Name { get; }

    /// <summary>Runs frames on the calling thread until the application quits or <paramref name="cancellation"/> fires; the quit event is delivered before it returns.</summary>
    void Run(World world, CancellationToken cancellation);
}
