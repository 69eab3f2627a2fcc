using System.Collections;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Launch;
using Tidewharf.Shell.Resources;
using Tidewharf.Shell.Scripthost;
using Tidewharf.Shell.Services;

namespace HotFix_Project;

/// <summary>
/// The sample game's entry, run by the launcher once the player is signed in. It registers its save and resume
/// callbacks with the script host, restores the saved state, loads the garage's two templates through the resource
/// facade while it drives the loading screen's bar from a frame task, closes the loading screen and shows the garage:
/// a car turning on a turntable (a script component) under the garage screen.
/// </summary>
public static class Main
{
    public const string SaveKey = "PLAYER_DATA";
    public const int ServicePrice = 250;
    public const float StartSpeed = 30f;

    // Bundle names follow the content builder's naming rule for the two template files.
    public const string ScreenBundle = "prefabs/garagescreen_template.assetbundle";
    public const string ScreenAsset = "Prefabs/GarageScreen.template";
    public const string ShowroomBundle = "prefabs/showroom_template.assetbundle";
    public const string ShowroomAsset = "Prefabs/Showroom.template";
    public const string ClickBundle = "sounds/click_wav.assetbundle";
    public const string ClickSound = "Sounds/Click.wav";

    private static PlayerState state = new();
    private static GarageScreen? screen;
    private static Turntable? turntable;

    public static void Init()
    {
        var host = HotfixRuntimeWrapper.Instance;
        host.InitMainDelegat(Save, OnResume);
        var store = World.Current.Preferences;
        state = PlayerState.Parse(store is null ? "" : store.GetString(SaveKey, ""));
        state.Starts++;
        Log.Info("HotFix_Project: start " + state.Starts + ", " + state.CarsServiced + " car(s) serviced so far.");
        host.DoCoroutine(EnterGarage());
    }

    /// <summary>The save callback: runs when the game loses focus or quits, and after every change.</summary>
    private static void Save() => HotfixRuntimeWrapper.Instance.ILSaveGame(state.Format());

    private static void OnResume()
    {
        if (screen is not null) screen.StatusText.Text = "Welcome back.";
    }

    private static IEnumerator EnterGarage()
    {
        var launch = GameLaunch.Instance;
        var loading = launch is null ? null : launch.loadingUI;
        if (loading is not null && !EngineObject.IsAlive(loading)) loading = null;
        if (loading is not null)
        {
            loading.SetLoadingText("正在进入车行…");
            loading.SetProgress(0.1f);
        }
        var resources = ResMgr.Instance;
        yield return resources.IE_LoadAssetBundleAsync(ScreenBundle, null);
        if (loading is not null) loading.SetProgress(0.5f);
        yield return resources.IE_LoadAssetBundleAsync(ShowroomBundle, null);
        yield return resources.IE_LoadAssetBundleAsync(ClickBundle, null);
        if (loading is not null)
        {
            // The bar takes a fraction from 0 to 1.
            for (var percent = 60; percent <= 100; percent += 10)
            {
                loading.SetProgress(percent / 100f);
                yield return null;
            }
            yield return new WaitSeconds(0.6f);
            loading.Close();
        }
        ShowGarage(resources);
    }

    private static void ShowGarage(ResMgr resources)
    {
        var showroomTemplate = resources.GetAssetCache<AssetTemplate>(ShowroomAsset);
        var screenTemplate = resources.GetAssetCache<AssetTemplate>(ScreenAsset);
        if (showroomTemplate is null || screenTemplate is null)
        {
            Log.Error("HotFix_Project: the garage templates are missing from the installed content.");
            return;
        }
        var showroom = EngineObject.Instantiate(showroomTemplate, null);
        var table = showroom.Transform.Find("Turntable");
        if (table is not null)
        {
            turntable = table.SceneObject.AddComponent<Turntable>();
            turntable.DegreesPerSecond = StartSpeed;
        }
        screen = GarageScreen.Attach(EngineObject.Instantiate(screenTemplate, null));
        screen.Show(state);
        screen.StatusText.Text = state.Starts == 1 ? "Welcome to your garage!" : "Welcome back! Visit number " + state.Starts + ".";
        screen.ServiceButton.OnClick.AddListener(ServiceCar);
        screen.SoundToggle.IsOn = state.SoundOn;
        screen.SoundToggle.OnValueChanged.AddListener(SetSound);
        screen.SpeedSlider.Value = StartSpeed;
        screen.SpeedSlider.OnValueChanged.AddListener(SetSpeed);
        Save();
        Log.Info("HotFix_Project: the garage is open.");
    }

    private static void ServiceCar()
    {
        if (state.SoundOn) ComponentSingleton<SoundManager>.Instance.PlayOneShot(ClickSound, false);
        state.CarsServiced++;
        state.Money += ServicePrice;
        if (screen is not null) screen.Show(state);
        Save();
    }

    private static void SetSound(bool on)
    {
        state.SoundOn = on;
        Save();
    }

    private static void SetSpeed(float degreesPerSecond)
    {
        if (turntable is not null) turntable.DegreesPerSecond = degreesPerSecond;
    }
}
