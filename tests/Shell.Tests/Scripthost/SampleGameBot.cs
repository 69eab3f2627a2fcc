using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.UI;

namespace Tidewharf.Shell.Tests.Scripthost;

/// <summary>
/// Plays the sample game in a headless world like a player who keeps tapping what helps. Every
/// <see cref="TapSeconds"/> of simulated time it makes one tap, at a button's middle through the input, so the event
/// system routes a real click: a button of <see cref="Answers"/> (a question waiting for an answer) when one is on
/// screen, otherwise the next button of its <see cref="Plan"/> that is on screen, going round the plan. Nothing is
/// tapped while a button of <see cref="Waits"/> is on screen (a video playing over the game), and a button of
/// <see cref="Cooldowns"/> is tapped again only once its seconds have passed. Time runs on the host's manual clock in
/// steps of <see cref="FrameSeconds"/>.
/// </summary>
internal sealed class SampleGameBot(HeadlessHost host, IReadOnlyList<string> plan)
{
    private int next;

    public IReadOnlyList<string> Plan { get; } = plan;

    public IReadOnlyList<string> Answers { get; init; } = [];

    public IReadOnlyList<string> Waits { get; init; } = [];

    public IReadOnlyDictionary<string, double> Cooldowns { get; init; } = new Dictionary<string, double>();

    public double FrameSeconds { get; init; } = 1.0 / 30.0;

    public double TapSeconds { get; init; } = 0.5;

    /// <summary>Simulated seconds played so far.</summary>
    public double Played { get; private set; }

    /// <summary>Every tap: when (simulated seconds) and which button.</summary>
    public List<(double At, string Button)> Taps { get; } = [];

    public int TapCount(string button) => Taps.Count(t => t.Button == button);

    /// <summary>
    /// Plays <paramref name="seconds"/> simulated seconds, or less once <paramref name="until"/> holds (asked every
    /// frame); <paramref name="everySecond"/> runs after each whole second. True unless it ran out of time waiting.
    /// </summary>
    public bool Play(double seconds, Action? everySecond = null, Func<bool>? until = null)
    {
        var end = Played + seconds - FrameSeconds / 2;
        var nextTap = Played;
        var nextSecond = Math.Floor(Played + FrameSeconds / 2) + 1;
        while (Played < end)
        {
            if (until is not null && until()) return true;
            if (Played >= nextTap)
            {
                Tap();
                nextTap += TapSeconds;
            }
            host.Step(1, FrameSeconds);
            Played += FrameSeconds;
            if (Played >= nextSecond - FrameSeconds / 2)
            {
                everySecond?.Invoke();
                nextSecond += 1;
            }
        }
        return until is null || until();
    }

    /// <summary>Makes this slot's tap; false when nothing could be tapped.</summary>
    public bool Tap()
    {
        if (Waits.Any(w => OnScreen(w) is not null)) return false;
        foreach (var answer in Answers)
        {
            if (TapAt(answer)) return true;
        }
        for (var tried = 0; tried < Plan.Count; tried++)
        {
            var entry = Plan[next];
            next = (next + 1) % Plan.Count;
            if (TapAt(entry)) return true;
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

    private bool TapAt(string name)
    {
        if (Cooldowns.TryGetValue(name, out var cooldown) && Taps.FindLastIndex(t => t.Button == name) is var last and >= 0 && Played - Taps[last].At < cooldown)
            return false;
        var image = OnScreen(name);
        if (image is null) return false;
        host.Input.Click(PointerButton.Primary, image.ScreenBounds.Center);
        Taps.Add((Played, name));
        return true;
    }
}
