/*
 * Tests the log's rotating file sink and its filtering by level. The file tests write into a
 * temporary folder of their own, which Dispose removes, while the last test attaches a memory sink
 * to the shared Log and has to restore its settings.
 */
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Tests.Core;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// A new identifier for each test instance keeps tests from seeing one another's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tidewharf-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_file_sink_rotates_and_keeps_at_most_its_file_count()
    {
        // The block closes the sink before the files are listed and read.
        using (var sink = new RotatingFileLogSink(folder, "run", maxBytes: 1024, maxFiles: 3))
        {
            // Each message has 49 characters, so 100 of them exceed the 3072 bytes that three
            // files may hold, and the oldest lines must be dropped.
            for (var i = 0; i < 100; i++) sink.Write(new LogEntry(LogLevel.Information, $"line {i:D3} " + new string('x', 40), "", DateTimeOffset.UnixEpoch, 1));
        }
        var files = Directory.GetFiles(folder).Select(f => Path.GetFileName(f)!).Order().ToArray();
        Assert.Equal(["run.1.log", "run.2.log", "run.log"], files);
        Assert.All(files, f => Assert.InRange(new FileInfo(Path.Combine(folder, f)).Length, 1, 1024));
        // The name without a number is the file being written, so the newest line must be its
        // last.
        Assert.EndsWith("line 099 " + new string('x', 40), File.ReadAllLines(Path.Combine(folder, "run.log"))[^1]);
        Assert.Contains("line 0", File.ReadAllText(Path.Combine(folder, "run.2.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_reported_once_and_the_lines_go_on_without_it()
    {
        // A folder where the log file belongs: every open fails.
        Directory.CreateDirectory(Path.Combine(folder, "run.log"));
        var reports = new List<string>();
        using var sink = new RotatingFileLogSink(folder, "run", reportProblem: reports.Add);

        for (var i = 0; i < 3; i++) sink.Write(new LogEntry(LogLevel.Information, $"line {i}", "", DateTimeOffset.UnixEpoch, 1));

        var report = Assert.Single(reports);
        Assert.Contains(Path.Combine(folder, "run.log"), report, StringComparison.Ordinal);
        // The problem stays readable on the sink after the single report, in the same words.
        Assert.Equal(report, sink.Problem);
    }

    [Fact]
    public void Lines_below_the_minimum_level_are_dropped_and_exceptions_carry_their_stack()
    {
        var memory = new MemoryLogSink();
        Log.AddSink(memory);
        // The minimum level belongs to the whole Log, so it is put back in the finally block even
        // when a check or call fails.
        var previous = Log.MinimumLevel;
        try
        {
            Log.MinimumLevel = LogLevel.Warning;
            Log.Info("quiet");
            Log.Warning("loud");
            // Really thrown and caught, because an exception that was only constructed has no
            // stack trace to log.
            try { throw new InvalidOperationException("boom"); }
            catch (InvalidOperationException e) { Log.Exception(e, "Doing work"); }
        }
        finally
        {
            Log.MinimumLevel = previous;
            Log.RemoveSink(memory);
        }
        // The message is built from the given context, the exception's type name and its own
        // message.
        Assert.Equal(["loud", "Doing work: InvalidOperationException: boom"], memory.Entries.Select(e => e.Message));
        Assert.Contains(nameof(Lines_below_the_minimum_level_are_dropped_and_exceptions_carry_their_stack), memory.Entries[1].StackTrace, StringComparison.Ordinal);
    }
}
