/*
 * Checks the immediate-mode GUI by running small draw callbacks for a frame and reading the draw
 * commands and control results they leave behind. A test adds a ScriptedGui with its callback,
 * queues pointer, wheel or touch input, steps the host, and then inspects Commands or the
 * variables the callback has changed. Positions are exact, so the screen size is fixed and sizes
 * are worked out from the default text metrics. Input uses y pointing up and the GUI y pointing
 * down, so points are flipped on the way in.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Gui;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.Tests.Core;
using Tidewharf.Platform.UI;

namespace Tidewharf.Platform.Tests.Gui;

/// <summary>Draws whatever the test gives it.</summary>
public sealed class ScriptedGui : GuiBehaviour
{
    /// <summary>
    /// While this is null the pass draws nothing. It is assigned after AddComponent, before the
    /// first step.
    /// </summary>
    public Action<GuiContext>? Draw { get; set; }

    public override void OnGui(GuiContext gui) => Draw?.Invoke(gui);
}

/// <summary>A behaviour with a base class of its own that joins the GUI through the interface.</summary>
public sealed class HandlerBehaviour : Behaviour, IGuiHandler
{
    public void OnGui(GuiContext gui) => gui.Label("from a handler");
}

public sealed class GuiTests : HostFixture
{
    // With the default metrics at size 14: a narrow character is 7 wide, a line 17.5 high. Buttons pad 6 and 3.
    private const float LineHeight = 17.5f;
    /// <summary>
    /// A line of 17.5 plus the padding of 3 above and below, 23.5 in all.
    /// </summary>
    private const float ButtonHeight = LineHeight + 6f;

    public GuiTests()
    {
        // Fixed because Screen flips y by the height and some rectangles below depend on it.
        World.Screen.Width = 1000;
        World.Screen.Height = 800;
    }

    private GuiSystem Gui => GuiSystem.For(World);

    /// <summary>
    /// Callbacks draw in the order they were added, one scene object for each.
    /// </summary>
    private static ScriptedGui Add(Action<GuiContext> draw)
    {
        var gui = new SceneObject("gui").AddComponent<ScriptedGui>();
        gui.Draw = draw;
        return gui;
    }

    /// <summary>A screen point (y up) from a GUI point (y down).</summary>
    private Vector2 Screen(float x, float y) => new(x, World.Screen.Height - y);

    private void ClickGui(float x, float y)
    {
        // The click is only queued here; the step that follows delivers it to the controls.
        Host.Input.Click(PointerButton.Primary, Screen(x, y));
        Host.Step();
    }

    [Fact]
    public void Buttons_follow_a_space_in_the_layout_and_report_a_click_in_the_pass_it_happens()
    {
        var clicks = new List<string>();
        Add(gui =>
        {
            gui.Space(40);
            if (gui.Button("ShowError")) clicks.Add("ShowError");
            if (gui.Button("Clear")) clicks.Add("Clear");
        });
        Host.Step();
        var buttons = Gui.Commands.Where(c => c.Kind == GuiDrawKind.Button).ToList();
        // "ShowError" has 9 narrow characters: 9 * 7 plus 6 on either side makes 75 wide, starting
        // below the space of 40.
        Assert.Equal(new Rect(0, 40, 9 * 7 + 12, ButtonHeight), buttons[0].Rect);
        // The second button begins one button height and one control spacing further down, at its
        // own text width of 5 * 7 + 12 = 47.
        Assert.Equal(new Rect(0, 40 + ButtonHeight + GuiContext.ControlSpacing, 5 * 7 + 12, ButtonHeight), buttons[1].Rect);

        ClickGui(10, 50);
        // Exactly one entry, so the click neither reaches the button below nor is counted twice.
        Assert.Equal(["ShowError"], clicks);
        Host.Step();
        ClickGui(10, 40 + ButtonHeight + 5);
        Assert.Equal(["ShowError", "Clear"], clicks);
    }

    [Theory]
    [InlineData(10f, 10f, 10f, 10f, true)]     // pressed and released over it
    [InlineData(10f, 10f, 300f, 300f, false)]  // released elsewhere
    [InlineData(300f, 300f, 10f, 10f, false)]  // pressed elsewhere
    public void A_button_clicks_only_when_pressed_and_released_over_it(float pressX, float pressY, float releaseX, float releaseY, bool clicked)
    {
        var clicks = 0;
        Add(gui => { if (gui.Button(new Rect(0, 0, 100, 40), "ok")) clicks++; });
        Host.Input.Press(PointerButton.Primary, Screen(pressX, pressY));
        Host.Step();
        // The press alone decides this state: the cases that press at 300 miss the button, which
        // is 100 wide, and leave it Normal.
        Assert.Equal(pressX < 100 ? GuiControlState.Active : GuiControlState.Normal, Gui.Commands.Single().State);
        // Released in a later frame than the press, so the button has to remember across frames
        // where the press began.
        Host.Input.Release(PointerButton.Primary, Screen(releaseX, releaseY));
        Host.Step();
        Assert.Equal(clicked ? 1 : 0, clicks);
    }

    [Theory]
    [InlineData(true)]   // a mouse click within one frame, mirrored as finger 0 as the window does
    [InlineData(false)]  // a finger that taps within one frame
    public void A_tap_that_begins_and_ends_within_one_frame_clicks_once(bool withMouseButton)
    {
        var clicks = 0;
        Add(gui => { if (gui.Button(new Rect(0, 0, 100, 40), "ok")) clicks++; });
        var at = Screen(10, 10);
        // The same tap arrives both as a mouse click and as finger 0, and the two must not add up
        // to two clicks.
        if (withMouseButton) Host.Input.Press(PointerButton.Primary, at);
        Host.Input.TouchDown(0, at);
        if (withMouseButton) Host.Input.Release(PointerButton.Primary);
        Host.Input.TouchUp(0);
        Host.Step();
        // A further frame without input would expose a click that is counted late or a second
        // time.
        Host.Step();
        Assert.Equal(1, clicks);
        // A finger held over several frames and lifted elsewhere still does not click.
        Host.Input.TouchDown(0, Screen(300, 300));
        Host.Step();
        // The finger first touched down at 300, 300 and only slides onto the button, so lifting it
        // there must not click.
        Host.Input.TouchMove(0, at);
        Host.Step();
        Host.Input.TouchUp(0);
        Host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_label_carries_its_style_and_a_fixed_rectangle_as_given()
    {
        var style = new GuiStyle { FontSize = 25, TextColor = Color.Red };
        Add(gui => gui.Label(new Rect(0, gui.ScreenHeight - 30, 200, 200), "FPS:59.87", style));
        Host.Step();
        var label = Assert.Single(Gui.Commands);
        Assert.Equal((GuiDrawKind.Label, "FPS:59.87", 25, Color.Red), (label.Kind, label.Text, label.FontSize, label.TextColor));
        // The top edge is 800 - 30 = 770. The rectangle runs past the bottom of the screen and is
        // neither clipped nor shrunk to the text.
        Assert.Equal(new Rect(0, 770, 200, 200), label.Rect);
    }

    [Fact]
    public void A_window_grows_to_fit_its_content_is_drawn_last_and_keeps_the_pointer_from_what_lies_under_it()
    {
        var windowRect = new Rect(80, 20, 300, 100);
        var underneath = 0;
        var inside = 0;
        Add(gui =>
        {
            // The returned rectangle is stored and passed in again next frame, which is how the
            // window keeps its grown size.
            windowRect = gui.Window(1, windowRect, _ =>
            {
                gui.Label("line", GuiOption.Width(500));
                if (gui.Button("inside")) inside++;
            }, "Debug Error Window");
            // Covers the whole screen and is declared after the window, so only the GUI's own
            // layering can keep clicks in the window away from it.
            if (gui.Button(new Rect(0, 0, 1000, 800), "underneath")) underneath++;
        });
        Host.Step();
        // The label of 500 plus the padding on both sides exceeds the width of 300, so the window
        // widens. The height stays at 100 because the content fits.
        Assert.Equal(new Rect(80, 20, 500 + 2 * GuiContext.WindowPadding, 100), windowRect);
        // The button underneath is listed first although its call came last: the window and its
        // contents are put after everything else.
        Assert.Equal([GuiDrawKind.Button, GuiDrawKind.Window, GuiDrawKind.Label, GuiDrawKind.Button], Gui.Commands.Select(c => c.Kind));
        Assert.Equal("Debug Error Window", Gui.Commands[1].Text);
        Assert.Equal(windowRect, Assert.Single(Gui.WindowRects));

        // Steps down from the window's top at 20 past the title, the label (17.5 plus 4) and one
        // gap, then 5 into the button.
        var insideY = 20 + GuiContext.TitleHeight + (LineHeight + 4) + GuiContext.ControlSpacing + 5;
        ClickGui(100, insideY);
        ClickGui(300, 110); // inside the window but on no control
        // The second click fell on bare window, and the window swallows it: neither counter moves.
        Assert.Equal((1, 0), (inside, underneath));
        // Outside the window the large button receives clicks as usual.
        ClickGui(900, 700);
        Assert.Equal((1, 1), (inside, underneath));
    }

    [Fact]
    public void A_scroll_view_shows_its_bars_as_asked_scrolls_by_wheel_within_its_content_and_clips_it()
    {
        var position = Vector2.Zero;
        var rows = 10;
        Add(gui =>
        {
            // The two flags ask for the horizontal and the vertical bar to be shown always; a bar
            // that is not forced appears only when the content overflows. The returned position
            // must be fed back in, as the window's rectangle is.
            position = gui.BeginScrollView(position, false, true, GuiOption.Width(200), GuiOption.Height(100));
            gui.BeginVertical();
            for (var i = 0; i < rows; i++) gui.Label("row " + i, GuiOption.Width(150));
            gui.EndVertical();
            gui.EndScrollView();
        });
        Host.Step();
        // Rows of 150 fit the width, so only the forced vertical bar is drawn, as one track and
        // one thumb.
        Assert.Equal([GuiDrawKind.ScrollTrack, GuiDrawKind.ScrollThumb], Gui.Commands.Where(c => c.Kind != GuiDrawKind.Label).Select(c => c.Kind));
        // The clip leaves out the strip on the right that the bar takes up.
        Assert.All(Gui.Commands.Where(c => c.Kind == GuiDrawKind.Label), c => Assert.Equal(new Rect(0, 0, 200 - GuiContext.ScrollBarSize, 100), c.Clip));

        // Ten rows of 21.5 with gaps of 2 are 233 high in a view of 100: 133 can scroll.
        Host.Input.MovePointer(Screen(50, 50)).Wheel(-1);
        // One notch of -1 moves the content by a single WheelStep towards its end.
        Host.Step();
        Assert.Equal(new Vector2(0, GuiContext.WheelStep), position);
        // Ten more notches would overshoot, so the position stops at 233 - 100 = 133.
        Host.Input.Wheel(-10);
        Host.Step();
        Assert.Equal(new Vector2(0, 133f), position);
        // Scrolling moves the rows themselves: the first one starts 133 above the view.
        Assert.Equal(-133f, Gui.Commands.First(c => c.Kind == GuiDrawKind.Label).Rect.Y, 3);
        Host.Input.MovePointer(Screen(500, 500)).Wheel(5); // not over the view: nothing moves
        Host.Step();
        Assert.Equal(new Vector2(0, 133f), position);

        // A single row of 21.5 is shorter than the view, so the old position of 133 has to fall
        // back to zero.
        rows = 1;
        Host.Step(2);
        Assert.Equal(Vector2.Zero, position); // the content shrank: nothing left to scroll
        Assert.Equal(2, Gui.Commands.Count(c => c.Kind is GuiDrawKind.ScrollTrack or GuiDrawKind.ScrollThumb)); // the vertical bar is always shown
    }

    [Fact]
    public void Dragging_the_thumb_scrolls_and_a_wide_content_shows_the_horizontal_bar()
    {
        var position = Vector2.Zero;
        Add(gui =>
        {
            position = gui.BeginScrollView(position, false, true, GuiOption.Width(200), GuiOption.Height(100));
            // Rows of 400 are wider than the view of 200, which brings up the horizontal bar
            // without it being forced.
            for (var i = 0; i < 20; i++) gui.Label("row", GuiOption.Width(400));
            gui.EndScrollView();
        });
        Host.Step(2);
        // Both bars show, each with a track and a thumb.
        Assert.Equal(4, Gui.Commands.Count(c => c.Kind is GuiDrawKind.ScrollTrack or GuiDrawKind.ScrollThumb));
        // The vertical bar comes first among the commands, so this is the thumb to drag downwards.
        var thumb = Gui.Commands.First(c => c.Kind == GuiDrawKind.ScrollThumb).Rect;

        // Takes hold of the thumb just inside its top edge; the drag follows in the next frame.
        Host.Input.Press(PointerButton.Primary, Screen(thumb.Center.X, thumb.Y + 1));
        Host.Step();
        // Far below the view, so the position must stop at the end of the content.
        Host.Input.MovePointer(Screen(thumb.Center.X, 1000)).Release(PointerButton.Primary);
        Host.Step();
        // Twenty rows of 21.5 and 19 gaps of 2 come to 430 + 38 = 468.
        var content = 20 * (LineHeight + 4) + 19 * GuiContext.ControlSpacing;
        // The horizontal bar takes its share of the view's height, so the range is longer by
        // ScrollBarSize than 468 - 100 = 368.
        Assert.Equal(content - (100 - GuiContext.ScrollBarSize), position.Y, 3);
    }

    [Fact]
    public void Unbalanced_groups_and_failing_passes_are_logged_repaired_and_do_not_stop_other_drawers()
    {
        // The three faulty callbacks are added before the good one, so its label proves that none
        // of them ends the pass for the others or leaves its layout broken.
        Add(gui => gui.EndVertical());
        Add(gui => gui.BeginScrollView(Vector2.Zero, false, false));
        Add(_ => throw new InvalidOperationException("gui broke"));
        var drawn = Add(gui => gui.Label("still drawn"));
        Host.Step();

        Assert.True(Host.Log.Contains(LogLevel.Error, "EndVertical without a matching BeginVertical"));
        Assert.True(Host.Log.Contains(LogLevel.Error, "left 1 group(s) open"));
        Assert.True(Host.Log.Contains(LogLevel.Error, "gui broke"));
        Assert.Contains(Gui.Commands, c => c.Text == "still drawn");

        // A disabled drawer is left out of the next frame's commands, which are built anew each
        // time.
        drawn.Enabled = false;
        Host.Step();
        Assert.DoesNotContain(Gui.Commands, c => c.Text == "still drawn");
    }

    [Fact]
    public void A_behaviour_added_as_a_handler_draws_while_enabled_and_is_dropped_once_destroyed()
    {
        var handler = new SceneObject("handler").AddComponent<HandlerBehaviour>();
        Gui.Add(handler);
        // Adding the same handler again has no effect: its label must be drawn once.
        Gui.Add(handler);
        Host.Step();
        Assert.Single(Gui.Commands, c => c.Text == "from a handler");

        handler.Enabled = false;
        Host.Step();
        Assert.Empty(Gui.Commands);
        // Enabled again first, so that the empty result at the end comes from the destruction and
        // not from the flag.
        handler.Enabled = true;
        EngineObject.Destroy(handler.SceneObject);
        // Destruction takes effect at the end of the first step, so only the second frame is sure
        // to run without the handler.
        Host.Step(2);
        Assert.Empty(Gui.Commands);
    }
}
