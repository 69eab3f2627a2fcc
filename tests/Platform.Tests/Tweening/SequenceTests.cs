/*
 * Checks how a sequence lays tweens, gaps and callbacks on one timeline and plays them together.
 * Each test builds the sequence in a chain of calls, steps time with Quarters or Host.Step, and
 * compares values, call logs and durations. An element's start value is taken when the playhead
 * reaches it, so elements on one target build on each other. Building has to be finished before
 * the first step, because a started sequence refuses further elements.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Tweening;

namespace Tidewharf.Platform.Tests.Tweening;

public sealed class SequenceTests : TweenFixture
{
    [Fact]
    public void Append_join_insert_interval_and_callback_land_where_they_belong()
    {
        float a = 0, b = 0, c = 0, d = 0;
        var log = new List<string>();
        var sequence = Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear))   // 0 .. 1
            .Join(Tweens.To(() => b, v => b = v, 2f, 0.5f).SetEase(Ease.Linear))   // 0 .. 0.5
            .AppendInterval(0.5f)                                                 // 1 .. 1.5
            .Append(Tweens.To(() => c, v => c = v, 1f, 1f).SetEase(Ease.Linear))   // 1.5 .. 2.5
            .Insert(0.25f, Tweens.To(() => d, v => d = v, 1f, 0.5f).SetEase(Ease.Linear)) // 0.25 .. 0.75
            .AppendCallback(() => log.Add($"end at a={a} c={c}"))
            .OnComplete(() => log.Add("complete"));
        // The insert at 0.25 lies within the existing timeline and the callback has no length, so
        // neither makes the sequence longer.
        Assert.Equal(2.5f, sequence.Duration);
        var samples = new List<(float, float, float, float)>();
        for (var i = 0; i < 10; i++)
        {
            Quarters();
            // Sample i is taken at (i + 1) · 0.25 s, so samples[3] is the state at 1 s.
            samples.Add((a, b, c, d));
        }
        Assert.Equal((0.25f, 1f, 0f, 0f), samples[0]);
        Assert.Equal((0.5f, 2f, 0f, 0.5f), samples[1]);
        Assert.Equal((1f, 2f, 0f, 1f), samples[3]);
        Assert.Equal((1f, 2f, 0f, 1f), samples[5]);      // 1.5: the interval is over, c not yet moved
        Assert.Equal((1f, 2f, 0.5f, 1f), samples[7]);    // 2.0
        // The final callback must see both values at their ends, and the sequence's own completion
        // comes after it.
        Assert.Equal(["end at a=1 c=1", "complete"], log);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void Elements_on_one_target_start_where_the_previous_one_ended()
    {
        var thing = Thing();
        Tweens.Sequence()
            .Append(thing.TweenPosition(new Vector3(4, 0, 0), 0.5f).SetEase(Ease.Linear))
            .Append(thing.TweenPosition(new Vector3(4, 4, 0), 0.5f).SetEase(Ease.Linear));
        Quarters();
        Near(new Vector3(2, 0, 0), thing.Position);
        Quarters(2);
        // At 0.75 s the second move is half done. Had it taken its start when the sequence was
        // built, it would run from the origin and stand at (2, 2, 0).
        Near(new Vector3(4, 2, 0), thing.Position);
        Quarters(5);
        Near(new Vector3(4, 4, 0), thing.Position);
    }

    [Fact]
    public void The_easing_of_the_sequence_eases_its_whole_timeline()
    {
        float value = 0;
        Tweens.Sequence().Append(Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear)).SetEase(Ease.InQuad);
        Quarters(2);
        // Half way, InQuad turns 0.5 into 0.25, and the linear element is read at that point of
        // the timeline.
        Assert.Equal(0.25f, value, 5);
    }

    [Fact]
    public void Nested_sequences_and_loops_replay_their_callbacks()
    {
        var log = new List<string>();
        float value = 0;
        var inner = Tweens.Sequence().AppendInterval(0.25f).AppendCallback(() => log.Add("inner"));
        Tweens.Sequence()
            .Append(Tweens.To(() => value, v => value = v, 1f, 0.25f).SetEase(Ease.Linear))
            .Append(inner)
            .AppendCallback(() => log.Add($"outer {value}"))
            .SetLoops(2);
        // Each loop lasts 0.5 s, so both are over after four quarters; the other two show that
        // nothing fires again.
        Quarters(6);
        // Reading "outer 1" both times shows that the callback runs before the next loop puts the
        // value back to its start.
        Assert.Equal(["inner", "outer 1", "inner", "outer 1"], log);
    }

    [Fact]
    public void An_empty_sequence_runs_its_callback_once_in_its_first_step()
    {
        var calls = 0;
        // The sequence has no length, so start and end fall together, and the callback must not
        // run once for each.
        Tweens.Sequence().AppendCallback(() => calls++);
        Quarters(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void An_unscaled_sequence_plays_at_time_scale_0_and_a_destroyed_element_does_not_stop_it()
    {
        World.Time.TimeScale = 0f;
        var coin = Thing("coin");
        var other = Thing("other");
        var finished = 0;
        Tweens.Sequence()
            .Insert(0f, coin.TweenPosition(Vector3.One, 0.5f).OnComplete(() => EngineObject.Destroy(coin.SceneObject)))
            .Insert(0f, other.TweenPosition(Vector3.One, 1f))
            .Insert(0.75f, coin.TweenLocalScale(3f, 0.5f))
            .SetUnscaled()
            .AppendCallback(() => finished++);
        // The timeline ends at 0.75 + 0.5 = 1.25 s, five quarters, so eight leave room to spare.
        // World time is stopped throughout, so only the unscaled setting moves anything.
        Quarters(8);
        Assert.Equal(1, finished);
        Assert.True(coin.IsDestroyed);
        Assert.Equal(Vector3.One, other.Position);
        Assert.DoesNotContain(Host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    // Start and length of the sequence's last element: where start + length − start comes out a little short of the
    // length in single precision (the first three), the element must still reach its end when the sequence does.
    [Theory]
    [InlineData(0.5527549386024475f, 0.9020276069641113f)]
    [InlineData(0.44759291410446167f, 1.017691731452942f)]
    [InlineData(0.5251440405845642f, 0.8262115716934204f)]
    [InlineData(0.25f, 0.5f)]
    public void The_element_that_ends_the_sequence_completes_with_it_whatever_the_rounding(float start, float length)
    {
        var thing = Thing();
        var log = new List<string>();
        Tweens.Sequence()
            .Insert(0f, Tweens.To(() => 0f, _ => { }, 1f, 0.3f))
            .Insert(start, thing.TweenPosition(Vector3.One, length).OnComplete(() => log.Add("element")))
            .AppendCallback(() => log.Add("sequence"));
        // Two seconds in all, longer than the longest row, which ends near 1.47 s.
        Host.Step(120, 1.0 / 60.0);
        // The order matters as well as the count: the element's completion must come before the
        // callback at the sequence's end.
        Assert.Equal(["element", "sequence"], log);
        Assert.Equal(Vector3.One, thing.Position);
    }

    [Fact]
    public void A_sequence_refuses_dead_started_or_shared_elements_and_kill_takes_its_elements()
    {
        float value = 0;
        var shared = Tweens.To(() => value, v => value = v, 1f, 1f);
        var first = Tweens.Sequence().Append(shared);
        // The tween already belongs to the first sequence, so this append is refused with a log
        // line instead of an exception, and the second sequence stays at length 0.
        var second = Tweens.Sequence().Append(shared);
        Assert.Equal(1f, first.Duration);
        Assert.Equal(0f, second.Duration);
        // Starts the first sequence, which closes it to new elements.
        Quarters();
        first.Append(Tweens.To(() => value, v => value = v, 1f, 1f)); // too late: it has started
        Assert.Equal(1f, first.Duration);
        first.Kill();
        // The elements belong to their sequence and end with it.
        Assert.False(shared.IsActive);
        Assert.Contains(Host.Log.Entries, e => e.Message.Contains("already in a sequence"));
    }
}
