/*
 * Follows a script image from loading through sealing to invocation. Images come from compiling
 * Entry, sometimes damaged, renamed or paired with foreign symbols, and go into a fresh domain. A
 * load refused here must leave the domain's assembly list as it was, and Invoke works only once
 * the domain is sealed. The remaining tests check that failures name what was missing and that
 * script exceptions keep their source position.
 */
namespace Tidewharf.Scripting.Tests;

public sealed class ScriptDomainLoadTests
{
    /// <summary>
    /// Init counts its runs in Calls, so tests can tell whether it was entered as well as what it
    /// returned. Calls also serves as a member that exists but is no method.
    /// </summary>
    private const string Entry = """
        namespace HotFix_Project
        {
            public static class Main
            {
                public static int Calls;
                public static int Init() { Calls++; return 42; }
                public static void Fail()
                {
                    throw new InvalidOperationException("thrown by the script");
                }
            }
        }
        """;

    public static TheoryData<string> CorruptImages() => ["empty", "not a PE file", "truncated", "metadata damaged"];

    /// <summary>
    /// Builds the bad image for one name from CorruptImages; an unlisted name falls to the default
    /// branch and gets damaged metadata.
    /// </summary>
    private static byte[] Corrupt(string kind)
    {
        var good = Scripts.Compile(Entry).Image;
        switch (kind)
        {
            case "empty": return [];
            // Two signature bytes followed by 500 filler bytes; the cast wraps, so i = 37 gives
            // 259, stored as 3.
            case "not a PE file": return [.. "MZ"u8, .. Enumerable.Range(0, 500).Select(i => (byte)(i * 7))];
            case "truncated": return good[..(good.Length / 2)];
            default:
                // Overwrite the metadata root signature ("BSJB") so the image no longer has readable metadata.
                var damaged = (byte[])good.Clone();
                // If the signature were not found, the index would be -1 and AsSpan would throw,
                // so an undamaged image can't be returned by mistake.
                var at = damaged.AsSpan().IndexOf("BSJB"u8);
                "XXXX"u8.CopyTo(damaged.AsSpan(at));
                return damaged;
        }
    }

    [Theory]
    [MemberData(nameof(CorruptImages))]
    public void A_corrupt_image_throws_and_leaves_the_domain_empty(string kind)
    {
        using var domain = new ScriptDomain();
        Assert.Throws<ScriptLoadException>(() => domain.LoadAssembly(new MemoryStream(Corrupt(kind))));
        Assert.Empty(domain.Assemblies);
        // Sealing an empty domain is allowed, and it is needed here because Invoke before the seal
        // fails with a different exception.
        domain.Seal();
        var missing = Assert.Throws<ScriptEntryNotFoundException>(() => domain.Invoke("HotFix_Project.Main", "Init"));
        Assert.Contains("no script assembly is loaded", missing.Message);
    }

    [Fact]
    public void Symbols_of_the_image_are_read_and_reach_the_runtime()
    {
        using var domain = new ScriptDomain();
        var loaded = Scripts.Load(domain, Entry);
        domain.Seal();

        Assert.Equal("HotFix_Project", loaded.Name);
        Assert.Equal(ScriptAssemblyStatus.Verified, loaded.Status);
        Assert.Contains("HotFix_Project.cs", loaded.Symbols!.Documents);
        // The script's own exception arrives with its type intact, not wrapped in a reflection
        // exception.
        var thrown = Assert.Throws<InvalidOperationException>(() => domain.Invoke("HotFix_Project.Main", "Fail"));
        Assert.Equal("thrown by the script", thrown.Message);
        // A file and line appear in the trace only when the runtime received the symbols along
        // with the image.
        Assert.Contains("HotFix_Project.cs:line", thrown.StackTrace);
    }

    [Fact]
    public void Symbols_of_another_build_are_refused_and_nothing_is_loaded()
    {
        using var domain = new ScriptDomain();
        var image = Scripts.Compile(Entry).Image;
        // Changing the returned constant makes this a separate build, whose symbols do not belong
        // to the first image.
        var otherSymbols = Scripts.Compile(Entry.Replace("42", "43")).Symbols;

        var refused = Assert.Throws<ScriptLoadException>(() => domain.LoadAssembly(new MemoryStream(image), new MemoryStream(otherSymbols)));
        Assert.Contains("another build", refused.Message);
        Assert.Empty(domain.Assemblies);
    }

    [Theory]
    [InlineData("Tidewharf.Platform")]
    [InlineData("System.Net.Sockets")]
    [InlineData("System.IO.Pipes")]
    public void An_image_named_like_a_host_or_framework_assembly_is_refused(string name)
    {
        using var domain = new ScriptDomain();
        // The source is valid and only the assembly name differs, so the name alone causes the
        // refusal.
        var refused = Assert.Throws<ScriptLoadException>(() => Scripts.Load(domain, Entry, name));
        Assert.Contains(name + " is the name of an assembly the host already has", refused.Message);
        Assert.Empty(domain.Assemblies);
    }

    [Fact]
    public void A_second_image_of_the_same_name_is_refused()
    {
        using var domain = new ScriptDomain();
        Scripts.Load(domain, Entry);
        Assert.Throws<ScriptLoadException>(() => Scripts.Load(domain, Entry));
        // The first image stays loaded; the refused duplicate is not added beside it.
        Assert.Single(domain.Assemblies);
    }

    [Fact]
    public void Invoke_runs_a_static_method_only_after_the_seal_and_returns_its_result()
    {
        using var domain = new ScriptDomain();
        Scripts.Load(domain, Entry);
        Assert.Throws<InvalidOperationException>(() => domain.Invoke("HotFix_Project.Main", "Init"));

        domain.Seal();
        Assert.Equal(42, domain.Invoke("HotFix_Project.Main", "Init"));
        // A count of 1 shows that the call refused before the seal never ran Init, which would
        // have made it 2.
        Assert.Equal(1, domain.FindType("HotFix_Project.Main")!.GetField("Calls")!.GetValue(null));
    }

    /// <summary>
    /// The cases fail at different steps: the type lookup, the method lookup, and a name that
    /// belongs to a field and so must not match as a method.
    /// </summary>
    [Theory]
    [InlineData("HotFix_Project.Missing", "Init", "holds no type HotFix_Project.Missing")]
    [InlineData("HotFix_Project.Main", "Start", "has no static method Start without parameters")]
    [InlineData("HotFix_Project.Main", "Calls", "has no static method Calls")]
    public void Invoking_a_missing_type_or_method_names_it(string type, string method, string message)
    {
        using var domain = Scripts.Sealed(Entry);
        var missing = Assert.Throws<ScriptEntryNotFoundException>(() => domain.Invoke(type, method));
        Assert.Contains(message, missing.Message);
    }
}
