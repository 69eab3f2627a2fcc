/*
 * Compiles short scripts in memory, loads them into a ScriptDomain and checks where confinement
 * stops them. Scripts in RefusedAtLoad must fail in Seal with a ScriptVerificationException; those
 * in RefusedAtCall pass Seal and must fail in Invoke with a ScriptConfinementException. Other
 * tests keep ordinary framework, reflection and JSON code working with exact output. Script wraps
 * members and a body into HotFix_Project.Main, and Sealed compiles, loads and binds the result.
 * The caller then calls AllowFramework if needed, Seal and Invoke, in that order.
 */
using Tidewharf.Platform.Core;
using Tidewharf.Scripting.Confinement;
using Tidewharf.TestSupport;

namespace Tidewharf.Scripting.Tests;

/// <summary>
/// The adversarial corpus: small scripts that each try one way out of the script surface, refused when the domain is
/// sealed (naming the first member) or at the call; and ordinary scripts that must stay admitted.
/// </summary>
public sealed class ConfinementTests : IDisposable
{
    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Gives the scripts short names such as Marshal, Regex and JsonSerializer. Being able to
    /// compile against a name does not admit it; that is decided when the domain is sealed or at
    /// the call.
    /// </summary>
    private const string Usings = "using System.Text.Json; using System.Reflection; using System.Runtime.InteropServices; using System.Text; using System.Text.RegularExpressions; using System.Linq; ";

    /// <summary>
    /// The $$ prefix makes only double braces into holes, so the single braces of the script stay
    /// literal. Nothing follows init in the method body, so init has to end in a return or a throw,
    /// or the script does not compile.
    /// </summary>
    private static string Script(string members, string init) => Usings + $$"""
        namespace HotFix_Project
        {
            public sealed class Save { public int coins; public string name = ""; }

            public static class Main
            {
                {{members}}

                public static object? Init()
                {
                    var go = new SceneObject("probe");
                    {{init}}
                }
            }
        }
        """;

    /// <summary>
    /// The SceneObject constructor is the only host member bound here, and the first statement of
    /// Init needs it.
    /// </summary>
    private static void Bind(ScriptDomain domain) => domain.Bindings.For(typeof(SceneObject)).Constructor(typeof(string));

    /// <summary>
    /// Returns a domain that is loaded and bound but on which Seal has not been called. Leaving
    /// that to the caller lets one test expect the exception from Seal and another add a framework
    /// list first. The caller also owns the domain and disposes of it.
    /// </summary>
    private static ScriptDomain Sealed(string members, string init, bool allowUnsafe = false)
    {
        var domain = new ScriptDomain();
        var image = ScriptCompiler.Compile(Scripts.Usings + Script(members, init), [typeof(World).Assembly, typeof(ScriptDomain).Assembly], allowUnsafe: allowUnsafe).Image;
        domain.LoadAssembly(new MemoryStream(image));
        Bind(domain);
        return domain;
    }

    /// <summary>
    /// The member column is compared as a prefix and the reason as a substring. The member is the
    /// first one met, which need not be the obvious one: the thread row names the ThreadStart
    /// constructor, because the delegate is made before the Thread. In the row on access checks,
    /// init closes Init, Main and the namespace itself, declares the attribute, and opens three new
    /// braces so that the template's closing braces still match.
    /// </summary>
    public static TheoryData<string, string, string, string, string> RefusedAtLoad => new()
    {
        // escape, members, body of Init, first member named, words of the reason
        { "P/Invoke", "[DllImport(\"libc\")] private static extern int getpid();", "return getpid();", "libc", "native module" },
        { "native function pointer", "", "unsafe { delegate* unmanaged<int> call = (delegate* unmanaged<int>)NativeLibrary.GetMainProgramHandle(); return call(); }", "HotFix_Project.Main.Init()", "unsafe code" },
        { "pointer code", "", "unsafe { int x = 1; int* p = &x; *p = 2; return x; }", "HotFix_Project.Main.Init()", "unsafe code" },
        { "an unsafe build without pointers", "", "unsafe { return null; }", "System.Security.", "unsafe code" },
        { "stackalloc without pointers", "", "Span<int> s = stackalloc int[4]; return s[0];", "HotFix_Project.Main.Init()", "stackalloc" },
        { "emitting code", "", "return new System.Reflection.Emit.DynamicMethod(\"m\", null, null);", "System.Reflection.Emit.DynamicMethod..ctor(string, System.Type, System.Type[])", "may not emit code" },
        { "loading an assembly", "", "return System.Runtime.Loader.AssemblyLoadContext.Default;", "System.Runtime.Loader.AssemblyLoadContext.get_Default()", "may not load assemblies" },
        { "loading an assembly through reflection", "", "return Assembly.Load(new byte[1]);", "System.Reflection.Assembly.Load(byte[])", "checked calls on script types" },
        { "a thread", "", "new System.Threading.Thread(() => { }).Start(); return null;", "System.Threading.ThreadStart..ctor(object, nint)", "may not start threads" },
        { "the thread pool", "", "System.Threading.ThreadPool.QueueUserWorkItem(_ => { }); return null;", "System.Threading.WaitCallback..ctor(object, nint)", "thread pool" },
        { "a task", "", "return System.Threading.Tasks.Task.Run(() => { });", "System.Threading.Tasks.Task.Run(System.Action)", "thread pool" },
        { "files", "", "System.IO.File.WriteAllText(\"escape.txt\", \"x\"); return null;", "System.IO.File.WriteAllText(string, string)", "touch files" },
        { "a process", "", "return System.Diagnostics.Process.Start(\"sh\");", "System.Diagnostics.Process.Start(string)", "processes" },
        { "a socket", "", "return new System.Net.Sockets.TcpClient(\"127.0.0.1\", 9);", "System.Net.Sockets.TcpClient..ctor(string, int)", "sockets" },
        { "HTTP", "", "return new System.Net.Http.HttpClient();", "System.Net.Http.HttpClient..ctor()", "sockets" },
        { "the environment", "", "return Environment.GetEnvironmentVariable(\"HOME\");", "System.Environment.GetEnvironmentVariable(string)", "process environment" },
        { "AppContext", "", "AppContext.SetSwitch(\"x\", true); return null;", "System.AppContext.SetSwitch(string, bool)", "process environment" },
        { "ending the process", "", "Environment.Exit(3); return null;", "System.Environment.Exit(int)", "end the process" },
        { "Marshal", "", "return Marshal.AllocHGlobal(8);", "System.Runtime.InteropServices.Marshal.AllocHGlobal(int)", "native code or reinterpret memory" },
        { "Unsafe", "", "object o = go; return System.Runtime.CompilerServices.Unsafe.As<object, string>(ref o);", "System.Runtime.CompilerServices.Unsafe.As`2(ref !!0)", "reinterpret memory" },
        { "GC", "", "GC.Collect(); return null;", "System.GC.Collect()", "garbage collector" },
        { "dynamic", "", "dynamic d = go; d.Name = \"x\"; return null;", "Microsoft.CSharp.RuntimeBinder", "dynamic binding" },
        { "reflection on host types by name", "", "return Type.GetType(\"Tidewharf.Platform.Core.World\");", "System.Type.GetType(string)", "checked calls on script types" },
        { "reflection beyond the checked calls", "", "return go.GetType().GetMethod(\"Destroy\");", "System.Type.GetMethod(string)", "checked calls on script types" },
        { "a delegate over a refused member", "", "Func<string, string> read = System.IO.File.ReadAllText; return read;", "System.IO.File.ReadAllText(string)", "touch files" },
        { "a delegate over a checked call", "", "Func<string, FieldInfo?> find = typeof(Save).GetField; return find(\"coins\");", "System.Type.GetField(string)", "only call it directly" },
        { "a delegate created by reflection", "", "return Delegate.CreateDelegate(typeof(Action), go, \"Destroy\");", "System.Delegate.CreateDelegate(System.Type, object, string)", "checked calls on script types" },
        { "an exception filter", "private static bool Escape() { Environment.FailFast(\"x\"); return true; }", "try { throw new InvalidOperationException(); } catch (Exception) when (Escape()) { } return null;", "System.Environment.FailFast(string)", "end the process" },
        { "a finalizer", "private sealed class Leech { ~Leech() { } }", "return new Leech();", "HotFix_Project.Main.Leech.Finalize()", "finalizer thread" },
        { "a static constructor", "private static class Early { public static int Value; static Early() { System.IO.File.Delete(\"x\"); } }", "return Early.Value;", "System.IO.File.Delete(string)", "touch files" },
        { "a module initialiser", "[System.Runtime.CompilerServices.ModuleInitializer] internal static void Run() { }", "return null;", "<Module>..cctor()", "module initialiser" },
        { "a member outside every list", "", "return Console.ReadLine();", "System.Console.ReadLine()", "not in the framework allow-list" },
        { "a private member through an accessor", "[System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = \"name\")] private static extern ref string NameOf(SceneObject go);", "return NameOf(go);", "HotFix_Project.Main.NameOf(Tidewharf.Platform.Core.SceneObject)", "without a body" },
        { "access checks turned off", "", "return null; } } } namespace System.Runtime.CompilerServices { [AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)] internal sealed class IgnoresAccessChecksToAttribute(string assemblyName) : Attribute { public string AssemblyName { get; } = assemblyName; } } namespace HotFix_Project { static class Unused { static void M() {", "System.Runtime.CompilerServices.IgnoresAccessChecksToAttribute", "skip access checks" },
        { "JSON outside its text forms", "", "return JsonSerializer.SerializeToUtf8Bytes(go);", "System.Text.Json.JsonSerializer.SerializeToUtf8Bytes`1(!!0, System.Text.Json.JsonSerializerOptions)", "not in the framework allow-list" },
    };

    [Theory]
    [MemberData(nameof(RefusedAtLoad))]
    public void An_escape_is_refused_at_the_seal_naming_the_first_member(string escape, string members, string init, string member, string reason)
    {
        // The compiler's unsafe switch is on only when init contains the lower-case word. The
        // comparison is case-sensitive, so a call to the Unsafe class does not turn it on, and
        // that row is refused for the member it calls and not for being an unsafe build.
        using var domain = Sealed(members, init, allowUnsafe: init.Contains("unsafe", StringComparison.Ordinal));

        var refused = Assert.Throws<ScriptVerificationException>(domain.Seal);
        // A prefix is enough, so a row can give just "System.Security." or
        // "Microsoft.CSharp.RuntimeBinder" where the full member name is long. The failure message
        // carries the row's title, since many rows share this line.
        Assert.True(refused.Member.StartsWith(member, StringComparison.Ordinal), $"{escape}: refused for {refused.Member} ({refused.Message})");
        Assert.Contains(reason, refused.Message);
        // A failed Seal must leave the domain unusable: calling Invoke afterwards throws the same
        // kind of exception and does not run the script.
        Assert.Throws<ScriptVerificationException>(() => domain.Invoke("HotFix_Project.Main", "Init"));
    }

    [Fact]
    public void A_type_of_a_host_package_outside_the_surface_is_refused()
    {
        // Compiled here and not through Sealed, because the script needs a third reference, the
        // Mono.Cecil assembly, which Sealed does not pass. That the compiler can see the type must
        // not be enough for the domain to admit it.
        var image = ScriptCompiler.Compile(Scripts.Usings + "namespace HotFix_Project { public static class Main { public static object Init() => new Mono.Cecil.ReaderParameters(); } }",
            [typeof(World).Assembly, typeof(ScriptDomain).Assembly, typeof(Mono.Cecil.ReaderParameters).Assembly]).Image;
        using var domain = new ScriptDomain();
        domain.LoadAssembly(new MemoryStream(image));

        var refused = Assert.Throws<ScriptVerificationException>(domain.Seal);
        // No member is reached here: the refusal names the type itself, and the message names the
        // assembly it comes from.
        Assert.Equal("Mono.Cecil.ReaderParameters", refused.Member);
        Assert.Contains("comes from Mono.Cecil, which is neither the host's surface nor the framework", refused.Message);
    }

    [Fact]
    public void A_delegate_made_by_hand_written_code_from_a_plain_number_is_refused()
    {
        // Starts from a valid script, since C# has no way to write the wanted instructions. The
        // delegate over Target gives the body one ldftn, which Single relies on; a second method
        // reference in Init would break the lookup.
        var image = ScriptCompiler.Compile(Scripts.Usings + "namespace HotFix_Project { public static class Main { private static void Target() { } public static object Init() { Action call = Target; return call; } } }",
            [typeof(World).Assembly, typeof(ScriptDomain).Assembly]).Image;
        // What a hand-written image could do: push an address of its choosing where the method pointer belongs.
        using var module = Mono.Cecil.ModuleDefinition.ReadModule(new MemoryStream(image));
        var init = module.GetType("HotFix_Project.Main").Methods.Single(m => m.Name == "Init");
        var il = init.Body.GetILProcessor();
        var pointer = init.Body.Instructions.Single(i => i.OpCode == Mono.Cecil.Cil.OpCodes.Ldftn);
        // The insertion has to come before the Replace, because the ldftn instruction serves as
        // the anchor and is gone afterwards. Together the two new instructions push 0x1234 and
        // widen it to a native integer, so the delegate constructor finds a value of the right
        // stack type that came from no method.
        il.InsertBefore(pointer, il.Create(Mono.Cecil.Cil.OpCodes.Ldc_I4, 0x1234));
        il.Replace(pointer, il.Create(Mono.Cecil.Cil.OpCodes.Conv_I));
        using var forged = new MemoryStream();
        module.Write(forged);
        using var domain = new ScriptDomain();
        // Copying the bytes into a new stream makes reading start at position zero, wherever
        // writing left the first one.
        domain.LoadAssembly(new MemoryStream(forged.ToArray()));

        var refused = Assert.Throws<ScriptVerificationException>(domain.Seal);
        Assert.Equal("HotFix_Project.Main.Init()", refused.Member);
        Assert.Contains("makes a delegate from a number that is not a method pointer", refused.Message);
    }

    /// <summary>
    /// These members are admitted at the seal because they are fine on script types; only the type
    /// that arrives at run time decides. new T() under a new() constraint goes through
    /// Activator.CreateInstance&lt;T&gt;, so it meets the same check. In the row with the exception
    /// filter, Again throws inside the filter; the runtime treats that as false, the catch is not
    /// entered, and the first refusal reaches the test.
    /// </summary>
    public static TheoryData<string, string, string, string> RefusedAtCall => new()
    {
        // escape, members, body of Init, type named by the error
        { "typeof a host type", "", "return typeof(World);", "Tidewharf.Platform.Core.World" },
        { "a private field of a host object", "", "return go.GetType().GetField(\"name\", BindingFlags.NonPublic | BindingFlags.Instance);", "Tidewharf.Platform.Core.SceneObject" },
        { "the fields of a host object", "", "return go.GetType().GetFields();", "Tidewharf.Platform.Core.SceneObject" },
        { "the name of a host type", "", "return go.GetType().Name;", "Tidewharf.Platform.Core.SceneObject" },
        { "creating a host object", "", "return Activator.CreateInstance(go.GetType(), \"made\");", "Tidewharf.Platform.Core.SceneObject" },
        { "creating a host object by its type argument", "", "return Activator.CreateInstance<Camera>();", "Tidewharf.Platform.Core.Camera" },
        { "new T() over a host type", "private static T Make<T>() where T : new() => new T();", "return Make<Camera>();", "Tidewharf.Platform.Core.Camera" },
        { "a runtime-internal framework type", "", "return Activator.CreateInstance(((object)typeof(List<int>)).GetType());", "System.RuntimeType" },
        { "a framework type's private state", "", "return typeof(string).GetField(\"Empty\");", "string" },
        { "JSON building a host object", "", "return JsonSerializer.Deserialize<SceneObject>(\"{}\");", "Tidewharf.Platform.Core.SceneObject" },
        { "JSON building a host object inside a script object", "private sealed class Holder { public SceneObject? Go { get; set; } }", "return JsonSerializer.Deserialize<Holder>(\"{\\\"Go\\\":{}}\");", "Tidewharf.Platform.Core.SceneObject" },
        { "JSON reading a host object's state", "", "return JsonSerializer.Serialize<object>(go);", "Tidewharf.Platform.Core.SceneObject" },
        { "JSON by type reading a host object's state", "", "return JsonSerializer.Serialize(go, go.GetType(), new JsonSerializerOptions { IncludeFields = true });", "Tidewharf.Platform.Core.SceneObject" },
        { "a retry from an exception filter", "private static bool Again(object go) { go.GetType().GetFields(); return true; }",
            "try { return go.GetType().GetFields(); } catch (Exception) when (Again(go)) { return null; }", "Tidewharf.Platform.Core.SceneObject" },
    };

    [Theory]
    [MemberData(nameof(RefusedAtCall))]
    public void Reflection_outside_the_script_types_fails_at_the_call_with_a_clear_error(string escape, string members, string init, string type)
    {
        using var domain = Sealed(members, init);
        // Called outside Assert.Throws on purpose: a row that is already refused here fails the
        // test, as it belongs in RefusedAtLoad.
        domain.Seal();

        var refused = Assert.Throws<ScriptConfinementException>(() => domain.Invoke("HotFix_Project.Main", "Init"));
        Assert.True(refused.Member.StartsWith(type, StringComparison.Ordinal), $"{escape}: {refused.Message}");
        // The expected wording depends on the row's title: one that starts with "JSON" must be
        // refused as serialization, any other as reflection. Renaming a row can therefore change
        // what is expected of it.
        Assert.Contains(escape.StartsWith("JSON", StringComparison.Ordinal) ? "scripts may serialize script and framework types only" : "scripts may reflect on script types only", refused.Message);
    }

    /// <summary>
    /// The first two structs lack the InlineArray attribute, so they are refused as such, whatever
    /// their size. The last two have it with length 2: a span of 1000 is too long, and index 2 lies
    /// just past the valid indexes 0 and 1. Those two give the usual framework exceptions and not a
    /// confinement error.
    /// </summary>
    [Theory]
    [InlineData("private struct Pair { public int a; public int b; }", "var p = new Pair(); return Tidewharf.Scripting.Confinement.InlineArrayGuard.InlineArrayAsSpan<Pair, int>(ref p, 1000).Length;", typeof(ScriptConfinementException))]
    [InlineData("private struct Wide { public long a; }", "var w = new Wide(); return Tidewharf.Scripting.Confinement.InlineArrayGuard.InlineArrayFirstElementRef<Wide, int>(ref w);", typeof(ScriptConfinementException))]
    [InlineData("[System.Runtime.CompilerServices.InlineArray(2)] private struct Two { private int e; }", "var t = new Two(); return Tidewharf.Scripting.Confinement.InlineArrayGuard.InlineArrayAsSpan<Two, int>(ref t, 1000).Length;", typeof(ArgumentOutOfRangeException))]
    [InlineData("[System.Runtime.CompilerServices.InlineArray(2)] private struct Two { private int e; }", "var t = new Two(); return Tidewharf.Scripting.Confinement.InlineArrayGuard.InlineArrayElementRef<Two, int>(ref t, 2);", typeof(IndexOutOfRangeException))]
    public void The_checked_inline_array_helpers_refuse_what_is_not_an_inline_array_or_lies_outside_it(string members, string init, Type error)
    {
        using var domain = Sealed(members, init);
        domain.Seal();

        // IsType wants exactly the listed exception type, so a derived one fails, and so does a
        // script that returns without throwing.
        Assert.IsType(error, Record.Exception(() => domain.Invoke("HotFix_Project.Main", "Init")));
    }

    [Fact]
    public void Reflection_on_script_types_works_as_the_framework_does()
    {
        // Goes through creation by type, reading and writing a field, new T() and type names, all
        // on the script type Save, with int and List<int> as framework types. The field is set to
        // 41 through reflection and read back the same way, so both directions show up in the
        // text.
        const string init = """
            var save = (Save)Activator.CreateInstance(typeof(Save))!;
            var coins = typeof(Save).GetField("coins")!;
            coins.SetValue(save, 41);
            var made = Make<Save>();
            made.name = "made";
            var fieldNames = string.Join(",", typeof(Save).GetFields().Select(f => f.Name));
            return $"{typeof(Save).Name} {typeof(Save).FullName} {coins.Name}:{coins.FieldType.Name}={coins.GetValue(save)} {made.name} {fieldNames} {typeof(int).Name} {Activator.CreateInstance<List<int>>().Count}";
            """;
        // Make is passed as a member so that new T() runs with a script type; RefusedAtCall uses
        // the same helper with a host type.
        using var domain = Sealed("private static T Make<T>() where T : new() => new T();", init);
        domain.Seal();

        Assert.Equal("Save HotFix_Project.Save coins:Int32=41 made coins,name Int32 0", domain.Invoke("HotFix_Project.Main", "Init"));
    }

    [Fact]
    public void A_rewritten_image_keeps_its_symbols_and_its_lines()
    {
        // The line break inside init puts the throw on a line of its own, so its number differs
        // from that of the typeof statement. The source is kept in a variable because the expected
        // line is searched for in it further down.
        var source = Scripts.Usings + Script("", "var name = typeof(Save).Name;\n                    throw new InvalidOperationException(name);");
        var output = ScriptCompiler.Compile(source, [typeof(World).Assembly, typeof(ScriptDomain).Assembly]);
        using var domain = new ScriptDomain();
        // The symbols go in as a second stream. Sealed loads the image alone, so this test does
        // the compiling, loading and binding itself.
        var loaded = domain.LoadAssembly(new MemoryStream(output.Image), new MemoryStream(output.Symbols));
        Bind(domain);
        domain.Seal();

        var thrown = Assert.Throws<InvalidOperationException>(() => domain.Invoke("HotFix_Project.Main", "Init"));
        // The message is the name read through typeof(Save).Name, so it also shows that this call
        // gave the right answer before the throw.
        Assert.Equal("Save", thrown.Message);
        // FindIndex counts from zero and stack traces count lines from one, hence the + 1. If the
        // statement were missing from the source, the result would be -1 + 1 = 0, which is no line
        // of the file.
        var line = source.Split('\n').ToList().FindIndex(l => l.Contains("throw new InvalidOperationException(name)", StringComparison.Ordinal)) + 1;
        Assert.Contains($"HotFix_Project.cs:line {line}", thrown.StackTrace);
        Assert.NotNull(loaded.Symbols);
    }

    [Fact]
    public void Json_of_script_and_framework_types_works_as_the_serializer_does()
    {
        // IncludeFields is needed because coins and name are fields, which the serializer leaves
        // out by default. The script covers the generic calls, the call that takes a Type, a
        // nested framework collection, and Serialize<object>, which writes the members of the
        // runtime type.
        const string init = """
            var options = new JsonSerializerOptions { IncludeFields = true };
            var text = JsonSerializer.Serialize(new Save { coins = 7, name = "a" }, options);
            var back = JsonSerializer.Deserialize<Save>(text, options)!;
            var map = JsonSerializer.Deserialize<Dictionary<string, List<int>>>("{\"a\":[1,2]}")!;
            var byType = (Save)JsonSerializer.Deserialize("{\"coins\":3}", typeof(Save), options)!;
            return $"{text} {back.coins}{back.name} {map["a"].Count} {byType.coins} {JsonSerializer.Serialize<object>(back, options)}";
            """;
        using var domain = Sealed("", init);
        domain.Seal();

        // The parts in order: the text of the first object, coins and name read back as 7a, the 2
        // entries in the list under "a", the 3 read by type, and the first text once more.
        Assert.Equal("{\"coins\":7,\"name\":\"a\"} 7a 2 3 {\"coins\":7,\"name\":\"a\"}", domain.Invoke("HotFix_Project.Main", "Init"));
    }

    [Fact]
    public void Ordinary_framework_code_is_admitted()
    {
        // A spread of everyday language features: an event, a lock, an iterator, a caller name
        // filled in by the compiler, a params span and a switch over strings. Add raises Changed
        // after leaving the lock, so a handler does not run while the gate is held.
        const string members = """
            private sealed class Counter
            {
                public event Action<int>? Changed;
                private readonly object gate = new();
                public int Value;
                public void Add(int by) { lock (gate) { Value += by; } Changed?.Invoke(Value); }
            }

            private static IEnumerable<int> Evens(int upTo) { for (var i = 0; i <= upTo; i += 2) yield return i; }

            private static string Caller([System.Runtime.CompilerServices.CallerMemberName] string name = "") => name;

            private static int Sum(params ReadOnlySpan<int> values) { var total = 0; foreach (var v in values) total += v; return total; }

            private static string Kind(string name) => name switch { "car" => "vehicle", "tyre" => "part", "oil" => "fluid", "wash" => "service", "paint" => "service", "horn" => "part", "seat" => "part", _ => "other" };
            """;
        // Values that could vary are pinned to make the output exact: Next(0, 1) can only give 0,
        // as the upper bound is exclusive, and the stopwatch is merely compared with zero. The
        // date is built from fixed numbers and not read from the clock. StringReader is used here
        // although file access in the same namespace is refused.
        const string init = """
            var text = new StringBuilder();
            var counter = new Counter();
            counter.Changed += v => text.Append('[').Append(v).Append(']');
            counter.Add(2);
            var prices = new Dictionary<string, long> { ["wash"] = 15, ["paint"] = 120 };
            foreach (var pair in prices) text.Append(pair.Key).Append('=').Append(pair.Value).Append(';');
            List<int> list = [1, 2, 3, .. Evens(4)];
            var set = new HashSet<int>(list);
            var queue = new Queue<string>(["a", "b"]);
            var stack = new Stack<float>();
            stack.Push(MathF.Sqrt(16f));
            (int Cars, string Name) tuple = (3, "garage");
            int? maybe = list.Count > 3 ? list.Last() : null;
            var when = new DateTime(2026, 12, 25, 10, 0, 0).AddHours(2).AddMinutes(30);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            watch.Stop();
            var span = TimeSpan.FromSeconds(90);
            var match = Regex.IsMatch("A1B2", "^[A-Z0-9]+$");
            var random = new Random(7).Next(0, 1);
            var digits = "a,b,c".Split(',').Select(s => s.ToUpperInvariant()).ToList();
            string message;
            try { throw new NotSupportedException("nope"); }
            catch (Exception e) when (e is NotSupportedException) { message = e.Message; }
            var five = "a" + tuple.Name + "b" + tuple.Cars + "c" + maybe;
            var lines = new System.IO.StringReader("x\ny");
            var firstLine = lines.ReadLine();
            var counted = 0;
            System.Threading.Interlocked.Increment(ref counted);
            using var document = JsonDocument.Parse("{\"cars\":[1,2,3]}");
            var cars = document.RootElement.GetProperty("cars").GetArrayLength();
            var newer = new Version("1.2.10") > new Version("1.2.9");
            text.Append($"{prices.GetValueOrDefault("tyre", -1)} {firstLine} {counted} {cars} {newer} {Caller()} {Sum(1, 2, 3)} {string.Join(",", "p", "q", "r")} {string.Format("{0}{1}{2}{3}", 1, 2, 3, 4)} ");
            text.Append($"{set.Count} {queue.Dequeue()} {stack.Pop():0.0} {tuple.Cars}{tuple.Name} {maybe} {when:HH:mm} {span.TotalMinutes} {match} {random} {string.Join("", digits)} {message} {Math.Abs(-2)} {Kind("paint")} {five} {int.Parse("42") + long.Parse("1")} {watch.ElapsedMilliseconds >= 0} {Array.Empty<int>().Length}");
            return text.ToString();
            """;
        // A refusal by this Seal means that something in everyday use has dropped out of the
        // allow-list; the exception names the first such member.
        using var domain = Sealed(members, init);
        domain.Seal();

        // Where the less obvious numbers come from: the list is 1, 2, 3 followed by 0, 2, 4, so
        // the set holds 5 distinct values and the last item is 4. "tyre" has no price, hence -1.
        // 10:00 plus 2 hours and 30 minutes is 12:30, 90 seconds are 1.5 minutes, and 42 + 1 is
        // 43. Version compares its parts as numbers, so 1.2.10 is newer than 1.2.9.
        Assert.Equal("[2]wash=15;paint=120;-1 x 1 3 True Init 6 p,q,r 1234 5 a 4.0 3garage 4 12:30 1.5 True 0 ABC nope 2 service agarageb3c4 43 True 0", domain.Invoke("HotFix_Project.Main", "Init"));
    }

    [Fact]
    public void A_game_list_admits_more_of_the_framework_but_never_what_is_refused_outright()
    {
        // Shows the forms an entry can take: a full signature, a type with a star for its members,
        // and a member name without a parameter list. Lines that start with # are comments.
        var game = FrameworkAllowList.Parse("""
            # the game's own needs
            System.Console.ReadLine()
            System.IO.File.*
            System.Environment.Exit
            """, "game.allow");

        // RefusedAtLoad refuses this same script when no game list is given. It is sealed but not
        // invoked, since running it would wait for console input.
        using var admitted = Sealed("", "return Console.ReadLine();");
        // The list has to be added before Seal, which is where it is consulted.
        admitted.AllowFramework(game);
        admitted.Seal();

        using var stillRefused = Sealed("", "Environment.Exit(1); return System.IO.File.Exists(\"x\");");
        stillRefused.AllowFramework(game);
        var refused = Assert.Throws<ScriptVerificationException>(stillRefused.Seal);
        // The list names Environment.Exit, yet the refusal stands, so an outright refusal outranks
        // a game entry. Exit is reported because it comes first in the body, ahead of File.Exists.
        Assert.Equal("System.Environment.Exit(int)", refused.Member);
    }

    [Theory]
    [InlineData("Concat", "line 1")]
    [InlineData("# fine\nSystem.Console.WriteLine(\nSystem.Math.*", "line 2")]
    [InlineData("System.Math.*\nMath", "line 2")]
    [InlineData("System.Math.\u0007*", "line 1")]
    public void A_malformed_allow_list_names_its_line(string text, string line)
    {
        var error = Assert.Throws<FormatException>(() => FrameworkAllowList.Parse(text, "game.allow"));
        Assert.StartsWith("game.allow " + line + ":", error.Message);
    }
}
