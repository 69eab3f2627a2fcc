/*
 * Checks how tweens turn stepped time into values: delays, loops, time scales, zero or bad
 * durations, rotation paths, typed-out text and seeded shakes. A test builds its target and tween,
 * steps the host, then compares the target or a captured local with a value worked out by hand.
 * Where Ease.Linear is set, the expected fraction is simply elapsed time over duration. Callbacks
 * write to captured counters or lists, which show whether and in what order they ran.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Tweening;
using Tidewharf.Platform.UI;
using Tidewharf.Platform.Tests.Mathematics;
using Color = Tidewharf.Platform.Mathematics.Color;

namespace Tidewharf.Platform.Tests.Tweening;

public sealed class TweenTimingTests : TweenFixture
{
    [Fact]
    public void A_move_runs_from_where_the_transform_stands_and_completes_once()
    {
        var thing = Thing(position: new Vector3(2, 0, 0));
        var completions = 0;
        var tween = thing.TweenPosition(new Vector3(6, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        thing.Position = new Vector3(0, 0, 0); // moved before the first step: the tween starts from here
        Quarters();
        // From 0 to 6, a quarter gives 6 × 0.25 = 1.5; a start captured at creation would give 2 +
        // 4 × 0.25 = 3.
        Near(new Vector3(1.5f, 0, 0), thing.Position);
        Quarters(2);
        Near(new Vector3(4.5f, 0, 0), thing.Position);
        Assert.True(tween.IsPlaying);
        // The first of these steps reaches 1 s; the two extra ones would expose a second
        // completion call.
        Quarters(3);
        Near(new Vector3(6, 0, 0), thing.Position);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
    }

    // Loops of a float 0 → 10 over 1 s, linear, read after each quarter second.
    [Theory]
    [InlineData(LoopMode.Restart, 2, new[] { 2.5f, 5f, 7.5f, 0f, 2.5f, 5f, 7.5f, 10f, 10f })]
    [InlineData(LoopMode.Yoyo, 2, new[] { 2.5f, 5f, 7.5f, 10f, 7.5f, 5f, 2.5f, 0f, 0f })]
    [InlineData(LoopMode.Incremental, 2, new[] { 2.5f, 5f, 7.5f, 10f, 12.5f, 15f, 17.5f, 20f, 20f })]
    [InlineData(LoopMode.Yoyo, -1, new[] { 2.5f, 5f, 7.5f, 10f, 7.5f, 5f, 2.5f, 0f, 2.5f })]
    public void Loops_restart_bounce_or_add_up(LoopMode mode, int loops, float[] expected)
    {
        var value = 0f;
        var steps = 0;
        // The fourth reading falls on the loop boundary at 1 s: Restart already shows the second
        // loop's start, 0, while Yoyo shows 10 and turns back from there. Incremental adds the
        // full 10 per loop and so ends at 20.
        Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, mode).OnStepComplete(() => steps++);
        // Transform moves take a shorter road through the engine; they must land on the same values.
        var thing = Thing();
        thing.TweenLocalPosition(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(loops, mode);
        var seen = new List<float>();
        for (var i = 0; i < expected.Length; i++)
        {
            Quarters();
            seen.Add(value);
            Assert.Equal(value, thing.LocalPosition.X, 4);
        }
        // The ninth reading is at 2.25 s: finite loops hold their last value there, while -1 is a
        // quarter into its third pass. Either way two loop ends, at 1 s and 2 s, have gone by.
        Assert.Equal(expected, seen.ToArray());
        Assert.Equal(2, steps);
    }

    [Fact]
    public void A_delay_holds_the_start_and_the_rest_of_the_frame_carries_on()
    {
        var value = 0f;
        Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.375f);
        Quarters();
        Assert.Equal(0f, value);
        Quarters();
        // Of the 0.5 s passed, 0.375 s was delay, which leaves 0.125 s of the one-second run; a
        // start put off to the next frame would read 0.
        Assert.Equal(0.125f, value, 5);
    }

    [Fact]
    public void Unscaled_tweens_run_at_time_scale_0_and_scaled_ones_wait()
    {
        World.Time.TimeScale = 0f;
        float scaled = 0f, unscaled = 0f;
        Tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUnscaled();
        Quarters(2);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 5);
    }

    [Fact]
    public void Engine_and_own_time_scales_multiply()
    {
        float value = 0f;
        var tween = Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        Engine.TimeScale = 2f;
        tween.TimeScale = 0.5f;
        Quarters();
        Assert.Equal(0.25f, value, 5);
        tween.TimeScale = 2f;
        Quarters();
        // The first step advanced 0.25 s × 2 × 0.5 = 0.25 s. This one adds 0.25 s × 2 × 2 = 1 s,
        // past the end at 1 s, so the value stops at 1.
        Assert.Equal(1f, value, 5);
        Engine.TimeScale = -1f; // refused
        Assert.Equal(2f, Engine.TimeScale);
    }

    [Fact]
    public void A_zero_duration_tween_applies_its_end_and_callbacks_in_the_next_step_even_at_time_scale_0()
    {
        World.Time.TimeScale = 0f;
        var thing = Thing();
        var order = new List<string>();
        // The callbacks are attached after the tween is made, so they can run no earlier than the
        // step below; the shared list records their order.
        thing.TweenLocalScale(3f, 0f).OnStart(() => order.Add("start")).OnStepComplete(() => order.Add("step")).OnComplete(() => order.Add("complete"));
        Quarters();
        Near(new Vector3(3f), thing.LocalScale);
        Assert.Equal(["start", "step", "complete"], order);
    }

    [Fact]
    public void A_zero_duration_tween_shows_its_end_when_made_and_calls_back_in_the_next_step()
    {
        var thing = Thing(position: new Vector3(1, 1, 1));
        var value = 2f;
        var label = SceneObject.CreateWith<RectTransform>("label").AddComponent<TextLabel>();
        label.Text = "before";
        var completions = 0;
        thing.TweenPosition(new Vector3(4, 5, 6), 0f).OnComplete(() => completions++);
        Tweens.To(() => value, v => value = v, 7f, 0f);
        label.TweenText("<b>now</b>", 0f);
        // These reads come before a step: the end values already show, but completion still waits
        // for the engine's turn.
        Near(new Vector3(4, 5, 6), thing.Position);
        Assert.Equal(7f, value);
        Assert.Equal("<b>now</b>", label.Text);
        Assert.Equal(0, completions);
        Quarters();
        Near(new Vector3(4, 5, 6), thing.Position);
        Assert.Equal(7f, value);
        Assert.Equal("<b>now</b>", label.Text);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Settings_made_before_the_first_step_move_the_end_a_zero_duration_tween_shows()
    {
        var relative = Thing(position: new Vector3(1, 0, 0));
        relative.TweenPosition(new Vector3(2, 0, 0), 0f).SetRelative();
        Near(new Vector3(3, 0, 0), relative.Position); // start + given, at once, not the given point
        var delayed = Thing(position: new Vector3(1, 0, 0));
        delayed.TweenPosition(new Vector3(9, 0, 0), 0f).SetDelay(0.5f);
        Near(new Vector3(1, 0, 0), delayed.Position); // put back: it waits for its delay
        var sequenced = Thing();
        Tweens.Sequence()
            .Append(sequenced.TweenPosition(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear))
            .Append(sequenced.TweenPosition(new Vector3(4, 8, 0), 0f));
        Near(Vector3.Zero, sequenced.Position); // the jump waits for its place on the timeline
        var rewound = Thing(position: new Vector3(1, 0, 0));
        // Auto-kill is off so that the handle can still be rewound and restarted after the tween
        // has completed further down.
        var rewind = rewound.TweenPosition(new Vector3(5, 0, 0), 0f).SetAutoKill(false);
        rewind.Rewind();
        Near(new Vector3(1, 0, 0), rewound.Position);
        // At 0.5 s the delay of the second tween has run out, and the sequence is halfway through
        // its one-second move from 0 to 4.
        Quarters(2);
        Near(new Vector3(3, 0, 0), relative.Position);
        Near(new Vector3(9, 0, 0), delayed.Position);
        Near(new Vector3(2, 0, 0), sequenced.Position);
        Near(new Vector3(1, 0, 0), rewound.Position); // rewound tweens are paused
        Quarters(2);
        Near(new Vector3(4, 8, 0), sequenced.Position);
        rewind.Restart();
        Quarters();
        Near(new Vector3(5, 0, 0), rewound.Position);
        rewind.Rewind();
        Near(new Vector3(1, 0, 0), rewound.Position); // back to the start it had when it was made
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_durations_count_as_zero_with_a_log_line(float duration)
    {
        var thing = Thing();
        var done = false;
        thing.TweenPosition(new Vector3(1, 2, 3), duration).OnComplete(() => done = true);
        // One quarter is enough to finish because the bad duration is replaced by 0, where
        // infinity would otherwise never end.
        Quarters();
        Assert.True(done);
        Near(new Vector3(1, 2, 3), thing.Position);
        Assert.Contains(Host.Log.Entries, e => e.Message.Contains("not a finite number of 0 or more"));
    }

    [Fact]
    public void Bad_targets_and_values_make_no_tween_and_never_throw()
    {
        var dead = Thing();
        EngineObject.DestroyImmediate(dead.SceneObject);
        Assert.False(dead.TweenPosition(Vector3.One, 1f).IsActive);
        // The null target works because TweenPosition is an extension method, which receives null
        // as an ordinary argument; it answers with an inactive handle instead of throwing.
        Assert.False(((Transform)null!).TweenPosition(Vector3.One, 1f).IsActive);
        Assert.False(Thing().TweenPosition(new Vector3(float.NaN, 0, 0), 1f).IsActive);
        Assert.False(Tweens.To(() => 0f, null!, 1f, 1f).IsActive);
        // The inert handle takes every operation.
        var inert = default(Tween);
        // Asking for completion would run the callback on a live tween; an exception escaping from
        // it here would fail the test.
        inert.SetEase(Ease.InBack).SetLoops(3).OnComplete(() => throw new InvalidOperationException()).Kill(complete: true);
        inert.Restart();
        inert.GoToWaypoint(2);
        Assert.Equal(0f, inert.Duration());
        Quarters();
    }

    [Fact]
    public void Rotations_go_the_shortest_way_or_beyond_a_full_turn()
    {
        var shortest = Thing("shortest");
        var beyond = Thing("beyond");
        shortest.TweenRotation(new Vector3(0, 270, 0), 1f).SetEase(Ease.Linear);
        beyond.TweenLocalRotation(new Vector3(0, 720, 0), 1f, RotationMode.EulerBeyond360).SetEase(Ease.Linear);
        Quarters();
        Assert.Equal(337.5f, shortest.EulerAngles.Y, 2); // −90° the short way, a quarter of it
        // A quarter of 720° is 180°; half is 360°, which reads back as 0° below. A shortest-way
        // tween would not move, as 720° is the same orientation as 0°.
        Assert.Equal(180f, beyond.LocalEulerAngles.Y, 2);
        Quarters();
        Assert.Equal(315f, shortest.EulerAngles.Y, 2);
        Assert.Equal(0f, beyond.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Colour_fade_and_field_of_view_shortcuts_change_only_their_channel()
    {
        var canvas = SceneObject.CreateWith<RectTransform>("ui");
        var image = canvas.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        image.TweenAlpha(0f, 1f).SetEase(Ease.Linear);
        var label = SceneObject.CreateWith<RectTransform>("label").AddComponent<TextLabel>();
        label.TweenColor(new Color(1f, 0f, 0f, 0f), 1f).SetEase(Ease.Linear);
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.TweenFieldOfView(40f, 1f).SetEase(Ease.Linear);
        Quarters(2);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), image.Color);
        // The label's colour was not set before the tween, so this halfway value also depends on a
        // default of opaque white.
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.5f), label.Color);
        Assert.Equal(50f, camera.FieldOfView, 4);
    }

    // "abcdefgh" shown with its tags: a quarter of the time writes two characters.
    [Theory]
    [InlineData(1, "<color=#ff0000>ab</color>")]
    [InlineData(2, "<color=#ff0000>ab</color>cd")]
    [InlineData(3, "<color=#ff0000>ab</color>cd<i>ef</i>")]
    [InlineData(4, "<color=#ff0000>ab</color>cd<i>ef</i>g\U0001F600")]
    public void The_typewriter_keeps_tags_whole_and_closed(int quarters, string expected)
    {
        var label = SceneObject.CreateWith<RectTransform>("label").AddComponent<TextLabel>();
        label.Text = "old text";
        // No ease is set, yet the expected text grows by two characters a quarter, so text must
        // run linearly by default. The last symbol takes two UTF-16 units but counts as one
        // character: with nine units, three quarters would round 6.75 to 7 and show the g too
        // soon.
        label.TweenText("<color=#ff0000>ab</color>cd<i>ef</i>g\U0001F600", 1f);
        Quarters(quarters);
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void The_typewriter_never_shows_a_half_tag_of_an_open_tag()
    {
        var label = SceneObject.CreateWith<RectTransform>("label").AddComponent<TextLabel>();
        label.TweenText("<b>bold <i>both</i></b> a<b", 1.25f); // 5 quarters; 13 visible characters ("a<b" is text)
        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            Quarters();
            seen.Add(label.Text);
        }
        // 13 characters over 5 steps give 2.6, 5.2, 7.8, 10.4 and 13, shown rounded as 3, 5, 8, 10
        // and 13. Tags add nothing to the count, and those left open by the cut are closed at the
        // end.
        Assert.Equal(["<b>bol</b>", "<b>bold </b>", "<b>bold <i>bot</i></b>", "<b>bold <i>both</i></b> ", "<b>bold <i>both</i></b> a<b"], seen);
    }

    [Fact]
    public void Shakes_with_the_same_seed_repeat_and_punches_and_shakes_end_where_they_started()
    {
        var a = Thing("a", new Vector3(1, 1, 1));
        var b = Thing("b", new Vector3(1, 1, 1));
        var punched = Thing("punched");
        a.ShakeLocalPosition(1f, new Vector3(1, 2, 0), seed: 7);
        b.ShakeLocalPosition(1f, new Vector3(1, 2, 0), seed: 7);
        punched.PunchLocalRotation(new Vector3(0, 30, 0), 1f, vibrato: 2);
        var moved = false;
        for (var i = 0; i < 3; i++)
        {
            // Steps of 0.3 s put the readings at 0.3, 0.6 and 0.9 s, inside the one-second run;
            // the fourth step, after the loop, ends it.
            Host.Step(1, 0.3);
            Assert.Equal(a.LocalPosition, b.LocalPosition);
            var offset = a.LocalPosition - new Vector3(1, 1, 1);
            // The strength on Z is 0, so this offset must be exactly 0, while X and Y get a small
            // allowance for rounding.
            Assert.Equal(0f, offset.Z);
            Assert.True(MathF.Abs(offset.X) <= 1f + 1e-5f && MathF.Abs(offset.Y) <= 2f + 1e-5f, $"offset {offset} beyond the strength");
            moved |= offset.Length() > 0.05f;
        }
        // Without this, a shake that stayed still would pass the bounds checks above.
        Assert.True(moved);
        Host.Step(1, 0.3);
        Assert.Equal(new Vector3(1, 1, 1), a.LocalPosition);
        MathAssert.SameRotation(System.Numerics.Quaternion.Identity, punched.LocalRotation, 1e-4f);
    }
}
