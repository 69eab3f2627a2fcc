using System.Collections;
using GameChannel;
using Tidewharf.Platform.Core;
using Tidewharf.PublisherSdk;
using Tidewharf.Shell.Channel;
using Tidewharf.Shell.Resources;
using Tidewharf.Shell.Scripthost;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// The load, run once per run as the launch controller's frame task: the script assembly (verified again on the
/// disk, the stored copy first and the packaged one if it fails), handed to the script host; the package name, which
/// names the manifest bundle and the channel; the resource manager's initialisation (beside the script's read when
/// the name is already known as the load starts, since it needs nothing of the script); then the login gate. It also
/// decides whether the game may be entered: only once the load has reached its login gate (an earlier sign-in is
/// kept and entered then) and only with a loaded script.
/// </summary>
internal sealed class GameLoad(GameLaunch launch, FileRefusals refusals, Action enterGame)
{
    /// <summary>The script assembly that passed its check on the disk; empty when none did.</summary>
    private byte[]? verifiedScript;
    private bool scriptLoaded;
    private string scriptMissingReason = "no script was loaded";
    private bool finished;
    private bool entryRequested;

    /// <summary>The package name's request made ahead of the load (<see cref="AskPackageNameAhead"/>); the load takes it over.</summary>
    private ResourceWebRequester? packageNameAhead;
    private bool scriptPartDone;
    private bool initializing;
    private bool initializeDone;
    private bool loadStarted;

    /// <summary>The asset path map bundle's entry in the download's list, once asked for.</summary>
    private string? mapListEntry;

    /// <summary>The first script candidate's reads made ahead of the load (<see cref="ReadScriptAhead"/>), and whether they are of the packaged copy.</summary>
    private (ResourceWebRequester Script, ResourceWebRequester? Signature, bool PackagedOnly)? scriptAhead;

    /// <summary>
    /// Asks for the package name before the load starts (once the player agreed to a download): it is the packaged
    /// copy, which no download writes, and knowing it when the load starts lets the manager's initialisation go out
    /// together with the script's requests.
    /// </summary>
    public void AskPackageNameAhead() => packageNameAhead ??= AssetBundleManager.Instance.RequestAssetFileAsync(GameLaunch.PackageNameFileName, true);

    /// <summary>
    /// Reads the script assembly and its signature ahead of the load, once nothing of this run will store them again
    /// (the script half of the download has ended), so that their reads, which the resource manager finishes one a
    /// frame, are done while the resource files are still coming in. The load checks them as it would have read them.
    /// </summary>
    public void ReadScriptAhead()
    {
        DisposeReads(scriptAhead);
        var packagedOnly = !AssetBundleUtility.CheckPersistentFileExsits(GameLaunch.ScriptFileName, true);
        var (script, signature) = RequestScript(packagedOnly);
        scriptAhead = (script, signature, packagedOnly);
    }

    /// <summary>
    /// Starts the resource manager's initialisation during the resource download: once the package name (asked for
    /// when the player agreed) is known and neither bundle it reads (the manifest, named by the package name, and the
    /// asset path map) is still to be dealt with by the download, <paramref name="stillToCome"/> telling which list
    /// entries are. True once it has started, or earlier; false while it must still wait (the caller asks again).
    /// </summary>
    public bool InitializeAhead(Predicate<string> stillToCome)
    {
        if (initializing) return true;
        if (packageNameAhead is not { isDone: true } named || !string.IsNullOrEmpty(named.error)) return false;
        var manifest = GameLaunch.ResourcePrefix + named.text;
        var map = mapListEntry ??= GameLaunch.ResourcePrefix + new AssetsPathMapping().AssetbundleName;
        if (stillToCome(manifest) || stillToCome(map)) return false;
        StartInitialize(AssetBundleManager.Instance, named.text, spread: true);
        return true;
    }

    public IEnumerator Run()
    {
        loadStarted = true;
        LaunchLog.Milestone(LaunchLog.LoadStarted);
        var manager = AssetBundleManager.Instance;
        // The package name is asked for together with the script, not after it (or was asked for ahead).
        var packageName = packageNameAhead ?? manager.RequestAssetFileAsync(GameLaunch.PackageNameFileName, true);
        packageNameAhead = null;
        // With the name known, the manager's initialisation (which needs nothing of the script) runs beside the script's
        // read, unless it has already started during the download.
        if (!initializing && packageName.isDone) StartInitialize(manager, packageName.text);
        var read = ReadVerifiedScript();
        while (read.MoveNext()) yield return read.Current;
        HandToScriptHost();

        var initializingBeside = initializing;
        yield return InitPackageName(packageName);
        if (!initializingBeside) yield return manager.Initialize();
        else if (!initializeDone) scriptPartDone = true;
        if (!initializingBeside || initializeDone) Finish();
    }

    /// <summary>
    /// Starts the manager's initialisation as a frame task beside the load. Started during the download
    /// (<paramref name="spread"/>), its parts go one a frame until the load starts, so no frame of the download
    /// carries all of it and the load does not wait a frame for nothing.
    /// </summary>
    private void StartInitialize(AssetBundleManager manager, string packageName, bool spread = false)
    {
        initializing = true;
        AssetBundleManager.ManifestBundleName = packageName;
        launch.StartFrameTask(InitializeBeside(manager, spread ? () => !loadStarted : null), nameof(AssetBundleManager.Initialize));
    }

    /// <summary>The manager's initialisation as a task of its own; whichever of it and the script's part ends last passes the login gate.</summary>
    private IEnumerator InitializeBeside(AssetBundleManager manager, Func<bool>? stepPerFrame)
    {
        yield return manager.Initialize(stepPerFrame);
        initializeDone = true;
        if (scriptPartDone) Finish();
    }

    private void Finish()
    {
        finished = true;
        PassLoginGate();
    }

    /// <summary>
    /// True when the game may be entered now. Before the load has reached its login gate the request is kept (the gate
    /// then enters at once); without a loaded script the game is not entered, and a milestone line says why.
    /// </summary>
    public bool MayEnter()
    {
        if (!finished)
        {
            entryRequested = true;
            return false;
        }
        if (!scriptLoaded)
        {
            LaunchLog.Milestone(LaunchLog.GameNotEntered, "reason=\"" + OutsideText.ForLog(scriptMissingReason) + "\"");
            return false;
        }
        return true;
    }

    /// <summary>
    /// The copy on disk is checked again before it runs: a stored or packaged script that was changed after it was
    /// verified is never handed to the script host. A stored copy that fails (a pair cut in half by a crash, or one
    /// altered since) gives way to the packaged script, which is checked the same way.
    /// </summary>
    private IEnumerator ReadVerifiedScript()
    {
        var stored = AssetBundleUtility.CheckPersistentFileExsits(GameLaunch.ScriptFileName, true);
        var reason = string.Empty;
        var ahead = scriptAhead;
        scriptAhead = null;
        foreach (var packagedOnly in stored ? new[] { false, true } : [true])
        {
            ResourceWebRequester request;
            ResourceWebRequester? signature;
            if (ahead is { } read && read.PackagedOnly == packagedOnly) (request, signature) = (read.Script, read.Signature);
            else
            {
                // A read ahead of the other copy is not used.
                DisposeReads(ahead);
                (request, signature) = RequestScript(packagedOnly);
            }
            ahead = null;
            while (!request.isDone) yield return null;
            if (!string.IsNullOrEmpty(request.error)) Log.Error(request.error);
            var candidate = request.bytes;
            request.Dispose();
            if (signature is not null) yield return signature;
            var usable = candidate.Length > 0 && SignatureCheck.IsSignedOrAllowed(GameLaunch.ScriptFileName, candidate, signature, out reason);
            if (candidate.Length == 0) reason = "there is no script assembly";
            signature?.Dispose();
            if (usable)
            {
                verifiedScript = candidate;
                yield break;
            }
            refusals.Refuse(packagedOnly ? GameLaunch.ScriptFileName : "stored " + GameLaunch.ScriptFileName, reason);
            if (!packagedOnly) Log.Error("The stored script does not verify; the packaged script is loaded instead.");
        }
        scriptMissingReason = reason;
    }

    private static void DisposeReads((ResourceWebRequester Script, ResourceWebRequester? Signature, bool PackagedOnly)? reads)
    {
        if (reads is not { } r) return;
        r.Script.Dispose();
        r.Signature?.Dispose();
    }

    /// <summary>The script's read and, with a signing key set, its signature's, asked for together.</summary>
    private static (ResourceWebRequester Script, ResourceWebRequester? Signature) RequestScript(bool packagedOnly)
    {
        var manager = AssetBundleManager.Instance;
        var script = manager.RequestHotFileAsync(GameLaunch.ScriptFileName, packagedOnly);
        var signature = GameLaunch.SigningPublicKeyPem.Length == 0 ? null : manager.RequestHotFileAsync(GameLaunch.ScriptFileName + GameLaunch.SignatureExtension, packagedOnly);
        return (script, signature);
    }

    /// <summary>Loads the verified script (or hands it to <see cref="GameLaunch.LoadHotFixAssembly"/>); without one, the player is told.</summary>
    private void HandToScriptHost()
    {
        if (verifiedScript is not { } bytes)
        {
            launch.loadingUI.SetLoadingText(GameLaunch.ScriptRefusedText);
        }
        else if (GameLaunch.LoadHotFixAssembly is { } load)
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
                launch.loadingUI.SetLoadingText(GameLaunch.ScriptRefusedText);
            }
        }
    }

    private static IEnumerator InitPackageName(ResourceWebRequester request)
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

    /// <summary>A sign-in that came during the load enters now; on the Android channel the device's real-name check decides; elsewhere the game is entered at once.</summary>
    private void PassLoginGate()
    {
        if (entryRequested) enterGame();
        else if (GameLaunch.Instance is { curChannel: CHANNELINDEX.ANDROIDCHANNEL })
            LoginGate.Run(PublisherSdkClient.Current, enterGame, launch.loadingUI.HideOrShowPorgress, () => launch.loginUI.SceneObject.SetActive(true));
        else enterGame();
    }
}
