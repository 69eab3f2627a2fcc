using Tidewharf.Platform.Core;
using Tidewharf.Platform.UI;
using Color = Tidewharf.Platform.Mathematics.Color;

namespace Tidewharf.Platform.Raylib.Tests;

/// <summary>
/// The launcher reads the fonts and lays out its first scene's texts on other threads while the window opens: text
/// measured there must measure as in the window, and the frames must come out as when the window did it all.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class TextPreparedOffWindowTests
{
    // Latin and CJK characters beyond the atlases' first glyphs, so both atlases grow before the window opens.
    private static readonly string[] Texts = ["Wash & repair: 42 €", "洗车修理，欢迎光临！"];

    /// <summary>Measures each label's width in every frame, with whatever metrics labels are measured with then.</summary>
    private sealed class WidthProbe : Behaviour
    {
        public List<TextLabel> Labels { get; } = [];

        public float[] Widths { get; private set; } = [];

        public override void OnTick() => Widths = [.. Labels.Select(l => l.PreferredWidth)];
    }

    private static WidthProbe Build()
    {
        var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0f, 0f, 0.4f);
        var canvas = RectTransform.Create("canvas");
        canvas.SceneObject.AddComponent<Canvas>();
        var probe = canvas.SceneObject.AddComponent<WidthProbe>();
        for (var i = 0; i < Texts.Length; i++)
        {
            var label = RectTransform.Create("label" + i, canvas, new Platform.Mathematics.Rect(20, 220 - i * 120, 600, 80)).SceneObject.AddComponent<TextLabel>();
            label.Text = Texts[i];
            label.FontSize = 40;
            label.Color = Color.White;
            _ = label.Layout;
            probe.Labels.Add(label);
        }
        return probe;
    }

    /// <summary>
    /// Builds the scene on another thread (the fonts prepared there first when <paramref name="prepareFirst"/>), then
    /// draws three frames in a window on this one; the capture of the last, the widths measured in the frames and on
    /// the other thread.
    /// </summary>
    private static (Capture Capture, float[] Drawn, float[] Before) Render(bool prepareFirst)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"tidewharf-shot-{Guid.NewGuid():N}.png");
        using var host = new HeadlessHost(openPreferences: false);
        host.World.Screen.Width = WindowHarness.Width;
        host.World.Screen.Height = WindowHarness.Height;
        using var backend = new RaylibBackend(new WindowOptions
        {
            Title = "visual test",
            Width = WindowHarness.Width,
            Height = WindowHarness.Height,
            ScreenshotPath = shot,
            ScreenshotFrame = 3,
            MaxFrames = 3,
        });
        (WidthProbe Probe, float[] Widths)? built = null;
        var other = new Thread(() =>
        {
            if (prepareFirst) backend.PrepareText();
            var probe = Build();
            built = (probe, [.. probe.Labels.Select(l => l.PreferredWidth)]);
        });
        other.Start();
        other.Join();
        var (probe, before) = built ?? throw new InvalidOperationException("building the scene on the other thread failed");
        backend.Run(host.World, CancellationToken.None);
        return (new Capture(shot, prepareFirst ? "prepared off the window" : "prepared by the window"), probe.Widths, before);
    }

    [Fact]
    public void Fonts_prepared_and_text_laid_out_on_another_thread_before_the_window_measure_and_draw_as_in_the_window()
    {
        var (reference, drawnByWindow, _) = Render(prepareFirst: false);
        using var _reference = reference;
        var (capture, drawn, before) = Render(prepareFirst: true);
        using var _capture = capture;

        static bool Glyph(Raylib_cs.Color c) => c.R > 128 && c.G > 128 && c.B > 128;
        foreach (var frame in new[] { reference, capture })
        {
            frame.AssertShare(20, 220, 300, 80, Glyph, 0.05, "the Latin label's glyphs");
            frame.AssertShare(20, 100, 300, 80, Glyph, 0.05, "the CJK label's glyphs");
        }
        Assert.All(before, width => Assert.True(width > 100f, $"a label measured {width} units wide before the window opened"));
        Assert.Equal(drawnByWindow, before);
        Assert.Equal(drawnByWindow, drawn);
        var differing = 0;
        for (var y = 0; y < capture.Height; y++)
        {
            for (var x = 0; x < capture.Width; x++)
            {
                if (!Capture.Close(capture.At(x, y), reference.At(x, y), 0)) differing++;
            }
        }
        Assert.Equal(0, differing);
    }
}
