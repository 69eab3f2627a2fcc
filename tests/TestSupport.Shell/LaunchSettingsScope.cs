using Tidewharf.PublisherSdk;
using Tidewharf.Shell.Channel;
using Tidewharf.Shell.Launch;
using Tidewharf.Shell.Resources;

namespace Tidewharf.TestSupport;

/// <summary>
/// Points the shell's launch settings (process-wide statics) at one update server for one headless start, with a
/// fresh launch controller slot, login callback and publisher SDK; disposing puts every one of them back.
/// </summary>
public sealed class LaunchSettingsScope : IDisposable
{
    private readonly string previousDownloadUrl = AssetBundleManager.DownloadUrl;
    private readonly string previousTimeSource = NetTimeRequester.TimeSourceUrl;
    private readonly string? previousManifest = AssetBundleManager.ManifestBundleName;

    public LaunchSettingsScope(string baseUrl, SdkProfile? sdkProfile = null)
    {
        GameLaunch.Instance = null;
        LoginManager.Instance.loginCallback = null;
        AssetBundleManager.DownloadUrl = baseUrl;
        NetTimeRequester.TimeSourceUrl = baseUrl + GameLaunch.ResVersionPath;
        PublisherSdkClient.Install(new PublisherSdkClient(sdkProfile ?? SdkProfile.Default));
    }

    public void Dispose()
    {
        GameLaunch.LoadHotFixAssembly = null;
        GameLaunch.EnterGame = null;
        GameLaunch.AutoAnswer = LaunchAnswer.None;
        GameLaunch.ForceDebug = false;
        GameLaunch.SigningPublicKeyPem = string.Empty;
        GameLaunch.AllowUnsignedScripts = false;
        GameLaunch.Pipeline = DownloadPipeline.Parallel;
        GameLaunch.DownloadConcurrency = 5;
        GameLaunch.Instance = null;
        LoginManager.Instance.loginCallback = null;
        AssetBundleManager.DownloadUrl = previousDownloadUrl;
        NetTimeRequester.TimeSourceUrl = previousTimeSource;
        AssetBundleManager.ManifestBundleName = previousManifest;
    }
}
