using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.UI;

namespace Tidewharf.Shell.Tests.Scripthost;

/// <summary>
/// Plays the sample game in a headless world as a player who taps whatever helps: every <see cref="TapSeconds"/> of
/// simulated time it taps the first button of <see cref="Buttons"/>, in that order, that stands on screen, active and
/// interactable, at its middle through the input, so the event system routes a real click. Time runs on the host's
/// manual clock in steps of <see cref="FrameSeconds"/>.
/// </summary>
internal sealed class SampleGameBot(HeadlessHost host, IReadOnlyList<string> buttons)
{
    public IReadOnlyList<string> Buttons { get; } = buttons;

    public double FrameSeconds { get; init; } = 1.0 / 30.0;

    public double TapSeconds { get; init; } = 0.5;

    /// <summary>Simulated seconds played so far.</summary>
    public double Played { get; private set; }

    /// <summary>Every tap: when (simulated seconds) and which button.</summary>
    public List<(double At, string Button)> Taps { get; } = [];

    public int TapCount(string button) => Taps.Count(t => t.Button == button);

    /// <summary>Plays <paramref name="seconds"/> simulated seconds; <paramref name="everySecond"/> runs after each whole second.</summary>
    public void Play(double seconds, Action? everySecond = null)
    {
        var end = Played + seconds;
        var nextTap = Played;
        var nextSecond = Math.Floor(Played) + 1;
        while (Played < end)
        {
            if (Played >= nextTap)
            {
                Tap();
                nextTap += TapSeconds;
            }
            host.Step(1, FrameSeconds);
            Played += FrameSeconds;
            if (Played >= nextSecond)
            {
                everySecond?.Invoke();
                nextSecond += 1;
            }
        }
    }

    /// <summary>Taps the first button of <see cref="Buttons"/> that can be tapped now; false when there is none.</summary>
    public bool Tap()
    {
        foreach (var name in Buttons)
        {
            var image = OnScreen(name);
            if (image is null) continue;
            host.Input.Click(PointerButton.Primary, image.ScreenBounds.Center);
            Taps.Add((Played, name));
            return true;
        }
        return false;
    }

    /// <summary>The image of an active, interactable button called <paramref name="name"/> that has a place on screen, or null.</summary>
    public Image? OnScreen(string name)
    {
        foreach (var button in host.World.FindObjectsOfType<Button>())
        {
            if (button.SceneObject.Name != name || !button.IsInteractable() || !button.SceneObject.ActiveInHierarchy) continue;
            if (button.GetComponent<Image>() is { ScreenBounds: { Width: > 0f, Height: > 0f } } image) return image;
        }
        return null;
    }
}
