using Tidewharf.UpdateServer;

namespace Tidewharf.TestSupport;

/// <summary>
/// A temporary folder whose "served" subfolder the update server hands out, started in-process on a free port of
/// 127.0.0.1; tests write files into it and fetch them by URL. Disposing stops the server and deletes the folder.
/// </summary>
public sealed class ServedTestFolder : IAsyncDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tidewharf-tests", Guid.NewGuid().ToString("N"));

    private ServedTestFolder() { }

    public UpdateServerHost Server { get; private set; } = null!;

    /// <summary>The served folder.</summary>
    public string Served => Path.Combine(root, "served");

    /// <summary>A folder beside the served one, for files the server must not hand out.</summary>
    public string Outside => root;

    public static async Task<ServedTestFolder> StartAsync()
    {
        var folder = new ServedTestFolder();
        Directory.CreateDirectory(folder.Served);
        folder.Server = await UpdateServerHost.StartAsync(new UpdateServerOptions { Folder = folder.Served, Port = 0 });
        return folder;
    }

    /// <summary>Writes a file under the served folder and returns its full path.</summary>
    public string Write(string relativePath, byte[] content)
    {
        var path = Path.Combine(Served, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    public string UrlOf(string relativePath) => Server.BaseUrl + relativePath;

    /// <summary>Bytes that are not text and differ at every offset, so a shifted or partial body shows.</summary>
    public static byte[] Pattern(int length, int seed = 7)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}
