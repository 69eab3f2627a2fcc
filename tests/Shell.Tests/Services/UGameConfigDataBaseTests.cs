/*
 * Checks how UGameConfigDataBase turns CSV tables into typed row objects, using both the built
 * sample bundle and small texts placed in the asset cache. A table has a header row naming the
 * fields, a description row that is skipped, then data rows indexed by their key or id column.
 * Tables that were read are kept in the static dataDic, so it is cleared before and after each
 * test; otherwise a later test would get an earlier test's rows.
 */
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Resources;
using Tidewharf.Shell.Services;
using Tidewharf.Shell.Tests.Resources;
using Tidewharf.TestSupport;

namespace Tidewharf.Shell.Tests.Services;

public sealed class UGameConfigDataBaseTests : IDisposable
{
    private readonly HeadlessHost host = new(openPreferences: false);

    public UGameConfigDataBaseTests() => UGameConfigDataBase.dataDic.Clear();

    public void Dispose()
    {
        UGameConfigDataBase.dataDic.Clear();
        host.Dispose();
    }

    /// <summary>
    /// Stores the text under the path the reader builds for that table, such as
    /// Excels/CarModels.csv. Calling it again for the same table replaces the text, but not rows
    /// already read into dataDic.
    /// </summary>
    private static void Cache(string table, string text) =>
        AssetBundleManager.Instance.AddAssetCache(UGameConfigDataBase.FolderPrefix + table + UGameConfigDataBase.Extension, new TextAsset(text));

    [Fact]
    public void The_sample_tables_are_read_from_the_built_bundle()
    {
        SampleBundles.Load(host, "excels.assetbundle");

        var stations = UGameConfigDataBase.GetConfigDatas<Stations>();
        Assert.Equal(["stop", "repair", "wash", "paint", "performance", "checkout"], stations.Select(s => s.key));
        var paint = UGameConfigDataBase.GetConfigData<Stations>("paint");
        // The /r/n is literal text with forward slashes, not a line break, and comes through
        // unchanged. The comma before it belongs to the cell.
        Assert.Equal(("Paint Booth", 8000L, 300, "Two coats,/r/nthen a clear one."), (paint.name, paint.unlockMoney, paint.unlockPopularity, paint.description));
        Assert.Equal("Fixes dents, \"rattles\" and worn brakes.", UGameConfigDataBase.GetConfigData<Stations>("repair").description);
        Assert.Equal(12_000L, UGameConfigDataBase.GetConfigData<Stations>("performance").unlockMoney);
        Assert.Equal("收银台：顾客在这里付款。", UGameConfigDataBase.GetConfigData<Stations>("checkout").description);

        var cars = UGameConfigDataBase.GetConfigDatas<CarModels>();
        Assert.Equal(5, cars.Count);
        var van = UGameConfigDataBase.GetConfigData<CarModels>("2");
        Assert.Equal(("Harbour Van", 21500L, "white,grey,blue"), (van.name, van.price, van.colors));
        Assert.Equal("渔港皮卡", UGameConfigDataBase.GetConfigData<CarModels>("5").name);
        // The sample ids run to 5, so "6" is the first one missing.
        Assert.Equal(UGameConfigDataBase.NoSuchConfigMessage, KeyNotFoundException(() => UGameConfigDataBase.GetConfigData<CarModels>("6")));
    }

    [Fact]
    public void A_table_is_read_once_and_keeps_its_row_objects()
    {
        Cache("CarModels", "id,name\n-,-\n42,Marlin\n+7,Sparrow\n");
        var first = UGameConfigDataBase.GetConfigData<CarModels>("42");
        // The new text is ignored because the rows are already in dataDic; the same object coming
        // back proves there was no second read.
        Cache("CarModels", "id,name\n-,-\n42,Changed\n");
        Assert.Same(first, UGameConfigDataBase.GetConfigData<CarModels>("42"));
        // The cell holds "+7", but the index uses the parsed number written back as text, so "7"
        // finds it.
        Assert.Equal("Sparrow", UGameConfigDataBase.GetConfigData<CarModels>("7").name); // the key is the value's decimal text
        Assert.Equal(["42", "7"], UGameConfigDataBase.GetConfigDatas<CarModels>().Select(c => c.id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Tables_without_data_or_without_an_index_column_are_empty_and_two_index_columns_list_a_row_twice()
    {
        // Header and description alone make a valid table with no rows: listing it gives an empty
        // list, while a lookup by key still throws.
        Cache("Stations", "key,name\n说明,名称\n");
        Assert.Empty(UGameConfigDataBase.GetConfigDatas<Stations>());
        Assert.Equal(UGameConfigDataBase.NoSuchConfigMessage, KeyNotFoundException(() => UGameConfigDataBase.GetConfigData<Stations>("stop")));

        // Without a key or id column the rows have nothing to be indexed by, so the list comes out
        // empty and no error is raised.
        Cache("Unindexed", "name\n-\na\nb\n");
        Assert.Empty(UGameConfigDataBase.GetConfigDatas<Unindexed>());

        Cache("BothKeys", "key,id\n-,-\nalpha,1\n");
        var rows = UGameConfigDataBase.GetConfigDatas<BothKeys>();
        // The one data row is entered under "alpha" and again under "1", and the list follows the
        // index entries, so the same object appears twice.
        Assert.Equal(2, rows.Count);
        Assert.Same(rows[0], rows[1]);
        Assert.Same(rows[0], UGameConfigDataBase.GetConfigData<BothKeys>("1"));
    }

    [Fact]
    public void The_class_name_names_the_table_and_another_field_type_is_logged_and_left_at_its_default()
    {
        Cache("ItemConfig", "id,weight,name\n-,-,-\n3,1.5,Wrench\n");
        // Differs from the table above in letter case alone, which shows that paths and stored
        // tables are case-sensitive.
        Cache("itemconfig", "id,weight,name\n-,-,-\n3,1.5,Lowercase\n");
        var item = UGameConfigDataBase.GetConfigData<ItemConfig>("3");
        // The float field is not converted: 1.5 is logged as an error and weight stays 0, while
        // the rest of the row is still filled.
        Assert.Equal(("Wrench", 0f), (item.name, item.weight));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "error data type");
        // The optional second argument replaces the class name as the table name, and its rows are
        // stored apart from those of ItemConfig.
        Assert.Equal("Lowercase", UGameConfigDataBase.GetConfigData<ItemConfig>("3", "itemconfig").name);
    }

    /// <summary>
    /// Each case gives a name, the table text (null for no asset), the exact exception type and a
    /// part of its message. Row and column numbers start at 1 and count the header and description,
    /// so the first data row is row 3. 99999999999 would fit a long but overflows the id field.
    /// </summary>
    public static TheoryData<string, string?, Type, string> BadTables() => new()
    {
        { "not loaded", null, typeof(InvalidOperationException), "Excels/CarModels.csv" },
        { "malformed csv", "id,name\n-,-\n1,\"open", typeof(FormatException), CsvReaderByString.UnclosedLineMessage },
        { "unknown column", "id,name,wheels\n-,-,-\n1,a,4", typeof(InvalidOperationException), "\"wheels\"" },
        { "header case differs", "ID,name\n-,-\n1,a", typeof(InvalidOperationException), "\"ID\"" },
        { "not a number", "id,name,price\n-,-,-\n1,a,12x", typeof(FormatException), "row 3, column 3" },
        { "empty numeric cell of a short row", "id,name,price\n-,-,-\n1,a", typeof(FormatException), "column 3" },
        { "out of range", "id,name\n-,-\n99999999999,a", typeof(OverflowException), "row 3, column 1" },
        { "repeated key", "id,name\n-,-\n1,a\n2,b\n1,c", typeof(InvalidOperationException), "row 5 repeats the id \"1\"" },
        { "a bad row after good ones", "id,name\n-,-\n1,a\n2,b\nx,c", typeof(FormatException), "row 5" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_table_that_fails_to_read_raises_and_stores_nothing_so_the_next_request_retries(string name, string? text, Type error, string mentioned)
    {
        if (text is not null) Cache("CarModels", text);
        // Assert.Throws demands this exact type; a derived exception would fail the case.
        var thrown = Assert.Throws(error, () => UGameConfigDataBase.GetConfigDatas<CarModels>());
        Assert.True(thrown.Message.Contains(mentioned, StringComparison.Ordinal), $"{name}: {thrown.Message}");
        // Rows are stored after the whole table has been read: even the case with two good rows
        // before the bad one leaves nothing behind.
        Assert.Empty(UGameConfigDataBase.dataDic);

        // Had the failure or a partial table been remembered, this corrected text would not be
        // read.
        Cache("CarModels", "id,name\n-,-\n1,fixed\n");
        Assert.Equal("fixed", UGameConfigDataBase.GetConfigData<CarModels>("1").name);
    }

    /// <summary>
    /// Returns the message so callers can compare it. The method shares its name with the
    /// exception, but as a type argument the name still means the type.
    /// </summary>
    private static string KeyNotFoundException(Func<object> lookup) => Assert.Throws<KeyNotFoundException>(lookup).Message;
}
