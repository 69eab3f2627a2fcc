using System.Collections;
using Tidewharf.Shell.Resources;

namespace HotFix_Project.Road;

/// <summary>
/// The road world's content: the world template (ground, road, stations, paths), the service car and the worker,
/// with the bundles the content builder makes of them. Their materials and clips are dependencies, loaded with them.
/// </summary>
public static class RoadContent
{
    public const string WorldAsset = "Prefabs/Road/RoadWorld.template";
    public const string CarAsset = "Prefabs/Road/ServiceCar.template";
    public const string WorkerAsset = "Prefabs/Worker.template";

    public const string WorldBundle = "prefabs/road/roadworld_template.assetbundle";
    public const string CarBundle = "prefabs/road/servicecar_template.assetbundle";
    public const string WorkerBundle = "prefabs/worker_template.assetbundle";

    /// <summary>Loads the three bundles through the resource facade; wait on it in a frame task before <see cref="RoadWorld.Build"/>.</summary>
    public static IEnumerator Load(ResMgr resources)
    {
        yield return resources.IE_LoadAssetBundleAsync(WorldBundle, null);
        yield return resources.IE_LoadAssetBundleAsync(CarBundle, null);
        yield return resources.IE_LoadAssetBundleAsync(WorkerBundle, null);
    }
}
