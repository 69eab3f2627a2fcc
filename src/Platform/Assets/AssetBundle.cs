using System.Buffers;
using K4os.Compression.LZ4;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Assets;

/// <summary>
/// A decoded bundle. <see cref="Decode(ReadOnlyMemory{byte}, string?)"/> checks the whole container (header,
/// checksum, every offset and length) before anything is loaded; each asset is then decoded on first load and
/// copied out of the bundle's bytes, so it stays usable after the bundle is unloaded. Loading the same path again
/// gives the same object. Main thread only, except <see cref="Decode(ReadOnlyMemory{byte}, string?)"/> (and the
/// worker that <see cref="DecodeAhead"/> starts, which touches only its own slot).
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private readonly ReadOnlyMemory<byte> data;
    private readonly BundleEntry[] entries;
    private readonly int payloadStart;
    private readonly Dictionary<string, int> index;
    private readonly Asset?[] loaded;
    private readonly bool[] loading;
    // The pooled buffer under data when the bundle was read from a file; returned when the bundle is unloaded.
    private byte[]? pooled;
    // Assets decoded by DecodeAhead's worker, taken by the next load of their path; the worker still reading data.
    private Asset?[]? ahead;
    private Task? aheadRunning;

    private AssetBundle(ReadOnlyMemory<byte> data, BundleEntry[] entries, int payloadStart, string name)
    {
        this.data = data;
        this.entries = entries;
        this.payloadStart = payloadStart;
        index = new Dictionary<string, int>(entries.Length, StringComparer.Ordinal);
        for (var i = 0; i < entries.Length; i++) index[entries[i].AssetPath] = i;
        loaded = new Asset?[entries.Length];
        loading = new bool[entries.Length];
        Name = name;
    }

    /// <summary>Decodes a bundle over <paramref name="bytes"/> (kept, not copied: do not change them afterwards).</summary>
    public static AssetBundle Decode(byte[] bytes, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Decode(bytes.AsMemory(), name);
    }

    /// <summary>Checks and decodes a bundle; a truncated, corrupt or foreign file is an <see cref="AssetBundleFormatException"/>.</summary>
    public static AssetBundle Decode(ReadOnlyMemory<byte> bytes, string? name = null)
    {
        var label = string.IsNullOrEmpty(name) ? "asset bundle" : $"asset bundle \"{name}\"";
        var (entries, payloadStart) = BundleLayout.Read(bytes.Span, label);
        var bundle = new AssetBundle(bytes, entries, payloadStart, name ?? string.Empty);
        LoadedBundles.Add(bundle);
        return bundle;
    }

    /// <summary>
    /// Reads and decodes the bundle file at <paramref name="path"/> (named after the file unless <paramref name="name"/>
    /// is given). The bytes go into a pooled buffer that the bundle returns when it is unloaded, and are checked
    /// exactly as <see cref="Decode(ReadOnlyMemory{byte}, string?)"/> checks them.
    /// </summary>
    public static AssetBundle LoadFromFile(string path, string? name = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        using var file = BundleFile.Read(path);
        return Decode(file, name ?? Path.GetFileName(path));
    }

    /// <summary>
    /// Checks and decodes a bundle read by <see cref="BundleFile.Read"/>, using the checksum computed while reading.
    /// On success the bundle takes the file's buffer; on failure the file keeps it (its owner disposes it).
    /// </summary>
    internal static AssetBundle Decode(BundleFile file, string? name = null)
    {
        var label = string.IsNullOrEmpty(name) ? "asset bundle" : $"asset bundle \"{name}\"";
        var memory = file.Memory;
        var (entries, payloadStart) = BundleLayout.Read(memory.Span, label, file.Checksum);
        var bundle = new AssetBundle(memory, entries, payloadStart, name ?? string.Empty) { pooled = file.Take() };
        LoadedBundles.Add(bundle);
        return bundle;
    }

    /// <summary>Every bundle decoded and not yet unloaded, in decoding order.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() => LoadedBundles.Snapshot();

    public IReadOnlyList<BundleEntry> Entries => entries;

    public bool IsUnloaded => IsDestroyed;

    public string[] GetAllAssetNames() => Array.ConvertAll(entries, e => e.AssetPath);

    public bool Contains(string assetPath) => index.ContainsKey(assetPath);

    /// <summary>The asset stored under <paramref name="assetPath"/>, or null when the bundle has none.</summary>
    public Asset? LoadAsset(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        ThrowIfUnloaded();
        return index.TryGetValue(assetPath, out var i) ? Load(i) : null;
    }

    /// <summary>The asset as a <typeparamref name="T"/> (a sprite also serves as its texture), or null.</summary>
    public T? LoadAsset<T>(string assetPath) where T : Asset => LoadAsset(assetPath, typeof(T)) as T;

    public Asset? LoadAsset(string assetPath, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var asset = LoadAsset(assetPath);
        return asset is null ? null : As(asset, type);
    }

    /// <summary>
    /// Decodes now, on several threads, those of <paramref name="assetPaths"/> that refer to no other asset (texts,
    /// textures, sprites, sounds, manifests) and are not loaded yet, so that loading them afterwards costs nothing.
    /// Only worth it for large payloads, so small sets are left alone. An asset that fails to decode is simply left
    /// unloaded: <see cref="LoadAsset(string)"/> then reports the failure as it always does. Documents are never
    /// decoded here, since they resolve references in order on the calling thread.
    /// </summary>
    public void Preload(IEnumerable<string> assetPaths)
    {
        ArgumentNullException.ThrowIfNull(assetPaths);
        ThrowIfUnloaded();
        var pending = new List<int>();
        var taken = new bool[entries.Length];
        long bytes = 0;
        foreach (var path in assetPaths)
        {
            if (!index.TryGetValue(path, out var i) || taken[i] || IsAlive(loaded[i]) || !RefersToNothing(entries[i].Kind)) continue;
            taken[i] = true;
            pending.Add(i);
            bytes += entries[i].Length;
        }
        if (pending.Count < 2 || bytes < PreloadThreshold) return;
        var decoded = new Asset?[pending.Count];
        Parallel.For(0, pending.Count, k =>
        {
            try
            {
                decoded[k] = Decode(entries[pending[k]]);
            }
            catch (Exception)
            {
                // Any failure is left for LoadAsset, which decodes the asset again on the calling thread and throws
                // there exactly as it would have without this step.
            }
        });
        // Stored on the calling thread, in the order asked for.
        for (var k = 0; k < pending.Count; k++)
        {
            if (decoded[k] is not { } asset) continue;
            asset.SetOrigin(entries[pending[k]].AssetPath);
            loaded[pending[k]] = asset;
        }
    }

    /// <summary>
    /// Starts decoding <paramref name="assetPath"/> on another thread when it refers to no other asset and is not
    /// loaded yet; the next <see cref="LoadAsset(string)"/> of it, once the returned task has completed, takes that
    /// asset instead of decoding it in its own frame. A failed decode is left for the load, which decodes again and
    /// reports it there. Unloading meanwhile is safe: the buffer goes back to the pool only once the worker is done.
    /// </summary>
    public Task DecodeAhead(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        ThrowIfUnloaded();
        if (!index.TryGetValue(assetPath, out var i) || IsAlive(loaded[i]) || !RefersToNothing(entries[i].Kind)) return Task.CompletedTask;
        var slots = ahead ??= new Asset?[entries.Length];
        var entry = entries[i];
        void DecodeIntoSlot()
        {
            try
            {
                Volatile.Write(ref slots[i], Decode(entry));
            }
            catch (Exception)
            {
                // Left for LoadAsset, which decodes the asset again and throws there exactly as it would have.
            }
        }
        // One worker at a time reads the bundle, so the buffer is given back after the last of them.
        return aheadRunning = aheadRunning is { IsCompleted: false } previous
            ? previous.ContinueWith(_ => DecodeIntoSlot(), TaskScheduler.Default)
            : Task.Run(DecodeIntoSlot);
    }

    /// <summary>Every asset, in table order.</summary>
    public Asset[] LoadAllAssets()
    {
        ThrowIfUnloaded();
        Preload(index.Keys);
        var result = new Asset[entries.Length];
        for (var i = 0; i < entries.Length; i++) result[i] = Load(i);
        return result;
    }

    public T[] LoadAllAssets<T>() where T : Asset
    {
        var result = new List<T>();
        foreach (var asset in LoadAllAssets())
        {
            if (As(asset, typeof(T)) is T match) result.Add(match);
        }
        return [.. result];
    }

    /// <summary>
    /// Releases the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is destroyed
    /// too; without, they stay usable. Loading from an unloaded bundle throws.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in loaded)
            {
                if (!IsAlive(asset)) continue;
                if (World.HasCurrent) DestroyImmediate(asset);
                else asset!.DestroyCore();
            }
        }
        Array.Clear(loaded);
        DestroyCore();
    }

    /// <summary>Converts to the requested type where one asset kind stands for another (a sprite's texture).</summary>
    internal static Asset? As(Asset asset, Type type) => asset switch
    {
        _ when type.IsInstanceOfType(asset) => asset,
        Sprite sprite when type.IsInstanceOfType(sprite.Texture) => sprite.Texture,
        _ => null,
    };

    internal override void DestroyCore()
    {
        base.DestroyCore();
        LoadedBundles.Remove(this);
        // Every load checks IsDestroyed first, so nothing reads the buffer once it is back in the pool.
        if (pooled is { } buffer)
        {
            pooled = null;
            if (aheadRunning is { IsCompleted: false } running) running.ContinueWith(_ => BundleFile.Return(buffer), TaskScheduler.Default);
            else BundleFile.Return(buffer);
        }
    }

    // Below this many decoded bytes in all, handing the work to other threads costs more than it saves.
    private const long PreloadThreshold = 512 * 1024;

    private static bool RefersToNothing(AssetKind kind) =>
        kind is AssetKind.Text or AssetKind.Texture or AssetKind.Sprite or AssetKind.AudioClip or AssetKind.Manifest;

    private Asset Load(int i)
    {
        var cached = loaded[i];
        if (IsAlive(cached)) return cached!;
        var entry = entries[i];
        if (ahead is not null && Volatile.Read(ref ahead[i]) is { } early)
        {
            ahead[i] = null;
            early.SetOrigin(entry.AssetPath);
            loaded[i] = early;
            return early;
        }
        if (loading[i]) throw new AssetBundleFormatException($"{Label}: \"{entry.AssetPath}\" refers to itself through other assets.");
        loading[i] = true;
        try
        {
            var asset = Decode(entry);
            asset.SetOrigin(entry.AssetPath);
            loaded[i] = asset;
            return asset;
        }
        finally
        {
            loading[i] = false;
        }
    }

    private Asset Decode(BundleEntry entry)
    {
        var stored = data.Span.Slice(payloadStart + (int)entry.Offset, (int)entry.StoredLength);
        var context = $"{Label}: \"{entry.AssetPath}\"";
        if (entry.Codec == PayloadCodec.None) return AssetPayloads.Read(entry.Kind, stored, entry.AssetPath, context, new BundleResolver(this));
        if (entry.Kind == AssetKind.Text)
        {
            var text = GC.AllocateUninitializedArray<byte>((int)entry.Length);
            Decompress(stored, text, context);
            return new TextAsset(text);
        }
        var buffer = ArrayPool<byte>.Shared.Rent((int)entry.Length);
        try
        {
            var payload = buffer.AsSpan(0, (int)entry.Length);
            Decompress(stored, payload, context);
            return AssetPayloads.Read(entry.Kind, payload, entry.AssetPath, context, new BundleResolver(this));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static void Decompress(ReadOnlySpan<byte> stored, Span<byte> target, string context)
    {
        var written = LZ4Codec.Decode(stored, target);
        if (written != target.Length)
            throw new AssetBundleFormatException($"{context}: the LZ4 payload does not decode to the {target.Length} bytes the table declares.");
    }

    private string Label => Name.Length == 0 ? "asset bundle" : $"asset bundle \"{Name}\"";

    private void ThrowIfUnloaded()
    {
        if (IsDestroyed) throw new InvalidOperationException($"{Label} was unloaded; decode it again to load from it.");
    }

    /// <summary>References from this bundle's documents: this bundle first, then the other loaded bundles in decoding order.</summary>
    private sealed class BundleResolver(AssetBundle owner) : IAssetResolver
    {
        public Asset? Resolve(string assetPath)
        {
            if (owner.Contains(assetPath)) return owner.LoadAsset(assetPath);
            foreach (var bundle in LoadedBundles.Snapshot())
            {
                if (!ReferenceEquals(bundle, owner) && !bundle.IsDestroyed && bundle.Contains(assetPath)) return bundle.LoadAsset(assetPath);
            }
            return null;
        }
    }
}
