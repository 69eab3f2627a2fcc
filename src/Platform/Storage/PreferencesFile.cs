using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Storage;

/// <summary>
/// Opens the SQLite file behind a <see cref="PreferencesStore"/>: creates it and its folder, sets it up, checks it,
/// and moves an unreadable one aside (with a log line) so the game starts with empty preferences instead of failing:
/// a damaged file, a file that is no database, a database of another shape, or a folder in the file's place.
/// </summary>
internal static class PreferencesFile
{
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    // The files SQLite may keep beside a database; they belong to it and move aside with it.
    private static readonly string[] SideFileSuffixes = ["-wal", "-shm", "-journal"];

    // One row per key. kind: 1 = int, 2 = float, 3 = string. value has no declared type, so SQLite keeps it
    // exactly as bound: an INTEGER for int and float (a float is stored as its 32 raw bits, which keeps NaN,
    // -0 and infinities; SQLite would turn a NaN REAL into NULL) and TEXT for string.
    private const string CreateSchema =
        "CREATE TABLE IF NOT EXISTS preferences (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID";

    /// <summary>Returns an open connection to a usable database at <paramref name="path"/> (a full path).</summary>
    /// <exception cref="IOException">The file or its folder cannot be opened or created.</exception>
    public static SqliteConnection Open(string path, TimeProvider clock)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Could not create the folder for preferences file '{path}': {e.Message}", e);
        }

        var connection = TryOpen(path, out var problem);
        if (connection is not null) return connection;

        var aside = MoveAside(path, clock);
        Log.Error($"Preferences file '{path}' is damaged ({problem}); moved it to '{aside}' and started with empty preferences.");
        return TryOpen(path, out problem)
            ?? throw new IOException($"Preferences file '{path}' is still unusable after moving the damaged one aside: {problem}");
    }

    /// <summary>
    /// Opens and checks the database. Returns null, with the reason, when the file is not a usable database;
    /// throws <see cref="IOException"/> for any other failure.
    /// </summary>
    private static SqliteConnection? TryOpen(string path, out string? problem)
    {
        if (Directory.Exists(path))
        {
            problem = "it is a folder, not a file";
            return null;
        }
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, Dispose really closes the file, so it can be moved, deleted or reopened at once.
            Pooling = false,
        };
        var connection = new SqliteConnection(builder.ToString());
        var usable = false;
        try
        {
            connection.Open();
            CheckpointOnClose(connection, false);
            var journalMode = Scalar(connection, "PRAGMA journal_mode=WAL");
            if (!string.Equals(journalMode, "wal", StringComparison.OrdinalIgnoreCase))
                Log.Warning($"Preferences file '{path}' could not use WAL journaling (mode is '{journalMode}').");

            // NORMAL is enough for a value to survive the process being killed: in WAL mode a commit has been
            // written to the -wal file (so the OS holds it) before it returns, whatever happens to the process
            // next. Only an OS crash or power cut can drop the latest commits, and the file stays consistent even
            // then. A checkpoint (Save) syncs the WAL and the database file, closing that gap too. FULL would
            // sync on every Set, which is slow for game code that writes preferences often.
            Scalar(connection, "PRAGMA synchronous=NORMAL");

            var check = Scalar(connection, "PRAGMA integrity_check");
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
            {
                problem = "integrity check failed: " + check?.ReplaceLineEndings(" ");
                return null;
            }

            Scalar(connection, CreateSchema);
            if (ForeignSchema(connection) is { } shape)
            {
                problem = "its preferences table has other columns (" + shape + ")";
                return null;
            }
            CheckpointOnClose(connection, true);
            usable = true;
            problem = null;
            return connection;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            problem = e.Message;
            return null;
        }
        catch (SqliteException e) when (File.Exists(path))
        {
            // Any other refusal of an existing file (a read-only database, a lock format it cannot use, a schema
            // it cannot parse) makes it just as unreadable.
            problem = e.Message;
            return null;
        }
        catch (SqliteException e)
        {
            throw new IOException($"Could not open preferences file '{path}': {e.Message}", e);
        }
        finally
        {
            if (!usable) connection.Dispose();
        }
    }

    /// <summary>Renames the file and its side files to "name.corrupt-yyyyMMddTHHmmssZ" (plus "-2", "-3"... if taken).</summary>
    private static string MoveAside(string path, TimeProvider clock)
    {
        var stamp = clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside) || SideFileSuffixes.Any(s => File.Exists(aside + s)); n++)
            aside = $"{path}.corrupt-{stamp}-{n}";

        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else if (File.Exists(path)) File.Move(path, aside);
            foreach (var suffix in SideFileSuffixes)
            {
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Preferences file '{path}' is damaged and could not be moved aside to '{aside}': {e.Message}", e);
        }
        return aside;
    }

    // Closing the last connection normally checkpoints and then deletes the -wal file. That must not happen to a
    // file that failed its checks, or its write-ahead log would be gone before it could be moved aside.
    private static void CheckpointOnClose(SqliteConnection connection, bool enabled)
    {
        var handle = connection.Handle!;
        var result = raw.sqlite3_db_config(handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, enabled ? 0 : 1, out _);
        SqliteException.ThrowExceptionForRC(result, handle);
    }

    /// <summary>Null when the preferences table has exactly the columns key, kind, value; otherwise the columns it has.</summary>
    private static string? ForeignSchema(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM pragma_table_info('preferences') ORDER BY cid";
        var columns = new List<string>();
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read()) columns.Add(reader.GetString(0));
        }
        return columns.SequenceEqual(["key", "kind", "value"], StringComparer.OrdinalIgnoreCase) ? null : string.Join(", ", columns);
    }

    private static string? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }
}
