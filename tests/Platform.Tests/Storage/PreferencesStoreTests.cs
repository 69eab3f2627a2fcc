/*
 * Exercises PreferencesStore against real database files: typed values, key identity, deletion,
 * bad arguments, saving, concurrency and disposal. The usual pattern is to write through one
 * store, dispose it, then open a second on the same path, so that the later reads come from disk
 * and not from the first instance's memory. Set and Read choose the typed method from the runtime
 * type of a boxed value, which lets one theory cover int, float and string. Each test case gets
 * its own instance and temporary folder, so keys can be reused freely.
 */
using Tidewharf.Platform.Storage;

namespace Tidewharf.Platform.Tests.Storage;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly TempFolder folder = new();

    // A nested path, so every test also checks that Open creates the missing folders.
    private string DatabasePath => folder.PathOf(Path.Combine("saves", "profile", "prefs.db"));

    /// <summary>
    /// The boxed type matters as much as the value, because it selects the setter and getter: 0 is
    /// tested as an int, 1.5f as a float. The list aims at limits and at text that careless storage
    /// would cut, escape or re-encode.
    /// </summary>
    public static TheoryData<object> Values => new()
    {
        0,
        int.MinValue,
        int.MaxValue,
        1.5f,
        float.NaN,
        BitConverter.Int32BitsToSingle(unchecked((int)0x8000_0000)), // -0
        float.NegativeInfinity,
        float.Epsilon,
        float.MaxValue,
        "",
        "plain",
        "line one\nline 'two' \"three\"",
        "Grüße, 東京, 🚗",
        "nul\0inside",
        new string('x', 5000), // larger than a database page
    };

    public void Dispose() => folder.Dispose();

    [Theory]
    [MemberData(nameof(Values))]
    public void Value_reads_back_exactly_before_and_after_reopen(object value)
    {
        using (var store = PreferencesStore.Open(DatabasePath))
        {
            Set(store, "key", value);
            Assert.True(store.HasKey("key"));
            // Checked before closing as well, so a failure tells whether the value was already
            // wrong in the open store or only after the reload.
            Assert.Equal(Comparable(value), Comparable(Read(store, "key", value)));
        }

        using (var store = PreferencesStore.Open(DatabasePath))
        {
            Assert.True(store.HasKey("key"));
            Assert.Equal(Comparable(value), Comparable(Read(store, "key", value)));
        }
    }

    [Fact]
    public void Absent_key_reads_as_the_default()
    {
        using var store = PreferencesStore.Open(DatabasePath);

        // Nothing is ever set here, so each getter must return the caller's default, or 0, 0f and
        // the empty string when none is given.
        Assert.False(store.HasKey("missing"));
        Assert.Equal(7, store.GetInt("missing", 7));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(2.5f, store.GetFloat("missing", 2.5f));
        Assert.Equal(0f, store.GetFloat("missing"));
        Assert.Equal("fallback", store.GetString("missing", "fallback"));
        Assert.Equal("", store.GetString("missing"));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(2.5f)]
    [InlineData("text")]
    public void Last_set_decides_the_kind_and_other_getters_return_their_default(object stored)
    {
        // For stored = 5 the key receives 9.5f, then "old", then 5; afterwards GetInt gives 5,
        // while GetFloat and GetString give their defaults.
        using (var store = PreferencesStore.Open(DatabasePath))
        {
            // Write each other kind first, so the last Set also has to replace a value of another kind.
            foreach (var earlier in new object[] { 99, 9.5f, "old" }.Where(v => v.GetType() != stored.GetType()))
                Set(store, "key", earlier);
            Set(store, "key", stored);
            AssertOnlyStoredKindReads(store, stored);
        }

        using (var store = PreferencesStore.Open(DatabasePath))
            AssertOnlyStoredKindReads(store, stored);
    }

    [Fact]
    public void Similar_keys_stay_distinct_across_reopen()
    {
        // Pairs that a loose comparison would merge: letter case, outer spaces, text after a NUL,
        // and é as one character or as e plus a combining accent. Others look like SQL or
        // parameter names and must be treated as plain text.
        string[] keys =
        [
            "", "a", "A", "a ", " a", "a\0b", "a\0c", "it's", "say \"hi\"", "'; DROP TABLE preferences; --", "$key", "?1",
            "Grüße", "東京", "🚗", "\u00e9", "e\u0301", new string('k', 5000),
        ];

        using (var store = PreferencesStore.Open(DatabasePath))
        {
            // Each key stores its own index, so merged keys show up as a wrong number: if case
            // were ignored, "a" would read 2, written by "A", instead of 1.
            for (var i = 0; i < keys.Length; i++) store.SetInt(keys[i], i);
        }

        using (var reopened = PreferencesStore.Open(DatabasePath))
        {
            for (var i = 0; i < keys.Length; i++) Assert.Equal(i, reopened.GetInt(keys[i], -1));
            // A prefix of two stored keys that was never set itself, so it must not match either
            // of them.
            Assert.False(reopened.HasKey("a\0"));
        }
    }

    [Fact]
    public void Deletions_persist_across_reopen()
    {
        using (var store = PreferencesStore.Open(DatabasePath))
        {
            store.SetInt("a", 1);
            store.SetFloat("b", 2f);
            store.SetString("c", "three");
            store.DeleteKey("b");
            // Deleting a key that does not exist must pass silently.
            store.DeleteKey("never set");

            Assert.False(store.HasKey("b"));
            Assert.Equal(2f, store.GetFloat("b", 2f));
            Assert.True(store.HasKey("a"));
            Assert.True(store.HasKey("c"));
        }

        using (var store = PreferencesStore.Open(DatabasePath))
        {
            Assert.Equal(1, store.GetInt("a"));
            Assert.False(store.HasKey("b"));
            Assert.Equal("three", store.GetString("c"));

            // Runs on a reopened store, so it has to remove rows written by an earlier instance.
            // The Set that follows shows the store stays usable and that only older values are
            // cleared.
            store.DeleteAll();
            Assert.False(store.HasKey("a"));
            Assert.False(store.HasKey("c"));
            store.SetInt("after", 4);
        }

        using (var store = PreferencesStore.Open(DatabasePath))
        {
            Assert.False(store.HasKey("a"));
            Assert.False(store.HasKey("c"));
            Assert.Equal(4, store.GetInt("after"));
        }
    }

    [Fact]
    public void Null_key_is_rejected_and_null_string_is_stored_as_empty()
    {
        using (var store = PreferencesStore.Open(DatabasePath))
        {
            Action<PreferencesStore>[] calls =
            [
                s => s.GetInt(null!), s => s.GetFloat(null!), s => s.GetString(null!),
                s => s.SetInt(null!, 1), s => s.SetFloat(null!, 1f), s => s.SetString(null!, "v"),
                s => s.HasKey(null!), s => s.DeleteKey(null!),
            ];
            foreach (var call in calls) Assert.Throws<ArgumentNullException>(() => call(store));

            store.SetString("name", "someone");
            // Null replaces the earlier text instead of deleting the key.
            store.SetString("name", null);
        }

        using (var reopened = PreferencesStore.Open(DatabasePath))
        {
            Assert.True(reopened.HasKey("name"));
            // The non-empty default tells a stored empty string apart from a missing key.
            Assert.Equal("", reopened.GetString("name", "default"));
        }
    }

    [Fact]
    public void Text_with_an_unpaired_surrogate_is_rejected_without_storing_anything()
    {
        using var store = PreferencesStore.Open(DatabasePath);

        // A lone surrogate has no valid UTF-8 form, and substituting a replacement character would
        // silently change the text. The expected parameter name shows which argument was refused.
        Assert.Throws<ArgumentException>("key", () => store.SetInt("bad\uD800", 1));
        Assert.Throws<ArgumentException>("value", () => store.SetString("good", "\uDC00bad"));

        // Asking about a malformed key answers false, whereas setting one throws.
        Assert.False(store.HasKey("bad\uD800"));
        Assert.False(store.HasKey("good"));
    }

    [Fact]
    public void Save_puts_the_values_into_the_main_database_file()
    {
        var copy = folder.PathOf("copy.db");
        using var store = PreferencesStore.Open(DatabasePath);
        store.SetInt("level", 12);
        store.SetString("garage", "harbour road");

        store.Save();
        // Only the main file is copied, not the -wal file, so the copy holds what the checkpoint wrote.
        File.Copy(DatabasePath, copy);

        // The first store is still open here, so closing it cannot be what moved the values into
        // the main file.
        using var fromMainFile = PreferencesStore.Open(copy);
        Assert.Equal(12, fromMainFile.GetInt("level"));
        Assert.Equal("harbour road", fromMainFile.GetString("garage"));
    }

    [Fact]
    public void Concurrent_writers_and_readers_lose_nothing()
    {
        // Gives 8 × 100 numbered keys plus one "last" key per worker, 808 in total.
        const int threads = 8, perThread = 100;
        using (var store = PreferencesStore.Open(DatabasePath))
        {
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (var i = 0; i < perThread; i++)
                {
                    store.SetInt($"t{t}.{i}", i);
                    // No other worker touches this key, so the value just written must be visible
                    // at once, whatever the others are doing.
                    Assert.Equal(i, store.GetInt($"t{t}.{i}", -1));
                    store.SetString($"t{t}.last", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
            });
        }

        using var reopened = PreferencesStore.Open(DatabasePath);
        for (var t = 0; t < threads; t++)
        {
            for (var i = 0; i < perThread; i++) Assert.Equal(i, reopened.GetInt($"t{t}.{i}", -1));
            // One worker writes its "last" key in order from 0 to 99, so the final value is
            // certain despite the parallel run.
            Assert.Equal("99", reopened.GetString($"t{t}.last"));
        }
    }

    [Fact]
    public void Disposed_store_refuses_calls()
    {
        var store = PreferencesStore.Open(DatabasePath);
        store.Dispose();
        // A second Dispose must do nothing rather than throw.
        store.Dispose();

        Assert.Throws<ObjectDisposedException>(() => store.GetInt("a"));
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("a", 1));
        Assert.Throws<ObjectDisposedException>(() => store.Save());
    }

    private static void AssertOnlyStoredKindReads(PreferencesStore store, object stored)
    {
        // The comparison is between boxed objects, so type counts too: with 2.5f stored, GetInt
        // must return the int -1 and not a converted 2.
        Assert.Equal(stored is int ? stored : -1, store.GetInt("key", -1));
        Assert.Equal(stored is float ? stored : -1f, store.GetFloat("key", -1f));
        Assert.Equal(stored is string ? stored : "default", store.GetString("key", "default"));
    }

    private static void Set(PreferencesStore store, string key, object value)
    {
        // Anything that is neither int nor float must be a string; another type fails at the cast,
        // so a new kind needs a case both here and in Read.
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            default: store.SetString(key, (string)value); break;
        }
    }

    // Defaults that none of the test values use, so a default can't pass for a stored value.
    private static object Read(PreferencesStore store, string key, object like) => like switch
    {
        int => store.GetInt(key, 424242),
        float => store.GetFloat(key, 4242.5f),
        _ => store.GetString(key, "<default>"),
    };

    // Floats compare by their bits, so NaN must stay NaN and -0 must keep its sign.
    private static object Comparable(object value) => value is float f ? BitConverter.SingleToInt32Bits(f) : value;
}
