using System.Collections;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// The hot-update flow's entry points, settings and working fields. The check (<see cref="UpdateCheck"/>) compares
/// the installed version tags with the server's, works out which resource files changed and asks the player
/// (<see cref="UpdatePrompt"/>); the download (<see cref="UpdateDownload"/>) fetches the script assembly and then the
/// changed resource files, verifies each before it is stored (<see cref="SignatureCheck"/>, the listed MD5), records
/// each stored file in the installed file list and writes the version tags last, each half's tag once that half is
/// complete. The release as a whole must pass <see cref="ReleaseGate"/> (signed descriptor, no rollback, no
/// relabelling) before anything is offered. A file that fails (transfer error, bad signature, wrong digest, a path
/// outside the resource root) is not stored and not recorded (<see cref="FileRefusals"/>); its half's tag and the
/// interrupted-download flag then stay as they were, so the next start offers what is still missing. One check runs
/// at a time and the game is loaded once per run (<see cref="GameLoad"/>).
/// </summary>
public sealed partial class GameLaunch
{
    /// <summary>The script half's version tag, on the server under "hotupdate/src/" and installed in the script folder.</summary>
    internal const string SrcVersionFileName = "src_version.bytes";
    public const string SrcVersionPath = "hotupdate/src/" + SrcVersionFileName;
    public const string SrcSizePath = "hotupdate/src/src_size.bytes";
    public const string ScriptPath = "hotupdate/src/HotFix_Project.dll";
    public const string ResVersionPath = ResourcePrefix + BuildUtils.ResVersionFileName;
    public const string FileListPath = "hotupdate/res/hotupdate.json";
    public const string ResourcePrefix = "hotupdate/res/";
    public const string ScriptFileName = "HotFix_Project.dll";
    public const string FileListName = "hotupdate.json";
    public const string DescriptorPath = "hotupdate/" + ReleaseDescriptor.FileName;
    public const string SignatureExtension = ReleaseSignature.Extension;
    public const string PackageNameFileName = "package_name.bytes";

    /// <summary>Shown in the title line when the script on disk fails its check or cannot be loaded (game script check failed; please update or reinstall).</summary>
    public const string ScriptRefusedText = "游戏脚本校验失败，请重新更新或安装游戏";

    /// <summary>How resource files are fetched and stored (a setting); <see cref="DownloadPipeline.Parallel"/> by default.</summary>
    public static DownloadPipeline Pipeline { get; set; } = DownloadPipeline.Parallel;

    /// <summary>Transfers in flight at once with <see cref="DownloadPipeline.Parallel"/> (a setting, 1 or more).</summary>
    public static int DownloadConcurrency { get; set; } = 5;

    /// <summary>The release signing key's public half (PEM), from the settings. Empty: see <see cref="AllowUnsignedScripts"/>.</summary>
    public static string SigningPublicKeyPem { get; set; } = string.Empty;

    /// <summary>Development switch: with no public key set, unsigned files are used with a warning instead of refused.</summary>
    public static bool AllowUnsignedScripts { get; set; }

    public ResourceWebRequester? downHotVersion;
    public ResourceWebRequester? downAssetVersion;
    public bool has_src;
    public bool has_res;
    public float downSize;
    public List<float> sizeList = [];
    public List<HotUpdate> downFilePath = [];
    public OrderedDictionary<string, HotUpdate> hotData = new(StringComparer.Ordinal);
    public OrderedDictionary<string, HotUpdate>? downHotData;
    public FrameTask? checkCoro;
    public float currentDownSize;

    private UpdateCheck? check;
    private bool loadStarted;

    /// <summary>Stops the running check, with its time-out, and starts a new one; also the loading screen's retry.</summary>
    public void CheckHotupdate()
    {
        if (checkCoro is not null)
        {
            LaunchLog.Milestone(LaunchLog.Retry);
            StopFrameTask(checkCoro);
            // The old check's time-out goes with it, or it would fire again and load the game a second time.
            check?.StopTimeOut();
        }
        check = new UpdateCheck(this, prompt, release, refusals);
        checkCoro = StartFrameTask(IE_CheckHotUpdate(), nameof(IE_CheckHotUpdate));
    }

    /// <summary>Starts the download of what the check found; the loading screen's yes and continue.</summary>
    public void Download()
    {
        World.Current.Preferences?.SetInt(IsDownloadKey, 1);
        // Written on a worker; every store of the download waits for it.
        release.Record();
        load.AskPackageNameAhead();
        loadingUI.SetLoadingText("正在下载更新文件...");
        loadingUI.SetProgress(0);
        StartFrameTask(IE_StartDownload(), nameof(IE_StartDownload));
    }

    /// <summary>Starts the load; only the first call in a run does anything, whichever path of the flow makes it.</summary>
    public void LoadGame()
    {
        if (loadStarted)
        {
            Log.Warning("The game is already loading; a second load in this run is ignored.");
            return;
        }
        loadStarted = true;
        StartFrameTask(IE_LoadGame(), nameof(IE_LoadGame));
    }

    /// <summary>The load's reads of the script, made during the resource download (<see cref="GameLoad.ReadScriptAhead"/>).</summary>
    internal void ReadScriptAhead() => load.ReadScriptAhead();

    /// <summary>The load's resource-manager initialisation, started during the resource download once it may (<see cref="GameLoad.InitializeAhead"/>).</summary>
    internal bool InitializeLoadAhead(Predicate<string> stillToCome) => load.InitializeAhead(stillToCome);

    /// <summary>Disposes a version-tag request and clears its field in the same step, so it is never disposed twice.</summary>
    internal static void DisposeTag(ref ResourceWebRequester? request)
    {
        request?.Dispose();
        request = null;
    }

    private IEnumerator IE_CheckHotUpdate() => check!.Run();

    private IEnumerator IE_StartDownload() => new UpdateDownload(this, refusals, release).Run();

    private IEnumerator IE_LoadGame() => load.Run();
}
