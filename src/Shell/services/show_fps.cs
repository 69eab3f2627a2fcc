using Tidewharf.Platform.Core;
using Tidewharf.Platform.Gui;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Shell.Services;

/// <summary>
/// The frame-rate display of debug mode: counts frames over half-second intervals of real time and draws
/// "FPS:" with two decimals in red at the bottom-left corner of the screen.
/// </summary>
public sealed class show_fps : GuiBehaviour
{
    public float time_delta = 0.5f;
    public float prev_time;
    public float fps;
    public int i_frames;
    public GuiStyle? style;

    public override void OnCreate() => Application.TargetFrameRate = 60;

    public override void OnStart()
    {
        prev_time = Time.RealTimeSinceStartup;
        style = new GuiStyle { FontSize = 25, TextColor = Color.Red };
    }

    public override void OnTick()
    {
        i_frames++;
        var now = Time.RealTimeSinceStartup;
        if (now >= prev_time + time_delta)
        {
            fps = i_frames / (now - prev_time);
            prev_time = now;
            i_frames = 0;
        }
    }

    public override void OnGui(GuiContext gui) =>
        gui.Label(new Rect(0f, Screen.Height - 30f, 200f, 200f), "FPS:" + fps.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), style);
}
