/*
 * Turns a label such as "100 x 1 MiB" into numbers and fills a folder with that many files. The
 * fetch benchmark uses the same parse to write the set and to check the bytes fetched, and the
 * throughput column takes its total from it, so they agree.
 */
using System.Globalization;

namespace Tidewharf.Benchmarks;

/// <summary>The files the fetch benchmark serves: "count x size" of random bytes under "hotupdate/res/files/".</summary>
public static class FetchFileSet
{
    public static (int Count, int Size) Parse(string files)
    {
        var parts = files.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4 || parts[1] != "x") throw new FormatException($"Expected \"count x size unit\", not \"{files}\".");
        var count = int.Parse(parts[0], CultureInfo.InvariantCulture);
        // The switch binds before the product: "1000 x 10 KiB" gives 10 * 1024 = 10240 bytes. The
        // product is an int, so one file must stay under 2 GiB.
        var size = int.Parse(parts[2], CultureInfo.InvariantCulture) * parts[3] switch
        {
            "KiB" => 1024,
            "MiB" => 1024 * 1024,
            _ => throw new FormatException($"Unknown unit in \"{files}\"."),
        };
        return (count, size);
    }

    public static long TotalBytes(string files)
    {
        var (count, size) = Parse(files);
        // Widened before multiplying, so a set may exceed the int range.
        return (long)count * size;
    }

    /// <summary>Writes the files and returns their paths relative to <paramref name="folder"/>, with "/" separators.</summary>
    public static string[] Write(string folder, int count, int size)
    {
        // The fixed seed repeats the same bytes every run, while drawing on from one generator
        // makes the files differ.
        var random = new Random(1234);
        var content = new byte[size];
        var paths = new string[count];
        for (var i = 0; i < count; i++)
        {
            random.NextBytes(content);
            paths[i] = $"hotupdate/res/files/f{i:D4}.bin";
            var full = Path.Combine(folder, paths[i]);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, content);
        }
        return paths;
    }
}
