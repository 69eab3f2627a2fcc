using HotFix_Project;
using HotFix_Project.Interface;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.UI;
using Tidewharf.PublisherSdk;
using Tidewharf.Shell.Channel;
using Tidewharf.Shell.Gameplay;
using Tidewharf.Shell.Launch;
using Tidewharf.Shell.Resources;
using Tidewharf.Shell.Scripthost;
using Tidewharf.Shell.Services;
using Tidewharf.TestSupport;

namespace Tidewharf.SampleInterface.Tests;

/// <summary>
/// A headless world with what the interface stands on: the sample content built and its interface bundles loaded
/// through the real resource manager, the launch controller's companions (tween presets, timers, sound, the ad
/// manager), a main camera and the local SDK with a chosen profile.
/// </summary>
public sealed class InterfaceWorld : IDisposable
{
    private static readonly StationKind[] Stations = [StationKind.Stop, StationKind.Repair, StationKind.Wash, StationKind.Paint, StationKind.Performance, StationKind.Checkout];

    private readonly bool ownsHost;

    /// <summary>Sets the world up in <paramref name="host"/> (kept by its owner), or in a new host of its own.</summary>
    public InterfaceWorld(int width = 1280, int height = 720, SdkProfile? profile = null, Action<HeadlessHost>? beforeManagers = null, HeadlessHost? host = null, bool debug = false)
    {
        ownsHost = host is null;
        Host = host ?? new HeadlessHost();
        Host.World.Application.DataPath = AppContext.BaseDirectory;
        Resize(width, height);
        LaunchScene.RegisterComponents(ComponentRegistry.Current);
        SampleContent.BuildInto(Application.StreamingAssetsPath);
        AssetBundleManager.ManifestBundleName = SampleContent.ManifestBundleName;
        var manager = AssetBundleManager.Instance;
        var init = manager.StartFrameTask(manager.Initialize());
        Assert.True(Host.StepUntilPausing(() => !init.IsRunning, 5000), "the resource manager did not initialise");
        var bundles = InterfaceAssets.All.Select(InterfaceAssets.BundleOf).ToList();
        var loaded = 0;
        foreach (var bundle in bundles) ResMgr.Instance.LoadAssetBundleAsync(bundle, () => loaded++);
        Assert.True(Host.StepUntilPausing(() => loaded == bundles.Count, 5000), "the interface bundles did not load");
        beforeManagers?.Invoke(Host);
        Sdk = PublisherSdkClient.Install(new PublisherSdkClient(profile ?? SdkProfile.Default));
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var launch = new SceneObject("launch");
        launch.AddComponent<TweenCtrl>();
        launch.AddComponent<TimerManager>();
        launch.AddComponent<SoundManager>();
        launch.AddComponent<ADManager>();
        new SceneObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().Transform.Position = new System.Numerics.Vector3(0f, 10f, -10f);
        Camera.Main!.Transform.EulerAngles = new System.Numerics.Vector3(45f, 0f, 0f);
        Ui = GameInterface.Build(ResMgr.Instance, Stations, debug);
        // The game ticks its interface from a frame task; here a behaviour does, so a window run ticks it too.
        new SceneObject("interface ticker").AddComponent<InterfaceTicker>().Ui = Ui;
        Step(2);
    }

    public HeadlessHost Host { get; }

    public GameInterface Ui { get; }

    public PublisherSdkClient Sdk { get; }

    public static IReadOnlyList<StationKind> AllStations => Stations;

    public void Resize(int width, int height)
    {
        Host.World.Screen.Width = width;
        Host.World.Screen.Height = height;
    }

    /// <summary>An economy with this money (a new game's stations) and the built-in prices, to show in the HUD.</summary>
    public static HotFix_Project.Economy.Economy EconomyWith(string digits) =>
        HotFix_Project.Economy.Economy.Load(HotFix_Project.Economy.SaveText.Write(new HotFix_Project.Economy.SavedGame { MoneyDigits = digits, Levels = [1, 0, 0, 0, 0, 1] }), null,
            HotFix_Project.Economy.PriceBook.From(null, null));

    public void Step(int frames = 1, double delta = HeadlessHost.DefaultDelta)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step(1, delta);
        }
    }

    /// <summary>Clicks the middle of a widget's image as the pointer would, after the click lock has run out.</summary>
    public void Click(Component widget)
    {
        Step(15);
        var image = widget.GetComponent<Image>()!;
        ClickAt(image.ScreenBounds.Center);
    }

    public void ClickAt(System.Numerics.Vector2 point)
    {
        Host.Input.Click(PointerButton.Primary, point);
        Step(2);
    }

    public Dialog? OpenDialog =>
        DialogManager.Exists && DialogManager.Instance._dialog is { } open && EngineObject.IsAlive(open) ? open.GetComponent<Dialog>() : null;

    public void Dispose()
    {
        LoginManager.Instance.loginCallback = null;
        if (ownsHost) Host.Dispose();
    }
}

/// <summary>Ticks the interface once a frame, as the game's session does.</summary>
public sealed class InterfaceTicker : Behaviour
{
    public GameInterface? Ui;

    public override void OnTick() => Ui?.Tick(Time.DeltaTime);
}
