/*
 * Tests the conversion of script delegates into the callback types that host code expects. A
 * script method returns a delegate in a general shape such as Action<float>, the domain's delegate
 * table converts it to the target type, and the host invokes the result. The script stores the
 * arguments it got and counts calls, and the test reads both back through Invoke. Further tests
 * sort a host list with a script comparison and check which conversions are refused.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Physics;
using Tidewharf.Platform.UI;
using Tidewharf.Scripting;
using Tidewharf.Shell.Gameplay;
using Tidewharf.Shell.Scripthost;

namespace Tidewharf.Shell.Tests.Scripthost;

/// <summary>
/// The delegate table from a compiled script: each script method comes to the host as its generic action or function
/// (the way the runtime builds it), the table turns it into the host callback type, and invoking that callback calls
/// the script method once with the same arguments in the same order (the script keeps what it was given).
/// </summary>
public sealed class DelegateTableScriptTests : IDisposable
{
    /// <summary>
    /// Each shape method returns a delegate that ends in See, so one counter and one array serve
    /// all cases. A callback without arguments leaves an empty array, which matches the empty
    /// argument lists in the cases. Both are static and keep their values between calls within one
    /// loaded domain. The cars start with ranks 3, 1, 2, an order that sorting has to change.
    /// </summary>
    private const string Game = """
        using Tidewharf.Platform.Physics;
        using Tidewharf.Platform.UI;
        using Tidewharf.Shell.Gameplay;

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
                private static object[] seen = new object[0];
                private static int calls;

                public static void Init() { }

                private static void See(params object[] arguments)
                {
                    calls++;
                    seen = arguments;
                }

                public static object[] Seen() => seen;

                public static int Calls() => calls;

                public static Action Plain() => Called;
                private static void Called() => See();

                public static Action<string> Text() => value => See(value);
                public static Action<bool> Flag() => value => See(value);
                public static Action<float> Number() => value => See(value);
                public static Action<Vector2> Vector2D() => value => See(value);
                public static Action<Vector3> Vector3D() => value => See(value);
                public static Action<TriggerVolume> Volume() => other => See(other);
                public static Action<CollisionInfo> Collision() => record => See(record);
                public static Action<BaseEventData> EventData() => data => See(data);
                public static Action<PointerEventData> PointerData() => data => See(data);

                public static Func<object, object, int> Compare() => ByRank;
                private static int ByRank(object x, object y) => ((Car)x).Rank - ((Car)y).Rank;

                public static List<object> Cars() => cars;

                public static string Ranks()
                {
                    var text = "";
                    foreach (var car in cars) text += ((Car)car).Rank;
                    return text;
                }
            }
        }
        """;

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Target type, the script method that makes the callback's shape, the arguments the host calls it with.</summary>
    private static IEnumerable<(Type Target, string Shape, object[] Arguments)> Cases(TriggerVolume volume, PointerEventData pointer)
    {
        yield return (typeof(Action), "Plain", []);
        yield return (typeof(TouchCallback.Begin), "Plain", []);
        // Two different components, one of them negative, would reveal a swap or a lost sign.
        yield return (typeof(TouchCallback.Move), "Vector2D", [new Vector2(-3f, 4.5f)]);
        yield return (typeof(TouchCallback.Scale), "Number", [-0.75f]);
        yield return (typeof(TouchCallback.Update), "Plain", []);
        yield return (typeof(TouchCallback.End), "Plain", []);
        // Quotes, a comma and a line break must arrive in the script unchanged.
        yield return (typeof(Action<string>), "Text", ["Rob, \"the\" 2nd\n"]);
        // Enter and exit share one shape: the target type, not the script's delegate, decides
        // which callback type comes out.
        yield return (typeof(TriggerCallBack.TriggerEnter), "Volume", [volume]);
        yield return (typeof(TriggerCallBack.TriggerExit), "Volume", [volume]);
        yield return (typeof(Action<Vector2>), "Vector2D", [new Vector2(0.5f, -2f)]);
        yield return (typeof(Pointer.PointerDown), "PointerData", [pointer]);
        yield return (typeof(Pointer.PointerUp), "PointerData", [pointer]);
        yield return (typeof(Action<bool>), "Flag", [true]);
        yield return (typeof(MainCameraController.TouchMoveCallBack), "Vector2D", [new Vector2(7f, -1f)]);
        yield return (typeof(MainCameraController.Move), "Vector3D", [new Vector3(120f, 0f, -35.5f)]);
        yield return (typeof(Action<float>), "Number", [1.25f]);
        yield return (typeof(MainCameraController.ScaleCallBack), "Number", [0.02f]);
        yield return (typeof(ThreadStart), "Plain", []);
        yield return (typeof(MainCameraController.TouchBegin), "Plain", []);
        yield return (typeof(MainCameraController.TouchEnd), "Plain", []);
        yield return (typeof(HotfixRuntimeWrapper.SaveGame), "Plain", []);
        yield return (typeof(HotfixRuntimeWrapper.BackGame), "Plain", []);
        // Shapes themselves are handed over unchanged.
        yield return (typeof(Action<Vector3>), "Vector3D", [new Vector3(1f, 2f, float.NaN)]);
        yield return (typeof(Action<TriggerVolume>), "Volume", [volume]);
        yield return (typeof(Action<CollisionInfo>), "Collision", [new CollisionInfo { sceneObject = volume.SceneObject, collision = volume }]);
        // A pointer event is passed where the parameter is its base class, and the script must
        // receive that same object.
        yield return (typeof(Action<BaseEventData>), "EventData", [pointer]);
        yield return (typeof(Action<PointerEventData>), "PointerData", [pointer]);
    }

    [Fact]
    public void Every_host_callback_type_calls_the_script_method_once_with_the_arguments_it_is_given()
    {
        var domain = HotfixScript.Load(Game).appdomain!;
        // Both objects are made once and passed to each case, so the script's copy of the
        // arguments can be compared with them.
        var volume = new SceneObject("bumper").AddComponent<BoxTrigger>();
        var pointer = new PointerEventData(null) { PointerId = 3, Position = new Vector2(10f, 20f) };
        foreach (var (target, shapeMethod, arguments) in Cases(volume, pointer))
        {
            // The script's counter runs on through the loop, so the check is for an increase of
            // one and not for a fixed number.
            var calls = (int)domain.Invoke("HotFix_Project.Main", "Calls")!;
            // What comes back is a delegate in the general shape, not yet of the target type.
            var shape = (Delegate)domain.Invoke("HotFix_Project.Main", shapeMethod)!;
            var callback = domain.Delegates.Convert(shape, target);
            // IsType accepts the exact type alone, so a delegate handed back unconverted in a
            // different shape would fail here.
            Assert.IsType(target, callback);
            // The target type is known only at run time, so the arguments go in as an object
            // array.
            callback.DynamicInvoke(arguments);
            Assert.True(calls + 1 == (int)domain.Invoke("HotFix_Project.Main", "Calls")!, $"{target}: the script method was not called once");
            var seen = (object[])domain.Invoke("HotFix_Project.Main", "Seen")!;
            // SequenceEqual checks length, order and the equality of each pair, so a dropped or
            // exchanged argument is caught.
            Assert.True(arguments.SequenceEqual(seen), $"{target}: the script saw [{string.Join(", ", seen)}]");
        }
        // Every converter of the table is a case here, but the comparison, which sorts below.
        Assert.All(domain.Delegates.ConverterTargets.Where(t => t != typeof(Comparison<object>)), t => Assert.Contains(Cases(volume, pointer), c => c.Target == t));
    }

    [Fact]
    public void A_script_comparison_sorts_a_host_list_of_script_objects_by_its_sign()
    {
        // Loading the script again gives a domain of its own, so the cars are in their first
        // order, whatever other tests did.
        var domain = HotfixScript.Load(Game).appdomain!;
        // The script's function takes two objects and returns an int; the table turns it into the
        // comparison type that List.Sort accepts.
        var compare = domain.Delegates.Convert<Comparison<object>>((Delegate)domain.Invoke("HotFix_Project.Main", "Compare")!);
        var cars = (List<object>)domain.Invoke("HotFix_Project.Main", "Cars")!;
        // Confirms that the list really holds instances of a script class, which the host can
        // handle only as objects.
        Assert.True(domain.IsScriptType(cars[0].GetType()));
        // ByRank subtracts the ranks: 3 against 1 gives 2, a positive sign, so rank 3 goes after
        // rank 1.
        cars.Sort(compare);
        // The script reads its own list here. The result is "123" because the host sorted that
        // very list; sorting a copy would leave "312".
        Assert.Equal("123", domain.Invoke("HotFix_Project.Main", "Ranks"));
    }

    [Fact]
    public void A_callback_of_another_shape_fails_when_converted_and_a_type_without_a_converter_is_refused()
    {
        var domain = HotfixScript.Load(Game).appdomain!;
        var text = (Delegate)domain.Invoke("HotFix_Project.Main", "Text")!;
        // The delegate takes a string but SaveGame takes no arguments. The mismatch must surface
        // during conversion, not later when the host calls back. ThrowsAny also accepts classes
        // derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => domain.Delegates.Convert<HotfixRuntimeWrapper.SaveGame>(text));
        // No converter is registered for this type, which is a different failure from a wrong
        // shape and has its own exception type.
        Assert.Throws<InvalidOperationException>(() => domain.Delegates.Convert<Action<Quaternion>>(text));
        // Neither failed conversion may have run the script method, so the fresh domain's counter
        // is still zero.
        Assert.Equal(0, domain.Invoke("HotFix_Project.Main", "Calls"));
    }
}
