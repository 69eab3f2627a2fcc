using Microsoft.Data.Sqlite;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Storage;

/// <summary>
/// Persistent player preferences: each key holds one int, float or string, kept in a SQLite file.
/// Reads come from memory; every Set and Delete is committed to the file before it returns, so it survives the
/// process being killed right after. A getter of another kind than the stored value returns its default.
/// A damaged file is moved aside with an error in the log and the store starts empty.
/// Any thread may call any member; calls are serialized by a lock.
/// </summary>
public sealed class PreferencesStore : IDisposable
{
    private readonly object gate = new();
    private readonly SqliteConnection connection;
    private readonly SqliteCommand upsert;
    private readonly SqliteCommand delete;
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private bool disposed;

    private PreferencesStore(string path, SqliteConnection connection)
    {
        DatabasePath = path;
        this.connection = connection;
        upsert = Command(
            "INSERT INTO preferences (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value",
            "$key", "$kind", "$value");
        delete = Command("DELETE FROM preferences WHERE key = $key", "$key");
        Load();
    }

    // Stored in the file's kind column (see the schema in PreferencesFile), so the numbers must not change.
    private enum Kind : long
    {
        Int = 1,
        Float = 2,
        String = 3,
    }

    /// <summary>The full path of the database file.</summary>
    public string DatabasePath { get; }

    /// <summary>Opens the preferences file, creating it and its folder if needed.</summary>
    /// <exception cref="IOException">The file cannot be opened or created; the message names the path.</exception>
    public static PreferencesStore Open(string databasePath) => Open(databasePath, TimeProvider.System);

    internal static PreferencesStore Open(string databasePath, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(databasePath);
        var path = Path.GetFullPath(databasePath);
        var connection = PreferencesFile.Open(path, clock);
        try
        {
            return new PreferencesStore(path, connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var entry) ? (int)entry.Number : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var entry) ? BitConverter.Int32BitsToSingle((int)entry.Number) : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var entry) ? entry.Text! : defaultValue;

    public void SetInt(string key, int value) => Write(key, new Entry(Kind.Int, value, null));

    /// <summary>Stores the exact bits of <paramref name="value"/>, so NaN, -0 and infinities read back unchanged.</summary>
    public void SetFloat(string key, float value) => Write(key, new Entry(Kind.Float, BitConverter.SingleToInt32Bits(value), null));

    /// <summary>Stores a string; null is stored as the empty string (the key then exists, holding "").</summary>
    /// <exception cref="ArgumentException">The key or value contains an unpaired surrogate, which UTF-8 cannot keep.</exception>
    public void SetString(string key, string? value)
    {
        value ??= string.Empty;
        RequireWellFormed(value, nameof(value));
        Write(key, new Entry(Kind.String, 0, value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return entries.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            delete.Parameters["$key"].Value = key;
            Execute(delete, $"delete preference '{key}'");
            entries.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            using var command = Command("DELETE FROM preferences");
            Execute(command, "delete all preferences");
            entries.Clear();
        }
    }

    /// <summary>
    /// Every Set is already durable against the process being killed; this copies the log of recent writes into
    /// the main file and syncs it to disk, so they also survive a power cut. Cheap, and harmless to call often.
    /// </summary>
    public void Save()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            using var command = Command("PRAGMA wal_checkpoint(PASSIVE)");
            Execute(command, "save preferences");
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            upsert.Dispose();
            delete.Dispose();
            connection.Dispose();
        }
    }

    private bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return entries.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    private void Write(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        RequireWellFormed(key, nameof(key));
        lock (gate)
        {
            ThrowIfDisposed();
            if (entries.TryGetValue(key, out var current) && current == entry) return;

            // A single statement outside an explicit transaction commits on its own before ExecuteNonQuery returns.
            upsert.Parameters["$key"].Value = key;
            upsert.Parameters["$kind"].Value = (long)entry.Kind;
            upsert.Parameters["$value"].Value = entry.Kind == Kind.String ? entry.Text : entry.Number;
            Execute(upsert, $"save preference '{key}'");
            entries[key] = entry;
        }
    }

    private void Load()
    {
        using var command = Command("SELECT key, kind, value FROM preferences");
        try
        {
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var key = reader.GetString(0);
                var kind = (Kind)reader.GetInt64(1);
                Entry? entry = (kind, reader.GetValue(2)) switch
                {
                    (Kind.Int or Kind.Float, long n) when n is >= int.MinValue and <= int.MaxValue => new Entry(kind, n, null),
                    (Kind.String, string text) => new Entry(kind, 0, text),
                    _ => null,
                };
                if (entry is { } found) entries[key] = found;
                else Log.Warning($"Preferences file '{DatabasePath}': ignoring key '{key}', its stored value is not readable.");
            }
        }
        catch (SqliteException e)
        {
            throw new IOException($"Could not read preferences file '{DatabasePath}': {e.Message}", e);
        }
    }

    private void Execute(SqliteCommand command, string what)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            throw new IOException($"Could not {what} in '{DatabasePath}': {e.Message}", e);
        }
    }

    private SqliteCommand Command(string sql, params string[] parameterNames)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameterNames) command.Parameters.Add(new SqliteParameter { ParameterName = name });
        return command;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    // Text goes to SQLite as UTF-8; an unpaired surrogate would come back as U+FFFD, so two such keys could merge.
    private static void RequireWellFormed(string text, string parameterName)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else throw new ArgumentException($"Text has an unpaired surrogate at index {i}; it cannot be stored.", parameterName);
        }
    }

    /// <summary>One stored value: ints and floats (as raw bits) in <see cref="Number"/>, strings in <see cref="Text"/>.</summary>
    private readonly record struct Entry(Kind Kind, long Number, string? Text);
}
