/*
 * Steps a frame-rate display at a fixed rate and checks the value it measures and the label it
 * draws. Time runs at quarter speed, so a display that used scaled time would show a wrong rate.
 */
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Gui;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Shell.Services;

namespace Tidewharf.Shell.Tests.Services;

public sealed class ShowFpsTests
{
    [Theory]
    [InlineData(1.0 / 50, 50f)]
    [InlineData(1.0 / 30, 30f)]
    public void The_display_measures_real_frames_per_second_and_draws_them_in_red_at_the_bottom_left(double delta, float expected)
    {
        using var host = new HeadlessHost(openPreferences: false);
        host.World.Screen.Height = 600;
        // Set to something other than 60 so that the assertion below shows the component itself
        // changing it.
        Application.TargetFrameRate = 10;
        Time.TimeScale = 0.25f; // scaled time must not matter
        var display = new SceneObject("fps").AddComponent<show_fps>();
        Assert.Equal(60, Application.TargetFrameRate);

        // 100 frames last 2 seconds at 50 a second and about 3.3 at 30.
        host.Step(100, delta);

        Assert.Equal(expected, display.fps, 1);
        var label = Assert.Single(GuiSystem.For(host.World).Commands, c => c.Kind == GuiDrawKind.Label);
        Assert.Equal("FPS:" + display.fps.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), label.Text);
        Assert.Matches(@"^FPS:\d+\.\d\d$", label.Text);
        // The label starts 30 above the bottom: 600 − 30 = 570.
        Assert.Equal((new Rect(0f, 570f, 200f, 200f), 25, Color.Red), (label.Rect, label.FontSize, label.TextColor));
    }
}
