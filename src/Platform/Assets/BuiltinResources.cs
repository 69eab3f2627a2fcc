using System.Runtime.CompilerServices;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Assets;

/// <summary>
/// Assets shipped as plain files in the folder "BuiltinResources" beside the application (under
/// <see cref="Application.DataPath"/>), looked up by path without extension: "Prefabs/Dialog" finds
/// "Prefabs/Dialog.template" (or .scene, .material, .png, .jpg, .jpeg, .wav, .ogg, .txt, .json, .bytes, .csv, in
/// that order). Each asset is imported once per world and then shared. References inside built-in documents name
/// other built-in files by their path with extension ("Textures/Logo.png"), or assets of loaded bundles.
/// </summary>
public static class BuiltinResources
{
    public const string FolderName = "BuiltinResources";

    private static readonly string[] Extensions = [".template", ".scene", ".material", ".png", ".jpg", ".jpeg", ".wav", ".ogg", ".txt", ".json", ".bytes", ".csv"];
    private static readonly ConditionalWeakTable<World, Dictionary<string, Asset?>> Caches = new();
    private static readonly HashSet<string> Loading = new(StringComparer.Ordinal);

    /// <summary>The folder searched: <see cref="Application.DataPath"/>/BuiltinResources.</summary>
    public static string Root => Path.Combine(Application.DataPath, FolderName);

    /// <summary>The asset at <paramref name="path"/>, or null when no file matches. A file that cannot be imported throws.</summary>
    public static Asset? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!SafePath.IsSafe(path)) return null;
        var file = FindFile(path);
        if (file is null) return null;
        // Keyed by the file found, so "Textures/Icon" and "Textures/Icon.png" share one asset.
        var relative = Path.GetRelativePath(Root, file).Replace(Path.DirectorySeparatorChar, '/');
        var cache = Caches.GetValue(World.Current, static _ => new Dictionary<string, Asset?>(StringComparer.Ordinal));
        if (cache.TryGetValue(relative, out var cached) && EngineObject.IsAlive(cached)) return cached;
        if (!Loading.Add(relative)) throw new DocumentException(relative, "$", "the document refers to itself through other assets");
        try
        {
            var asset = SourceAssetImporter.Import(relative, File.ReadAllBytes(file), new FolderResolver());
            cache[relative] = asset;
            return asset;
        }
        finally
        {
            Loading.Remove(relative);
        }
    }

    /// <summary>The asset as a <typeparamref name="T"/> (a sprite also serves as its texture), or null.</summary>
    public static T? Load<T>(string path) where T : Asset => Load(path) is { } asset ? AssetBundle.As(asset, typeof(T)) as T : null;

    private static string? FindFile(string path)
    {
        var root = Root;
        var exact = SafePath.Combine(root, path, "Resource path");
        if (Path.HasExtension(path) && File.Exists(exact)) return exact;
        foreach (var extension in Extensions)
        {
            var candidate = exact + extension;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Built-in files first, then loaded bundles.</summary>
    private sealed class FolderResolver : IAssetResolver
    {
        public Asset? Resolve(string assetPath)
        {
            if (Load(assetPath) is { } builtin) return builtin;
            foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
            {
                if (bundle.Contains(assetPath)) return bundle.LoadAsset(assetPath);
            }
            return null;
        }
    }
}
