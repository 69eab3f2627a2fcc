using System.Collections.Immutable;
using System.Reflection.PortableExecutable;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Tidewharf.Scripting.Confinement;

/// <summary>
/// Rewrites a script image's calls of the checked reflection members (<see cref="GuardedCalls"/>) into calls of
/// their <see cref="ReflectionGuard"/> methods, before the image is loaded. Only call and callvirt instructions are
/// rewritten, and not after a constrained prefix; any other use of such a member stays in the image and is refused
/// by the seal's check. Instruction sizes do not change, so the symbols (rewritten with the image) keep their
/// sequence points. The compiler's inline-array helpers get bodies that call their checked forms
/// (<see cref="InlineArrayGuard"/>). An image that names none of the guarded members' types and has no such helper
/// is returned as it is.
/// </summary>
internal static class GuardRewriter
{
    private const string PrivateImplementationDetails = "<PrivateImplementationDetails>";

    public static (byte[] Image, byte[]? Symbols) Rewrite(byte[] image, byte[]? symbols)
    {
        if (!NamesGuardedType(image)) return (image, symbols);
        var read = new ReaderParameters { InMemory = true, ReadingMode = ReadingMode.Immediate };
        if (symbols is not null)
        {
            read.ReadSymbols = true;
            read.SymbolStream = new MemoryStream(symbols, writable: false);
            read.SymbolReaderProvider = new PortablePdbReaderProvider();
        }
        using var module = ModuleDefinition.ReadModule(new MemoryStream(image, writable: false), read);
        var imported = new Dictionary<string, MethodReference>(StringComparer.Ordinal);
        foreach (var type in module.GetTypes())
        {
            foreach (var method in type.Methods)
            {
                if (IsInlineArrayHelper(type, method)) ForwardToGuard(module, method);
                else if (method.HasBody) RewriteBody(module, method.Body, imported);
            }
        }
        using var rewritten = new MemoryStream();
        var write = new WriterParameters { DeterministicMvid = true };
        MemoryStream? rewrittenSymbols = null;
        if (symbols is not null)
        {
            rewrittenSymbols = new MemoryStream();
            write.WriteSymbols = true;
            write.SymbolStream = rewrittenSymbols;
            write.SymbolWriterProvider = new PortablePdbWriterProvider();
        }
        module.Write(rewritten, write);
        return (rewritten.ToArray(), rewrittenSymbols?.ToArray());
    }

    private static void RewriteBody(ModuleDefinition module, MethodBody body, Dictionary<string, MethodReference> imported)
    {
        var instructions = body.Instructions;
        for (var i = 0; i < instructions.Count; i++)
        {
            var instruction = instructions[i];
            if (instruction.OpCode != OpCodes.Call && instruction.OpCode != OpCodes.Callvirt) continue;
            if (instruction.Operand is not MethodReference target) continue;
            if (i > 0 && instructions[i - 1].OpCode == OpCodes.Constrained) continue;
            var element = target is GenericInstanceMethod instance ? instance.ElementMethod : target;
            var key = GuardedCalls.Key(element.DeclaringType.FullName, element.Name, element.GenericParameters.Count, element.Parameters.Select(p => ParameterName(p.ParameterType)));
            if (GuardedCalls.GuardFor(key) is not { } guard) continue;
            if (!imported.TryGetValue(key, out var replacement)) imported.Add(key, replacement = module.ImportReference(guard));
            if (target is GenericInstanceMethod generic)
            {
                var instantiated = new GenericInstanceMethod(replacement);
                foreach (var argument in generic.GenericArguments) instantiated.GenericArguments.Add(argument);
                replacement = instantiated;
            }
            instruction.OpCode = OpCodes.Call;
            instruction.Operand = replacement;
        }
    }

    // The compiler's inline-array helpers: generic over the buffer and the element type, in its private class.
    private static bool IsInlineArrayHelper(TypeDefinition type, MethodDefinition method) =>
        type.Name == PrivateImplementationDetails && type.Namespace.Length == 0 && type.DeclaringType is null
        && method.HasBody && method.GenericParameters.Count == 2 && InlineArrayGuard.HelperNames.Contains(method.Name);

    // The helper's body becomes a call of its checked form with the same arguments.
    private static void ForwardToGuard(ModuleDefinition module, MethodDefinition helper)
    {
        var guard = typeof(InlineArrayGuard).GetMethods().Single(m => m.Name == helper.Name);
        var call = new GenericInstanceMethod(module.ImportReference(guard));
        call.GenericArguments.Add(helper.GenericParameters[0]);
        call.GenericArguments.Add(helper.GenericParameters[1]);
        var body = new MethodBody(helper);
        var il = body.GetILProcessor();
        foreach (var parameter in helper.Parameters) il.Emit(OpCodes.Ldarg, parameter);
        il.Emit(OpCodes.Call, call);
        il.Emit(OpCodes.Ret);
        helper.Body = body;
        helper.DebugInformation.SequencePoints.Clear();
    }

    private static string ParameterName(TypeReference type) =>
        type is GenericParameter { Type: GenericParameterType.Method } parameter ? "!!" + parameter.Position : type.FullName;

    private static bool NamesGuardedType(byte[] image)
    {
        using var pe = new PEReader(ImmutableArray.Create(image));
        var reader = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
        foreach (var handle in reader.TypeReferences)
        {
            var reference = reader.GetTypeReference(handle);
            var name = reader.GetString(reference.Namespace) + "." + reader.GetString(reference.Name);
            if (GuardedCalls.DeclaringTypes.Contains(name)) return true;
        }
        foreach (var handle in reader.TypeDefinitions)
        {
            var type = reader.GetTypeDefinition(handle);
            if (reader.GetString(type.Name) != PrivateImplementationDetails) continue;
            foreach (var method in type.GetMethods())
            {
                if (InlineArrayGuard.HelperNames.Contains(reader.GetString(reader.GetMethodDefinition(method).Name))) return true;
            }
        }
        return false;
    }
}
