using System.Runtime.CompilerServices;
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Assets;

/// <summary>
/// The bundles decoded and not yet unloaded, per world (tools that run without a world share one list), in the
/// order they were decoded. References between bundles resolve through it.
/// </summary>
internal static class LoadedBundles
{
    private static readonly ConditionalWeakTable<World, List<AssetBundle>> PerWorld = new();
    private static readonly List<AssetBundle> WithoutWorld = [];
    private static readonly object Gate = new();

    public static void Add(AssetBundle bundle)
    {
        lock (Gate) Current().Add(bundle);
    }

    public static void Remove(AssetBundle bundle)
    {
        lock (Gate) Current().Remove(bundle);
    }

    public static AssetBundle[] Snapshot()
    {
        lock (Gate) return [.. Current()];
    }

    private static List<AssetBundle> Current() => World.HasCurrent ? PerWorld.GetOrCreateValue(World.Current) : WithoutWorld;
}
