using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Shell.Channel;
using Tidewharf.Shell.Gameplay;
using Tidewharf.Shell.Services;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// The first scene: a built-in scene document ("Scenes/GameLaunch.scene" under the built-in resources) with the
/// camera, the event system, the canvas with the loading screen and the login panel, and the launch controller with
/// its references to both. Its creation steps run in document order, so the loading screen exists when the launch
/// controller starts.
/// </summary>
public static class LaunchScene
{
    public const string ResourcePath = "Scenes/GameLaunch";

    public const string SceneName = "GameLaunch";

    /// <summary>Registers the shell's component types that scene documents may name.</summary>
    public static void RegisterComponents(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<GameLaunch>();
        registry.Register<LoadingUI>();
        registry.Register<LoginUI>();
        registry.Register<Dialog>();
        registry.Register<DialogManager>();
        registry.Register<ADManager>();
        registry.Register<show_fps>();
        registry.Register<GuideController>();
        registry.Register<CircleGuide>();
        registry.Register<RectGuide>();
        registry.Register<MainCameraController>();
        registry.Register<TouchController>();
        registry.Register<MouseController>();
        registry.Register<CustomLockCameraY>();
        EffectComponents.Register(registry);
        RoadComponents.Register(registry);
        WorkerComponents.Register(registry);
    }

    /// <summary>The first scene's document from the built-in resources; a missing file is an error that names the folder searched.</summary>
    public static SceneAsset Load() =>
        BuiltinResources.Load<SceneAsset>(ResourcePath)
        ?? throw new FileNotFoundException($"The first scene \"{ResourcePath}.scene\" is missing from {BuiltinResources.Root}.");
}
