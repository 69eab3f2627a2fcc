using System.Text;

namespace Tidewharf.Platform.Core;

/// <summary>
/// Appends lines to "name.log" in a folder; when the file would pass <see cref="MaxBytes"/>, it becomes
/// "name.1.log" (older ones shift up) and a new file starts. At most <see cref="MaxFiles"/> files are kept.
/// Every line is flushed so a crash loses nothing already logged.
/// </summary>
public sealed class RotatingFileLogSink : ILogSink, IDisposable
{
    private readonly string directory;
    private readonly string baseName;
    private FileStream? stream;

    public RotatingFileLogSink(string directory, string baseName = "tidewharf", long maxBytes = 1 << 20, int maxFiles = 5)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentException.ThrowIfNullOrEmpty(baseName);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 256);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFiles, 1);
        this.directory = directory;
        this.baseName = baseName;
        MaxBytes = maxBytes;
        MaxFiles = maxFiles;
        Directory.CreateDirectory(directory);
    }

    public long MaxBytes { get; }

    public int MaxFiles { get; }

    public string CurrentPath => PathOf(0);

    public void Write(in LogEntry entry)
    {
        var bytes = Encoding.UTF8.GetBytes(entry.ToString() + "\n");
        stream ??= Open();
        if (stream.Length > 0 && stream.Length + bytes.Length > MaxBytes)
        {
            Rotate();
            stream = Open();
        }
        stream.Write(bytes);
        stream.Flush();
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
