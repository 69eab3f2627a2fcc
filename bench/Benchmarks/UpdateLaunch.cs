using Tidewharf.Platform.Core;
using Tidewharf.Shell.Launch;
using Tidewharf.TestSupport;

namespace Tidewharf.Benchmarks;

/// <summary>
/// One headless start of the launcher against an update server: the installed build copied into a fresh data
/// folder's streaming folder, the launcher's first scene (loading screen, login panel, launch controller) and the
/// prompt answered "yes" without a person.
/// Scaled time stands still, so the check's time-out cannot fire while frames run back to back.
/// </summary>
public sealed class UpdateLaunch : IDisposable
{
    private readonly LaunchSettingsScope settings;
    private readonly FirstScene scene;

    public UpdateLaunch(string dataDirectory, string installedStreaming, string baseUrl, string signingPublicKeyPem)
    {
        ReleaseFixture.CopyFolder(installedStreaming, Path.Combine(dataDirectory, "streaming"));
        settings = new LaunchSettingsScope(baseUrl);
        GameLaunch.SigningPublicKeyPem = signingPublicKeyPem;
        GameLaunch.AutoAnswer = LaunchAnswer.Yes;

        Host = new HeadlessHost(dataDirectory);
        Host.World.Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Time.TimeScale = 0f;
        Clock = new MilestoneClock();
        Log.AddSink(Clock);

        scene = FirstScene.Build(Host.World);
        Launch = scene.Launch;
        GameLaunch.LoadHotFixAssembly = _ => { };
        GameLaunch.EnterGame = () => { };
    }

    public HeadlessHost Host { get; }

    public GameLaunch Launch { get; }

    public MilestoneClock Clock { get; }

    /// <summary>Activates the scene: the loading screen's and the launch controller's creation steps (the start-up sequence).</summary>
    public void Start() => scene.Start();

    public void Dispose()
    {
        Log.RemoveSink(Clock);
        settings.Dispose();
        Host.Dispose();
    }
}
