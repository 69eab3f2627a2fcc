using Tidewharf.Platform.Core;
using Tidewharf.Platform.Storage;
using Tidewharf.PublisherSdk;
using Tidewharf.Shell.Channel;
using Tidewharf.Shell.Gameplay;
using Tidewharf.Shell.Resources;
using Tidewharf.Shell.Scripthost;
using Tidewharf.Shell.Services;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// The launch controller, the one component of the first scene. Its creation step makes it the single instance,
/// fixes the frame rate and the sleep behaviour, reads the interrupted-download flag, fetches the network time,
/// shows the loading screen, adds the resource companions to its own scene object, starts the update check and, on
/// the Android channel, the publisher SDK. <see cref="LoginSuc"/> is where the game is entered. The update flow's
/// entry points and working fields are in <c>GameLaunch.Update.cs</c> (the flow itself in <see cref="UpdateCheck"/>,
/// <see cref="UpdateDownload"/> and <see cref="GameLoad"/>), the tuning values in <c>GameLaunch.Tuning.cs</c>.
/// Main thread only.
/// </summary>
public sealed partial class GameLaunch : Behaviour, ILaunchActions
{
    /// <summary>State of the first update-server request, shared by the check and its time-out.</summary>
    public enum CHECK_STATE
    {
        WAITING = 0,
        STOP = 1,
        CHECK_DONE = 2,
    }

    public const string IsDownloadKey = "IsDownload";

    /// <summary>The single live launch controller; empty until the first one is created.</summary>
    public static GameLaunch? Instance;

    public CHECK_STATE checkState = CHECK_STATE.WAITING;
    public int loadProgress;
    public bool isDebug;
    public LoadingUI loadingUI = null!;
    public LoginUI loginUI = null!;
    public DateTime netTime;
    public bool isSDKInit;
    public int isDownload;
    public CHANNELINDEX curChannel = CHANNELINDEX.EDITORCHANNEL;

    /// <summary>
    /// Takes the verified script assembly's bytes during the load in place of the script host (tests and benchmarks
    /// that run the flow with stand-in bytes). Empty: the bytes go to <see cref="HotfixRuntimeWrapper.LoadHotFixAssembly"/>.
    /// </summary>
    public static Action<byte[]>? LoadHotFixAssembly { get; set; }

    /// <summary>Enters the game in place of the script host's entry call; empty: <see cref="HotfixRuntimeWrapper.EnterGame"/>. Run by <see cref="LoginSuc"/>.</summary>
    public static Action? EnterGame { get; set; }

    /// <summary>Answers the update prompt without a person, one frame after it is shown.</summary>
    public static LaunchAnswer AutoAnswer { get; set; } = LaunchAnswer.None;

    /// <summary>Turns <see cref="isDebug"/> on when the controller is created, whatever the scene says (the launcher's debug setting).</summary>
    public static bool ForceDebug { get; set; }

    private readonly FileRefusals refusals = new();
    private readonly ReleaseAcceptance release;
    private readonly UpdatePrompt prompt;
    private readonly GameLoad load;

    public GameLaunch()
    {
        release = new ReleaseAcceptance(refusals);
        prompt = new UpdatePrompt(this);
        load = new GameLoad(this, refusals, LoginSuc);
    }

    /// <summary>Times the game was entered in this run.</summary>
    public int GameEntries { get; private set; }

    public override void OnCreate()
    {
        if (!TakeSingleInstance()) return;
        Application.TargetFrameRate = 60;
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        isDownload = World.Current.Preferences?.GetInt(IsDownloadKey, 0) ?? 0;
        StartFrameTask(IE_GetNetTime(), nameof(IE_GetNetTime));
        ShowLoadingScreen();
        AddCompanions();

        curChannel = CHANNELINDEX.ANDROIDCHANNEL;
        Log.Error(curChannel.ToString());
        SweepTemporaryFiles();

        CheckHotupdate();
        if (curChannel == CHANNELINDEX.ANDROIDCHANNEL) InitSDK();
        if (isDebug)
        {
            SceneObject.AddComponent<show_fps>();
            SceneObject.AddComponent<DebugManager>();
        }
    }

    public override void OnTick() => prompt.PressAutoAnswer();

    public override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void InitSDK() => SdkStartup.InitSDK(PublisherSdkClient.Current, LoginSuc, () => isSDKInit = true);

    /// <summary>
    /// Enters the game: the bar is shown again, the login panel hidden, then the script's entry runs. Once per run:
    /// the SDK may report success more than once (login, then real name). Without a loaded script nothing is entered.
    /// </summary>
    private void LoginSuc()
    {
        if (GameEntries > 0)
        {
            Log.Info("LoginSuc: the game is already entered; this login does not enter it again.");
            return;
        }
        if (!load.MayEnter()) return;
        loadingUI.HideOrShowPorgress(true);
        loginUI.SceneObject.SetActive(false);
        GameEntries++;
        LaunchLog.Milestone(LaunchLog.GameEntered, "count=" + GameEntries);
        if (EnterGame is { } enter) enter();
        else HotfixRuntimeWrapper.Instance.EnterGame();
    }

    public NETWORK_TYPE IsNetworkReachability() => Application.InternetReachability switch
    {
        NetworkReachability.ReachableViaCarrierDataNetwork => NETWORK_TYPE.GPRS,
        NetworkReachability.ReachableViaLocalAreaNetwork => NETWORK_TYPE.WIFI,
        _ => NETWORK_TYPE.NONE,
    };

    /// <summary>Toggles debug mode, removing the frame-rate display and the log window when it goes off and adding them when it comes on.</summary>
    public void IsDebug()
    {
        var wasOn = isDebug;
        isDebug = !wasOn;
        Toggle<show_fps>(wasOn);
        Toggle<DebugManager>(wasOn);
    }

    private void Toggle<T>(bool remove)
        where T : Component, new()
    {
        var present = SceneObject.GetComponent<T>();
        if (remove && IsAlive(present)) Destroy(present!);
        else if (!remove && !IsAlive(present)) SceneObject.AddComponent<T>();
    }

    public void Quit() => Application.Quit();

    /// <summary>The first one created wins; a later one destroys its own whole scene object and stops there.</summary>
    private bool TakeSingleInstance()
    {
        if (IsAlive(Instance))
        {
            Destroy(SceneObject);
            return false;
        }
        Instance = this;
        if (ForceDebug) isDebug = true;
        return true;
    }

    private void ShowLoadingScreen()
    {
        loadingUI.Actions = this;
        loadingUI.Show();
        loadingUI.SetProgress(0);
        loadingUI.OnShowOrHideHealthTips(true);
    }

    /// <summary>The companions, in this order; the singletons among them keep this scene object across scene loads.</summary>
    private void AddCompanions()
    {
        SceneObject.AddComponent<AssetBundleManager>();
        SceneObject.AddComponent<ResMgr>();
        SceneObject.AddComponent<SoundManager>();
        SceneObject.AddComponent<HotfixRuntimeWrapper>();
        SceneObject.AddComponent<TweenCtrl>();
        SceneObject.AddComponent<TimerManager>();
    }

    /// <summary>A process killed mid-write leaves its temporary files behind; they are never anyone's again.</summary>
    private static void SweepTemporaryFiles()
    {
        var swept = DurableFile.Sweep(Application.PersistentDataPath);
        if (swept > 0) Log.Info($"Removed {swept} temporary files an earlier run left in {Application.PersistentDataPath}.");
    }

    /// <summary>The network time, fetched synchronously in the task's first step (at most the request's time-out).</summary>
    private System.Collections.IEnumerator IE_GetNetTime()
    {
        netTime = NetTimeRequester.GetNetDateTime();
        yield break;
    }
}
