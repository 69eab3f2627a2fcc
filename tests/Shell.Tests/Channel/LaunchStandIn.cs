using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Channel;

namespace Tidewharf.Shell.Tests.Channel;

/// <summary>
/// What the login flow needs of the launch controller, for tests: an 800×600 overlay canvas with an event system,
/// an inactive login panel holding <see cref="LoginUI"/> and its one-key button in the middle of the screen, and the
/// controller's three actions, each writing to <see cref="Journal"/>. Entering the game shows the bar again and hides
/// the panel, as the controller's LoginSuc does.
/// </summary>
internal sealed class LaunchStandIn
{
    public static readonly Vector2 ButtonCentre = new(400f, 300f);

    public LaunchStandIn(HeadlessHost host)
    {
        Host = host;
        host.World.Screen.Width = 800;
        host.World.Screen.Height = 600;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasRect = RectTransform.Create("Canvas");
        canvasRect.SceneObject.AddComponent<Canvas>();
        canvasRect.SceneObject.AddComponent<GraphicRaycaster>();

        var panelRect = RectTransform.Create("LoginUI", canvasRect, new Rect(0f, 0f, 800f, 600f));
        Panel = panelRect.SceneObject;
        Panel.SetActive(false);
        var buttonRect = RectTransform.Create("OneKeyLoginBtn", panelRect, new Rect(300f, 250f, 200f, 100f));
        buttonRect.SceneObject.AddComponent<Image>();
        var button = buttonRect.SceneObject.AddComponent<Button>();
        Panel.AddComponent<LoginUI>().OneKeyLoginBtn = button;
    }

    public HeadlessHost Host { get; }

    public SceneObject Panel { get; }

    public List<string> Journal { get; } = [];

    public bool SdkStarted { get; private set; }

    public int Entries => Journal.Count(e => e == "entered");

    public void LoginSuc()
    {
        HideOrShowPorgress(true);
        Panel.SetActive(false);
        Journal.Add("entered");
    }

    public void HideOrShowPorgress(bool show) => Journal.Add(show ? "progress shown" : "progress hidden");

    public void ShowLoginPanel()
    {
        Panel.SetActive(true);
        Journal.Add("panel shown");
    }

    public void MarkSdkStarted() => SdkStarted = true;

    /// <summary>Presses and releases the primary button on the one-key login button, within one frame.</summary>
    public void ClickOneKeyLogin()
    {
        Host.Input.Click(PointerButton.Primary, ButtonCentre);
        Host.Step();
    }
}
