namespace Tidewharf.UpdateServer.Tests;

/// <summary>
/// Base for tests of the running server: a temp folder the test writes files into, and the server started
/// in-process on a free port of 127.0.0.1, serving its "served" subfolder.
/// </summary>
public abstract class RunningServer : IAsyncLifetime
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tidewharf-tests", Guid.NewGuid().ToString("N"));

    protected UpdateServerHost Server { get; private set; } = null!;

    /// <summary>The served folder.</summary>
    protected string Served => Path.Combine(root, "served");

    /// <summary>A folder beside the served one, for files the server must not hand out.</summary>
    protected string Outside => root;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Served);
        Server = await UpdateServerHost.StartAsync(new UpdateServerOptions { Folder = Served, Port = 0 });
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Directory.Delete(root, recursive: true);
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
}
