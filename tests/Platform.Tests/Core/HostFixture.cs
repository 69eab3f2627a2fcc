/*
 * Gives each test its own headless world and a journal that recording behaviours write to. The
 * constructor connects the journal before a test can add behaviours, and Dispose disconnects it
 * before closing the host.
 */
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Tests.Core;

/// <summary>Base for tests that run a headless world with a journal.</summary>
public abstract class HostFixture : IDisposable
{
    protected HostFixture(bool openPreferences = false)
    {
        Host = new HeadlessHost(openPreferences: openPreferences);
        RecordingBehaviour.Sink = Journal;
    }

    protected HeadlessHost Host { get; }

    protected Journal Journal { get; } = new();

    protected World World => Host.World;

    /// <summary>
    /// With a parent, the new object keeps its local placement instead of its world position.
    /// </summary>
    protected static RecordingBehaviour Add(string name, SceneObject? parent = null)
    {
        var target = new SceneObject(name);
        if (parent is not null) target.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return target.AddComponent<RecordingBehaviour>();
    }

    public void Dispose()
    {
        RecordingBehaviour.Sink = null;
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
