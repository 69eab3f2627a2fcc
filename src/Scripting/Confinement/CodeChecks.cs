/*
 * Walks an image's metadata tables in order (native modules, type references, type definitions
 * with their fields and methods, constructed types, member references) and stops at the first
 * thing a script may not contain. SigTypeProvider decodes signatures into SigType values, whose
 * IsUnsafe flag carries the pointer verdict. Methods get a further check of flags, signature,
 * name, locals and finally instructions, where a first pass collects branch targets and a second
 * looks for refused opcodes and for delegates built from arbitrary numbers. A null result means
 * that nothing was found.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Tidewharf.Scripting.Metadata;

namespace Tidewharf.Scripting.Confinement;

/// <summary>
/// What a check of member references does not see: native methods (ModuleRef and ImplMap rows, P/Invoke and
/// internal-call methods), pointers and function pointers in any signature (unsafe code), pinning, the instructions
/// that work on raw memory or raw function pointers (calli, localloc, cpblk, initblk, jmp), finalizers (they run
/// on the runtime's finalizer thread, outside the frame), module initialisers, methods without a body (extern,
/// which the runtime binds to native code or, with an accessor attribute, to private members) and the attribute
/// that turns the runtime's access checks off. Returns the first one found.
/// </summary>
internal static class CodeChecks
{
    /// <summary>
    /// Built from the runtime's own opcode fields. OpCode.Value is a signed short, so two-byte
    /// opcodes are negative there (ldftn is -506); the cast gives 0xFE06, the form the scanners
    /// assemble from the bytes.
    /// </summary>
    private static readonly Dictionary<ushort, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => (ushort)o.Value);

    /// <summary>
    /// The texts are predicates: the caller puts the method's name in front and the reason behind.
    /// </summary>
    private static readonly Dictionary<ushort, string> RefusedInstructions = new()
    {
        [(ushort)OpCodes.Calli.Value] = "calls through a raw function pointer (calli)",
        [(ushort)OpCodes.Localloc.Value] = "allocates raw stack memory (stackalloc)",
        [(ushort)OpCodes.Cpblk.Value] = "copies raw memory (cpblk)",
        [(ushort)OpCodes.Initblk.Value] = "fills raw memory (initblk)",
        [(ushort)OpCodes.Jmp.Value] = "jumps into another method (jmp)",
    };

    private const string SkipAccessChecks = "System.Runtime.CompilerServices.IgnoresAccessChecksToAttribute";

    public static SurfaceVerifier.Outside? FindFirst(MetadataReader reader, PEReader pe)
    {
        var provider = new SigTypeProvider(reader);
        if (reader.GetTableRowCount(TableIndex.ModuleRef) > 0)
        {
            // Metadata rows are numbered from 1, so this names the first native module; one row is
            // enough to refuse the image.
            var name = reader.GetString(reader.GetModuleReference(MetadataTokens.ModuleReferenceHandle(1)).Name);
            return new(name, $"the image names the native module \"{name}\": scripts may not call native code");
        }
        foreach (var handle in reader.TypeReferences)
        {
            var (name, _) = provider.ReferenceName(handle);
            if (name == SkipAccessChecks) return new(name, $"the image asks the runtime to skip access checks ({name}): scripts may not reach private members");
        }
        foreach (var typeHandle in reader.TypeDefinitions)
        {
            var type = reader.GetTypeDefinition(typeHandle);
            var typeName = provider.DefinitionName(typeHandle);
            // An image can declare the attribute itself, and then no type reference has to name
            // it, so definitions are compared as well.
            if (typeName == SkipAccessChecks) return new(typeName, $"the image asks the runtime to skip access checks ({typeName}): scripts may not reach private members");
            foreach (var fieldHandle in type.GetFields())
            {
                var field = reader.GetFieldDefinition(fieldHandle);
                if (field.DecodeSignature(provider, null).IsUnsafe)
                    return new(typeName + "." + reader.GetString(field.Name), $"{typeName}.{reader.GetString(field.Name)} has a pointer type: scripts may not contain unsafe code");
            }
            foreach (var methodHandle in type.GetMethods())
            {
                if (CheckMethod(reader, pe, provider, typeName, methodHandle) is { } found) return found;
            }
        }
        var constructedTypes = reader.GetTableRowCount(TableIndex.TypeSpec);
        // Constructed types are read by row number, from 1 to the count inclusive. This finds a
        // pointer type that only an instruction operand uses, such as the element type of a
        // newarr, which no field, method or local signature would show.
        for (var row = 1; row <= constructedTypes; row++)
        {
            var constructed = MetadataRows.ConstructedType(reader, provider, MetadataTokens.EntityHandle(TableIndex.TypeSpec, row), null);
            if (constructed.IsUnsafe) return new(constructed.Name, $"the image uses the pointer type {constructed.Name}: scripts may not contain unsafe code");
        }
        foreach (var handle in reader.MemberReferences)
        {
            var member = reader.GetMemberReference(handle);
            // Field and method references store different signature forms, so the kind must choose
            // the decoder.
            var isUnsafe = member.GetKind() == MemberReferenceKind.Method
                ? Unsafe(member.DecodeMethodSignature(provider, null))
                : member.DecodeFieldSignature(provider, null).IsUnsafe;
            if (isUnsafe) return new(reader.GetString(member.Name), $"the image calls {reader.GetString(member.Name)} with pointers: scripts may not contain unsafe code");
        }
        return null;
    }

    /// <summary>
    /// Returns the first refusal for one method, or null. The order matters at the end: a method
    /// without a body has address 0 and must be settled before the body is read.
    /// </summary>
    private static SurfaceVerifier.Outside? CheckMethod(MetadataReader reader, PEReader pe, SigTypeProvider provider, string typeName, MethodDefinitionHandle handle)
    {
        var method = reader.GetMethodDefinition(handle);
        var name = reader.GetString(method.Name);
        var signature = method.DecodeSignature(provider, null);
        var display = MemberKeys.MethodName(typeName, name, signature.GenericParameterCount, signature.ParameterTypes.Select(t => t.Name));
        // The code type is a two-bit value, not a set of flags: Native is 1 and Runtime is 3. It
        // is masked and compared for equality because a bit test for Native would also match the
        // runtime-implemented methods of delegates.
        var code = method.ImplAttributes & MethodImplAttributes.CodeTypeMask;
        // The import row is tested besides the flags, so a method tied to a native module is
        // refused even when its P/Invoke flag is not set.
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0 || (method.ImplAttributes & MethodImplAttributes.InternalCall) != 0
            || code == MethodImplAttributes.Native || (method.ImplAttributes & MethodImplAttributes.Unmanaged) != 0 || !method.GetImport().Module.IsNil)
            return new(display, $"{display} is a native method: scripts may not call native code");
        if (Unsafe(signature)) return new(display, $"{display} takes or returns a pointer: scripts may not contain unsafe code");
        // Goes by name and shape alone, whether or not the method overrides anything;
        // Finalize(int) is not matched.
        if (name == "Finalize" && signature.ParameterTypes.Length == 0 && signature.GenericParameterCount == 0)
            return new(display, $"{display} is a finalizer: it would run on the runtime's finalizer thread, outside the frame");
        // Only the static constructor of the module's own pseudo-type is a module initialiser;
        // static constructors of other types pass this test.
        if (name == ".cctor" && typeName == "<Module>")
            return new(display, "the image has a module initialiser: script code runs only when the host enters it");
        if (method.RelativeVirtualAddress == 0)
        {
            // Only abstract methods and the runtime's own (delegate) methods come without a body; an extern method
            // would be bound by the runtime to something else (a native entry, a private member's accessor).
            var bodiless = (method.Attributes & MethodAttributes.Abstract) != 0 || code == MethodImplAttributes.Runtime;
            return bodiless ? null : new(display, $"{display} is declared without a body (extern): scripts may not bind to code or members outside the surface");
        }
        var body = pe.GetMethodBody(method.RelativeVirtualAddress);
        // The handle is nil when the method declares no locals, and then there is no signature to
        // decode.
        if (!body.LocalSignature.IsNil)
        {
            var locals = reader.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(provider, null);
            if (locals.Any(l => l.IsUnsafe)) return new(display, $"{display} has a pointer or pinned local variable: scripts may not contain unsafe code");
        }
        if (FirstRefusedInstruction(reader, provider, body.GetILReader()) is { } what) return new(display, $"{display} {what}: scripts may not contain unsafe code");
        return null;
    }

    private static bool Unsafe(MethodSignature<SigType> signature) => signature.ReturnType.IsUnsafe || signature.ParameterTypes.Any(p => p.IsUnsafe);

    // A delegate is made from a method pointer that ldftn or ldvirtftn has just pushed; one made from any other
    // number (hand-written IL can pass one) would call whatever lies at that address.
    private static string? FirstRefusedInstruction(MetadataReader reader, SigTypeProvider provider, BlobReader il)
    {
        // BlobReader is a struct, so the target pass advances its own copy and this reader stays
        // at the first instruction. Both count offsets from the start of the same code, which
        // makes them comparable.
        var start = il;
        var targets = BranchTargets(start);
        // Zero is the nop opcode, so a delegate constructor call as the very first instruction
        // does not count as following a method pointer.
        ushort previous = 0;
        while (il.RemainingBytes > 0)
        {
            // Taken before the opcode is read, because branch targets name the first byte of an
            // instruction.
            var offset = il.Offset;
            ushort value = il.ReadByte();
            // 0xFE announces a two-byte opcode: the bytes FE 06 become 0xFE06.
            if (value == 0xFE) value = (ushort)(0xFE00 | il.ReadByte());
            if (RefusedInstructions.TryGetValue(value, out var what)) return what;
            // Without a known opcode the operand's length is unknown and the rest could not be
            // read in step, so the method is refused.
            if (!OpCodesByValue.TryGetValue(value, out var opcode)) return $"has an unknown instruction 0x{value:X}";
            // Both instructions can run a constructor, newobj on a new object and call on an
            // existing one. Their token is read here, so Skip must not run for them.
            if (value == (ushort)OpCodes.Newobj.Value || value == (ushort)OpCodes.Call.Value)
            {
                var token = il.ReadInt32();
                var fromPointer = previous == (ushort)OpCodes.Ldftn.Value || previous == (ushort)OpCodes.Ldvirtftn.Value;
                // Standing right after ldftn is not enough if a branch can land on the constructor
                // call. With ldftn at 10 (six bytes) and newobj at 16, a jump to 16 arrives with
                // some other number on the stack, so that offset being a target is refused too.
                if (IsDelegateConstructor(reader, provider, token) && (!fromPointer || targets.Contains(offset)))
                    return "makes a delegate from a number that is not a method pointer";
            }
            else
            {
                Skip(ref il, opcode.OperandType);
            }
            previous = value;
        }
        return null;
    }

    /// <summary>
    /// Collects the offsets that branch and switch instructions can jump to. It stops at an unknown
    /// opcode with an incomplete set, which does no harm because the main scan refuses the method
    /// at that opcode at the latest.
    /// </summary>
    private static HashSet<int> BranchTargets(BlobReader il)
    {
        var targets = new HashSet<int>();
        while (il.RemainingBytes > 0)
        {
            ushort value = il.ReadByte();
            if (value == 0xFE) value = (ushort)(0xFE00 | il.ReadByte());
            if (!OpCodesByValue.TryGetValue(value, out var opcode)) break;
            switch (opcode.OperandType)
            {
                case OperandType.ShortInlineBrTarget:
                    var near = il.ReadSByte();
                    // Distances count from the end of the instruction, so the operand must be read
                    // before the offset is taken: a short branch at 5 with distance 3 ends at 7
                    // and lands on 10.
                    targets.Add(il.Offset + near);
                    break;
                case OperandType.InlineBrTarget:
                    var far = il.ReadInt32();
                    targets.Add(il.Offset + far);
                    break;
                case OperandType.InlineSwitch:
                    var count = il.ReadInt32();
                    var deltas = new int[count];
                    // Switch distances count from the end of the whole table, so the table is read
                    // completely before targets are added. A switch at 0 with two entries ends at
                    // 13 (1 + 4 + 8), and a distance of 4 means 17.
                    for (var i = 0; i < count; i++) deltas[i] = il.ReadInt32();
                    foreach (var delta in deltas) targets.Add(il.Offset + delta);
                    break;
                default:
                    Skip(ref il, opcode.OperandType);
                    break;
            }
        }
        return targets;
    }

    // A constructor taking (object, native int): the shape of every delegate type's constructor.
    private static bool IsDelegateConstructor(MetadataReader reader, SigTypeProvider provider, int token)
    {
        var handle = MetadataTokens.EntityHandle(token);
        MethodSignature<SigType> signature;
        switch (handle.Kind)
        {
            // Covers constructors reached by reference, such as those of framework delegates; the
            // next case covers delegate types the image declares itself.
            case HandleKind.MemberReference:
                var member = reader.GetMemberReference((MemberReferenceHandle)handle);
                if (member.GetKind() != MemberReferenceKind.Method || reader.GetString(member.Name) != ".ctor") return false;
                signature = member.DecodeMethodSignature(provider, null);
                break;
            case HandleKind.MethodDefinition:
                var method = reader.GetMethodDefinition((MethodDefinitionHandle)handle);
                if (reader.GetString(method.Name) != ".ctor") return false;
                signature = method.DecodeSignature(provider, null);
                break;
            default:
                return false;
        }
        // The match is on the type names SigTypeProvider gives, not on the declaring type, so an
        // ordinary class with an (object, nint) constructor is held to the same rule.
        return signature.ParameterTypes is [{ Name: "object" }, { Name: "nint" }];
    }

    /// <summary>
    /// Moves past one operand; the reader is passed by reference because a copy would leave the
    /// caller where it was. A wrong size would make the scan read operand bytes as opcodes from
    /// there on.
    /// </summary>
    private static void Skip(ref BlobReader il, OperandType operand)
    {
        switch (operand)
        {
            case OperandType.InlineNone:
                break;
            case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                il.Offset += 1;
                break;
            case OperandType.InlineVar:
                il.Offset += 2;
                break;
            case OperandType.InlineI8 or OperandType.InlineR:
                il.Offset += 8;
                break;
            case OperandType.InlineSwitch:
                // A count is followed by that many four-byte distances: three entries take 4 + 12
                // = 16 bytes.
                var count = il.ReadInt32();
                il.Offset += count * 4;
                break;
            default:
                // The remaining kinds take four bytes: metadata tokens, 32-bit integers, long
                // branches and the short floating-point form.
                il.Offset += 4;
                break;
        }
    }
}
