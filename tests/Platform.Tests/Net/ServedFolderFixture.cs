using Tidewharf.Platform.Core;
using Tidewharf.Platform.Net;
using Tidewharf.Platform.Tests.Storage;
using Tidewharf.TestSupport;
using Tidewharf.UpdateServer;

namespace Tidewharf.Platform.Tests.Net;

/// <summary>
/// Base for tests that fetch from a real update server: a headless world, a temp folder the test writes files
/// into, and the server started in-process on a free port of 127.0.0.1, serving that folder.
/// </summary>
public abstract class ServedFolderFixture : IAsyncLifetime
{
    /// <summary>Frames a test may step while it waits on a transfer; with the 1 ms pause per frame, some seconds.</summary>
    protected const int MaxFrames = 10_000;

    private readonly TempFolder temp = new();

    protected HeadlessHost Host { get; } = new(openPreferences: false);

    protected UpdateServerHost Server { get; private set; } = null!;

    /// <summary>The served folder.</summary>
    protected string Served => Path.Combine(temp.Root, "served");

    /// <summary>A folder beside the served one, for files the server must not hand out.</summary>
    protected string Outside => temp.Root;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Served);
        Server = await UpdateServerHost.StartAsync(new UpdateServerOptions { Folder = Served, Port = 0 });
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Host.Dispose();
        temp.Dispose();
    }

    /// <summary>Writes a file under the served folder and returns its full path.</summary>
    protected string Write(string relativePath, byte[] content)
    {
        var path = Path.Combine(Served, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    protected string UrlOf(string relativePath) => Server.BaseUrl + relativePath;

    /// <summary>Bytes that are not text and differ at every offset, so a shifted or partial body shows.</summary>
    protected static byte[] Pattern(int length, int seed = 7)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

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
