using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.UI;

namespace Tidewharf.PublisherSdk.Interface;

/// <summary>
/// Shows toasts one at a time at the bottom of the SDK canvas: each stays for its time, fades out by itself, and
/// the next queued one appears only after it has gone, so two never overlap. Time is unscaled: a paused game still
/// clears its toasts. Toasts never catch the pointer.
/// </summary>
public sealed class ToastPresenter : CanvasSingleton<ToastPresenter>
{
    private readonly Queue<(string Text, ToastProfile Timing)> pending = new();
    private SceneObject? shown;
    private Graphic[] graphics = [];
    private Color[] baseColors = [];
    private ToastProfile timing = new();
    private float elapsed;

    /// <summary>The text of the toast on screen, or null.</summary>
    public string? CurrentText { get; private set; }

    /// <summary>Toasts waiting for the current one to go.</summary>
    public int PendingCount => pending.Count;

    /// <summary>The opacity of the toast on screen (1 until it starts to fade), or 0 when none is shown.</summary>
    public float Opacity { get; private set; }

    public void Enqueue(string text, ToastProfile toastTiming)
    {
        pending.Enqueue((text ?? string.Empty, toastTiming ?? new ToastProfile()));
        if (CurrentText is null) ShowNext();
    }

    public override void OnTick()
    {
        if (CurrentText is null)
        {
            ShowNext();
            return;
        }
        elapsed += Time.UnscaledDeltaTime;
        var fade = elapsed - timing.Seconds;
        Opacity = fade <= 0f ? 1f : timing.FadeSeconds <= 0f ? 0f : Math.Clamp(1f - fade / timing.FadeSeconds, 0f, 1f);
        for (var i = 0; i < graphics.Length; i++)
        {
            if (IsAlive(graphics[i])) graphics[i].Color = baseColors[i].WithAlpha(baseColors[i].A * Opacity);
        }
        if (elapsed >= timing.Seconds + timing.FadeSeconds) Hide();
    }

    private void ShowNext()
    {
        while (pending.Count > 0)
        {
            var (text, next) = pending.Dequeue();
            var root = SdkTemplates.Instantiate(SdkTemplates.Toast, Canvas.Transform);
            if (root is null) continue;
            var widgets = new TemplateWidgets(root, SdkTemplates.Toast);
            var label = widgets.Get<TextLabel>("Text");
            if (!widgets.Complete()) continue;
            LabelFit.Set(label, text, singleLine: false);
            shown = root;
            graphics = root.GetComponentsInChildren<Graphic>(includeInactive: true);
            baseColors = [.. graphics.Select(g => g.Color)];
            foreach (var graphic in graphics) graphic.RaycastTarget = false;
            timing = next;
            elapsed = 0f;
            Opacity = 1f;
            CurrentText = text;
            return;
        }
    }

    private void Hide()
    {
        if (IsAlive(shown)) Destroy(shown!);
        shown = null;
        graphics = [];
        baseColors = [];
        CurrentText = null;
        Opacity = 0f;
    }
}
