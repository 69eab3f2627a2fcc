namespace Tidewharf.Platform.Core;

/// <summary>
/// What the application knows about itself: its directories, platform, reachability, frame-rate target and quit
/// request. The host fills it in at start-up; tests set what they need. Read it through <see cref="Application"/>.
/// </summary>
public sealed class ApplicationState
{
    private int targetFrameRate = -1;

    public ApplicationState()
    {
        var baseDirectory = AppContext.BaseDirectory;
        DataPath = baseDirectory;
        StreamingAssetsPath = Path.Combine(baseDirectory, "StreamingAssets");
        PersistentDataPath = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Tidewharf");
        TemporaryCachePath = Path.Combine(Path.GetTempPath(), "Tidewharf");
        Platform = OperatingSystem.IsWindows() ? PlatformKind.Windows : OperatingSystem.IsMacOS() ? PlatformKind.MacOS : PlatformKind.Linux;
    }

    /// <summary>Frames per second the runner aims for; −1 means as fast as the platform's default pacing allows.</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set => targetFrameRate = value <= 0 ? -1 : value;
    }

    public PlatformKind Platform { get; set; }

    public bool IsMobilePlatform => Platform is PlatformKind.Android or PlatformKind.IPhone;

    /// <summary>Writable folder that survives restarts and updates.</summary>
    public string PersistentDataPath { get; set; }

    /// <summary>Read-only folder shipped with the application.</summary>
    public string StreamingAssetsPath { get; set; }

    /// <summary>Folder of the application's own files.</summary>
    public string DataPath { get; set; }

    public string TemporaryCachePath { get; set; }

    /// <summary>
    /// How the device reaches the network: measured by <see cref="ReachabilityProbe"/> at each read when one is set
    /// (the launcher sets the real one), otherwise the value last set (tests set it).
    /// </summary>
    public NetworkReachability InternetReachability
    {
        get => ReachabilityProbe?.Invoke() ?? reachability;
        set => reachability = value;
    }

    /// <summary>Measures reachability when it is read; null: <see cref="InternetReachability"/> is the value set.</summary>
    public Func<NetworkReachability>? ReachabilityProbe { get; set; }

    private NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The application's version, for display and comparison.</summary>
    public string Version { get; set; } = "1.0.0";

    public bool IsFocused { get; internal set; } = true;

    /// <summary>True once <see cref="Quit"/> was called; the runner ends after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    internal bool QuitDelivered { get; set; }

    /// <summary>Raised once when quitting is requested.</summary>
    public event Action? Quitting;

    /// <summary>
    /// Screenshot files asked for with <see cref="RequestScreenshot"/>, in order; a window backend writes each one at
    /// the end of the next frame it draws, a headless run draws nothing and writes none.
    /// </summary>
    public Queue<string> ScreenshotRequests { get; } = new();

    /// <summary>Asks for the next drawn frame to be written to <paramref name="path"/> as PNG.</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ScreenshotRequests.Enqueue(path);
    }

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info("Application quit requested.");
        Quitting?.Invoke();
    }
}
