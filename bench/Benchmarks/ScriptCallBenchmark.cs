using System.Reflection;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Tidewharf.Platform.Core;
using Tidewharf.Scripting;
using Tidewharf.TestSupport;

namespace Tidewharf.Benchmarks;

/// <summary>
/// One call of a script method handed to the host as a callback, against the same call made directly. The script
/// is compiled from source and loaded into a script domain (the JIT backend). "Shape" is the generic function the
/// runtime builds for the script method; "Converted" is the host callback type the delegate table makes from it
/// (one extra delegate hop); "Reflection" is the by-name path used for the entry call. Goal: a converted callback
/// costs a few nanoseconds over a direct call and allocates nothing. "GuardedReflection" is a script method that
/// sets a field of its own type by reflection (typeof, GetField, SetValue: calls rewritten at load to the checked
/// ones); "UncheckedReflection" does the same from host code, so the difference is what the checks cost.
/// </summary>
[MemoryDiagnoser]
public class ScriptCallBenchmark
{
    public delegate int Combine(int total, int value);

    private ScriptDomain domain = null!;
    private Func<int, int, int> shape = null!;
    private Combine converted = null!;
    private MethodInfo method = null!;
    private readonly object[] arguments = [40, 2];
    private int total = 40;
    private Action<object, int> setCoins = null!;
    private Type saveType = null!;
    private object saveObject = null!;

    [GlobalSetup]
    public void Setup()
    {
        var script = ScriptCompiler.Compile(
            """
            namespace HotFix_Project
            {
                public sealed class Save { public int coins; }

                public static class Callbacks
                {
                    public static int Add(int total, int value) => total + value;

                    public static void SetCoins(object save, int value) => typeof(Save).GetField("coins")!.SetValue(save, value);
                }
            }
            """,
            [typeof(World).Assembly]);
        domain = new ScriptDomain();
        domain.LoadAssembly(new MemoryStream(script.Image));
        domain.Delegates.RegisterFunctionShape<int, int, int>();
        domain.Delegates.RegisterConverter<Combine, Func<int, int, int>>(function => (a, b) => function(a, b));
        domain.Seal();
        method = domain.FindType("HotFix_Project.Callbacks")!.GetMethod("Add")!;
        shape = method.CreateDelegate<Func<int, int, int>>();
        converted = domain.Delegates.Convert<Combine>(shape);
        var save = domain.FindType("HotFix_Project.Save")!;
        setCoins = domain.FindType("HotFix_Project.Callbacks")!.GetMethod("SetCoins")!.CreateDelegate<Action<object, int>>();
        saveType = save;
        saveObject = Activator.CreateInstance(save)!;
    }

    [GlobalCleanup]
    public void Cleanup() => domain.Dispose();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int HostAdd(int a, int b) => a + b;

    [Benchmark(Baseline = true)]
    public int Direct() => total = HostAdd(total, 2) - 2;

    [Benchmark]
    public int Shape() => total = shape(total, 2) - 2;

    [Benchmark]
    public int Converted() => total = converted(total, 2) - 2;

    [Benchmark]
    public object? Reflection() => method.Invoke(null, arguments);

    [Benchmark]
    public void GuardedReflection() => setCoins(saveObject, 5);

    [Benchmark]
    public void UncheckedReflection() => saveType.GetField("coins")!.SetValue(saveObject, 5);
}
