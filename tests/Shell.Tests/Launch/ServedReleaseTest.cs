using Tidewharf.TestSupport;
using Tidewharf.UpdateServer;

namespace Tidewharf.Shell.Tests.Launch;

/// <summary>
/// Base of the tests that start the launcher against the update server serving a fixture's release: each test gets
/// a data folder of its own with the installed build copied into its streaming folder (and, when it damages the
/// release, a copy of that too), and a server started before it and stopped after it.
/// </summary>
public abstract class ServedReleaseTest : IAsyncLifetime
{
    protected ServedReleaseTest(ReleaseFixture fixture, bool copyRelease = false)
    {
        Fixture = fixture;
        Data = Path.Combine(fixture.Root, "run-" + Guid.NewGuid().ToString("N"));
        ReleaseFixture.CopyFolder(fixture.Streaming, Path.Combine(Data, "streaming"));
        Release = fixture.Release;
        if (copyRelease)
        {
            Release = Path.Combine(Data, "release");
            ReleaseFixture.CopyFolder(fixture.Release, Release);
        }
    }

    protected ReleaseFixture Fixture { get; }

    /// <summary>The test's data folder (the launch's persistent data and preferences live under it).</summary>
    protected string Data { get; }

    /// <summary>The folder the server serves.</summary>
    protected string Release { get; }

    protected UpdateServerHost Server { get; private set; } = null!;

    public virtual async Task InitializeAsync() => Server = await UpdateServerHost.StartAsync(new UpdateServerOptions { Folder = Release, Port = 0 });

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
