/*
 * Parses the arguments in one pass into one of three results: help, ready options, or an error
 * message. The caller tests ShowHelp first and then Options, and reads Error only when Options is
 * null. Most faults go into one FaultSettings as they are read, and that instance is handed to the
 * server through the options. The cut is applied after the loop because it is built from two
 * arguments.
 */
using System.Globalization;

namespace Tidewharf.UpdateServer;

/// <summary>The program's command line: where to serve from and which faults to inject from the start.</summary>
public sealed record ServerCommandLine(UpdateServerOptions? Options, bool ShowHelp, string? Error)
{
    /// <summary>
    /// The defaults repeat those in UpdateServerOptions and the 64 KiB repeats
    /// FileResponder.ChunkSize, so change them together.
    /// </summary>
    public const string Usage = """
        Serves a release folder over HTTP (GET and HEAD, single byte ranges) and logs one line per request.

        usage: UpdateServer --folder DIR [options]
          --folder DIR           the folder to serve (required)
          --host HOST            IP address or localhost (default 127.0.0.1)
          --port N               port; 0 picks a free one (default 8000)
          --quiet                no request log
        faults, for testing clients:
          --latency-ms N         wait N ms before every response
          --chunk-delay-ms N     pause N ms after every 64 KiB of body
          --fail PATH=STATUS     answer PATH with STATUS (repeatable)
          --redirect PATH=URL    answer PATH with "302 Found" to URL (repeatable)
          --cut-after N          close the connection after N bytes of body
          --cut-path PATH        cut only this path's body (with --cut-after)
          --hold-first-ms N      hold back the first response for N ms
        """;

    /// <summary>
    /// Stops at the first error. A repeated --folder, --host or --port keeps the last value.
    /// Whether the folder exists and the host is valid is checked only in
    /// UpdateServerHost.StartAsync, so those mistakes give exit code 1 rather than 2.
    /// </summary>
    public static ServerCommandLine Parse(IReadOnlyList<string> args, TextWriter logWriter)
    {
        string? folder = null;
        var host = UpdateServerOptions.DefaultHost;
        var port = UpdateServerOptions.DefaultPort;
        var quiet = false;
        var faults = new FaultSettings();
        long? cutAfter = null;
        string? cutPath = null;

        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Seen only where an option name is expected: in "--folder --help" the second word is
            // taken as the folder.
            if (name is "--help" or "-h") return new ServerCommandLine(null, true, null);
            if (name == "--quiet")
            {
                quiet = true;
                continue;
            }
            // Runs before the name is checked, so an unknown option in last place is reported as
            // needing a value.
            if (i + 1 >= args.Count) return Fail($"{name} needs a value.");
            var value = args[++i];
            switch (name)
            {
                case "--folder":
                    folder = value;
                    break;
                case "--host":
                    host = value;
                    break;
                case "--port":
                    if (!TryInt(value, 0, 65535, out port)) return Fail($"--port must be a number from 0 to 65535, not \"{value}\".");
                    break;
                case "--latency-ms":
                    if (!TryInt(value, 0, int.MaxValue, out var latency)) return Fail($"--latency-ms must be a number of milliseconds, not \"{value}\".");
                    faults.Latency = TimeSpan.FromMilliseconds(latency);
                    break;
                case "--chunk-delay-ms":
                    if (!TryInt(value, 0, int.MaxValue, out var chunkDelay)) return Fail($"--chunk-delay-ms must be a number of milliseconds, not \"{value}\".");
                    faults.ChunkDelay = TimeSpan.FromMilliseconds(chunkDelay);
                    break;
                case "--hold-first-ms":
                    if (!TryInt(value, 0, int.MaxValue, out var hold)) return Fail($"--hold-first-ms must be a number of milliseconds, not \"{value}\".");
                    faults.HoldNextResponse(TimeSpan.FromMilliseconds(hold));
                    break;
                case "--fail":
                    // Splits at the last '=' because a status has none while a path may:
                    // "/a=b=503" fails "/a=b" with 503. An index of 0 or -1 means an empty path or
                    // no '=' at all.
                    var equals = value.LastIndexOf('=');
                    if (equals <= 0 || !TryInt(value[(equals + 1)..], 100, 599, out var status)) return Fail($"--fail takes PATH=STATUS with a status from 100 to 599, not \"{value}\".");
                    faults.FailPath(value[..equals], status);
                    break;
                case "--redirect":
                    // Splits at the first '=' so that the target may hold more of them:
                    // "/a=/b?v=1" sends "/a" to "/b?v=1". A path containing '=' therefore can't be
                    // given here.
                    var at = value.IndexOf('=', StringComparison.Ordinal);
                    if (at <= 0 || at == value.Length - 1) return Fail($"--redirect takes PATH=URL, not \"{value}\".");
                    faults.RedirectPath(value[..at], value[(at + 1)..]);
                    break;
                case "--cut-after":
                    if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var bytes)) return Fail($"--cut-after must be a number of bytes, not \"{value}\".");
                    cutAfter = bytes;
                    break;
                case "--cut-path":
                    cutPath = value;
                    break;
                default:
                    return Fail($"Unknown option {name}.");
            }
        }

        if (folder is null) return Fail("--folder is required.");
        // Checked after the loop so that the two cut options may come in either order.
        if (cutPath is not null && cutAfter is null) return Fail("--cut-path needs --cut-after.");
        if (cutAfter is { } cut) faults.CutBodyAfter(cut, cutPath);
        var options = new UpdateServerOptions { Folder = folder, Host = host, Port = port, LogWriter = quiet ? null : logWriter, Faults = faults };
        return new ServerCommandLine(options, false, null);
    }

    private static ServerCommandLine Fail(string message) => new(null, false, message);

    /// <summary>
    /// NumberStyles.None takes digits only, so "-1", "+5" and " 5" fail, as does a number too large
    /// for an int. With 0 to 65535, "65536" parses but fails the range test and still lands in
    /// value, so callers must use value only on true.
    /// </summary>
    private static bool TryInt(string text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}
