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

    /// <summary>Set once a verified script was handed to the script host and loaded; the game is entered only then.</summary>
    private bool scriptLoaded;

    private string scriptMissingReason = "no script was loaded";

    /// <summary>Set when the load reaches the login gate; a sign-in success that came earlier is kept in <see cref="entryRequested"/>.</summary>
    private bool loadFinished;
    private bool entryRequested;

    private IEnumerator IE_LoadGame()
    {
        LaunchLog.Milestone(LaunchLog.LoadStarted);
        // The copy on disk is checked again before it runs: a stored or packaged script that was changed after it
        // was verified is never handed to the script host. A stored copy that fails (a pair cut in half by a crash,
        // or one altered since) gives way to the packaged script, which is checked the same way.
        var stored = AssetBundleUtility.CheckPersistentFileExsits(ScriptFileName, true);
        byte[]? bytes = null;
        var reason = string.Empty;
        // The package name and the script's signature are asked for together with the script, not each after the other.
        var packageName = AssetBundleManager.Instance.RequestAssetFileAsync(PackageNameFileName, true);
        foreach (var packagedOnly in stored ? new[] { false, true } : [true])
        {
            var request = AssetBundleManager.Instance.RequestHotFileAsync(ScriptFileName, packagedOnly);
            var signature = SigningPublicKeyPem.Length == 0 ? null : AssetBundleManager.Instance.RequestHotFileAsync(ScriptFileName + SignatureExtension, packagedOnly);
            while (!request.isDone) yield return null;
            if (!string.IsNullOrEmpty(request.error)) Log.Error(request.error);
            var candidate = request.bytes;
            request.Dispose();
            if (signature is not null) yield return signature;
            var usable = candidate.Length > 0 && IsSignedOrAllowed(ScriptFileName, candidate, signature, out reason);
            if (candidate.Length == 0) reason = "there is no script assembly";
            signature?.Dispose();
            if (usable)
            {
                bytes = candidate;
                break;
            }
            Refuse(packagedOnly ? ScriptFileName : "stored " + ScriptFileName, reason);
            if (!packagedOnly) Log.Error("The stored script does not verify; the packaged script is loaded instead.");
        }

        if (bytes is null)
        {
            scriptMissingReason = reason;
            loadingUI.SetLoadingText(ScriptRefusedText);
        }
        else if (LoadHotFixAssembly is { } load)
        {
            load(bytes);
            scriptLoaded = true;
        }
        else
        {
            var host = HotfixRuntimeWrapper.Instance;
            host.LoadHotFixAssembly(bytes, null);
            scriptLoaded = host.IsLoaded;
            // The host has logged why; the player is told too, since the game cannot start.
            if (!scriptLoaded)
            {
                scriptMissingReason = "the script host could not load the script";
                loadingUI.SetLoadingText(ScriptRefusedText);
            }
        }

        yield return InitPackageName(packageName);
        yield return AssetBundleManager.Instance.Initialize();

        loadFinished = true;
        if (entryRequested) LoginSuc();
        else if (Instance is { curChannel: CHANNELINDEX.ANDROIDCHANNEL })
            LoginGate.Run(PublisherSdkClient.Current, LoginSuc, loadingUI.HideOrShowPorgress, () => loginUI.SceneObject.SetActive(true));
        else LoginSuc();
    }

    private IEnumerator InitPackageName(ResourceWebRequester request)
    {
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
