/*
 * Plants unusable data at the path of a preferences database, then checks that
 * PreferencesStore.Open moves it aside, logs one error and continues with an empty store. The
 * fixed clock makes the name of the moved file predictable, and the log sink, registered for the
 * life of each test, supplies the errors to check. Two cases differ: a database that merely lacks
 * the preferences table is used as it is, and a path whose folder cannot be created throws.
 */
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Storage;

namespace Tidewharf.Platform.Tests.Storage;

public sealed class PreferencesStoreRecoveryTests : IDisposable
{
    /// <summary>
    /// AsidePath spells out this same instant as 20261223T050000Z, so the two must change together.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 12, 23, 5, 0, 0, TimeSpan.Zero);
    private readonly TempFolder folder = new();
    private readonly MemoryLogSink log = new();

    /// <summary>
    /// The sink goes into the static Log, which outlives this instance, so Dispose has to take it
    /// out again or later tests would keep feeding it.
    /// </summary>
    public PreferencesStoreRecoveryTests() => Log.AddSink(log);

    private string DatabasePath => folder.PathOf("prefs.db");

    private string AsidePath => DatabasePath + ".corrupt-20261223T050000Z";

    // Only lines about this test's folder count, in case other tests log at the same time.
    private LogEntry[] Errors => [.. log.Entries.Where(e => e.Level == LogLevel.Error && e.Message.Contains(folder.Root, StringComparison.Ordinal))];

    public void Dispose()
    {
        Log.RemoveSink(log);
        folder.Dispose();
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("garbled pages")]
    public void Damaged_file_is_moved_aside_with_an_error_and_a_fresh_store_works(string damage)
    {
        // WriteValidDatabase leaves its database at DatabasePath; the writes below replace it with
        // the damaged bytes.
        var damaged = Damage(WriteValidDatabase(), damage);
        // Plain text is enough here, since the test only checks that these bytes travel with the
        // damaged file. Left in place, the log would sit beside a new database it does not belong
        // to.
        byte[] wal = [.. "a write-ahead log that came with the damaged file"u8];
        File.WriteAllBytes(DatabasePath, damaged);
        File.WriteAllBytes(DatabasePath + "-wal", wal);

        using (var store = PreferencesStore.Open(DatabasePath, new FixedClock(Now)))
        {
            // The valid database held car.0, so its absence shows that the store started empty
            // instead of salvaging rows.
            Assert.False(store.HasKey("car.0"));
            store.SetInt("fresh", 1);
        }

        Assert.Equal(damaged, File.ReadAllBytes(AsidePath));
        Assert.Equal(wal, File.ReadAllBytes(AsidePath + "-wal"));
        var error = Assert.Single(Errors);
        Assert.Contains($"'{DatabasePath}'", error.Message, StringComparison.Ordinal);
        Assert.Contains($"'{AsidePath}'", error.Message, StringComparison.Ordinal);
        // Only this case is sure to get past the header, so only here is the reason for the
        // rejection pinned down.
        if (damage == "garbled pages") Assert.Contains("integrity check", error.Message, StringComparison.Ordinal);

        using (var reopened = PreferencesStore.Open(DatabasePath, new FixedClock(Now)))
            Assert.Equal(1, reopened.GetInt("fresh"));
        // Still the one error from the first open: the replacement store must open without being
        // judged damaged itself.
        Assert.Single(Errors);
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_does_not_overwrite_the_first()
    {
        byte[] first = [.. "first damaged file"u8], second = [.. "second damaged file"u8];
        File.WriteAllBytes(DatabasePath, first);
        // Opening moves the first file aside and creates a new database, which the next write then
        // overwrites with the second damaged content.
        PreferencesStore.Open(DatabasePath, new FixedClock(Now)).Dispose();

        File.WriteAllBytes(DatabasePath, second);
        PreferencesStore.Open(DatabasePath, new FixedClock(Now)).Dispose();

        Assert.Equal(first, File.ReadAllBytes(AsidePath));
        // Both opens see the same clock time and so want the same name; the second gets "-2"
        // appended.
        Assert.Equal(second, File.ReadAllBytes(AsidePath + "-2"));
        Assert.Equal(2, Errors.Length);
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("another schema")]
    [InlineData("another table of that name")]
    public void A_store_that_cannot_be_read_is_moved_aside_like_a_damaged_one(string unreadable)
    {
        switch (unreadable)
        {
            case "a folder":
                Directory.CreateDirectory(DatabasePath);
                File.WriteAllText(Path.Combine(DatabasePath, "inside.txt"), "kept");
                break;
            default:
                // Without pooling, disposing the connection really closes the file, so no idle
                // handle is left on it when the store tries to move it.
                using (var other = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + DatabasePath + ";Pooling=False"))
                {
                    other.Open();
                    using var create = other.CreateCommand();
                    create.CommandText = unreadable == "another schema"
                        ? "CREATE TABLE settings (name TEXT, data BLOB); INSERT INTO settings VALUES ('a', x'00')"
                        : "CREATE TABLE preferences (id INTEGER PRIMARY KEY, payload TEXT); INSERT INTO preferences VALUES (1, 'x')";
                    create.ExecuteNonQuery();
                }
                break;
        }
        if (unreadable == "another schema")
        {
            // A database of another program with no preferences table gets one added and is used: nothing is lost.
            using var store = PreferencesStore.Open(DatabasePath, new FixedClock(Now));
            store.SetInt("fresh", 1);
            Assert.Empty(Errors);
            return;
        }

        using (var store = PreferencesStore.Open(DatabasePath, new FixedClock(Now)))
        {
            store.SetInt("fresh", 1);
            Assert.Equal(1, store.GetInt("fresh"));
        }

        // Reached by the folder and by the table with the wrong columns. In both, the message has
        // to give the old path and the new one.
        var error = Assert.Single(Errors);
        Assert.Contains($"Preferences file '{DatabasePath}' is damaged (", error.Message, StringComparison.Ordinal);
        Assert.Contains($"moved it to '{AsidePath}'", error.Message, StringComparison.Ordinal);
        if (unreadable == "a folder") Assert.Equal("kept", File.ReadAllText(Path.Combine(AsidePath, "inside.txt")));
        else Assert.Contains("other columns (id, payload)", error.Message, StringComparison.Ordinal);
        using (var reopened = PreferencesStore.Open(DatabasePath, new FixedClock(Now)))
            Assert.Equal(1, reopened.GetInt("fresh"));
        Assert.Single(Errors);
    }

    [Fact]
    public void A_path_whose_folder_cannot_be_made_throws_naming_it_and_moves_nothing()
    {
        // A regular file stands where the parent folder should be, so creating that folder must
        // fail. This is a wrong path, not damaged data, hence an exception and no "corrupt" entry.
        var blocker = folder.PathOf("a-file");
        File.WriteAllText(blocker, "not a folder");
        var path = Path.Combine(blocker, "prefs.db");

        var error = Assert.Throws<IOException>(() => PreferencesStore.Open(path, new FixedClock(Now)));

        Assert.Contains(path, error.Message, StringComparison.Ordinal);
        Assert.Equal("not a folder", File.ReadAllText(blocker));
        Assert.Empty(Directory.GetFileSystemEntries(folder.Root, "*corrupt*"));
    }

    private byte[] WriteValidDatabase()
    {
        // Enough rows for several pages, so truncating or garbling hits real data.
        using (var store = PreferencesStore.Open(DatabasePath))
        {
            // 300 values of 100 characters make at least 30,000 bytes, more than seven pages of
            // 4096.
            for (var i = 0; i < 300; i++) store.SetString($"car.{i}", new string('v', 100));
        }
        // Read after the using block, when the store has been closed and has let go of the file.
        return File.ReadAllBytes(DatabasePath);
    }

    private static byte[] Damage(byte[] valid, string damage)
    {
        // The fixed seed gives the same damage on each run, so a failure can be repeated.
        var random = new Random(1234);
        switch (damage)
        {
            case "garbage":
                var garbage = new byte[valid.Length];
                random.NextBytes(garbage);
                return garbage;
            case "truncated":
                // Keeps the first third: the header survives, but pages it accounts for are gone.
                return valid[..(valid.Length / 3)];
            default:
                // The first page (header and schema) stays intact, so the file opens and the integrity check
                // has to find the damage.
                var garbled = (byte[])valid.Clone();
                random.NextBytes(garbled.AsSpan(4096));
                return garbled;
        }
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
