/*
 * Plays pointer presses, overlapping trigger volumes and frame ticks into the small relay
 * components that pass engine events to callbacks, and checks which callbacks run and in what
 * order. The constructor sets up the screen, event system, timer manager and canvas; Relay then
 * places an image on that canvas, and Press and Release each queue an input and step one frame.
 * Pointer callbacks write to one shared journal, so its order is the order of events across
 * relays.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Input;
using Tidewharf.Platform.Physics;
using Tidewharf.Platform.UI;
using Tidewharf.Shell.Gameplay;
using Tidewharf.Shell.Services;

namespace Tidewharf.Shell.Tests.Gameplay;

public sealed class RelayTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = [];
    private readonly Transform canvas;

    public RelayTests()
    {
        host.World.Screen.Width = 800;
        host.World.Screen.Height = 600;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        // Buttons share a short lock after an accepted press; its remaining time is read from this
        // component as ClickIsInvalidTime.
        new SceneObject("timers").AddComponent<TimerManager>();
        var rect = RectTransform.Create("Canvas");
        rect.SceneObject.AddComponent<Canvas>();
        rect.SceneObject.AddComponent<GraphicRaycaster>();
        canvas = rect;
    }

    public void Dispose() => host.Dispose();

    /// <summary>A relay on an image at x..x+100, y 100..200 (screen pixels), with or without a button, writing to the journal.</summary>
    private HotfixPointerTrigger Relay(string name, float x, bool button = true)
    {
        var image = RectTransform.Create(name, canvas, new Platform.Mathematics.Rect(x, 100f, 100f, 100f)).SceneObject.AddComponent<Image>();
        if (button) image.SceneObject.AddComponent<Button>().OnClick.AddListener(() => journal.Add(name + ":click"));
        var relay = image.SceneObject.AddComponent<HotfixPointerTrigger>();
        relay.Init(_ => journal.Add(name + ":down"), _ => journal.Add(name + ":up"));
        return relay;
    }

    private void Press(float x)
    {
        // The y of 150 is the middle of the band from 100 to 200 where Relay puts its images, so x
        // alone chooses which one is hit. The step lets the event system handle the input before
        // the test looks at the outcome.
        host.Input.Press(PointerButton.Primary, new Vector2(x, 150f));
        host.Step();
    }

    private void Release(float x)
    {
        host.Input.Release(PointerButton.Primary, new Vector2(x, 150f));
        host.Step();
    }

    [Fact]
    public void A_press_on_a_button_relay_within_a_tenth_of_a_second_of_another_is_refused_and_does_not_click()
    {
        Relay("A", 0f);
        var b = Relay("B", 200f);
        Press(50f);
        Release(50f);
        Press(250f); // 2 frames (0.033 s) after the first press
        Assert.False(b.pointerDown);
        Release(250f);
        host.Step(6); // 0.15 s after the first press in all
        Press(250f);
        Assert.True(b.pointerDown);
        Release(250f);

        // B's first press leaves neither down nor click, yet its release still reports up, so an
        // up can arrive without a down.
        Assert.Equal(["A:down", "A:up", "A:click", "B:up", "B:down", "B:up", "B:click"], journal);
    }

    [Fact]
    public void A_relay_without_a_button_is_always_accepted_and_locks_the_buttons()
    {
        var plain = Relay("P", 0f, button: false);
        Relay("B", 200f);
        Press(50f);
        Release(50f);
        Press(50f);
        // This press comes 2 frames after the first, inside the tenth of a second that refuses a
        // button, and is accepted because the relay has no button.
        Assert.True(plain.pointerDown);
        Release(50f);
        Press(250f);
        Release(250f);
        Assert.Equal(["P:down", "P:up", "P:down", "P:up", "B:up"], journal);
        Assert.True(TimerManager.Instance!.ClickIsInvalidTime > 0f);
    }

    [Fact]
    public void A_pressed_button_grows_and_shrinks_back_and_disabling_it_resets_its_scale_at_once()
    {
        var relay = Relay("A", 0f);
        Press(50f);
        // With the frame inside Press this makes three; three more, 0.1 s in all, bring the full
        // 1.06.
        host.Step(2);
        Assert.InRange(relay.Transform.LocalScale.X, 1.001f, 1.059f);
        host.Step(3);
        Assert.Equal(new Vector3(1.06f), relay.Transform.LocalScale);
        Release(50f);
        host.Step(6);
        Assert.Equal(Vector3.One, relay.Transform.LocalScale);

        Press(50f);
        host.Step(6);
        relay.Enabled = false;
        Assert.Equal(Vector3.One, relay.Transform.LocalScale);
        // Frames after the reset show that no leftover animation writes the scale again.
        host.Step(6);
        Assert.Equal(Vector3.One, relay.Transform.LocalScale);
    }

    [Fact]
    public void Relay_callbacks_that_throw_are_logged_and_the_frame_goes_on()
    {
        var relay = Relay("A", 0f);
        relay.Init(_ => throw new InvalidOperationException("down fault"), _ => throw new InvalidOperationException("up fault"));
        var body = new SceneObject("body").AddComponent<BoxTrigger>();
        var relayBody = body.SceneObject.AddComponent<BodyCollision>();
        relayBody.Init(_ => throw new InvalidOperationException("enter fault"), null!);
        var frames = body.SceneObject.AddComponent<BehaviourTrigger>();
        frames.UpdateTrigger = () => throw new InvalidOperationException("tick fault");
        // Both volumes stand at the default position, so they overlap and the enter callback
        // fires.
        new SceneObject("other").AddComponent<BoxTrigger>();

        Press(50f);
        Release(50f);
        host.Step(6);

        var errors = host.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        foreach (var fault in new[] { "down fault", "up fault", "enter fault", "tick fault" }) Assert.Contains(errors, m => m.Contains(fault));
        // A throw in down or up must not leave the button grown or marked as pressed.
        Assert.True(relay.Transform.LocalScale == Vector3.One && !relay.pointerDown);
        Assert.Contains("A:click", journal);
    }

    [Fact]
    public void The_body_relay_hands_entering_and_leaving_volumes_to_its_callbacks_and_the_frame_relay_ticks()
    {
        var body = new SceneObject("body").AddComponent<BoxTrigger>();
        var seen = new List<string>();
        body.SceneObject.AddComponent<BodyCollision>().Init(v => seen.Add("enter " + v.Name), v => seen.Add("exit " + v.Name));
        var ticks = 0;
        var frames = body.SceneObject.AddComponent<BehaviourTrigger>();
        frames.Init();
        frames.UpdateTrigger = () => ticks++;
        var other = new SceneObject("visitor").AddComponent<BoxTrigger>();
        host.Step(3);
        other.Transform.Position = new Vector3(5f, 0f, 0f);
        host.Step(2);
        frames.Enabled = false;
        host.Step(2);
        Assert.Equal(["enter visitor", "exit visitor"], seen);
        // 3 + 2 frames ticked while the relay was enabled; the last 2 did not.
        Assert.Equal(5, ticks);
    }
}
