/*
 * Writes a private nginx.conf into a new temporary folder, starts the first nginx binary found
 * with it, and hands back the server once its port accepts a TCP connection. Start is the only way
 * to get an instance, since the constructor is private. The caller owns the result and must
 * dispose it, which ends the process and then removes the folder.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Tidewharf.TestSupport;

namespace Tidewharf.EndToEnd.Tests.Launcher;

/// <summary>
/// nginx serving a release folder as plain static files on a free loopback port, in the foreground with a
/// configuration and temporary folders of its own, so the launcher can be shown to need nothing but a static host.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process process;
    private readonly string prefix;

    private NginxServer(Process process, string prefix, int port)
    {
        this.process = process;
        this.prefix = prefix;
        BaseUrl = $"http://127.0.0.1:{port}/";
    }

    public string BaseUrl { get; }

    /// <summary>Starts nginx on <paramref name="folder"/>; a clear failure when nginx is not installed.</summary>
    public static NginxServer Start(string folder)
    {
        // The paths are tried in this order; when none exists, the throw comes before any folder
        // is created.
        var binary = new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed; scripts/install-system-packages --ci installs what the tests need.");
        var prefix = Path.Combine(Path.GetTempPath(), "tidewharf-nginx-" + Guid.NewGuid().ToString("N"));
        // Creating the inner folder also creates the prefix, where nginx.conf is written next.
        Directory.CreateDirectory(Path.Combine(prefix, "temp"));
        var port = LoopbackPorts.Unused();
        var temp = Path.Combine(prefix, "temp");
        // With two dollar signs only double braces insert values, so nginx's own single braces
        // stay literal. Turning off daemon and master_process keeps nginx in the one process
        // started here, so HasExited and Kill act on the server itself.
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), $$"""
            daemon off;
            master_process off;
            pid {{prefix}}/nginx.pid;
            error_log stderr warn;
            events { worker_connections 64; }
            http {
                access_log off;
                client_body_temp_path {{temp}}/body;
                proxy_temp_path {{temp}}/proxy;
                fastcgi_temp_path {{temp}}/fastcgi;
                uwsgi_temp_path {{temp}}/uwsgi;
                scgi_temp_path {{temp}}/scgi;
                types { application/octet-stream bytes; }
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{folder}};
                }
            }
            """);
        var start = new ProcessStartInfo(binary) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { "-p", prefix, "-c", Path.Combine(prefix, "nginx.conf") }) start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start.");
        // Wrapped before the first probe, so the failure path can clean up through Dispose.
        var server = new NginxServer(process, prefix, port);
        var errors = process.StandardError.ReadToEndAsync();
        // Up to 200 tries with 25 ms pauses give nginx about 5 s; an exit of the process ends the
        // loop early.
        for (var i = 0; i < 200; i++)
        {
            if (process.HasExited) break;
            try
            {
                using var probe = new TcpClient();
                probe.Connect("127.0.0.1", port);
                return server;
            }
            catch (SocketException)
            {
                Thread.Sleep(25);
            }
        }
        server.Dispose();
        throw new InvalidOperationException("nginx did not listen on port " + port + ": " + (process.HasExited ? errors.GetAwaiter().GetResult() : "no answer within 5 s"));
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        // Kill does not wait for the end, so this does, before the folder is deleted.
        process.WaitForExit();
        process.Dispose();
        // A folder that cannot be removed must not fail a test that has passed.
        try { Directory.Delete(prefix, recursive: true); }
        catch (IOException) { }
    }
}
