namespace Tidewharf.UpdateServer;

/// <summary>What <see cref="UpdateServerHost"/> serves and where it listens.</summary>
public sealed class UpdateServerOptions
{
    public const string DefaultHost = "127.0.0.1";
    public const int DefaultPort = 8000;

    /// <summary>The release folder; every request path is resolved inside it.</summary>
    public required string Folder { get; init; }

    /// <summary>An IP address, or "localhost" (taken as 127.0.0.1).</summary>
    public string Host { get; init; } = DefaultHost;

    /// <summary>0 lets the system pick a free port; <see cref="UpdateServerHost.Port"/> tells which.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>Where request-log lines are written as they happen (the console for the program); none when null.</summary>
    public TextWriter? LogWriter { get; init; }

    /// <summary>Faults in force from the first request on; they can still be changed while the server runs.</summary>
    public FaultSettings Faults { get; init; } = new();
}
