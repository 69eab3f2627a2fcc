using System.Runtime.CompilerServices;

namespace Tidewharf.Scripting;

/// <summary>
/// A host value type that the runtime keeps unboxed and whose operators run as host code. The JIT does that for
/// every value type already, so a binder only records the type and its size; an interpreter uses the same entries.
/// </summary>
public sealed record ValueTypeBinder(Type ValueType, int Size)
{
    public static ValueTypeBinder For<T>() where T : struct => new(typeof(T), Unsafe.SizeOf<T>());
}
