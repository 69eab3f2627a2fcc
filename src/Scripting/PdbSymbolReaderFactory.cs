/*
 * Reads the id and document names from a portable PDB, then compares that id with the one in the
 * image's debug directory. Both inputs must agree before a ScriptSymbols is returned; a mismatch
 * throws.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Tidewharf.Scripting;

/// <summary>
/// Reads portable PDB symbol files. The file's id must match the CodeView entry of the image's debug directory
/// (the compiler writes the same id into both), so symbols of another build are refused instead of giving wrong lines.
/// </summary>
public sealed class PdbSymbolReaderFactory : ISymbolReaderFactory
{
    public ScriptSymbols Read(Stream symbols, PEReader image)
    {
        ArgumentNullException.ThrowIfNull(symbols);
        ArgumentNullException.ThrowIfNull(image);
        Guid id;
        List<string> documents = [];
        try
        {
            // LeaveOpen keeps the stream the caller's to close, although the provider is disposed
            // here.
            using var provider = MetadataReaderProvider.FromPortablePdbStream(symbols, MetadataStreamOptions.PrefetchMetadata | MetadataStreamOptions.LeaveOpen);
            var reader = provider.GetMetadataReader();
            var header = reader.DebugMetadataHeader ?? throw new ScriptLoadException("The symbol file is not a portable PDB: it has no debug metadata header.");
            // The header id holds a GUID followed by a stamp; only the GUID takes part in the
            // comparison.
            id = new BlobContentId(header.Id).Guid;
            foreach (var handle in reader.Documents)
            {
                var document = reader.GetDocument(handle);
                // Names are turned into strings here because the reader can't be used once the
                // provider is disposed.
                documents.Add(reader.GetString(document.Name));
            }
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            throw new ScriptLoadException($"The symbol file is not a readable portable PDB: {e.Message}", e);
        }
        var codeView = image.ReadDebugDirectory().FirstOrDefault(entry => entry.Type == DebugDirectoryEntryType.CodeView);
        // The entry is a struct, so a search without a match gives a default entry, not null; its
        // type is then not CodeView.
        if (codeView.Type != DebugDirectoryEntryType.CodeView)
            throw new ScriptLoadException("The assembly image names no symbol file (its debug directory has no CodeView entry), so the symbols cannot be matched to it.");
        var expected = image.ReadCodeViewDebugDirectoryData(codeView).Guid;
        if (expected != id)
            throw new ScriptLoadException($"The symbol file {id} belongs to another build: the assembly image expects {expected}.");
        return new ScriptSymbols(id, documents);
    }
}
