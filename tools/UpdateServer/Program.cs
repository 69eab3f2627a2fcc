/*
 * Turns the command line into a running server and an exit code: 0 after help or a normal stop, 2
 * for arguments that don't parse, 1 when startup fails. Both stop signals cancel one token, which
 * ends a startup still in progress or the wait that follows it. Leaving the wait disposes the
 * server.
 */
using System.Runtime.InteropServices;

namespace Tidewharf.UpdateServer;

/// <summary>dotnet run --project tools/UpdateServer -- --folder DIR [--port 8000] ...; runs until Ctrl+C or SIGTERM.</summary>
internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var commandLine = ServerCommandLine.Parse(args, Console.Out);
        if (commandLine.ShowHelp)
        {
            Console.WriteLine(ServerCommandLine.Usage);
            return 0;
        }
        if (commandLine.Options is not { } options)
        {
            Console.Error.WriteLine(commandLine.Error);
            Console.Error.WriteLine(ServerCommandLine.Usage);
            return 2;
        }

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process at once, and the server's disposal
            // below would not run.
            e.Cancel = true;
            stop.Cancel();
        };
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });

        UpdateServerHost server;
        try
        {
            server = await UpdateServerHost.StartAsync(options, stop.Token);
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The update server could not start: {e.Message}");
            return 1;
        }
        await using (server)
        {
            Console.WriteLine($"Serving {server.Folder} at {server.BaseUrl} (port {server.Port}); Ctrl+C stops.");
            // The delay has no end of its own, so cancellation is the expected way out and its
            // exception is swallowed.
            try { await Task.Delay(Timeout.Infinite, stop.Token); }
            catch (OperationCanceledException) { }
        }
        return 0;
    }
}
