/*
 * Drives the button, slider, toggle, text input and scroll view through simulated input in a
 * headless world. Each test builds a small canvas with the fixture's helpers, queues pointer or
 * keyboard input and steps the host so that the event system delivers it. It then compares the
 * widget's state, its graphics and the values its events reported. Positions are screen pixels
 * from the bottom-left corner, and a canvas unit is one pixel. Input has to be followed by a step
 * before its effect can be asserted.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.Mathematics;
using Tidewharf.Platform.UI;

namespace Tidewharf.Platform.Tests.UI;

public sealed class WidgetTests : UiFixture
{
    [Fact]
    public void A_button_tints_its_graphic_for_hover_press_and_leave()
    {
        var canvas = MakeCanvas();
        var button = AddButton("button", canvas.Transform, 0, 0, 100, 100);
        var colors = new ColorBlock(Color.White, Color.Yellow, Color.Red, Color.Grey);
        button.Colors = colors;
        var graphic = button.TargetGraphic!;

        // Follows the pointer through the four colours of the block: yellow over the button, red
        // while pressed, yellow again on release because the pointer is still inside, and white
        // once it has left.
        MoveTo(50, 50);
        Assert.Equal(Color.Yellow, graphic.TintColor);
        PressAt(50, 50);
        Assert.Equal(Color.Red, graphic.TintColor);
        Assert.Equal(new Color(1, 0, 0), graphic.DrawColor);
        ReleaseAt(50, 50);
        Assert.Equal(Color.Yellow, graphic.TintColor);
        MoveTo(300, 300);
        Assert.Equal(Color.White, graphic.TintColor);
        // The disabled tint must be in place as soon as the property is set, since no frame is
        // stepped before the assertion.
        button.Interactable = false;
        Assert.Equal(Color.Grey, graphic.TintColor);
    }

    /// <summary>
    /// Builds a slider whose track covers 100 to 300 on both axes, so one layout serves all four
    /// directions. Its range is 0 to 100, which makes every 2 pixels along the track worth 1.
    /// </summary>
    private Slider MakeSlider(SliderDirection direction)
    {
        var canvas = MakeCanvas();
        var track = Place("slider", canvas.Transform, 100, 100, 200, 200);
        track.SceneObject.AddComponent<Image>();
        var fillArea = Place("fill-area", track, 0, 0, 200, 200);
        var fill = RectTransform.Create("fill", fillArea);
        // Without a size of its own the fill covers exactly the span between its anchors, so the
        // distance between the anchors shows the slider's value.
        fill.SizeDelta = Vector2.Zero;
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.Direction = direction;
        slider.FillRect = fill;
        slider.MaxValue = 100;
        return slider;
    }

    /// <summary>
    /// A press at 150 lies 50 pixels into the 200-pixel track, a quarter of the way. That gives 25
    /// from left to right and 75 from right to left. Vertical positions count from the bottom, so
    /// 250 gives 75 when the slider runs from bottom to top and 25 when it runs from top to bottom.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 150f, 250f, 25f, 75f)]
    [InlineData(SliderDirection.RightToLeft, 150f, 250f, 75f, 25f)]
    [InlineData(SliderDirection.BottomToTop, 250f, 150f, 75f, 25f)]
    [InlineData(SliderDirection.TopToBottom, 250f, 150f, 25f, 75f)]
    public void A_slider_takes_its_value_from_the_press_and_the_drag(SliderDirection direction, float press, float drag, float first, float second)
    {
        var slider = MakeSlider(direction);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        var vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        // Turns a position along the slider's axis into a screen point, holding the other
        // coordinate at 200, the middle of the track.
        Vector2 At(float along) => vertical ? new Vector2(200, along) : new Vector2(along, 200);

        Host.Input.Press(PointerButton.Primary, At(press));
        Host.Step();
        Host.Input.MovePointer(At(drag));
        Host.Step();
        Host.Input.Release(PointerButton.Primary);
        Host.Step();

        // Two entries mean that the press and the drag each report once and the release adds
        // nothing.
        Assert.Equal([first, second], seen);
        Assert.Equal(second / 100f, slider.NormalizedValue, 4);
        var fill = slider.FillRect!;
        Assert.Equal(second / 100f, vertical ? fill.AnchorMax.Y - fill.AnchorMin.Y : fill.AnchorMax.X - fill.AnchorMin.X, 4);
    }

    /// <summary>
    /// Covers a value above the maximum (15 becomes 10), a value that is not a number (falls back
    /// to the minimum), and rounding to whole numbers (2.6 becomes 3). Limits of 10 and 0 act as 0
    /// to 10, so 5 is kept and -5 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 15f, 10f)]
    [InlineData(0f, 10f, false, float.NaN, 0f)]
    [InlineData(10f, 0f, false, 5f, 5f)]     // reversed limits are taken in order
    [InlineData(10f, 0f, false, -5f, 0f)]
    [InlineData(0f, 10f, true, 2.6f, 3f)]
    public void A_slider_keeps_its_value_within_its_limits(float min, float max, bool wholeNumbers, float set, float expected)
    {
        var slider = MakeSlider(SliderDirection.LeftToRight);
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = wholeNumbers;
        // Set after both limits and the rounding flag, so the result depends on the final settings
        // and not on the range MakeSlider chose.
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void A_toggle_flips_on_a_tap_shows_its_checkmark_and_reports_the_change()
    {
        var canvas = MakeCanvas();
        var box = AddImage("toggle", canvas.Transform, 0, 0, 50, 50);
        var mark = AddImage("check", box.Transform, 10, 10, 30, 30);
        var toggle = box.SceneObject.AddComponent<Toggle>();
        toggle.Checkmark = mark;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        Assert.False(mark.Enabled);

        ClickAt(25, 25);
        Assert.True(toggle.IsOn);
        Assert.True(mark.Enabled);
        ClickAt(25, 25);
        // The second tap turned the toggle off. This turns it on without a report, and the tap on
        // the disabled toggle must neither flip nor report, so only true and false are recorded
        // while the toggle ends on.
        toggle.SetIsOnWithoutNotify(true);
        toggle.Interactable = false;
        ClickAt(25, 25);

        Assert.Equal([true, false], seen);
        Assert.True(toggle.IsOn);
    }

    // The checkmark comes after the toggle in the document, so its own enabled flag is set after the toggle's fields.
    private const string ToggleDocument = """
        { "objects": [ { "id": 1, "name": "Toggle",
            "components": [ { "type": "Tidewharf.Platform.UI.Image" },
                            { "type": "Tidewharf.Platform.UI.Toggle", "fields": { "Checkmark": { "ref": 3 } } } ],
            "children": [ { "id": 2, "name": "Check", "components": [ { "id": 3, "type": "Tidewharf.Platform.UI.Image" } ] } ] } ] }
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_toggle_built_from_a_document_shows_the_state_it_is_given(bool restored)
    {
        var built = Platform.Assets.Templates.AssetTemplate.Parse(ToggleDocument, "Prefabs/Toggle.template").Instantiate(MakeCanvas().Transform);
        var toggle = built.GetComponent<Toggle>()!;
        var mark = built.Transform.Find("Check")!.SceneObject.GetComponent<Image>()!;
        Assert.False(mark.Enabled, "a fresh toggle is off, so its checkmark is hidden");

        toggle.IsOn = restored;
        Assert.Equal(restored, mark.Enabled);
        // Puts the checkmark out of step with the toggle by hand. Setting the state it already has
        // must still update the checkmark, so the setter cannot return early when the value is
        // unchanged.
        mark.Enabled = !restored;
        toggle.SetIsOnWithoutNotify(restored);
        Assert.Equal(restored, mark.Enabled);
    }

    [Fact]
    public void A_text_input_edits_while_focused_and_ends_the_edit_when_the_pointer_presses_elsewhere()
    {
        var canvas = MakeCanvas();
        var field = AddImage("field", canvas.Transform, 0, 0, 200, 40);
        var label = Place("text", field.Transform, 0, 0, 200, 40).SceneObject.AddComponent<TextLabel>();
        var hint = Place("hint", field.Transform, 0, 0, 200, 40).SceneObject.AddComponent<TextLabel>();
        var input = field.SceneObject.AddComponent<TextInput>();
        input.TextComponent = label;
        input.Placeholder = hint;
        input.CharacterLimit = 8;
        var changes = new List<string>();
        var ends = new List<string>();
        input.OnValueChanged.AddListener(changes.Add);
        input.OnEndEdit.AddListener(ends.Add);

        // The field is not focused yet, so this text is dropped and causes no change report.
        input.InsertText("ignored");
        ClickAt(100, 20);
        Assert.True(input.IsFocused);
        // The line break is removed, leaving "carwash" with 7 characters. The limit of 8 then lets
        // in only the hyphen of "-station", and the deletion takes it out again. Each of the three
        // steps reports its resulting text once.
        input.InsertText("car\nwash");
        input.InsertText("-station");
        input.DeleteBackward();
        Assert.Equal("carwash", label.Text);
        Assert.False(hint.Enabled);

        // This point is outside the field, so the press ends the edit with one report of the final
        // text and also clears the event system's selection.
        ClickAt(500, 500);
        Assert.False(input.IsFocused);
        Assert.Equal(["carwash", "carwash-", "carwash"], changes);
        Assert.Equal(["carwash"], ends);
        Assert.Null(EventSystem.SelectedObject);
    }

    [Fact]
    public void A_focused_text_input_takes_keyboard_text_backspace_and_enter()
    {
        var canvas = MakeCanvas();
        var field = AddImage("field", canvas.Transform, 0, 0, 200, 40);
        var input = field.SceneObject.AddComponent<TextInput>();
        var ends = new List<string>();
        input.OnEndEdit.AddListener(ends.Add);
        // Typed and stepped before the field has focus. The text must be lost, not held back until
        // the field is clicked.
        Host.Input.Type("lost");
        Host.Step();
        Assert.Equal("", input.Text);

        ClickAt(100, 20);
        Host.Input.Type("洗车x");
        Host.Step();
        Host.Input.Tap(Key.Backspace);
        Host.Step();
        Assert.Equal("洗车", input.Text);
        Host.Input.Tap(Key.Enter);
        Host.Step();
        Assert.False(input.IsFocused);
        Assert.Equal(["洗车"], ends);
    }

    /// <summary>
    /// Builds a 200-pixel-high viewport over content 600 pixels high, which leaves 400 pixels to
    /// scroll. The content hangs from the viewport's top edge and has its width, so an anchored Y
    /// of 0 shows the top, 400 shows the bottom, and nothing can scroll sideways.
    /// </summary>
    private (ScrollView View, RectTransform Content) MakeList()
    {
        var canvas = MakeCanvas();
        var viewport = AddImage("viewport", canvas.Transform, 100, 100, 200, 200);
        viewport.SceneObject.AddComponent<RectMask>();
        var view = viewport.SceneObject.AddComponent<ScrollView>();
        var content = RectTransform.Create("content", viewport.Transform);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 600);
        view.Content = content;
        return (view, content);
    }

    [Fact]
    public void A_scroll_view_scrolls_by_wheel_stays_within_its_content_and_reports_its_position()
    {
        var (view, content) = MakeList();
        var seen = new List<Vector2>();
        view.OnValueChanged.AddListener(seen.Add);
        Assert.Equal(1f, view.VerticalNormalizedPosition, 4);

        // The pointer has to be over the viewport for the wheel to reach the scroll view.
        MoveTo(200, 200);
        Host.Input.Wheel(-5); // towards the user: shows what is further down
        Host.Step();
        // Five wheel steps move the content by 100, or 20 each. The normalized position counts
        // down from 1 at the top: 1 - 100 / 400 = 0.75.
        Assert.Equal(100f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0.75f, view.VerticalNormalizedPosition, 4);

        // A hundred steps would be 2000 pixels, so the content stops at its limit of 400.
        Host.Input.Wheel(-100);
        Host.Step();
        Assert.Equal(0f, view.VerticalNormalizedPosition, 4);
        Assert.Equal(400f, content.AnchoredPosition.Y, 3);

        // Setting the position from code moves the content and is reported like a wheel scroll,
        // which accounts for the third entry in the list.
        view.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(200f, content.AnchoredPosition.Y, 3);
        Assert.Equal([0.75f, 0f, 0.5f], seen.Select(v => MathF.Round(v.Y, 4)));
        Assert.All(seen, v => Assert.Equal(0f, v.X));
    }

    [Fact]
    public void A_scroll_view_follows_a_drag_on_its_enabled_axis_only()
    {
        var (view, content) = MakeList();
        view.Horizontal = false;
        PressAt(200, 150);
        // The pointer moves by (60, 80). With the horizontal axis off only the 80 counts, and the
        // content follows it in full.
        Host.Input.MovePointer(new Vector2(260, 230));
        Host.Step();
        Assert.Equal(new Vector2(0, 80), content.AnchoredPosition);
        Host.Input.MovePointer(new Vector2(260, 900)); // far past the end: clamped to the bottom of the content
        Host.Step();
        ReleaseAt(260, 900);
        Assert.Equal(new Vector2(0, 400), content.AnchoredPosition);
    }
}
