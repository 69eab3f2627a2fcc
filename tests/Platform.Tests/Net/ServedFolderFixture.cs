using Tidewharf.Platform.Core;
using Tidewharf.Platform.Net;
using Tidewharf.TestSupport;
using Tidewharf.UpdateServer;

namespace Tidewharf.Platform.Tests.Net;

/// <summary>
/// Base for tests that fetch from a real update server: a headless world and a <see cref="ServedTestFolder"/> the test
/// writes files into.
/// </summary>
public abstract class ServedFolderFixture : IAsyncLifetime
{
    /// <summary>Frames a test may step while it waits on a transfer; with the 1 ms pause per frame, some seconds.</summary>
    protected const int MaxFrames = 10_000;

    private ServedTestFolder folder = null!;

    protected HeadlessHost Host { get; } = new(openPreferences: false);

    protected UpdateServerHost Server => folder.Server;

    /// <summary>The served folder.</summary>
    protected string Served => folder.Served;

    /// <summary>A folder beside the served one, for files the server must not hand out.</summary>
    protected string Outside => folder.Outside;

    public async Task InitializeAsync() => folder = await ServedTestFolder.StartAsync();

    public async Task DisposeAsync()
    {
        await folder.DisposeAsync();
        Host.Dispose();
    }

    /// <summary>Writes a file under the served folder and returns its full path.</summary>
    protected string Write(string relativePath, byte[] content) => folder.Write(relativePath, content);

    protected string UrlOf(string relativePath) => folder.UrlOf(relativePath);

    protected static byte[] Pattern(int length, int seed = 7) => ServedTestFolder.Pattern(length, seed);

    /// <summary>Steps frames, pausing 1 ms after each so the transfer can progress, until the condition holds or the frames run out.</summary>
    protected bool StepUntil(Func<bool> condition, int maxFrames = MaxFrames) => Host.StepUntilPausing(condition, maxFrames);

    protected void StepUntilDone(WebRequest request) =>
        Assert.True(StepUntil(() => request.IsDone), $"The request for {request.Url} was not done after {MaxFrames} frames.");

    /// <summary>The server's log entry for <paramref name="path"/>, waiting (bounded) until the server has finished that request.</summary>
    protected RequestLogEntry LoggedRequest(string path)
    {
        RequestLogEntry? entry = null;
        Assert.True(StepUntil(() => (entry = Server.Log.Entries.LastOrDefault(e => e.Path == path)) is not null), $"The server logged no request for {path}.");
        return entry!;
    }
}
