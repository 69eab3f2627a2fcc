using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Tidewharf.UpdateServer;

/// <summary>
/// The update server, running in this process: it serves <see cref="UpdateServerOptions.Folder"/> over HTTP until
/// disposed. Requests are handled on the server's own threads; <see cref="Faults"/> and <see cref="Log"/> may be
/// used from any thread.
/// </summary>
public sealed class UpdateServerHost : IAsyncDisposable
{
    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(2);

    private readonly WebApplication app;
    private readonly CancellationTokenSource stopping;
    private bool disposed;

    private UpdateServerHost(WebApplication app, CancellationTokenSource stopping, ServedFolder folder, FaultSettings faults, RequestLog log, string host, int port)
    {
        this.app = app;
        this.stopping = stopping;
        Folder = folder.Root;
        Faults = faults;
        Log = log;
        Port = port;
        BaseUrl = string.Create(CultureInfo.InvariantCulture, $"http://{host}:{port}/");
    }

    /// <summary>The served folder's real path.</summary>
    public string Folder { get; }

    /// <summary>The port actually bound (the one picked by the system when the options said 0).</summary>
    public int Port { get; }

    /// <summary>"http://host:port/", with a trailing slash so that release paths can be appended as they are.</summary>
    public string BaseUrl { get; }

    public FaultSettings Faults { get; }

    public RequestLog Log { get; }

    public static async Task<UpdateServerHost> StartAsync(UpdateServerOptions options, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfNegative(options.Port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(options.Port, IPEndPoint.MaxPort);
        var address = ParseHost(options.Host);
        var folder = new ServedFolder(options.Folder);
        var log = new RequestLog(options.LogWriter);
        var stopping = new CancellationTokenSource();
        var responder = new FileResponder(folder, options.Faults, log, stopping.Token);

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = folder.Root });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Injected chunk delays make bodies slow on purpose; the server must not give up on such a client.
            kestrel.Limits.MinResponseDataRate = null;
            kestrel.Listen(address, options.Port);
        });
        var app = builder.Build();
        app.Run(responder.HandleAsync);
        try
        {
            await app.StartAsync(cancellation);
        }
        catch
        {
            await app.DisposeAsync();
            stopping.Dispose();
            throw;
        }
        var bound = BoundPort(app);
        var hostText = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
        return new UpdateServerHost(app, stopping, folder, options.Faults, log, hostText, bound);
    }

    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        // Held-back and slowed responses end now rather than after their delays.
        await stopping.CancelAsync();
        using (var grace = new CancellationTokenSource(StopGrace)) await app.StopAsync(grace.Token);
        await app.DisposeAsync();
        stopping.Dispose();
    }

    private static IPAddress ParseHost(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return IPAddress.Loopback;
        if (IPAddress.TryParse(host, out var address)) return address;
        throw new ArgumentException($"The host must be an IP address or \"localhost\", not \"{host}\".", nameof(host));
    }

    private static int BoundPort(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        foreach (var address in addresses)
        {
            if (Uri.TryCreate(address, UriKind.Absolute, out var uri)) return uri.Port;
        }
        throw new InvalidOperationException("The server started but reports no bound address.");
    }
}
