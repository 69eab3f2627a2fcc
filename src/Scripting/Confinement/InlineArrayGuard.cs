using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tidewharf.Scripting.Metadata;

namespace Tidewharf.Scripting.Confinement;

/// <summary>
/// The checked forms of the helpers the C# compiler puts into a script for inline arrays (params spans, span
/// collection expressions). The compiler's own helpers reinterpret memory without checks; when a script image is
/// loaded their bodies are replaced by calls of these, which first make sure that the buffer type is an inline array
/// of exactly that element type (once per pair of types) and that the index or length lies inside it.
/// </summary>
public static class InlineArrayGuard
{
    /// <summary>The compiler's helper names these methods stand for.</summary>
    public static IReadOnlySet<string> HelperNames { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        nameof(InlineArrayElementRef), nameof(InlineArrayElementRefReadOnly), nameof(InlineArrayFirstElementRef),
        nameof(InlineArrayFirstElementRefReadOnly), nameof(InlineArrayAsSpan), nameof(InlineArrayAsReadOnlySpan),
    };

    public static ref TElement InlineArrayElementRef<TBuffer, TElement>(ref TBuffer buffer, int index) =>
        ref Unsafe.Add(ref First<TBuffer, TElement>(ref buffer), Index<TBuffer, TElement>(index));

    public static ref readonly TElement InlineArrayElementRefReadOnly<TBuffer, TElement>(in TBuffer buffer, int index) =>
        ref Unsafe.Add(ref First<TBuffer, TElement>(ref Unsafe.AsRef(in buffer)), Index<TBuffer, TElement>(index));

    public static ref TElement InlineArrayFirstElementRef<TBuffer, TElement>(ref TBuffer buffer) => ref First<TBuffer, TElement>(ref buffer);

    public static ref readonly TElement InlineArrayFirstElementRefReadOnly<TBuffer, TElement>(in TBuffer buffer) =>
        ref First<TBuffer, TElement>(ref Unsafe.AsRef(in buffer));

    public static Span<TElement> InlineArrayAsSpan<TBuffer, TElement>(ref TBuffer buffer, int length) =>
        MemoryMarshal.CreateSpan(ref First<TBuffer, TElement>(ref buffer), Length<TBuffer, TElement>(length));

    public static ReadOnlySpan<TElement> InlineArrayAsReadOnlySpan<TBuffer, TElement>(in TBuffer buffer, int length) =>
        MemoryMarshal.CreateReadOnlySpan(ref First<TBuffer, TElement>(ref Unsafe.AsRef(in buffer)), Length<TBuffer, TElement>(length));

    private static ref TElement First<TBuffer, TElement>(ref TBuffer buffer)
    {
        ElementCount<TBuffer, TElement>();
        return ref Unsafe.As<TBuffer, TElement>(ref buffer);
    }

    private static int Index<TBuffer, TElement>(int index) =>
        (uint)index < (uint)ElementCount<TBuffer, TElement>() ? index : throw new IndexOutOfRangeException();

    private static int Length<TBuffer, TElement>(int length) =>
        length >= 0 && length <= ElementCount<TBuffer, TElement>() ? length : throw new ArgumentOutOfRangeException(nameof(length));

    private static int ElementCount<TBuffer, TElement>()
    {
        var count = Shape<TBuffer, TElement>.Length;
        if (count > 0) return count;
        var name = TypeNames.Of(typeof(TBuffer));
        throw new ScriptConfinementException(name, $"{name} is not an inline array of {TypeNames.Of(typeof(TElement))}: scripts may not reinterpret memory.");
    }

    // Measured once per pair: an inline array struct whose one instance field has the element type; 0 otherwise.
    private static class Shape<TBuffer, TElement>
    {
        public static readonly int Length = Measure();

        private static int Measure()
        {
            var buffer = typeof(TBuffer);
            var fields = buffer.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            return buffer.IsValueType && buffer.GetCustomAttribute<InlineArrayAttribute>() is { Length: > 0 } inline
                && fields.Length == 1 && fields[0].FieldType == typeof(TElement) ? inline.Length : 0;
        }
    }
}
