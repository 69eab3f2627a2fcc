/*
 * Checks that a script may use only those platform members the host has bound. Scripts are
 * compiled around a small body, loaded, and verified when the domain is sealed, or at load if it
 * is sealed already. A refused script throws an exception naming the offending member, keeps the
 * status Refused and cannot be invoked. A log sink shared by the tests of this class shows whether
 * script code was entered.
 */
using Tidewharf.Platform.Core;

namespace Tidewharf.Scripting.Tests;

public sealed class SurfaceCheckTests : IDisposable
{
    /// <summary>
    /// Collects what scripts log. Log is static, so the constructor adds this sink and Dispose
    /// removes it; xUnit creates one instance per test case, which keeps entries from leaking
    /// between cases.
    /// </summary>
    private readonly MemoryLogSink log = new();

    public SurfaceCheckTests() => Log.AddSink(log);

    public void Dispose() => Log.RemoveSink(log);

    /// <summary>
    /// With two dollar signs only the doubled braces are a hole, so the C# braces stay literal.
    /// Init logs "entered" before the body, which makes any execution visible even if the body
    /// itself would fail.
    /// </summary>
    private static string Script(string body) => $$"""
        namespace HotFix_Project
        {
            public sealed class Mover : Behaviour { }

            public static class Main
            {
                public static void Init()
                {
                    Log.Info("entered");
                    var go = new SceneObject("probe");
                    {{body}}
                }
            }
        }
        """;

    /// <summary>
    /// Binds one overload or one generic instantiation at a time, which leaves near neighbours such
    /// as GetComponent&lt;Transform&gt; outside the surface. It must run before the seal, because
    /// Bindings.For throws afterwards.
    /// </summary>
    private static void Bind(ScriptDomain domain)
    {
        // Needed by every script from the template, as are the SceneObject constructor and the
        // Behaviour constructor that Mover calls implicitly.
        domain.Bindings.For(typeof(Log)).Method(nameof(Log.Info), typeof(string));
        domain.Bindings.For(typeof(SceneObject)).Constructor(typeof(string)).Getters(nameof(SceneObject.Transform))
            .GenericMethod(nameof(SceneObject.GetComponent), [typeof(Camera)]);
        domain.Bindings.For(typeof(Behaviour)).Constructor();
        domain.Bindings.For(typeof(Transform)).Method(nameof(Transform.Translate), typeof(System.Numerics.Vector3), typeof(Space));
        domain.Bindings.For(typeof(WaitEndOfFrame)).Fields(nameof(WaitEndOfFrame.Instance));
        // Registered on the open generic method, this lets AddComponent<Mover> pass for a script
        // type, while AddComponent<Camera> is still refused. The tests that use this binding never
        // enter the script, so the handler only has to exist.
        domain.RegisterRedirection(typeof(SceneObject).GetMethod(nameof(SceneObject.AddComponent), Type.EmptyTypes)!, _ => RedirectionResult.None);
    }

    /// <summary>
    /// The last case uses Console, Vector3 and List without any binding, so framework calls like
    /// these pass on their own.
    /// </summary>
    [Theory]
    [InlineData("go.Transform.Translate(Vector3.One, Space.World);")]
    [InlineData("var wait = WaitEndOfFrame.Instance;")]
    [InlineData("go.GetComponent<Camera>();")]
    [InlineData("go.AddComponent<Mover>();")]
    [InlineData("Console.WriteLine(Vector3.Normalize(Vector3.One)); new List<SceneObject> { go }.Sort((a, b) => 0);")]
    public void A_script_inside_the_bound_surface_is_verified(string body)
    {
        using var domain = Scripts.Sealed(Script(body), Bind);
        Assert.Equal(ScriptAssemblyStatus.Verified, Assert.Single(domain.Assemblies).Status);
    }

    /// <summary>
    /// The expected text is the member the compiler chose, not the source as written: Translate(1f,
    /// 2f, 3f) is reported with a fourth Space parameter, and a property read as its get_ method.
    /// </summary>
    [Theory]
    [InlineData("Log.Warning(\"x\");", "Tidewharf.Platform.Core.Log.Warning(string)")]
    [InlineData("go.Transform.Translate(1f, 2f, 3f);", "Tidewharf.Platform.Core.Transform.Translate(float, float, float, Tidewharf.Platform.Core.Space)")]
    [InlineData("var frame = Time.FrameCount;", "Tidewharf.Platform.Core.Time.get_FrameCount()")]
    [InlineData("go.GetComponent<Transform>();", "Tidewharf.Platform.Core.SceneObject.GetComponent<Tidewharf.Platform.Core.Transform>()")]
    [InlineData("go.AddComponent<Camera>();", "Tidewharf.Platform.Core.SceneObject.AddComponent<Tidewharf.Platform.Core.Camera>()")]
    public void A_script_outside_the_bound_surface_is_refused_at_the_seal_naming_the_member_and_never_entered(string body, string member)
    {
        using var domain = new ScriptDomain();
        Scripts.Load(domain, Script(body));
        // Binding after the load still counts, because an unsealed domain checks the script only
        // at the seal.
        Bind(domain);

        var refused = Assert.Throws<ScriptVerificationException>(domain.Seal);
        Assert.Equal(member, refused.Member);
        Assert.Equal($"The script assembly HotFix_Project is not entered: {member} is not in the bound host surface.", refused.Message);
        Assert.Equal(ScriptAssemblyStatus.Refused, domain.Assemblies[0].Status);
        Assert.Throws<ScriptVerificationException>(() => domain.Invoke("HotFix_Project.Main", "Init"));
        // The type exists in the image, but a refused assembly's types are not found through the
        // domain.
        Assert.Null(domain.FindType("HotFix_Project.Main"));
        Assert.DoesNotContain(log.Entries, e => e.Message == "entered");
    }

    /// <summary>
    /// Compiled under the real platform's assembly name, so references in the script resolve
    /// against the host when checked. Info matches the bound method, leaving the case's own body as
    /// the cause of refusal; Vanished is a type the host lacks.
    /// </summary>
    private const string OtherPlatform = """
        namespace Tidewharf.Platform.Core
        {
            public static class Log
            {
                public static void Info(string message) { }
                public static void Gone(int value) { }
                public static int Counter;
            }

            public sealed class Vanished { }

            public static class Time
            {
                public static double FrameCount => 0;
            }
        }
        """;

    [Theory]
    [InlineData("Log.Gone(1);", "Tidewharf.Platform.Core.Log.Gone(int)", "Tidewharf.Platform.Core.Log.Gone(int) is not in the bound host surface")]
    [InlineData("Log.Counter = 1;", "Tidewharf.Platform.Core.Log.Counter", "Tidewharf.Platform.Core.Log.Counter is not in the bound host surface")]
    [InlineData("new Vanished();", "Tidewharf.Platform.Core.Vanished", "the host has no type Tidewharf.Platform.Core.Vanished")]
    [InlineData("var frame = Time.FrameCount;", "Tidewharf.Platform.Core.Time.get_FrameCount()", "Tidewharf.Platform.Core.Time.get_FrameCount() is not in the bound host surface")]
    public void A_script_built_against_another_host_surface_is_refused(string body, string member, string reason)
    {
        // Doubled braces are literal in this interpolated string; only the body is substituted.
        var source = $"namespace HotFix_Project {{ public static class Main {{ public static void Init() {{ Log.Info(\"entered\"); {body} }} }} }}";
        var image = Scripts.CompileAgainstOtherPlatform(OtherPlatform, source).Image;
        using var domain = new ScriptDomain();
        domain.LoadAssembly(new MemoryStream(image));
        domain.Bindings.For(typeof(Log)).Method(nameof(Log.Info), typeof(string));
        // Bound with its real result (int); the other build returns a double, so the call does not match.
        domain.Bindings.For(typeof(Time)).Getters(nameof(Time.FrameCount));

        var refused = Assert.Throws<ScriptVerificationException>(domain.Seal);
        Assert.Equal(member, refused.Member);
        Assert.Contains(reason, refused.Message);
    }

    [Fact]
    public void Nothing_can_be_registered_after_the_seal_and_a_later_image_is_checked_at_load()
    {
        using var domain = Scripts.Sealed(Script(""), Bind);
        Assert.Throws<InvalidOperationException>(() => domain.Bindings.For(typeof(Time)));
        Assert.Throws<InvalidOperationException>(() => domain.Delegates.RegisterActionShape<int>());

        // The name "Second" avoids the refusal of duplicate names, so the unbound Log.Error is
        // what fails.
        Assert.Throws<ScriptVerificationException>(() => Scripts.Load(domain, Script("Log.Error(\"x\");"), "Second"));
        // Unlike an unreadable image, one that fails verification stays in the list at index 1,
        // marked Refused.
        Assert.Equal(ScriptAssemblyStatus.Refused, domain.Assemblies[1].Status);
    }
}
