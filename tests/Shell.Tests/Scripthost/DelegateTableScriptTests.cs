using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Physics;
using Tidewharf.Platform.UI;
using Tidewharf.Scripting;
using Tidewharf.Shell.Scripthost;

namespace Tidewharf.Shell.Tests.Scripthost;

/// <summary>
/// The delegate table from a compiled script: each script method comes to the host as its generic action or function
/// (the way the runtime builds it), the table turns it into the host callback type, and invoking that callback calls
/// the script method with the same arguments in the same order.
/// </summary>
public sealed class DelegateTableScriptTests : IDisposable
{
    private const string Game = """
        using Tidewharf.Platform.Physics;
        using Tidewharf.Platform.UI;

        namespace HotFix_Project
        {
            public sealed class Car
            {
                public int Rank;
                public Car(int rank) { Rank = rank; }
            }

            public static class Main
            {
                private static readonly List<object> cars = new List<object> { new Car(3), new Car(1), new Car(2) };

                public static void Init() { }

                private static void Say(string text) => Log.Info("script: " + text);

                public static Action Plain() => Called;
                private static void Called() => Say("called");

                public static Action<string> Text() => OnText;
                private static void OnText(string value) => Say("text " + value);

                public static Action<bool> Flag() => OnFlag;
                private static void OnFlag(bool value) => Say("flag " + value);

                public static Action<float> Number() => OnNumber;
                private static void OnNumber(float value) => Say("float " + value);

                public static Action<Vector2> Vector2D() => OnVector2;
                private static void OnVector2(Vector2 value) => Say("vec2 " + value.X + " " + value.Y);

                public static Action<Vector3> Vector3D() => OnVector3;
                private static void OnVector3(Vector3 value) => Say("vec3 " + value.X + " " + value.Y + " " + value.Z);

                public static Action<TriggerVolume> Volume() => OnVolume;
                private static void OnVolume(TriggerVolume other) => Say("volume " + other.SceneObject.Name);

                public static Action<BaseEventData> EventData() => OnEventData;
                private static void OnEventData(BaseEventData data) => Say("event data " + (data is PointerEventData ? "of a pointer" : "of another kind"));

                public static Action<PointerEventData> PointerData() => OnPointer;
                private static void OnPointer(PointerEventData data) => Say("pointer at " + data.Position.X + " " + data.Position.Y);

                public static Func<object, object, int> Compare() => ByRank;
                private static int ByRank(object x, object y) => ((Car)x).Rank - ((Car)y).Rank;

                public static List<object> Cars() => cars;

                public static void ReportCars()
                {
                    var text = "";
                    foreach (var car in cars) text += ((Car)car).Rank;
                    Say("ranks " + text);
                }
            }
        }
        """;

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private List<string> Said() =>
        [.. host.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("script: ", StringComparison.Ordinal)).Select(m => m["script: ".Length..])];

    /// <summary>Target type, the script method that stands for the callback, the arguments the host calls it with, what the script says.</summary>
    private static IEnumerable<(Type Target, string Method, object?[] Arguments, string Said)> Cases(TriggerVolume volume, PointerEventData pointer)
    {
        yield return (typeof(Action), "Plain", [], "called");
        yield return (typeof(Action<string>), "Text", ["Rob"], "text Rob");
        yield return (typeof(Action<Vector2>), "Vector2D", [new Vector2(0.5f, -2f)], "vec2 0.5 -2");
        yield return (typeof(Action<bool>), "Flag", [true], "flag True");
        yield return (typeof(Action<float>), "Number", [1.25f], "float 1.25");
        yield return (typeof(ThreadStart), "Plain", [], "called");
        yield return (typeof(HotfixRuntimeWrapper.SaveGame), "Plain", [], "called");
        yield return (typeof(HotfixRuntimeWrapper.BackGame), "Plain", [], "called");
        // Shapes themselves are handed over unchanged.
        yield return (typeof(Action<Vector3>), "Vector3D", [new Vector3(1f, 2f, 3f)], "vec3 1 2 3");
        yield return (typeof(Action<TriggerVolume>), "Volume", [volume], "volume bumper");
        yield return (typeof(Action<BaseEventData>), "EventData", [pointer], "event data of a pointer");
        yield return (typeof(Action<PointerEventData>), "PointerData", [pointer], "pointer at 10 20");
    }

    [Fact]
    public void Every_host_callback_type_calls_the_script_method_with_the_arguments_it_is_given()
    {
        var wrapper = HotfixScript.Load(Game);
        var domain = wrapper.appdomain!;
        var volume = new SceneObject("bumper").AddComponent<BoxTrigger>();
        var pointer = new PointerEventData(null) { PointerId = 3, Position = new Vector2(10f, 20f) };
        foreach (var (target, method, arguments, said) in Cases(volume, pointer))
        {
            var before = Said().Count;
            var shape = (Delegate)domain.Invoke("HotFix_Project.Main", method)!;
            var callback = domain.Delegates.Convert(shape, target);
            Assert.IsType(target, callback);
            callback.DynamicInvoke(arguments);
            Assert.True(Said().Skip(before).SequenceEqual([said]), $"{target.Name}: the script said [{string.Join(", ", Said().Skip(before))}], not \"{said}\"");
        }
        // Every converter of the table is a case here, but the comparison, which sorts below.
        Assert.All(domain.Delegates.ConverterTargets.Where(t => t != typeof(Comparison<object>)), t => Assert.Contains(Cases(volume, pointer), c => c.Target == t));
    }

    [Fact]
    public void A_script_comparison_sorts_a_host_list_of_script_objects_by_its_sign()
    {
        var domain = HotfixScript.Load(Game).appdomain!;
        var compare = domain.Delegates.Convert<Comparison<object>>((Delegate)domain.Invoke("HotFix_Project.Main", "Compare")!);
        var cars = (List<object>)domain.Invoke("HotFix_Project.Main", "Cars")!;
        Assert.True(domain.IsScriptType(cars[0].GetType()));
        cars.Sort(compare);
        domain.Invoke("HotFix_Project.Main", "ReportCars");
        Assert.Equal(["ranks 123"], Said());
    }

    [Fact]
    public void A_callback_of_another_shape_fails_when_converted_and_a_type_without_a_converter_is_refused()
    {
        var domain = HotfixScript.Load(Game).appdomain!;
        var text = (Delegate)domain.Invoke("HotFix_Project.Main", "Text")!;
        Assert.ThrowsAny<ArgumentException>(() => domain.Delegates.Convert<HotfixRuntimeWrapper.SaveGame>(text));
        Assert.Throws<InvalidOperationException>(() => domain.Delegates.Convert<Action<Quaternion>>(text));
        Assert.Empty(Said());
    }
}
