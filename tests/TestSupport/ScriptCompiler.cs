using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Tidewharf.TestSupport;

/// <summary>
/// Compiles small C# sources into a script assembly image and its portable PDB, against the framework and the host
/// assemblies given (referenced by their file paths, as a script project references the shipped host). Compile errors
/// throw with the compiler's messages.
/// </summary>
public static class ScriptCompiler
{
    private static readonly Lazy<MetadataReference[]> Framework = new(LoadFramework);

    public sealed record Output(byte[] Image, byte[] Symbols);

    public static Output Compile(string source, IEnumerable<Assembly> hosts, string assemblyName = "HotFix_Project", bool allowUnsafe = false) =>
        CompileWith(source, hosts.Distinct().Select(h => MetadataReference.CreateFromFile(h.Location)), assemblyName, allowUnsafe);

    /// <summary>Compiles against host images made elsewhere, e.g. another build of a host assembly compiled from source with <see cref="Compile(string, IEnumerable{Assembly}, string)"/>.</summary>
    public static Output Compile(string source, IEnumerable<Assembly> hosts, IEnumerable<byte[]> hostImages, string assemblyName = "HotFix_Project") =>
        CompileWith(source, hosts.Distinct().Select(h => (MetadataReference)MetadataReference.CreateFromFile(h.Location)).Concat(hostImages.Select(i => MetadataReference.CreateFromImage(i))), assemblyName);

    private static Output CompileWith(string source, IEnumerable<MetadataReference> hosts, string assemblyName, bool allowUnsafe = false)
    {
        var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest), path: assemblyName + ".cs", encoding: System.Text.Encoding.UTF8);
        var references = Framework.Value.Concat(hosts);
        var compilation = CSharpCompilation.Create(assemblyName, [tree], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, deterministic: true, allowUnsafe: allowUnsafe));
        using var image = new MemoryStream();
        using var symbols = new MemoryStream();
        var result = compilation.Emit(image, symbols, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        if (!result.Success)
        {
            var errors = result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.ToString());
            throw new InvalidOperationException("The script source does not compile:\n" + string.Join("\n", errors));
        }
        return new Output(image.ToArray(), symbols.ToArray());
    }

    private static MetadataReference[] LoadFramework()
    {
        var folder = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var references = new List<MetadataReference>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.dll"))
        {
            if (!IsManaged(file)) continue;
            references.Add(MetadataReference.CreateFromFile(file));
        }
        return [.. references];
    }

    private static bool IsManaged(string file)
    {
        try
        {
            AssemblyName.GetAssemblyName(file);
            return true;
        }
        catch (BadImageFormatException)
        {
            return false;
        }
    }
}
