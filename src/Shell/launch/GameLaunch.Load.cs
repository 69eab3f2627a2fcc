using System.Collections;
using GameChannel;
using Tidewharf.Platform.Core;
using Tidewharf.PublisherSdk;
using Tidewharf.Shell.Channel;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Launch;

/// <summary>The load sequence: the script assembly, the package name, the resource manager, then the login gate.</summary>
public sealed partial class GameLaunch
{
    public const string PackageNameFileName = "package_name.bytes";

    private IEnumerator IE_LoadGame()
    {
        LaunchLog.Milestone(LaunchLog.LoadStarted);
        var request = AssetBundleManager.Instance.RequestHotFileAsync(ScriptFileName, false);
        while (!request.isDone) yield return null;
        if (!string.IsNullOrEmpty(request.error)) Log.Error(request.error);
        var bytes = request.bytes;
        request.Dispose();
        if (LoadHotFixAssembly is { } load) load(bytes);
        else Log.Info($"GameLaunch: the script assembly ({bytes.Length} bytes) is read; there is no script host in this build to load it.");

        yield return InitPackageName();
        yield return AssetBundleManager.Instance.Initialize();

        if (Instance is { curChannel: CHANNELINDEX.ANDROIDCHANNEL })
            LoginGate.Run(PublisherSdkClient.Current, LoginSuc, loadingUI.HideOrShowPorgress, () => loginUI.SceneObject.SetActive(true));
        else LoginSuc();
    }

    private IEnumerator InitPackageName()
    {
        var request = AssetBundleManager.Instance.RequestAssetFileAsync(PackageNameFileName, true);
        yield return request;
        var packageName = request.text;
        request.Dispose();
        AssetBundleManager.ManifestBundleName = packageName;
        try
        {
            ChannelManager.instance.Init(packageName);
        }
        catch (ArgumentException e)
        {
            // The channel stays as it was; the load goes on so that the installed game can still start.
            Log.Error(e.Message);
        }
        Log.InfoFormat("packageName = {0}", packageName);
    }
}
