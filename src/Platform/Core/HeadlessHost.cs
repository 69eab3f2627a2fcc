using Tidewharf.Platform.Input;
using Tidewharf.Platform.Storage;

namespace Tidewharf.Platform.Core;

/// <summary>
/// A world with no window for tests: a manual clock (<see cref="Step"/>), scripted input, a log capture, and a
/// fresh data folder (persistent data, streaming assets, preferences) that is deleted on dispose.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double DefaultDelta = 1.0 / 60.0;

    private readonly bool ownsDirectory;

    public HeadlessHost(string? dataDirectory = null, int randomSeed = 0, bool openPreferences = true)
    {
        ownsDirectory = dataDirectory is null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "tidewharf-host-" + Guid.NewGuid().ToString("N"));
        var application = new ApplicationState
        {
            PersistentDataPath = Path.Combine(DataDirectory, "persistent"),
            StreamingAssetsPath = Path.Combine(DataDirectory, "streaming"),
            DataPath = Path.Combine(DataDirectory, "data"),
            TemporaryCachePath = Path.Combine(DataDirectory, "cache"),
        };
        foreach (var folder in new[] { application.PersistentDataPath, application.StreamingAssetsPath, application.DataPath, application.TemporaryCachePath })
        {
            Directory.CreateDirectory(folder);
        }
        Log = new MemoryLogSink();
        Core.Log.AddSink(Log);
        World = new World(application, Input, randomSeed);
        if (openPreferences) World.Preferences = PreferencesStore.Open(Path.Combine(application.PersistentDataPath, "prefs.db"));
    }

    public string DataDirectory { get; }

    public World World { get; }

    public ScriptedInputSource Input { get; } = new();

    /// <summary>Every line logged while the host lives.</summary>
    public MemoryLogSink Log { get; }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public void Step(int frames = 1, double delta = DefaultDelta)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (var i = 0; i < frames; i++) World.Frame(delta);
    }

    /// <summary>Steps until <paramref name="condition"/> holds (tested before each frame); false if it never did within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, double delta = DefaultDelta)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.Frame(delta);
        }
        return condition();
    }

    public void Dispose()
    {
        World.Dispose();
        World.Preferences?.Dispose();
        Core.Log.RemoveSink(Log);
        if (ownsDirectory)
        {
            try { Directory.Delete(DataDirectory, recursive: true); }
            catch (IOException) { /* a file still held open elsewhere; the temp folder is cleaned by the system */ }
            catch (UnauthorizedAccessException) { }
        }
    }
}
