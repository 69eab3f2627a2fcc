/*
 * Feeds scripted touches, pointer moves and wheel turns into MainCameraController and
 * MouseController and checks which callbacks come out, in which order and with what values. Input
 * is set first and the host stepped afterwards, so each step delivers one frame's worth of input.
 * The camera tests write begin, end, move and scale to a journal and keep glide speeds in a
 * separate list, because a glide goes on for many frames after the release. Both fixtures own a
 * headless host, which they dispose.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Gameplay;

namespace Tidewharf.Shell.Tests.Gameplay;

/// <summary>
/// The camera controller on an 800×600 headless screen with a main camera and a button at the bottom-left corner
/// (x 0 … 100, y 0 … 100): its journal records what reaches the script's five callbacks.
/// </summary>
public sealed class CameraControlTests : IDisposable
{
    private readonly HeadlessHost host = new(openPreferences: false);
    private readonly List<string> journal = [];
    private readonly List<Vector3> glides = [];
    private readonly MainCameraController controller;

    /// <summary>
    /// Builds the scene before Init and then runs one frame, so the tests start with a controller
    /// that has already been through a step. The event system, raycaster and button image are there
    /// so that a press can land on the interface.
    /// </summary>
    public CameraControlTests()
    {
        host.World.Screen.Width = 800;
        host.World.Screen.Height = 600;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        new SceneObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        var canvasRect = RectTransform.Create("Canvas");
        canvasRect.SceneObject.AddComponent<Canvas>();
        canvasRect.SceneObject.AddComponent<GraphicRaycaster>();
        RectTransform.Create("button", canvasRect, new Platform.Mathematics.Rect(0, 0, 100, 100)).SceneObject.AddComponent<Image>();
        controller = new SceneObject("map").AddComponent<MainCameraController>();
        // The callbacks are passed by position: begin, end, move, glide, scale.
        // MouseController.Init further down takes a different order, so calls cannot be copied
        // from one to the other.
        controller.Init(
            () => journal.Add("begin"),
            () => journal.Add("end"),
            v => journal.Add($"move {v.X:0.##},{v.Y:0.##}"),
            v => glides.Add(v),
            d => journal.Add($"scale {d:0.##}"));
        // The mouse pointer is a pointer of its own in the headless input: keep it away from the button.
        host.Input.MovePointer(new Vector2(700, 500));
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Applies the input before the step, so the frame sees it. The 0.1 s frame length enters the
    /// expected glide speeds and must change together with them.
    /// </summary>
    private void Step(Action<ScriptedInputSource> input)
    {
        input(host.Input);
        host.Step(1, 0.1);
    }

    /// <summary>
    /// The drag of 50 right and 20 down is divided by fifty: 50 / 50 = 1 and −20 / 50 = −0.4.
    /// </summary>
    [Fact]
    public void One_finger_begins_drags_by_its_movement_over_fifty_and_ends()
    {
        Step(i => i.TouchDown(0, new Vector2(400, 300)));
        Step(i => i.TouchMove(0, new Vector2(450, 280)));
        Step(i => i.TouchUp(0));
        Assert.Equal(["begin", "move 1,-0.4", "end"], journal);
    }

    [Fact]
    public void A_press_that_starts_on_the_interface_sends_only_its_end_and_no_glide()
    {
        // Touch and mouse are separate in the headless input, so both are pressed on the button.
        // Leaving the button afterwards must not turn the press into a drag: where it began
        // decides.
        Step(i => { i.TouchDown(0, new Vector2(50, 50)); i.Press(PointerButton.Primary, new Vector2(50, 50)); });
        Step(i => { i.TouchMove(0, new Vector2(300, 300)); i.MovePointer(new Vector2(300, 300)); });
        Step(i => { i.TouchUp(0); i.Release(PointerButton.Primary); });
        host.Step(5, 0.1);
        Assert.Equal(["end"], journal);
        Assert.Empty(glides);
        Assert.Equal(Vector3.Zero, controller.Speed);
    }

    [Fact]
    public void A_fast_drag_released_glides_with_a_decaying_speed_and_ends_with_exactly_one_zero()
    {
        Step(i => i.Press(PointerButton.Primary, new Vector2(400, 300)));
        Step(i => i.MovePointer(new Vector2(600, 300)));
        var dragSpeed = controller.Speed;
        Assert.True(dragSpeed.X > 100f, $"drag speed {dragSpeed}");
        Step(i => i.Release(PointerButton.Primary));
        // 40 frames are 4 s, time enough for the glide to run out and send its closing zero.
        host.Step(40, 0.1);

        Assert.Equal(Vector3.Zero, glides[^1]);
        Assert.Single(glides, g => g == Vector3.Zero);
        // 0.01 per second left, so each 0.1-second frame keeps 0.01^0.1 of the speed.
        Assert.Equal(dragSpeed.X * MathF.Pow(0.01f, 0.1f), glides[0].X, 2);
        // Stops before the last entry, which is the zero. The first glide is already damped once,
        // to about 0.631 of the drag speed, and each later one must be smaller than the one
        // before.
        for (var i = 1; i < glides.Count - 1; i++) Assert.True(glides[i].X < glides[i - 1].X);
    }

    [Fact]
    public void A_pointer_held_still_in_its_last_frame_does_not_glide()
    {
        Step(i => i.Press(PointerButton.Primary, new Vector2(400, 300)));
        Step(i => i.MovePointer(new Vector2(600, 300)));
        // A frame without input between the drag and the release: the speed of the earlier
        // movement is not carried over, so the release starts no glide.
        Step(_ => { });
        Step(i => i.Release(PointerButton.Primary));
        host.Step(5, 0.1);
        Assert.Empty(glides);
    }

    [Fact]
    public void A_deceleration_rate_of_one_keeps_the_glide_speed_until_movement_is_switched_off()
    {
        // 1 to any power is 1, so the speed does not decay and the glide would not end by itself.
        controller.decelerationRate = 1f;
        Step(i => i.Press(PointerButton.Primary, new Vector2(400, 300)));
        Step(i => i.MovePointer(new Vector2(600, 300)));
        Step(i => i.Release(PointerButton.Primary));
        host.Step(20, 0.1);
        // One glide in the release frame and one in each of the 20 frames after it.
        Assert.Equal(21, glides.Count);
        Assert.All(glides, g => Assert.Equal(glides[0], g));

        controller.SetCanMove(false);
        host.Step(5, 0.1);
        // The count stays at 21, so switching movement off sends no closing zero either; only
        // Speed is reset.
        Assert.Equal(21, glides.Count);
        Assert.Equal(Vector3.Zero, controller.Speed);
    }

    /// <summary>
    /// Finger distances decide the scale values. The first two-finger movement widens the gap from
    /// 190 to 200 and is reported as 0, with 200 as the new reference. Then 300 gives (300 − 200) /
    /// 50 = 2 and 250 gives −50 / 50 = −1. Once the second finger lifts, the first drags on with 50
    /// / 50 = 1, and the whole gesture has a single begin and a single end.
    /// </summary>
    [Fact]
    public void A_pinch_sends_zero_first_then_one_per_fifty_pixels_and_a_second_finger_stops_the_drag()
    {
        Step(i => i.TouchDown(0, new Vector2(300, 300)));
        Step(i => i.TouchMove(0, new Vector2(310, 300)));
        Step(i => i.TouchDown(1, new Vector2(500, 300)));
        Step(i => i.TouchMove(1, new Vector2(510, 300)));
        Step(i => i.TouchMove(1, new Vector2(610, 300)));
        Step(i => i.TouchMove(0, new Vector2(360, 300)));
        Step(i => i.TouchUp(1));
        Step(i => i.TouchMove(0, new Vector2(410, 300)));
        Step(i => i.TouchUp(0));
        Assert.Equal(["begin", "move 0.2,0", "scale 0", "scale 2", "scale -1", "move 1,0", "end"], journal);
    }

    /// <summary>
    /// The bad step leaves no move entry in the journal, and the touch still ends normally, so one
    /// broken coordinate costs one movement and not the gesture.
    /// </summary>
    [Fact]
    public void A_touch_moved_by_not_a_number_is_dropped_with_a_warning_and_the_frame_goes_on()
    {
        Step(i => i.TouchDown(0, new Vector2(400, 300)));
        Step(i => i.TouchMove(0, new Vector2(float.NaN, 300)));
        Step(i => i.TouchUp(0));
        Assert.Equal(["begin", "end"], journal);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("step is dropped", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_script_callback_that_throws_is_logged_and_the_gesture_source_goes_on()
    {
        // A second Init replaces the callbacks set in the constructor, so the journal receives
        // only what is passed here. The finger goes down and up without moving, which leaves begin
        // and end as the callbacks under test.
        controller.Init(() => throw new InvalidOperationException("broken begin"), () => journal.Add("end"), null!, null!, null!);
        Step(i => i.TouchDown(0, new Vector2(400, 300)));
        Step(i => i.TouchUp(0));
        Assert.Equal(["end"], journal);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("begin callback threw", StringComparison.Ordinal));
    }
}

/// <summary>The mouse as a gesture source: left button begin, move by the pointer axes, end; the wheel zooms.</summary>
public sealed class MouseControllerTests : IDisposable
{
    private readonly HeadlessHost host = new(openPreferences: false);

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_left_button_drags_by_the_pointer_axes_and_the_wheel_zooms()
    {
        var journal = new List<string>();
        var mouse = new SceneObject("mouse").AddComponent<MouseController>();
        var updates = 0;
        mouse.Init(() => journal.Add("begin"), v => journal.Add($"move {v.X:0.##},{v.Y:0.##}"), d => journal.Add($"scale {d:0.##}"), () => updates++, () => journal.Add("end"));
        // The pointer is placed and a frame run before the press, so the jump to (100, 100) is not
        // counted as drag movement. That is why the press frame reports a move of 0,0 along with
        // begin.
        host.Input.MovePointer(new Vector2(100, 100));
        host.Step();
        host.Input.Press(PointerButton.Primary, new Vector2(100, 100));
        host.Step();
        host.Input.MovePointer(new Vector2(110, 95));
        host.Step();
        host.Input.Release(PointerButton.Primary, new Vector2(110, 95));
        host.Step();
        host.Input.Wheel(1f);
        host.Step();

        // The pointer moves 10 right and 5 down. The axis scales are read from the host, so the
        // expected text follows its settings.
        var x = 10 * host.World.Input.PointerAxisScale;
        var y = -5 * host.World.Input.PointerAxisScale;
        var scroll = host.World.Input.WheelAxisScale;
        Assert.Equal(["begin", "move 0,0", $"move {x:0.##},{y:0.##}", "end", $"scale {scroll:0.##}"], journal);
        Assert.Equal(5, updates);
        Assert.Equal(new Vector2(110, 95), mouse.GetMousePos());
    }
}
