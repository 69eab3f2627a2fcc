using System.Globalization;
using System.Reflection;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Services;

/// <summary>
/// The base of a configuration row and the store of configuration tables. A row type derives from this class, has a
/// parameterless constructor and one public field per column (32-bit or 64-bit integer, or string), named exactly as
/// the table's first row names the column. A table is the text asset "Excels/" + name + ".csv" in the asset cache
/// (its bundle must be loaded): row 1 names the columns, row 2 is not read, every later row becomes one row object,
/// indexed under the text of its "key" or "id" column. The first request for a table reads it; the result is kept for
/// the rest of the run. Every failure throws, and a table whose reading fails is not stored at all, so the next
/// request tries again. Main thread only.
/// </summary>
public class UGameConfigDataBase
{
    public const string NoSuchConfigMessage = "no this config";
    public const string FolderPrefix = "Excels/";
    public const string Extension = ".csv";

    /// <summary>Every table read so far: table name → (index key → row), rows in file order.</summary>
    internal static readonly Dictionary<string, Dictionary<string, UGameConfigDataBase>> dataDic = new(StringComparer.Ordinal);

    /// <summary>The table a row type reads when the store is given no name; "" here.</summary>
    protected virtual string getFilePath() => string.Empty;

    /// <summary>The row under <paramref name="key"/> in the table <paramref name="fileName"/> (by default the class name of <typeparamref name="T"/>).</summary>
    public static T GetConfigData<T>(string key, string? fileName = null)
        where T : UGameConfigDataBase, new()
    {
        ArgumentNullException.ThrowIfNull(key);
        var table = Table<T>(fileName ?? typeof(T).Name);
        if (!table.TryGetValue(key, out var row)) throw new KeyNotFoundException(NoSuchConfigMessage);
        return As<T>(row, fileName ?? typeof(T).Name);
    }

    /// <summary>Every indexed row of the table, in the order they were indexed (file order).</summary>
    public static List<T> GetConfigDatas<T>(string? fileName = null)
        where T : UGameConfigDataBase, new()
    {
        var name = fileName ?? typeof(T).Name;
        return Table<T>(name).Values.Select(row => As<T>(row, name)).ToList();
    }

    private static Dictionary<string, UGameConfigDataBase> Table<T>(string name)
        where T : UGameConfigDataBase, new()
    {
        if (!dataDic.ContainsKey(name)) ReadConfigData<T>(name);
        return dataDic[name];
    }

    private static T As<T>(UGameConfigDataBase row, string name)
        where T : UGameConfigDataBase =>
        row as T ?? throw new InvalidOperationException($"The table \"{name}\" was read as {row.GetType().Name}, not as {typeof(T).Name}.");

    private static void ReadConfigData<T>(string? fileName)
        where T : UGameConfigDataBase, new()
    {
        var name = fileName ?? new T().getFilePath();
        var path = FolderPrefix + name + Extension;
        var asset = ResMgr.Instance.GetAssetCache<TextAsset>(path)
            ?? throw new InvalidOperationException($"The configuration table \"{name}\" is not loaded: the asset cache has no text asset \"{path}\".");
        var csv = new CsvReaderByString(asset.Text);
        var fields = new FieldInfo[csv.ColCount];
        for (var c = 1; c <= csv.ColCount; c++)
        {
            var header = csv[1, c];
            fields[c - 1] = typeof(T).GetField(header, BindingFlags.Public | BindingFlags.Instance)
                ?? throw new InvalidOperationException($"The configuration table \"{name}\": column {c} \"{ShownText.Of(header)}\" names no public field of {typeof(T).Name}.");
        }

        // Filled aside and stored only when the whole table has been read.
        var rows = new Dictionary<string, UGameConfigDataBase>(StringComparer.Ordinal);
        for (var r = 3; r <= csv.RowCount; r++)
        {
            var row = new T();
            for (var c = 1; c <= csv.ColCount; c++)
            {
                var field = fields[c - 1];
                var cell = csv[r, c];
                object? value;
                if (field.FieldType == typeof(int)) value = ParseInteger(cell, name, r, c, static s => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));
                else if (field.FieldType == typeof(long)) value = ParseInteger(cell, name, r, c, static s => long.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture));
                else if (field.FieldType == typeof(string)) value = cell;
                else
                {
                    Log.Error("error data type");
                    continue; // the field keeps its default
                }
                field.SetValue(row, value);
                if (field.Name is not ("key" or "id")) continue;
                var key = Convert.ToString(value, CultureInfo.InvariantCulture)!;
                if (!rows.TryAdd(key, row))
                    throw new InvalidOperationException($"The configuration table \"{name}\": row {r} repeats the {field.Name} \"{ShownText.Of(key)}\".");
            }
        }
        dataDic[name] = rows;
    }

    private static T2 ParseInteger<T2>(string cell, string table, int row, int column, Func<string, T2> parse)
    {
        try
        {
            return parse(cell);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            var message = $"The configuration table \"{table}\", row {row}, column {column}: \"{ShownText.Of(cell)}\" is not a whole number in range.";
            throw e is OverflowException ? new OverflowException(message, e) : new FormatException(message, e);
        }
    }
}
