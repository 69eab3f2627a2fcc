using System.Globalization;
using Tidewharf.CsvFuzz;

// Fuzzes the CSV reader: dotnet run -c Release --project tools/CsvFuzz -- [--count N] [--seed S] [--tables DIR]
// Exits 0 when every input gave rows or one of the reader's format errors as the model expects, 1 on the first
// fault (printed with its input), 2 on bad arguments.
long count = 1_000_000;
var seed = 13;
string? folder = null;
for (var i = 0; i < args.Length; i++)
{
    var value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--count" when long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
            count = n;
            i++;
            break;
        case "--seed" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s):
            seed = s;
            i++;
            break;
        case "--tables" when value is not null:
            folder = value;
            i++;
            break;
        default:
            Console.Error.WriteLine("usage: CsvFuzz [--count N] [--seed S] [--tables DIR]   (DIR: real tables to mutate, *.csv)");
            return 2;
    }
}

folder ??= FindTables();
var seeds = folder is not null && Directory.Exists(folder) ? Directory.GetFiles(folder, "*.csv").Order(StringComparer.Ordinal).Select(File.ReadAllText).ToArray() : [];
Console.WriteLine($"fuzzing the CSV reader: {count:N0} inputs, seed {seed}, {seeds.Length} real table(s) from {folder ?? "(none; a built-in table)"}");
var fuzzer = new CsvFuzzer(seed, seeds);
var fault = fuzzer.Run(count, done => Console.WriteLine($"  {done:N0} inputs: {fuzzer.Results:N0} tables, {fuzzer.FormatErrors:N0} format errors"));
if (fault is not null)
{
    Console.Error.WriteLine($"FAULT at input {fault.Case}: {fault.Problem}");
    Console.Error.WriteLine($"input: \"{fault.Input}\"");
    return 1;
}
Console.WriteLine($"done: {count:N0} inputs, {fuzzer.Results:N0} parsed into tables, {fuzzer.FormatErrors:N0} format errors, no other outcome");
return 0;

static string? FindTables()
{
    for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
    {
        var tables = Path.Combine(folder.FullName, "game", "AssetsPackage", "Excels");
        if (Directory.Exists(tables)) return tables;
    }
    return null;
}
