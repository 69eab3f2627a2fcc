using System.Collections;
using GameChannel;
using Tidewharf.Platform.Core;
using Tidewharf.PublisherSdk;
using Tidewharf.Shell.Channel;
using Tidewharf.Shell.Resources;
using Tidewharf.Shell.Scripthost;

namespace Tidewharf.Shell.Launch;

/// <summary>The load sequence: the script assembly, the package name, the resource manager, then the login gate.</summary>
public sealed partial class GameLaunch
{
    public const string PackageNameFileName = "package_name.bytes";

    /// <summary>Shown in the title line when the script on disk fails its check or cannot be loaded (game script check failed; please update or reinstall).</summary>
    public const string ScriptRefusedText = "游戏脚本校验失败，请重新更新或安装游戏";

    private IEnumerator IE_LoadGame()
    {
        LaunchLog.Milestone(LaunchLog.LoadStarted);
        var request = AssetBundleManager.Instance.RequestHotFileAsync(ScriptFileName, false);
        while (!request.isDone) yield return null;
        if (!string.IsNullOrEmpty(request.error)) Log.Error(request.error);
        var bytes = request.bytes;
        request.Dispose();

        // The copy on disk is checked again before it runs: a stored or packaged script that was changed after it
        // was verified is never handed to the script host.
        var signature = SigningPublicKeyPem.Length == 0 ? null : AssetBundleManager.Instance.RequestHotFileAsync(ScriptFileName + SignatureExtension, false);
        if (signature is not null) yield return signature;
        var usable = IsSignedOrAllowed(ScriptFileName, bytes, signature, out var reason);
        signature?.Dispose();
        if (!usable)
        {
            Refuse(ScriptFileName, reason);
            loadingUI.SetLoadingText(ScriptRefusedText);
        }
        else if (LoadHotFixAssembly is { } load) load(bytes);
        else
        {
            var host = HotfixRuntimeWrapper.Instance;
            host.LoadHotFixAssembly(bytes, null);
            // The host has logged why; the player is told too, since the game cannot start.
            if (!host.IsLoaded) loadingUI.SetLoadingText(ScriptRefusedText);
        }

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
