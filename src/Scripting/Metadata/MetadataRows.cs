using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Tidewharf.Scripting.Metadata;

/// <summary>Row walks the metadata reader offers no collection for.</summary>
internal static class MetadataRows
{
    public static IEnumerable<MethodSpecificationHandle> MethodSpecifications(MetadataReader reader)
    {
        var count = reader.GetTableRowCount(TableIndex.MethodSpec);
        for (var row = 1; row <= count; row++) yield return MetadataTokens.MethodSpecificationHandle(row);
    }
}
