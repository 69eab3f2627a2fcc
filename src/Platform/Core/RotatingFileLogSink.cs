using System.Text;

namespace Tidewharf.Platform.Core;

/// <summary>
/// Appends lines to "name.log" in a folder; when the file would pass <see cref="MaxBytes"/>, it becomes
/// "name.1.log" (older ones shift up) and a new file starts. At most <see cref="MaxFiles"/> files are kept.
/// Every line is flushed so a crash loses nothing already logged. A file that cannot be opened or written (a folder in
/// its place, no permission, a full disk) is reported once, through the problem report (the error console unless
/// given), and the sink writes nothing more in this run instead of failing on every line.
/// </summary>
public sealed class RotatingFileLogSink : ILogSink, IDisposable
{
    private readonly string directory;
    private readonly string baseName;
    private readonly Action<string> reportProblem;
    private FileStream? stream;

    public RotatingFileLogSink(string directory, string baseName = "tidewharf", long maxBytes = 1 << 20, int maxFiles = 5, Action<string>? reportProblem = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentException.ThrowIfNullOrEmpty(baseName);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 256);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFiles, 1);
        this.directory = directory;
        this.baseName = baseName;
        MaxBytes = maxBytes;
        MaxFiles = maxFiles;
        this.reportProblem = reportProblem ?? (static problem => Console.Error.WriteLine(problem));
        Directory.CreateDirectory(directory);
    }

    /// <summary>Why the file is no longer written, or null while it is.</summary>
    public string? Problem { get; private set; }

    public long MaxBytes { get; }

    public int MaxFiles { get; }

    public string CurrentPath => PathOf(0);

    public void Write(in LogEntry entry)
    {
        if (Problem is not null) return;
        var bytes = Encoding.UTF8.GetBytes(entry.ToString() + "\n");
        try
        {
            stream ??= Open();
            if (stream.Length > 0 && stream.Length + bytes.Length > MaxBytes)
            {
                Rotate();
                stream = Open();
            }
            stream.Write(bytes);
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            stream = null;
            Problem = $"The log file {CurrentPath} cannot be written ({e.Message}); no more lines go to it in this run.";
            reportProblem(Problem);
        }
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }

    private string PathOf(int index) =>
        Path.Combine(directory, index == 0 ? baseName + ".log" : $"{baseName}.{index}.log");

    private FileStream Open() => new(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

    private void Rotate()
    {
        stream?.Dispose();
        stream = null;
        var oldest = PathOf(MaxFiles - 1);
        if (File.Exists(oldest)) File.Delete(oldest);
        for (var i = MaxFiles - 2; i >= 0; i--)
        {
            var from = PathOf(i);
            if (File.Exists(from)) File.Move(from, PathOf(i + 1), overwrite: true);
        }
    }
}
