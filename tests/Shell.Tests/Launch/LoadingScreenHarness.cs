using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Launch;
using Tidewharf.TestSupport;

namespace Tidewharf.Shell.Tests.Launch;

/// <summary>
/// A headless world with the first scene's event system and loading screen (its launch controller removed) on a screen of the given size, its prompt
/// buttons wired to <see cref="Actions"/>. One frame has run, so the canvas is laid out and hit tests work.
/// </summary>
internal sealed class LoadingScreenHarness : IDisposable
{
    public LoadingScreenHarness(int width = 1280, int height = 720)
    {
        Host.World.Screen.Width = width;
        Host.World.Screen.Height = height;
        var scene = FirstScene.Build(Host.World).WithoutLaunchController();
        Canvas = scene.Canvas;
        UI = scene.LoadingUI;
        scene.Start();
        Actions = new RecordingLaunchActions(UI);
        UI.Actions = Actions;
        Host.Step();
    }

    public HeadlessHost Host { get; } = new(openPreferences: false);

    public RectTransform Canvas { get; }

    public LoadingUI UI { get; }

    public RecordingLaunchActions Actions { get; }

    /// <summary>Lays the canvas out again, then presses and releases the primary button at the middle of the button's image on screen.</summary>
    public void Click(Button button)
    {
        Host.Step();
        var bounds = button.GetComponent<Image>()!.ScreenBounds;
        Assert.True(bounds.Width > 0f && bounds.Height > 0f, $"{button.Name} is not on screen");
        Host.Input.Click(PointerButton.Primary, bounds.Center);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
