/*
 * Fills one BindingRegistry with the host members a script may use. Register first binds the
 * singleton entry points through which a script reaches the managers, then the operations of the
 * runtime wrapper, resource manager, launcher and loading screen, then the component methods of
 * SceneObject. Finally it passes the same registry to the area classes, which add their own rows,
 * often to a type already begun here, such as TweenCtrl or SceneObject. Apart from two fixed lists
 * it holds no state.
 */
using System.Collections;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Audio;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Particles;
using Tidewharf.Platform.UI;
using Tidewharf.Scripting;
using Tidewharf.Shell.Gameplay;
using Tidewharf.Shell.Launch;
using Tidewharf.Shell.Resources;
using Tidewharf.Shell.Services;

namespace Tidewharf.Shell.Scripthost;

/// <summary>
/// The bound host surface, the last step of the registration sequence: one registration step per host type, the
/// shell's own classes first, then the engine (<see cref="EngineSurfaceBindings"/>). Framework members need no
/// binding. A member listed here must keep its name, parameter types and result: a script assembly built against
/// it is refused otherwise. Of overloaded members only the listed overloads are bound (the one-float
/// <see cref="LoadingUI.SetProgress(float)"/>, <see cref="HotfixRuntimeWrapper.IStopCoroutine(FrameTask)"/> with a handle).
/// </summary>
internal static class HostSurfaceBindings
{
    /// <summary>
    /// The names come from nameof, so renaming a field in GameLaunch compiles without complaint yet
    /// changes the bound name, and scripts built against the old one no longer match. That includes
    /// the unusual spellings, which are part of the surface.
    /// </summary>
    private static readonly string[] GameLaunchFields =
    [
        nameof(GameLaunch.yearRotio), nameof(GameLaunch.faultRatio), nameof(GameLaunch.netTime),
        nameof(GameLaunch.unlockPaintStationNeedPopularity), nameof(GameLaunch.unlockPerformanceStationNeedPopularity),
        nameof(GameLaunch.unlockPaintStationNeedMoney), nameof(GameLaunch.unlockPerformanceStationNeedMoney),
        nameof(GameLaunch.unlockRacingNeedPopularty), nameof(GameLaunch.unlockMarketNeedPopularty),
        nameof(GameLaunch.unlockUsedCarMarketNeedPopularty), nameof(GameLaunch.unlockGasStationNeedPopularty),
        nameof(GameLaunch.unlockDiamondNeedPopularty), nameof(GameLaunch.unlockStopNeedMoney), nameof(GameLaunch.unlockRepairNeedMoney),
        nameof(GameLaunch.unlockWashNeedMoney), nameof(GameLaunch.unlockPaintNeedMoney), nameof(GameLaunch.unlockPerformanceNeedMoney),
        nameof(GameLaunch.unlockCheckoutNeedMoney), nameof(GameLaunch.money), nameof(GameLaunch.diamond), nameof(GameLaunch.popularity),
        nameof(GameLaunch.trophy), nameof(GameLaunch.honor), nameof(GameLaunch.getMoneyByPopularty), nameof(GameLaunch.usedCarByPolularty),
        nameof(GameLaunch.isDebug), nameof(GameLaunch.basePrice), nameof(GameLaunch.addPrice), nameof(GameLaunch.isContinue),
        nameof(GameLaunch.isAddPrice), nameof(GameLaunch.character), nameof(GameLaunch.unlockUsedcarMarketNeedMoney),
        nameof(GameLaunch.unlockGasStationNeedMoney), nameof(GameLaunch.huntP), nameof(GameLaunch.isWin), nameof(GameLaunch.loadingUI),
        nameof(GameLaunch.curChannel), nameof(GameLaunch.isSDKInit),
    ];

    /// <summary>Host component types the script adds and gets through the scene object's generic methods (script types go through the redirections).</summary>
    private static readonly Type[] ComponentTypes =
    [
        typeof(LoadingUI), typeof(ComponentAdaptor), typeof(Camera), typeof(AudioSource), typeof(ParticleSystem),
        typeof(Canvas), typeof(Image), typeof(TextLabel), typeof(Button), typeof(Slider), typeof(Toggle), typeof(TextInput), typeof(ScrollView),
    ];

    public static void Register(BindingRegistry bindings)
    {
        // Instance is declared on the generic base, so the row goes on the closed base type,
        // ComponentSingleton of HotfixRuntimeWrapper, although nameof reads it through the derived
        // class. Each closed form is a separate type with its own static instance, hence one row
        // per manager.
        bindings.For(typeof(ComponentSingleton<HotfixRuntimeWrapper>)).Getters(nameof(HotfixRuntimeWrapper.Instance));
        bindings.For(typeof(ComponentSingleton<ResMgr>)).Getters(nameof(ResMgr.Instance));
        // Their operations are bound with their areas (ServicesSurfaceBindings, EffectsSurfaceBindings).
        bindings.For(typeof(ComponentSingleton<SoundManager>)).Getters(nameof(SoundManager.Instance));
        // TweenCtrl and TimerManager are bound on the class itself and through Fields, unlike the
        // singletons above, whose Instance is a property of their base.
        bindings.For(typeof(TweenCtrl)).Fields(nameof(TweenCtrl.Instance));
        bindings.For(typeof(TimerManager)).Fields(nameof(TimerManager.Instance));
        // InitMainDelegat takes the wrapper's own nested delegate types. A script must create
        // exactly those, since another delegate type with the same signature is a different type
        // in .NET.
        bindings.For(typeof(HotfixRuntimeWrapper))
            .Method(nameof(HotfixRuntimeWrapper.DoCoroutine), typeof(IEnumerator))
            .Method(nameof(HotfixRuntimeWrapper.ILSaveGame), typeof(string))
            .Method(nameof(HotfixRuntimeWrapper.IStopCoroutine), typeof(FrameTask))
            .Method(nameof(HotfixRuntimeWrapper.IStopAllCoroutine))
            .Method(nameof(HotfixRuntimeWrapper.InitMainDelegat), typeof(HotfixRuntimeWrapper.SaveGame), typeof(HotfixRuntimeWrapper.BackGame));
        var resMgr = bindings.For(typeof(ResMgr));
        // GetAssetCache is bound once per asset type, giving four closed forms that each take the
        // package path. It casts with "as", so asking for a Material under a path that holds a
        // TextAsset yields null rather than an error.
        foreach (var asset in new[] { typeof(TextAsset), typeof(AssetTemplate), typeof(Material), typeof(Texture) })
            resMgr.GenericMethod(nameof(ResMgr.GetAssetCache), [asset], typeof(string));
        // This is an iterator method: calling it loads nothing until the returned enumerator is
        // advanced, for example as a frame task. The Action may be null; otherwise it runs after
        // the loader is done, which is when GetAssetCache should be called.
        resMgr.Method(nameof(ResMgr.IE_LoadAssetBundleAsync), typeof(string), typeof(Action));
        // Instance is bound apart from GameLaunchFields, so that list holds just the launcher's
        // other fields.
        bindings.For(typeof(GameLaunch)).Method(nameof(GameLaunch.InitSDK)).Fields(nameof(GameLaunch.Instance)).Fields(GameLaunchFields);
        bindings.For(typeof(LoadingUI))
            .Method(nameof(LoadingUI.OnShowOrHideHealthTips), typeof(bool))
            .Method(nameof(LoadingUI.SetLoadingText), typeof(string))
            .Method(nameof(LoadingUI.SetProgress), typeof(float))
            .Method(nameof(LoadingUI.Close));
        var sceneObject = bindings.For(typeof(SceneObject));
        // Thirteen types and three methods give 39 rows. These are the forms without parameters;
        // GetComponentsInChildren, which takes a bool, is bound in EngineSurfaceBindings for
        // TextLabel and Image.
        foreach (var type in ComponentTypes)
        {
            sceneObject.GenericMethod(nameof(SceneObject.AddComponent), [type])
                .GenericMethod(nameof(SceneObject.GetComponent), [type])
                .GenericMethod(nameof(SceneObject.GetComponents), [type]);
        }
        // RectTransform stays out of ComponentTypes because the loop would also bind AddComponent
        // and GetComponents for it; here it gets the single lookup.
        sceneObject.GenericMethod(nameof(SceneObject.GetComponent), [typeof(RectTransform)]);
        // From here each area class writes into the same registry. A new area class has no effect
        // until its Register is called from this list.
        ServicesSurfaceBindings.Register(bindings);
        EngineSurfaceBindings.Register(bindings);
        InterfaceSurfaceBindings.Register(bindings);
        SdkSurfaceBindings.Register(bindings);
        WorldServicesSurfaceBindings.Register(bindings);
        WorkerSurfaceBindings.Register(bindings);
        GameplaySurfaceBindings.Register(bindings);
        EffectsSurfaceBindings.Register(bindings);
        RoadSurfaceBindings.Register(bindings);
        CameraRigSurfaceBindings.Register(bindings);
        RoadWorldSurfaceBindings.Register(bindings);
        ConfigTableSurfaceBindings.Register(bindings);
        NumberListSurfaceBindings.Register(bindings);
        SampleInterfaceSurfaceBindings.Register(bindings);
        AwardCoinSurfaceBindings.Register(bindings);
        SampleGameSurfaceBindings.Register(bindings);
    }
}
