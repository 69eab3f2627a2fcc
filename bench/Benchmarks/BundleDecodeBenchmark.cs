using BenchmarkDotNet.Attributes;
using Tidewharf.Platform.Assets;

namespace Tidewharf.Benchmarks;

/// <summary>
/// A 10 MB bundle (eight 512×512 textures, a 12-second 16-bit WAV, 64 texts of 16 KB), decoded and every asset
/// loaded, against reading the same file's bytes. "Decode" starts from bytes in memory; "read and decode" reads the
/// file into a new array and decodes it (how loads went before pooled reads); "load from file" is the loaders' path,
/// a read into a pooled buffer checksummed on the way. Two references: a plain read into a new array, and a read
/// into a buffer that is reused. Goal: loading within 2× of reading. The bytes each path puts on the large-object
/// heap per load: <c>-- bundle-memory</c> (<see cref="BundleMemoryRun"/>).
/// </summary>
[MemoryDiagnoser]
public class BundleDecodeBenchmark
{
    private string path = string.Empty;
    private byte[] bytes = [];

    [Params(PayloadCodec.None, PayloadCodec.Lz4)]
    public PayloadCodec Codec { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        bytes = Build(Codec);
        path = Path.Combine(Path.GetTempPath(), $"tidewharf-bench-{Codec}.assetbundle");
        File.WriteAllBytes(path, bytes);
        Console.WriteLine($"// bundle: {bytes.Length / 1048576.0:F2} MB with {Codec}");
    }

    /// <summary>The benchmark's bundle, the same for every run with the same codec.</summary>
    internal static byte[] Build(PayloadCodec codec)
    {
        var random = new Random(7);
        var writer = new AssetBundleWriter();
        for (var t = 0; t < 8; t++)
        {
            var pixels = new byte[512 * 512 * 4];
            for (var i = 0; i < pixels.Length; i += 4)
            {
                var x = i / 4 % 512;
                var y = i / 4 / 512;
                pixels[i] = (byte)(x / 2 + random.Next(8));
                pixels[i + 1] = (byte)(y / 2 + random.Next(8));
                pixels[i + 2] = (byte)((x + y + t * 32) / 4);
                pixels[i + 3] = 255;
            }
            writer.AddTexture($"Assets/AssetsPackage/Textures/T{t}.png", new Texture(512, 512, pixels), codec);
        }
        var samples = new byte[44100 * 12 * 2];
        for (var i = 0; i < samples.Length / 2; i++)
        {
            var value = (short)(Math.Sin(i * 0.05) * 12000 + random.Next(-500, 500));
            samples[i * 2] = (byte)value;
            samples[i * 2 + 1] = (byte)(value >> 8);
        }
        writer.AddAudio("Assets/AssetsPackage/Sounds/Music.wav", TestSupport.TestMedia.Wav(1, 1, 44100, 16, samples), codec);
        var words = new[] { "wash", "paint", "tune", "repair", "checkout", "money", "worker", "car" };
        for (var n = 0; n < 64; n++)
        {
            var text = new System.Text.StringBuilder();
            while (text.Length < 16 * 1024) text.Append(n).Append(',').Append(words[random.Next(words.Length)]).Append(',').Append(random.Next(100000)).Append('\n');
            writer.AddText($"Assets/AssetsPackage/Excels/Table{n}.csv", text.ToString(), codec);
        }
        return writer.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(path);

    [Benchmark(Baseline = true)]
    public int ReadFile() => File.ReadAllBytes(path).Length;

    [Benchmark]
    public int Decode() => DecodeAll(bytes);

    [Benchmark]
    public int ReadIntoReusedBuffer() => ReadInto(path, ref reused);

    [Benchmark]
    public int ReadAndDecode() => DecodeAll(File.ReadAllBytes(path));

    [Benchmark]
    public int LoadFromFile() => LoadAll(path);

    private byte[] reused = [];

    /// <summary>Reads the whole file into <paramref name="buffer"/>, growing it only when the file is larger.</summary>
    internal static int ReadInto(string file, ref byte[] buffer)
    {
        using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        var length = (int)RandomAccess.GetLength(handle);
        if (buffer.Length < length) buffer = new byte[length];
        var filled = 0;
        while (filled < length) filled += RandomAccess.Read(handle, buffer.AsSpan(filled, length - filled), filled);
        return filled;
    }

    internal static int LoadAll(string file)
    {
        var bundle = AssetBundle.LoadFromFile(file, "bench");
        var count = bundle.LoadAllAssets().Length;
        bundle.Unload(unloadAllLoadedObjects: false);
        return count;
    }

    internal static int DecodeAll(byte[] data)
    {
        var bundle = AssetBundle.Decode(data, "bench");
        var count = bundle.LoadAllAssets().Length;
        bundle.Unload(unloadAllLoadedObjects: false);
        return count;
    }
}
