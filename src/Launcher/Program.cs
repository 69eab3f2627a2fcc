using System.Runtime.InteropServices;

namespace Tidewharf.Launcher;

public static class Program
{
    public static int Main(string[] args)
    {
        using var cancellation = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            cancellation.Cancel();
        };
        // A stop asked from outside (kill, a closed terminal, a session ending) quits like the window's close button,
        // so the game's quit handlers run and its progress is saved; left alone, the runtime would end the process
        // at once.
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            cancellation.Cancel();
        }
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Stop);
        return LauncherApp.Run(args, cancellation.Token);
    }
}
