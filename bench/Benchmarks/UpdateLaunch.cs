using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.PublisherSdk;
using Tidewharf.Shell.Channel;
using Tidewharf.Shell.Launch;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Benchmarks;

/// <summary>
/// One headless start of the launcher against an update server: the installed build copied into a fresh data
/// folder's streaming folder, the launcher's first scene (loading screen, login panel, launch controller) and the
/// prompt answered "yes" without a person.
/// Scaled time stands still, so the check's time-out cannot fire while frames run back to back.
/// </summary>
public sealed class UpdateLaunch : IDisposable
{
    private readonly string previousDownloadUrl;
    private readonly string previousTimeSource;
    private readonly string? previousManifest;
    private readonly SceneObject holder;

    public UpdateLaunch(string dataDirectory, string installedStreaming, string baseUrl, string signingPublicKeyPem)
    {
        CopyFolder(installedStreaming, Path.Combine(dataDirectory, "streaming"));
        GameLaunch.Instance = null;
        LoginManager.Instance.loginCallback = null;
        previousDownloadUrl = AssetBundleManager.DownloadUrl;
        previousTimeSource = NetTimeRequester.TimeSourceUrl;
        previousManifest = AssetBundleManager.ManifestBundleName;
        AssetBundleManager.DownloadUrl = baseUrl;
        NetTimeRequester.TimeSourceUrl = baseUrl + GameLaunch.ResVersionPath;
        PublisherSdkClient.Install(new PublisherSdkClient(SdkProfile.Default));
        GameLaunch.SigningPublicKeyPem = signingPublicKeyPem;
        GameLaunch.AutoAnswer = LaunchAnswer.Yes;

        Host = new HeadlessHost(dataDirectory);
        Host.World.Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Time.TimeScale = 0f;
        Clock = new MilestoneClock();
        Log.AddSink(Clock);

        // The launcher's first scene, built under an inactive holder so the start waits for Start().
        Host.World.Application.DataPath = AppContext.BaseDirectory;
        LaunchScene.RegisterComponents(ComponentRegistry.Current);
        holder = new SceneObject("FirstScene");
        holder.SetActive(false);
        LaunchScene.Load().Build(parent: holder.Transform);
        Launch = holder.GetComponentInChildren<GameLaunch>(includeInactive: true)!;
        GameLaunch.LoadHotFixAssembly = _ => { };
    }

    public HeadlessHost Host { get; }

    public GameLaunch Launch { get; }

    public MilestoneClock Clock { get; }

    /// <summary>Activates the scene: the loading screen's and the launch controller's creation steps (the start-up sequence).</summary>
    public void Start() => holder.SetActive(true);

    public void Dispose()
    {
        Log.RemoveSink(Clock);
        GameLaunch.LoadHotFixAssembly = null;
        GameLaunch.AutoAnswer = LaunchAnswer.None;
        GameLaunch.SigningPublicKeyPem = string.Empty;
        GameLaunch.Instance = null;
        LoginManager.Instance.loginCallback = null;
        AssetBundleManager.DownloadUrl = previousDownloadUrl;
        NetTimeRequester.TimeSourceUrl = previousTimeSource;
        AssetBundleManager.ManifestBundleName = previousManifest;
        Host.Dispose();
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
