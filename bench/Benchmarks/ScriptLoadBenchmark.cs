using BenchmarkDotNet.Attributes;
using Tidewharf.Platform.Core;
using Tidewharf.Scripting;
using Tidewharf.TestSupport;

namespace Tidewharf.Benchmarks;

/// <summary>
/// Loading and sealing a small script assembly in a new domain (then disposing it): "Plain" uses no reflection, so
/// its image is loaded as it is; "Rewritten" uses typeof and a field by name, so its calls are rewritten to the
/// checked ones before it is loaded. Both run every check of the seal.
/// </summary>
[MemoryDiagnoser]
public class ScriptLoadBenchmark
{
    private byte[] plain = null!;
    private byte[] rewritten = null!;

    [GlobalSetup]
    public void Setup()
    {
        plain = ScriptCompiler.Compile(
            "namespace HotFix_Project { public sealed class Save { public int coins; } public static class Main { public static int Init() => new Save { coins = 2 }.coins + \"ab\".Length; } }",
            [typeof(World).Assembly]).Image;
        rewritten = ScriptCompiler.Compile(
            "namespace HotFix_Project { public sealed class Save { public int coins; } public static class Main { public static int Init() { var s = new Save(); typeof(Save).GetField(\"coins\")!.SetValue(s, 2); return s.coins + \"ab\".Length; } } }",
            [typeof(World).Assembly]).Image;
    }

    [Benchmark(Baseline = true)]
    public object? Plain() => LoadAndEnter(plain);

    [Benchmark]
    public object? Rewritten() => LoadAndEnter(rewritten);

    private static object? LoadAndEnter(byte[] image)
    {
        using var domain = new ScriptDomain();
        domain.LoadAssembly(new MemoryStream(image));
        domain.Seal();
        return domain.Invoke("HotFix_Project.Main", "Init");
    }
}
