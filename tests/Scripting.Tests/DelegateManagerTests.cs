/*
 * Exercises how a domain's delegate manager turns generic callbacks into named delegate types. The
 * Manager helper registers shapes and converters on a fresh domain; the tests then read back the
 * registrations, call converted delegates, or feed in script methods. A converter is looked up by
 * the requested delegate type and receives a delegate of its registered shape, so a source of
 * another type has to be rebound to that shape first. The last tests cover sources and
 * registrations that must throw instead.
 */
using System.Numerics;

namespace Tidewharf.Scripting.Tests;

public sealed class DelegateManagerTests
{
    public delegate void Ping();

    public delegate void CodeAndText(int code, string text);

    public delegate void Glide(Vector3 velocity);

    public delegate int Compare(object x, object y);

    /// <summary>
    /// Has the same parameters as CodeAndText but is a distinct type with no converter of its own,
    /// so converting from it can only succeed through its signature.
    /// </summary>
    public delegate void OtherCodeAndText(int code, string text);

    /// <summary>
    /// Registers on the domain's own manager and returns that same instance. Each shape with
    /// parameters comes before the converter that uses it, because a converter over an unregistered
    /// shape throws InvalidOperationException. The order of these calls is also the order the first
    /// test expects, so moving one means editing that list too.
    /// </summary>
    private static DelegateManager Manager(ScriptDomain domain)
    {
        var delegates = domain.Delegates;
        delegates.RegisterActionShape<int, string>();
        // The parameterless Action is accepted without a RegisterActionShape call, unlike
        // Action<Vector3> below.
        delegates.RegisterConverter<Ping, Action>(action => () => action());
        delegates.RegisterConverter<CodeAndText, Action<int, string>>(action => (code, text) => action(code, text));
        delegates.RegisterActionShape<Vector3>();
        delegates.RegisterConverter<Glide, Action<Vector3>>(action => velocity => action(velocity));
        delegates.RegisterFunctionShape<object, object, int>();
        delegates.RegisterConverter<Compare, Func<object, object, int>>(function => (x, y) => function(x, y));
        return delegates;
    }

    [Fact]
    public void Shapes_and_converters_are_recorded_in_registration_order()
    {
        using var domain = new ScriptDomain();
        var delegates = Manager(domain);

        // The list mirrors the calls in Manager one for one. A shape entry carries the same type
        // as both DelegateType and Shape, while a converter entry pairs the named delegate with
        // the shape it wraps.
        Assert.Equal(
            [
                (RegistrationKind.ActionShape, typeof(Action<int, string>), typeof(Action<int, string>)),
                (RegistrationKind.DelegateConverter, typeof(Ping), typeof(Action)),
                (RegistrationKind.DelegateConverter, typeof(CodeAndText), typeof(Action<int, string>)),
                (RegistrationKind.ActionShape, typeof(Action<Vector3>), typeof(Action<Vector3>)),
                (RegistrationKind.DelegateConverter, typeof(Glide), typeof(Action<Vector3>)),
                (RegistrationKind.FunctionShape, typeof(Func<object, object, int>), typeof(Func<object, object, int>)),
                (RegistrationKind.DelegateConverter, typeof(Compare), typeof(Func<object, object, int>)),
            ],
            delegates.Registrations.Select(r => (r.Kind, r.DelegateType, r.Shape)));
        // Only delegate registrations were made on this domain, so its overall count has to equal
        // the manager's.
        Assert.Equal(delegates.Registrations.Count, domain.Registrations.Count);
    }

    [Fact]
    public void Converted_callbacks_call_through_with_their_arguments_in_order_and_return_the_result()
    {
        using var domain = new ScriptDomain();
        var delegates = Manager(domain);
        var calls = new List<string>();

        // The lambda has the natural type Action, which is the shape registered for Ping; the
        // trailing parentheses call the converted delegate at once.
        delegates.Convert<Ping>(() => calls.Add("ping"))();
        delegates.Convert<CodeAndText>(new Action<int, string>((code, text) => calls.Add($"{code}:{text}")))(404, "missing");
        delegates.Convert<Glide>(new Action<Vector3>(v => calls.Add(v.ToString())))(new Vector3(1, 2, 3));
        var compare = delegates.Convert<Compare>(new Func<object, object, int>((x, y) => (int)x - (int)y));

        Assert.Equal(["ping", "404:missing", new Vector3(1, 2, 3).ToString()], calls);
        // Subtraction depends on argument order: 7 - 2 gives 5 and 2 - 7 gives -5, so swapped
        // arguments would flip both signs.
        Assert.Equal(5, compare(7, 2));
        Assert.Equal(-5, compare(2, 7));
    }

    [Fact]
    public void A_script_method_converts_to_a_host_callback_and_a_script_comparison_sorts_a_host_list()
    {
        // Manager runs as the bind callback, between loading and sealing, since registering a
        // shape after the seal throws.
        using var domain = Scripts.Sealed("""
            namespace HotFix_Project
            {
                public static class Callbacks
                {
                    public static List<string> Seen = new();
                    public static void OnError(int code, string text) => Seen.Add(code + " " + text);
                    public static int ByLengthDescending(object x, object y) => ((string)y).Length - ((string)x).Length;
                }
            }
            """, d => Manager(d));
        var delegates = domain.Delegates;
        var callbacks = domain.FindType("HotFix_Project.Callbacks")!;

        // The delegate is created over the script's MethodInfo with the registered shape as its
        // type, so the host needs no compile-time reference to the script class.
        var onError = delegates.Convert<CodeAndText>(Delegate.CreateDelegate(typeof(Action<int, string>), callbacks.GetMethod("OnError")!));
        onError(3, "three");
        var compare = delegates.Convert<Compare>(Delegate.CreateDelegate(typeof(Func<object, object, int>), callbacks.GetMethod("ByLengthDescending")!));
        var words = new List<object> { "a", "ccc", "bb" };
        // Sort takes a Comparison<object>, so the Compare delegate is wrapped once more. For "a"
        // and "ccc" the script returns 3 - 1 = 2, which places the longer word first.
        words.Sort(new Comparison<object>(compare));

        Assert.Equal(["3 three"], (List<string>)callbacks.GetField("Seen")!.GetValue(null)!);
        Assert.Equal(["ccc", "bb", "a"], words);
    }

    [Fact]
    public void A_delegate_of_another_type_with_the_shapes_signature_is_rebound_and_a_target_passes_unchanged()
    {
        using var domain = new ScriptDomain();
        var delegates = Manager(domain);
        var calls = new List<string>();
        OtherCodeAndText other = (code, text) => calls.Add($"first {code} {text}");
        // Makes the source multicast: a rebind that kept only one entry of the invocation list
        // would lose "first" or "second".
        other += (code, text) => calls.Add($"second {code} {text}");

        delegates.Convert<CodeAndText>(other)(1, "x");
        CodeAndText already = (_, _) => { };

        Assert.Equal(["first 1 x", "second 1 x"], calls);
        // A delegate that already has the requested type comes back as the same instance, with no
        // wrapper around it.
        Assert.Same(already, delegates.Convert<CodeAndText>(already));
        // Action<string> has one parameter where the shape has two, so no rebind is possible.
        Assert.Throws<ArgumentException>(() => delegates.Convert<CodeAndText>(new Action<string>(_ => { })));
    }

    /// <summary>
    /// Its single parameter is a reference type, which lets .NET close a delegate over it as a
    /// first argument. Bound that way it would fit the parameterless Action, with null as the text.
    /// </summary>
    private static void TakesText(string text) => throw new InvalidOperationException($"called with {text ?? "nothing"}");

    [Fact]
    public void A_static_method_with_one_more_text_parameter_is_not_rebound_closed_over_null()
    {
        using var domain = new ScriptDomain();
        var delegates = domain.Delegates;
        delegates.RegisterConverter<Ping, Action>(action => () => action());
        // A delegate open over a static method has a null Target. Passing that Target along in a
        // rebind to Action could succeed by closing over the text parameter, so the test demands
        // an ArgumentException at conversion.
        var oneText = (Action<string>)Delegate.CreateDelegate(typeof(Action<string>), typeof(DelegateManagerTests).GetMethod(nameof(TakesText), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!);
        Assert.Throws<ArgumentException>(() => delegates.Convert<Ping>(oneText));
    }

    [Fact]
    public void Conversions_and_registrations_that_cannot_work_are_refused()
    {
        using var domain = new ScriptDomain();
        var delegates = domain.Delegates;

        // Depends on running first, while Ping has no converter in this fresh domain.
        Assert.Throws<InvalidOperationException>(() => delegates.Convert<Ping>(new Action(() => { })));
        Assert.Throws<InvalidOperationException>(() => delegates.RegisterConverter<Glide, Action<Vector3>>(a => v => a(v)));
        // Action<int> is not yet registered here either, but Assert.Throws matches the exact
        // exception type, so the signature mismatch with Ping must be what is reported.
        Assert.Throws<ArgumentException>(() => delegates.RegisterConverter<Ping, Action<int>>(a => () => a(0)));
        Assert.Throws<ArgumentException>(() => delegates.RegisterShape(typeof(Predicate<int>)));
        delegates.RegisterActionShape<int>();
        // Registering the same shape twice throws instead of being ignored.
        Assert.Throws<InvalidOperationException>(() => delegates.RegisterActionShape<int>());
    }
}
