/*
 * Turns a bundle manifest into bytes and back, storing each dependency as an index into the bundle
 * list instead of a repeated name. Encode maps full names to positions before it writes, so a
 * dependency may point at a later bundle. Read collects raw indexes for the whole list first and
 * swaps them for full names afterwards, for the same reason. Both must keep the same field order.
 */
namespace Tidewharf.Platform.Assets;

/// <summary>
/// The manifest in a bundle: u32 bundle count, then per bundle its name and variant (u16-prefixed UTF-8), the
/// 16-byte content hash, u32 count of direct dependencies and their u32 indexes into the list.
/// </summary>
internal static class ManifestPayload
{
    public static byte[] Encode(BundleManifest manifest)
    {
        var writer = new PayloadWriter();
        var positions = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < manifest.Count; i++) positions[manifest.Entries[i].FullName] = i;
        Span<byte> hash = stackalloc byte[16];
        writer.WriteUInt32((uint)manifest.Count);
        foreach (var entry in manifest.Entries)
        {
            writer.WriteString(entry.Name);
            writer.WriteString(entry.Variant);
            entry.Hash.WriteBytes(hash);
            writer.WriteBytes(hash);
            writer.WriteUInt32((uint)entry.DirectDependencies.Count);
            // A dependency that is not itself in the manifest has no position, and this lookup
            // throws KeyNotFoundException.
            foreach (var dependency in entry.DirectDependencies) writer.WriteUInt32((uint)positions[dependency]);
        }
        return writer.ToArray();
    }

    public static BundleManifest Read(ref PayloadReader reader)
    {
        var count = reader.ReadUInt32();
        if (count > (uint)reader.Remaining / 28) throw reader.Fail($"{count} bundles cannot fit in {reader.Remaining} bytes");
        var raw = new (string Name, string Variant, ContentHash Hash, uint[] Dependencies)[count];
        for (var i = 0; i < count; i++)
        {
            var name = reader.ReadString("a bundle name");
            var variant = reader.ReadString("a variant");
            var hash = ContentHash.FromBytes(reader.ReadBytes(16, "a content hash"));
            var dependencyCount = reader.ReadUInt32();
            // Checked before the array is allocated, so a damaged count cannot ask for more slots
            // than there are bundles.
            if (dependencyCount > count) throw reader.Fail($"\"{name}\" lists {dependencyCount} dependencies among {count} bundles");
            var dependencies = new uint[dependencyCount];
            for (var d = 0; d < dependencyCount; d++)
            {
                dependencies[d] = reader.ReadUInt32();
                // The name lookup at the end indexes fullNames with this value; with 3 bundles
                // only 0 to 2 pass.
                if (dependencies[d] >= count) throw reader.Fail($"\"{name}\" depends on bundle #{dependencies[d]} of {count}");
            }
            raw[i] = (name, variant, hash, dependencies);
        }
        reader.ExpectEnd("the manifest");
        // "ui" with variant "hd" becomes "ui.hd"; an empty variant leaves "ui" without a dot.
        var fullNames = Array.ConvertAll(raw, r => r.Variant.Length == 0 ? r.Name : r.Name + "." + r.Variant);
        try
        {
            return new BundleManifest(raw.Select(r => new BundleManifestEntry(r.Name, r.Variant, r.Hash, Array.ConvertAll(r.Dependencies, d => fullNames[d]))));
        }
        catch (ArgumentException e)
        {
            // Entries or a list refused with an ArgumentException surface as the same format error
            // as damaged bytes.
            throw reader.Fail(e.Message);
        }
    }
}
