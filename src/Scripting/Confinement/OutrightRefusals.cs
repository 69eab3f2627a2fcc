/*
 * Decides whether a framework member is barred from scripts and supplies the text that explains
 * why. A fixed table pairs dotted names with reasons, and the lookup scans the whole table for
 * each query, keeping the longest name that covers the queried member. The lookup only reads the
 * table and returns a reason or null; throwing or reporting is left to its caller. All comparisons
 * are ordinal and case-sensitive, so queries must spell names exactly as the table does.
 */
namespace Tidewharf.Scripting.Confinement;

/// <summary>
/// Framework members no allow-list can admit, with the reason a refusal gives. Entries name a namespace ("System.IO."
/// covers it and everything below), a type ("System.GC") or a member ("System.Environment.Exit"); the most precise
/// entry gives the reason. Only the built-in allow-list's member entries (the compiler's own helpers, named exactly)
/// reach into them.
/// </summary>
internal static class OutrightRefusals
{
    /// <summary>
    /// The final dot decides how an entry matches. With it, the entry is a plain prefix of type
    /// names; without it, the name must end at a dot boundary, so "System.Threading.Thread" does
    /// not cover "System.Threading.ThreadPool" and "System.Runtime.CompilerServices.Unsafe" does
    /// not cover "UnsafeAccessorAttribute". Such neighbours therefore need entries of their own.
    /// Property accessors are listed under their method names, as in "get_Target". Entry order
    /// carries no meaning, because the longest match wins.
    /// </summary>
    private static readonly (string Name, string Reason)[] Entries =
    [
        ("System.IO.", "scripts may not touch files, pipes or streams"),
        ("System.Diagnostics.Process", "scripts may not start or inspect processes"),
        ("System.Diagnostics.ProcessStartInfo", "scripts may not start or inspect processes"),
        ("System.Net.", "scripts may not open sockets or connections"),
        ("System.Threading.Thread", "scripts may not start threads"),
        ("System.Threading.ThreadStart", "scripts may not start threads"),
        ("System.Threading.ParameterizedThreadStart", "scripts may not start threads"),
        ("System.Threading.ThreadPool", "scripts may not queue work to the thread pool"),
        ("System.Threading.WaitCallback", "scripts may not queue work to the thread pool"),
        ("System.Threading.Timer", "scripts may not queue work to the thread pool"),
        ("System.Threading.Tasks.", "scripts may not queue work to the thread pool"),
        ("System.Threading.Channels.", "scripts may not queue work to the thread pool"),
        ("System.Timers.", "scripts may not queue work to the thread pool"),
        ("System.Environment", "scripts may not read or change the process environment"),
        ("System.Environment.Exit", "scripts may not end the process"),
        ("System.Environment.FailFast", "scripts may not end the process"),
        ("System.AppContext", "scripts may not read or change the process environment"),
        ("System.AppDomain", "scripts may not load assemblies or change the process environment"),
        ("System.Runtime.Loader.", "scripts may not load assemblies"),
        ("System.Reflection.Emit.", "scripts may not emit code"),
        ("System.Linq.Expressions.", "scripts may not compile code at run time"),
        ("System.Reflection.", "reflection is open to scripts only through the checked calls on script types"),
        ("System.Type", "reflection is open to scripts only through the checked calls on script types"),
        ("System.Activator", "reflection is open to scripts only through the checked calls on script types"),
        ("System.RuntimeTypeHandle", "reflection is open to scripts only through the checked calls on script types"),
        ("System.RuntimeMethodHandle", "reflection is open to scripts only through the checked calls on script types"),
        ("System.RuntimeFieldHandle", "reflection is open to scripts only through the checked calls on script types"),
        ("System.ModuleHandle", "reflection is open to scripts only through the checked calls on script types"),
        ("System.Delegate.CreateDelegate", "reflection is open to scripts only through the checked calls on script types"),
        ("System.Delegate.DynamicInvoke", "reflection is open to scripts only through the checked calls on script types"),
        ("System.Delegate.get_Method", "reflection is open to scripts only through the checked calls on script types"),
        ("System.Delegate.get_Target", "reflection is open to scripts only through the checked calls on script types"),
        ("System.Runtime.InteropServices.", "scripts may not call native code or reinterpret memory"),
        ("System.Runtime.CompilerServices.Unsafe", "scripts may not reinterpret memory"),
        ("System.Runtime.CompilerServices.RuntimeHelpers", "scripts may not reach the runtime's internals"),
        ("System.Runtime.CompilerServices.UnsafeAccessorAttribute", "scripts may not reach private members"),
        ("System.Runtime.CompilerServices.ModuleInitializerAttribute", "script code runs only when the host enters it"),
        ("System.Security.UnverifiableCodeAttribute", "scripts may not contain unsafe code"),
        ("System.Security.Permissions.", "scripts may not contain unsafe code or ask for permissions"),
        ("System.GC", "scripts may not drive the garbage collector"),
        ("System.Runtime.GCSettings", "scripts may not drive the garbage collector"),
        ("Microsoft.CSharp.RuntimeBinder.", "dynamic binding reflects on any type and is not open to scripts"),
        ("System.Runtime.CompilerServices.CallSite", "dynamic binding reflects on any type and is not open to scripts"),
        ("System.Dynamic.", "dynamic binding reflects on any type and is not open to scripts"),
    ];

    /// <summary>The reason <paramref name="member"/> of <paramref name="type"/> (an open type name) is refused outright; null when it is not.</summary>
    public static string? Reason(string type, string member)
    {
        // Member entries are compared with this joined name, so the type passed in must be the one
        // the entry names: "System.Delegate" with "get_Method" matches, a derived delegate type
        // with the same member does not.
        var full = type + "." + member;
        string? best = null;
        // Lower than any name's length, so the first match is always taken.
        var length = -1;
        foreach (var (name, reason) in Entries)
        {
            // A namespace entry tests the type alone. Any other entry covers the type itself with
            // all its members, one exact member, or type names that continue after a further dot.
            var matches = name.EndsWith('.')
                ? type.StartsWith(name, StringComparison.Ordinal)
                : type == name || full == name || type.StartsWith(name + ".", StringComparison.Ordinal);
            // For "System.Environment" and "Exit", the type entry matches first with 18
            // characters, then "System.Environment.Exit" replaces it with 23, giving the reason
            // about ending the process. Every match is a prefix of the joined name, so two matches
            // of equal length could only be the same name entered twice, and the earlier would
            // stay.
            if (matches && name.Length > length)
            {
                best = reason;
                length = name.Length;
            }
        }
        // Null says only that no entry matched; it does not admit the member.
        return best;
    }
}
