using Tidewharf.TestSupport;

namespace Tidewharf.UpdateServer.Tests;

/// <summary>Base for tests of the running server: a <see cref="ServedTestFolder"/> the test writes files into.</summary>
public abstract class RunningServer : IAsyncLifetime
{
    private ServedTestFolder folder = null!;

    protected UpdateServerHost Server => folder.Server;

    /// <summary>The served folder.</summary>
    protected string Served => folder.Served;

    /// <summary>A folder beside the served one, for files the server must not hand out.</summary>
    protected string Outside => folder.Outside;

    public async Task InitializeAsync() => folder = await ServedTestFolder.StartAsync();

    public async Task DisposeAsync() => await folder.DisposeAsync();

    /// <summary>Writes a file under the served folder and returns its full path.</summary>
    protected string Write(string relativePath, byte[] content) => folder.Write(relativePath, content);

    protected string UrlOf(string relativePath) => folder.UrlOf(relativePath);

    protected static byte[] Pattern(int length, int seed = 7) => ServedTestFolder.Pattern(length, seed);
}
