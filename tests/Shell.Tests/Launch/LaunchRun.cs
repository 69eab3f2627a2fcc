using Tidewharf.Platform.Core;
using Tidewharf.PublisherSdk;
using Tidewharf.Shell.Launch;
using Tidewharf.TestSupport;
using Tidewharf.UpdateServer;

namespace Tidewharf.Shell.Tests.Launch;

/// <summary>
/// One start of the launcher in a headless world: the installed build in the host's streaming folder and the
/// launcher's first scene, built inactive so a test may change scene values before the creation steps run. The data
/// folder outlives the run, so a second run sees what the first stored.
/// </summary>
internal sealed class LaunchRun : IDisposable
{
    public LaunchRun(string dataDirectory, string baseUrl, int isDownloadFlag = -1,
        NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork, bool freezeScaledTime = true,
        SdkProfile? sdkProfile = null)
    {
        settings = new LaunchSettingsScope(baseUrl, sdkProfile);
        Host = new HeadlessHost(dataDirectory);
        Host.World.Application.InternetReachability = reachability;
        if (isDownloadFlag >= 0) Host.World.Preferences!.SetInt(GameLaunch.IsDownloadKey, isDownloadFlag);
        // Scaled time stands still unless a test is about the check's time-out, so that time-out cannot race the
        // loopback server; the flow itself counts frames, not seconds.
        if (freezeScaledTime) Time.TimeScale = 0f;

        Scene = FirstScene.Build(Host.World);
        Launch = Scene.Launch;
        LoadingUI = Scene.LoadingUI;
        LoginPanel = Scene.LoginUI.SceneObject;
        GameLaunch.LoadHotFixAssembly = bytes => LoadedScript = bytes;
        GameLaunch.EnterGame = () => ScriptEntries++;
    }

    private readonly LaunchSettingsScope settings;

    public HeadlessHost Host { get; }

    public FirstScene Scene { get; }

    public GameLaunch Launch { get; }

    public LoadingUI LoadingUI { get; }

    public SceneObject LoginPanel { get; }

    public byte[]? LoadedScript { get; private set; }

    /// <summary>Times the stand-in for the script's entry ran.</summary>
    public int ScriptEntries { get; private set; }

    public string Persistent => Host.World.Application.PersistentDataPath;

    /// <summary>Activates the scene: the loading screen's and then the launch controller's creation steps (the start-up sequence).</summary>
    public void Start() => Scene.Start();

    public bool StepUntilEntered(int maxFrames = 20_000) => StepUntil(() => Launch.GameEntries > 0, maxFrames);

    /// <summary>Steps until the game is entered or the load has said why it is not.</summary>
    public bool StepUntilEnteredOrNot(int maxFrames = 20_000) =>
        StepUntil(() => Launch.GameEntries > 0 || Logged(LaunchLog.Prefix + LaunchLog.GameNotEntered), maxFrames);

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>. The loopback
    /// transfers finish on their own threads, so each frame also yields the processor for a millisecond.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 20_000) => Host.StepUntilPausing(condition, maxFrames);

    public string Journal() => string.Join("\n", Host.Log.Entries.Select(e => e.Level + " " + e.Message));

    /// <summary>The "[launch] " milestone lines logged so far, without the prefix.</summary>
    public List<string> Milestones() =>
        Host.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith(LaunchLog.Prefix, StringComparison.Ordinal))
            .Select(m => m[LaunchLog.Prefix.Length..]).ToList();

    public bool Logged(string fragment) => Host.Log.Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        settings.Dispose();
        Host.Dispose();
    }
}
