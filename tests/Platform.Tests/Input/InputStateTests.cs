/*
 * Checks how scripted pointer, touch and keyboard input shows up in the static input queries, one
 * frame at a time. A test feeds events to Host.Input, calls Host.Step to run a frame, then reads
 * the state, so an assertion describes the latest step. Later blocks in a test build on buttons,
 * touches or keys left by earlier ones, so the order of steps matters.
 */
using System.Numerics;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.Tests.Core;

namespace Tidewharf.Platform.Tests.Input;

public sealed class InputStateTests : HostFixture
{
    /// <summary>
    /// Reads the three queries together so that a failure shows the whole state. The Platform.Input
    /// prefix is needed because a bare Input would bind to this test namespace.
    /// </summary>
    private static (bool Down, bool Held, bool Up) Button(int button) =>
        (Platform.Input.Input.GetPointerButtonDown(button), Platform.Input.Input.GetPointerButton(button), Platform.Input.Input.GetPointerButtonUp(button));

    [Fact]
    public void Buttons_report_press_and_release_in_their_frame_only()
    {
        Host.Input.Press(PointerButton.Primary, new Vector2(10, 20));
        Host.Step();
        Assert.Equal((true, true, false), Button(PointerButton.Primary));
        Assert.Equal(new Vector3(10, 20, 0), Platform.Input.Input.PointerPosition);
        Host.Step();
        Assert.Equal((false, true, false), Button(PointerButton.Primary));
        Host.Input.Release(PointerButton.Primary);
        Host.Step();
        Assert.Equal((false, false, true), Button(PointerButton.Primary));
        Host.Step();
        Assert.Equal((false, false, false), Button(PointerButton.Primary));

        // Press and release land in one frame, so both edges are reported while the held flag is
        // already false.
        Host.Input.Click(PointerButton.Secondary, Vector2.Zero);
        Host.Step();
        Assert.Equal((true, false, true), Button(PointerButton.Secondary));
        Assert.False(Platform.Input.Input.GetPointerButton(7));
    }

    [Fact]
    public void Axes_measure_this_frames_pointer_movement_and_wheel()
    {
        Host.Input.MovePointer(new Vector2(100, 100));
        Host.Step();
        // From (100, 100) the pointer moves by (30, -20) and the axes read 3 and -2, a factor of
        // 0.1; two wheel units give 0.2 likewise.
        Host.Input.MovePointer(new Vector2(130, 80)).Wheel(2);
        Host.Step();
        Assert.Equal(3f, Platform.Input.Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-2f, Platform.Input.Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(0.2f, Platform.Input.Input.GetAxis("Mouse ScrollWheel"), 4);
        Host.Step();
        Assert.Equal(0f, Platform.Input.Input.GetAxis("Mouse X"));
        Assert.Equal(0f, Platform.Input.Input.GetAxis("Mouse ScrollWheel"));
        var error = Assert.Throws<ArgumentException>(() => Platform.Input.Input.GetAxis("Horizontal"));
        Assert.Contains("Horizontal", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Touches_go_through_their_phases_with_movement()
    {
        Host.Input.TouchDown(1, new Vector2(5, 5));
        Host.Step();
        Assert.Equal(new Touch(1, new Vector2(5, 5), Vector2.Zero, (float)HeadlessHostDelta, TouchPhase.Began), Platform.Input.Input.GetTouch(0));
        Host.Step();
        Assert.Equal(TouchPhase.Stationary, Platform.Input.Input.GetTouch(0).Phase);

        Host.Input.TouchMove(1, new Vector2(8, 9)).TouchDown(2, new Vector2(50, 50));
        Host.Step();
        Assert.Equal(2, Platform.Input.Input.TouchCount);
        Assert.Equal((TouchPhase.Moved, new Vector2(3, 4)), (Platform.Input.Input.GetTouch(0).Phase, Platform.Input.Input.GetTouch(0).DeltaPosition));
        Assert.Equal(TouchPhase.Began, Platform.Input.Input.GetTouch(1).Phase);

        // Lifted touches stay listed for one more step so that their final phase can be read;
        // after that the list is empty and index 0 is out of range.
        Host.Input.TouchUp(1).TouchUp(2, cancelled: true);
        Host.Step();
        Assert.Equal([TouchPhase.Ended, TouchPhase.Canceled], Platform.Input.Input.Touches.Select(t => t.Phase));
        Host.Step();
        Assert.Equal(0, Platform.Input.Input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Platform.Input.Input.GetTouch(0));
    }

    [Fact]
    public void Typed_text_and_keys_last_one_frame()
    {
        // The control character is dropped while the surrogate pair survives. Tap goes down and up
        // within the frame, so GetKeyDown is true but GetKey is false; Left is not released and
        // stays held after its down edge has passed.
        Host.Input.Type("a中\u0001😀").Tap(Key.Backspace).KeyDown(Key.Left);
        Host.Step();
        Assert.Equal("a中😀", Platform.Input.Input.TypedText);
        Assert.True(Platform.Input.Input.GetKeyDown(Key.Backspace) && Platform.Input.Input.GetKeyDown(Key.Left));
        Assert.False(Platform.Input.Input.GetKey(Key.Backspace));
        Host.Step();
        Assert.Equal("", Platform.Input.Input.TypedText);
        Assert.False(Platform.Input.Input.GetKeyDown(Key.Left));
        Assert.True(Platform.Input.Input.GetKey(Key.Left));
    }

    private const double HeadlessHostDelta = Platform.Core.HeadlessHost.DefaultDelta;
}
