using System.Reflection.PortableExecutable;

namespace Tidewharf.Scripting;

/// <summary>Reads a script assembly's symbol file of one format, checking that it belongs to the image.</summary>
public interface ISymbolReaderFactory
{
    /// <summary>Reads <paramref name="symbols"/> for <paramref name="image"/>; throws <see cref="ScriptLoadException"/> when they are unreadable or another build's.</summary>
    ScriptSymbols Read(Stream symbols, PEReader image);
}
