/*
 * Checks how pointer input travels from the ray cast to the handlers: what lies on top, what lets
 * the pointer through, and when a press becomes a click. Tests lay out graphics on a canvas, feed
 * mouse or touch input, then read click counters, selection states or the journal. HitsAt lists
 * the graphics under a point, topmost first. Input given through Host.Input is followed by
 * Host.Step, which lets the event system process it before results are read.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.UI;

namespace Tidewharf.Platform.Tests.UI;

public sealed class EventSystemTests : UiFixture
{
    /// <summary>
    /// The sink is static while xUnit makes a new instance of the class per test, so it is pointed
    /// at the current journal here; otherwise probes would write to an earlier test's journal.
    /// </summary>
    public EventSystemTests() => PointerProbe.Sink = Journal;

    private static PointerProbe Probe(Image image) => image.SceneObject.AddComponent<PointerProbe>();

    [Fact]
    public void The_topmost_raycast_target_receives_the_press_and_the_click()
    {
        var canvas = MakeCanvas();
        Probe(AddImage("back", canvas.Transform, 0, 0, 400, 400));
        Probe(AddImage("front", canvas.Transform, 100, 100, 100, 100));

        ClickAt(150, 150);
        // The list is compared in full, so back, which also lies under the pointer, must get no
        // event.
        Assert.Equal(["front:enter", "front:down", "front:up", "front:click"], Journal.Entries);

        Journal.Clear();
        ClickAt(50, 50);
        // The first click left the pointer on front, so its exit comes before back's enter.
        Assert.Equal(["front:exit", "back:enter", "back:down", "back:up", "back:click"], Journal.Entries);
    }

    [Fact]
    public void Sibling_order_decides_which_graphic_is_on_top()
    {
        var canvas = MakeCanvas();
        var first = AddImage("first", canvas.Transform, 0, 0, 200, 200);
        AddImage("second", canvas.Transform, 0, 0, 200, 200);
        Assert.Equal(["second", "first"], HitsAt(100, 100));

        // Later siblings are drawn over earlier ones, so becoming last brings this image to the
        // top.
        first.Transform.SetAsLastSibling();
        Assert.Equal(["first", "second"], HitsAt(100, 100));
    }

    [Fact]
    public void A_raycast_filter_that_refuses_the_point_lets_the_press_through_to_what_lies_below()
    {
        var canvas = MakeCanvas();
        var target = AddButton("target", canvas.Transform, 300, 300, 100, 50);
        var clicks = 0;
        target.OnClick.AddListener(() => clicks++);
        // The full-screen mask is added last and would otherwise take the presses meant for the
        // button; the hole matches the button's rectangle, 300–400 by 300–350.
        var mask = AddImage("mask", canvas.Transform, 0, 0, 800, 600);
        var filter = mask.SceneObject.AddComponent<HoleFilter>();
        filter.Hole = new Platform.Mathematics.Rect(300, 300, 100, 50);

        ClickAt(350, 325); // inside the hole: the mask refuses, the button below gets it
        Assert.Equal(1, clicks);
        Assert.Equal(["target"], HitsAt(350, 325));

        ClickAt(500, 500); // outside the hole over nothing else: the mask swallows it
        ClickAt(305, 360); // over the mask but outside the hole and outside the button
        Assert.Equal(1, clicks);
        // y is 365, 15 above the button's top edge at 350, so the mask alone is left there.
        Assert.Equal(["mask"], HitsAt(310, 310 + 45 + 10));
        Assert.True(filter.Asked > 0);
    }

    [Fact]
    public void A_filter_that_is_switched_off_is_not_asked()
    {
        var canvas = MakeCanvas();
        AddImage("below", canvas.Transform, 0, 0, 100, 100);
        var mask = AddImage("mask", canvas.Transform, 0, 0, 100, 100);
        var filter = mask.SceneObject.AddComponent<HoleFilter>();
        // The hole covers the whole mask, so the enabled filter refuses the point and just the
        // image below is hit.
        filter.Hole = new Platform.Mathematics.Rect(0, 0, 100, 100);
        Assert.Equal(["below"], HitsAt(50, 50));

        filter.Enabled = false;
        Assert.Equal(["mask", "below"], HitsAt(50, 50));
    }

    /// <summary>
    /// Ways to keep a button from clicking, from its own setting up to its parent. Interactable is
    /// the control case: the switch in the test changes nothing for it, which shows that the click
    /// position is right.
    /// </summary>
    public enum ButtonCase
    {
        Interactable,
        NotInteractable,
        ComponentDisabled,
        ObjectInactive,
        ParentInactive,
    }

    [Theory]
    [InlineData(ButtonCase.Interactable, 1)]
    [InlineData(ButtonCase.NotInteractable, 0)]
    [InlineData(ButtonCase.ComponentDisabled, 0)]
    [InlineData(ButtonCase.ObjectInactive, 0)]
    [InlineData(ButtonCase.ParentInactive, 0)]
    public void Only_an_active_enabled_interactable_button_clicks(ButtonCase state, int expectedClicks)
    {
        var canvas = MakeCanvas();
        var panel = Place("panel", canvas.Transform, 0, 0, 800, 600);
        var button = AddButton("ok", panel, 100, 100, 200, 80);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        switch (state)
        {
            case ButtonCase.NotInteractable: button.Interactable = false; break;
            case ButtonCase.ComponentDisabled: button.Enabled = false; break;
            case ButtonCase.ObjectInactive: button.SceneObject.SetActive(false); break;
            case ButtonCase.ParentInactive: panel.SceneObject.SetActive(false); break;
        }

        ClickAt(150, 120);
        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void A_non_interactable_button_still_blocks_what_lies_below()
    {
        var canvas = MakeCanvas();
        var below = AddButton("below", canvas.Transform, 0, 0, 400, 400);
        var belowClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        var top = AddButton("top", canvas.Transform, 0, 0, 200, 200);
        top.Interactable = false;

        ClickAt(100, 100);
        // The press must stop at the disabled button; passing it on would let a user click through
        // a greyed-out control.
        Assert.Equal(0, belowClicks);
        Assert.Equal(SelectionState.Disabled, top.CurrentState);
        Assert.Equal(ColorBlock.Default.Disabled, top.TargetGraphic!.TintColor);
    }

    [Fact]
    public void A_graphic_that_is_not_a_raycast_target_is_transparent_to_the_pointer()
    {
        var canvas = MakeCanvas();
        var button = AddButton("button", canvas.Transform, 0, 0, 200, 200);
        var label = Place("label", button.Transform, 0, 0, 200, 200).SceneObject.AddComponent<TextLabel>();
        // A child is drawn over its parent and a TextLabel is a raycast target by default, so the
        // label comes first until the flag is cleared.
        Assert.Equal(["label", "button"], HitsAt(100, 100));

        label.RaycastTarget = false;
        Assert.Equal(["button"], HitsAt(100, 100));
    }

    [Fact]
    public void A_press_on_a_child_without_handlers_goes_to_the_button_above_it()
    {
        var canvas = MakeCanvas();
        var button = AddButton("button", canvas.Transform, 0, 0, 200, 200);
        Place("label", button.Transform, 0, 0, 200, 200).SceneObject.AddComponent<TextLabel>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The label is the topmost hit but handles nothing, so the press climbs to the parent that
        // does, the button.
        PressAt(100, 100);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        // Released 10 pixels away but still on the button: a click needs the same receiver, not
        // the same point. The state falls back to Highlighted because the pointer still hovers.
        ReleaseAt(110, 110);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
    }

    [Fact]
    public void Releasing_off_the_pressed_button_does_not_click_it()
    {
        var canvas = MakeCanvas();
        var button = AddButton("button", canvas.Transform, 0, 0, 100, 100);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        PressAt(50, 50);
        ReleaseAt(500, 500);
        Assert.Equal(0, clicks);
        // The pointer neither presses nor hovers over the button any more, hence Normal and not
        // Highlighted.
        Assert.Equal(SelectionState.Normal, button.CurrentState);
    }

    [Fact]
    public void A_one_frame_touch_taps_a_button()
    {
        var canvas = MakeCanvas();
        var button = AddButton("button", canvas.Transform, 0, 0, 100, 100);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Host.Input.TouchDown(0, new Vector2(40, 40));
        Host.Step();
        Assert.True(EventSystem.IsPointerOverInterfaceObject(0));
        Host.Input.TouchUp(0);
        Host.Step();
        Assert.Equal(1, clicks);
        Assert.False(EventSystem.IsPointerOverInterfaceObject(0));

        // Down and up arrive before a single step, so one frame has to handle both in order or the
        // tap would be lost.
        Host.Input.TouchDown(1, new Vector2(60, 60)).TouchUp(1);
        Host.Step();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void The_event_system_tells_whether_the_pointer_is_over_the_interface()
    {
        var canvas = MakeCanvas();
        AddImage("panel", canvas.Transform, 0, 0, 100, 100);

        MoveTo(50, 50);
        Assert.True(EventSystem.IsPointerOverInterfaceObject(PointerEventData.MouseLeftId));
        Assert.True(EventSystem.IsPointerOverInterfaceObject());
        MoveTo(300, 300);
        Assert.False(EventSystem.IsPointerOverInterfaceObject(PointerEventData.MouseLeftId));
        Assert.False(EventSystem.IsPointerOverInterfaceObject());
        Assert.Same(EventSystem, Platform.UI.EventSystem.Current);
    }

    [Fact]
    public void Canvases_are_hit_in_sorting_order_and_results_are_indexed_topmost_first()
    {
        var low = MakeCanvas("low", sortingOrder: 0);
        var high = MakeCanvas("high", sortingOrder: 5);
        // This image is created first, so its place at the top of the hits has to come from the
        // canvas's sorting order of 5.
        AddImage("on-high", high.Transform, 0, 0, 100, 100);
        AddImage("on-low-a", low.Transform, 0, 0, 100, 100);
        AddImage("on-low-b", low.Transform, 0, 0, 100, 100);

        var results = new List<RaycastResult>();
        EventSystem.RaycastAll(new PointerEventData(EventSystem) { Position = new Vector2(10, 10) }, results);
        Assert.Equal(["on-high", "on-low-b", "on-low-a"], results.Select(r => r.SceneObject!.Name));
        // Index runs on through the combined list instead of starting afresh per canvas.
        Assert.Equal([0, 1, 2], results.Select(r => r.Index));
        Assert.Equal([5, 0, 0], results.Select(r => r.SortingOrder));

        high.SortingOrder = -1;
        Assert.Equal(["on-low-b", "on-low-a", "on-high"], HitsAt(10, 10));
    }

    [Fact]
    public void A_canvas_without_a_raycaster_takes_no_pointer()
    {
        var canvas = MakeCanvas();
        AddImage("seen", canvas.Transform, 0, 0, 100, 100);
        // The canvas and its image remain; switching off the raycaster alone is enough to stop the
        // hits.
        canvas.GetComponent<GraphicRaycaster>()!.Enabled = false;
        Assert.Empty(HitsAt(10, 10));
    }

    [Fact]
    public void Content_clipped_by_a_mask_is_hit_only_inside_the_mask()
    {
        var canvas = MakeCanvas();
        var viewport = AddImage("viewport", canvas.Transform, 100, 100, 200, 200);
        viewport.SceneObject.AddComponent<RectMask>();
        AddImage("row", viewport.Transform, 0, 150, 200, 100); // reaches above the viewport (to y 350)

        // The row spans y 250–350 on screen, but the viewport ends at 300: 280 lies in both, 330
        // in the clipped part of the row.
        Assert.Equal(["row", "viewport"], HitsAt(150, 280));
        Assert.Empty(HitsAt(150, 330));
        Assert.Equal(new Platform.Mathematics.Rect(100, 100, 200, 200), viewport.ClipRect);
    }

    [Fact]
    public void Destroying_or_moving_objects_updates_what_is_hit()
    {
        var canvas = MakeCanvas();
        var image = AddImage("image", canvas.Transform, 0, 0, 100, 100);
        Assert.Equal(["image"], HitsAt(50, 50));

        // The 100 unit image now covers 400–500 on both axes, so the old point must miss and 450
        // must hit.
        image.RectTransform!.AnchoredPosition = new Vector2(400, 400);
        Assert.Empty(HitsAt(50, 50));
        Assert.Equal(["image"], HitsAt(450, 450));

        EngineObject.DestroyImmediate(image.SceneObject);
        Assert.Empty(HitsAt(450, 450));
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_frame_goes_on()
    {
        var canvas = MakeCanvas();
        var button = AddButton("button", canvas.Transform, 0, 0, 100, 100);
        var later = 0;
        // The throwing listener is added first, so the second one runs only if the exception is
        // caught per listener and not around the whole click.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => later++);

        ClickAt(50, 50);
        Assert.Equal(1, later);
        Assert.True(Host.Log.Contains(LogLevel.Error, "boom"));
    }

    [Fact]
    public void Dragging_a_list_that_was_pressed_on_a_button_cancels_the_button_click()
    {
        var canvas = MakeCanvas();
        var view = AddImage("view", canvas.Transform, 0, 0, 200, 200).SceneObject.AddComponent<ScrollView>();
        // The content is twice as high as the view and starts at −200, so its upper half shows;
        // the row at 300 inside it lies at y 100–150 on screen.
        var content = Place("content", view.Transform, 0, -200, 200, 400);
        view.Content = content;
        var button = AddButton("row", content, 0, 300, 200, 50);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        PressAt(100, 110);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Host.Input.MovePointer(new Vector2(100, 140)); // still over the row when the frame's ray cast runs
        Host.Step();
        Assert.True(view.Dragging);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState); // hovered, but no longer pressed
        // The content follows the pointer by 140 − 110 = 30, from −200 to −170. The row moves
        // along to y 130–180, still under the pointer, so the release would click it had the drag
        // not cancelled the press.
        Assert.Equal(30f, content.AnchoredPosition.Y - -200f, 3);
        ReleaseAt(100, 140);
        Assert.Equal(0, clicks);
        Assert.False(view.Dragging);
    }
}
