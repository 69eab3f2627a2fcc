using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Channel;
using Tidewharf.Shell.Launch;

namespace Tidewharf.TestSupport;

/// <summary>
/// The launcher's first scene document, built into the current world under an inactive holder so nothing has
/// started yet: <see cref="Start"/> activates it, and every creation step then runs in document order.
/// </summary>
public sealed class FirstScene
{
    private FirstScene(SceneObject holder)
    {
        Holder = holder;
        Launch = holder.GetComponentInChildren<GameLaunch>(includeInactive: true)!;
        LoadingUI = Launch.loadingUI;
        LoginUI = Launch.loginUI;
        Canvas = (RectTransform)holder.GetComponentInChildren<Canvas>(includeInactive: true)!.Transform;
    }

    public SceneObject Holder { get; }

    public GameLaunch Launch { get; }

    public LoadingUI LoadingUI { get; }

    public LoginUI LoginUI { get; }

    public RectTransform Canvas { get; }

    /// <summary>Builds the scene from the copy of the launcher's built-in resources beside the tests.</summary>
    public static FirstScene Build(World world)
    {
        world.Application.DataPath = AppContext.BaseDirectory;
        LaunchScene.RegisterComponents(ComponentRegistry.Current);
        var holder = new SceneObject("FirstScene");
        holder.SetActive(false);
        LaunchScene.Load().Build(parent: holder.Transform);
        return new FirstScene(holder);
    }

    /// <summary>Removes the launch controller, leaving the screen without the flow that would drive it.</summary>
    public FirstScene WithoutLaunchController()
    {
        EngineObject.DestroyImmediate(Launch.SceneObject);
        return this;
    }

    public void Start() => Holder.SetActive(true);
}
