/*
 * Exercises the on-screen message window and the Debugger gate in a headless host, judging the
 * window by the GUI commands it draws. A test logs messages, steps the host to get a GUI pass,
 * then looks up buttons, labels and the window in Commands. ClickButton turns a drawn button back
 * into pointer input and steps again. The flag, counter and message list are static, so they
 * outlive a test and the constructor has to reset them.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Gui;
using Tidewharf.Platform.Input;
using Tidewharf.Shell.Services;

namespace Tidewharf.Shell.Tests.Services;

public sealed class DebugManagerTests : IDisposable
{
    private readonly HeadlessHost host = new(openPreferences: false);

    public DebugManagerTests()
    {
        host.World.Screen.Width = 1280;
        host.World.Screen.Height = 720;
        DebugManager.DebugInfo = false;
        DebugManager.DebugCount = 0;
        DebugManager.errorInfoList.Clear();
    }

    public void Dispose()
    {
        DebugManager.DebugInfo = false;
        DebugManager.errorInfoList.Clear();
        host.Dispose();
    }

    /// <summary>
    /// Fetched again on every access, so a lookup after a step does not work on a list kept from
    /// before it.
    /// </summary>
    private IReadOnlyList<GuiDrawCommand> Commands => GuiSystem.For(host.World).Commands;

    private void ClickButton(string label)
    {
        // Single also fails the test when the button is missing or drawn twice.
        var button = Commands.Single(c => c.Kind == GuiDrawKind.Button && c.Text == label);
        var center = new Vector2(button.Rect.X + button.Rect.Width / 2, button.Rect.Y + button.Rect.Height / 2);
        // GUI rectangles measure y down from the top, the pointer measures it up from the bottom.
        // With a height of 720, a button centre at y 50 is clicked at 670.
        host.Input.Click(PointerButton.Primary, new Vector2(center.X, host.World.Screen.Height - center.Y));
        host.Step();
    }

    [Theory]
    [InlineData(PlatformKind.Android, true)]
    [InlineData(PlatformKind.IPhone, true)]
    [InlineData(PlatformKind.Linux, false)]
    [InlineData(PlatformKind.Windows, false)]
    public void The_gate_collects_on_a_phone_and_writes_to_the_log_elsewhere(PlatformKind platform, bool collects)
    {
        // The platform decides where the gate sends a message, so it must be set before the first
        // call.
        host.World.Application.Platform = platform;
        Debugger.LogError("x");
        Debugger.LogWarning(42);
        Debugger.Log("info");
        if (collects)
        {
            Assert.Equal(["x", "42", "info"], DebugManager.errorInfoList);
            Assert.Empty(host.Log.Entries);
        }
        else
        {
            Assert.Empty(DebugManager.errorInfoList);
            Assert.Equal([(LogLevel.Error, "x"), (LogLevel.Warning, "42"), (LogLevel.Information, "info")], host.Log.Entries.Select(e => (e.Level, e.Message)));
        }
        // On every platform tested, a null message throws instead of being logged as empty text.
        Assert.Throws<NullReferenceException>(() => Debugger.Log(null!));
    }

    [Fact]
    public void ShowError_toggles_the_window_keeping_the_messages_and_Clear_empties_them()
    {
        new SceneObject("debug").AddComponent<DebugManager>();
        DebugManager.Log("first");
        DebugManager.Log("second");
        host.Step();
        var show = Commands.Single(c => c.Text == DebugManager.ShowButton);
        Assert.Equal(40f, show.Rect.Y);
        Assert.DoesNotContain(Commands, c => c.Kind == GuiDrawKind.Window);

        ClickButton(DebugManager.ShowButton);
        // ClickButton has already stepped once to deliver the click; this further step gives a
        // whole pass with the window open before the commands are read.
        host.Step();
        var window = Commands.Single(c => c.Kind == GuiDrawKind.Window);
        Assert.Equal(DebugManager.WindowTitle, window.Text);
        Assert.Equal((80f, 20f), (window.Rect.X, window.Rect.Y));
        // The Window index filters out labels drawn outside any window, leaving the message lines
        // in the order they were logged.
        Assert.Equal(["first", "second"], Commands.Where(c => c.Kind == GuiDrawKind.Label && c.Window >= 0).Select(c => c.Text));
        Assert.Contains(Commands, c => c.Kind == GuiDrawKind.ScrollThumb); // the vertical bar is always there

        ClickButton(DebugManager.ShowButton);
        host.Step();
        Assert.DoesNotContain(Commands, c => c.Kind == GuiDrawKind.Window);
        Assert.Equal(["first", "second"], DebugManager.errorInfoList);

        ClickButton(DebugManager.ClearButton);
        Assert.Empty(DebugManager.errorInfoList);
        Assert.Equal(0, DebugManager.DebugCount);
    }

    [Fact]
    public void Switch_shows_the_window_with_its_count_as_the_only_line()
    {
        DebugManager.Log("old");
        // Switching on drops "old" and logs the raised counter, giving "1". Switching off leaves
        // that line in place, and the next switch on replaces it with "2".
        DebugManager.Switch();
        Assert.True(DebugManager.DebugInfo);
        Assert.Equal(["1"], DebugManager.errorInfoList);
        DebugManager.Switch();
        Assert.False(DebugManager.DebugInfo);
        Assert.Equal(["1"], DebugManager.errorInfoList);
        DebugManager.Switch();
        Assert.Equal(["2"], DebugManager.errorInfoList);
    }

    [Fact]
    public void The_wheel_scrolls_a_long_list_and_the_position_is_kept_between_passes()
    {
        var manager = new SceneObject("debug").AddComponent<DebugManager>();
        // Enough lines to overflow the window, since a list that fits would have nothing to
        // scroll.
        for (var i = 0; i < 200; i++) DebugManager.Log("line " + i);
        DebugManager.DebugInfo = true;
        host.Step(2);
        Assert.Equal(Vector2.Zero, manager.ScrollPosition);
        var window = Commands.Single(c => c.Kind == GuiDrawKind.Window).Rect;
        // The pointer must be over the window for the wheel to reach its list, so it is put 300
        // right of and 200 below the window's top left corner, with y flipped. A negative wheel
        // value scrolls down.
        host.Input.MovePointer(new Vector2(window.X + 300, host.World.Screen.Height - (window.Y + 200))).Wheel(-5);
        host.Step();
        Assert.Equal(5 * GuiContext.WheelStep, manager.ScrollPosition.Y);
        // Passes without wheel input must neither reset the offset nor add to it.
        host.Step(3);
        Assert.Equal(5 * GuiContext.WheelStep, manager.ScrollPosition.Y);
        // Lines scrolled out of view can still be among the commands, so this takes the first
        // label whose bottom edge lies below the top of its clip.
        var firstShown = Commands.First(c => c.Kind == GuiDrawKind.Label && c.Window >= 0 && c.Clip is { } clip && c.Rect.Y + c.Rect.Height > clip.Y);
        Assert.NotEqual("line 0", firstShown.Text);
    }
}
