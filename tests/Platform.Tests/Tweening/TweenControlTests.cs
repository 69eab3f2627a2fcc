/*
 * Checks what can be done to a running tween from outside and from its own callbacks: kill, pause,
 * complete, rewind and restart, by handle or by target. It also covers the ways a tween can go
 * wrong, such as callbacks and setters that throw and targets that are destroyed. Tween handles
 * point to records that the engine recycles through a pool, so later tests check that an old
 * handle cannot reach a record's new user and that warm starts allocate nothing. Tests that mix
 * several tweens in one frame rely on them being stepped in the order they were made.
 */
using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Tweening;

namespace Tidewharf.Platform.Tests.Tweening;

public sealed class TweenControlTests : TweenFixture
{
    [Fact]
    public void Kill_never_calls_completion_and_kill_with_completion_does_once()
    {
        var a = Thing("a");
        var b = Thing("b");
        var calls = new List<string>();
        var plain = a.TweenPosition(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => calls.Add("a"));
        var completing = b.TweenPosition(new Vector3(4, 0, 0), 1f).OnComplete(() => calls.Add("b"));
        Quarters();
        // A plain kill leaves the target where it is, at a quarter of the way to 4, and runs no
        // completion.
        plain.Kill();
        // Jumps to the end value first and runs the completion right here; the eight quarters that
        // follow would reveal a second call.
        completing.Kill(complete: true);
        Quarters(8);
        Assert.Equal(["b"], calls);
        Near(new Vector3(1, 0, 0), a.Position);
        Near(new Vector3(4, 0, 0), b.Position);
        Assert.False(plain.IsActive || completing.IsActive);
    }

    [Fact]
    public void By_target_operations_touch_only_that_targets_tweens()
    {
        var a = Thing("a");
        var b = Thing("b");
        var done = new List<string>();
        a.TweenPosition(Vector3.One, 1f).OnComplete(() => done.Add("a move"));
        a.TweenLocalScale(2f, 1f).OnComplete(() => done.Add("a scale"));
        var other = b.TweenPosition(Vector3.One, 1f).OnComplete(() => done.Add("b"));
        // The by-target calls return how many tweens they acted on, here the move and the scale.
        Assert.Equal(2, Tweens.Pause(a));
        Quarters();
        Assert.Equal(Vector3.Zero, a.Position);
        Assert.NotEqual(Vector3.Zero, b.Position);
        Assert.Equal(2, Tweens.Play(a));
        Assert.True(Tweens.IsTweening(a));
        Assert.Equal(2, Tweens.Complete(a));
        // Completions run in the order the tweens were made.
        Assert.Equal(["a move", "a scale"], done);
        Assert.Equal(Vector3.One, a.Position);
        Assert.False(Tweens.IsTweening(a));
        Assert.Equal(1, Tweens.Kill(b));
        // Nothing is left on this target, so the second kill counts 0.
        Assert.Equal(0, Tweens.Kill(b));
        Assert.False(other.IsActive);
    }

    [Fact]
    public void Restart_and_rewind_go_back_to_the_start_values()
    {
        var thing = Thing();
        // Without this the tween would be killed at its end, and the last restart would act on a
        // dead handle.
        var tween = thing.TweenPosition(new Vector3(8, 0, 0), 1f).SetEase(Ease.Linear).SetAutoKill(false);
        Quarters(2);
        tween.Rewind();
        Assert.Equal(Vector3.Zero, thing.Position);
        Quarters();
        Assert.Equal(Vector3.Zero, thing.Position); // rewound tweens are paused
        // Also starts it playing again after the pause that the rewind left behind.
        tween.Restart();
        Quarters();
        Near(new Vector3(2, 0, 0), thing.Position);
        // 1.5 s since the restart, well past the 1 s length.
        Quarters(5);
        Assert.True(tween.IsActive && tween.IsComplete && !tween.IsPlaying); // not auto-killed: it waits at its end
        tween.Restart();
        Quarters();
        Near(new Vector3(2, 0, 0), thing.Position);
    }

    [Fact]
    public void A_callback_may_kill_its_own_or_another_tween_and_start_new_ones()
    {
        var a = Thing("a");
        var b = Thing("b");
        var c = Thing("c");
        var log = new List<string>();
        // Declared ahead because the callback below captures these variables. It reads them only
        // when a frame runs, and by then they are assigned.
        Tween later = default;
        Tween started = default;
        var first = a.TweenPosition(Vector3.One, 0.25f).OnComplete(() =>
        {
            log.Add("a done");
            later.Kill();
            started = c.TweenPosition(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("c done"));
        });
        later = b.TweenPosition(Vector3.One, 1f).OnComplete(() => log.Add("b done"));
        Tween self = default;
        // Kills itself in its first update, while the engine is still stepping it, so its
        // completion must never come.
        self = a.TweenLocalScale(2f, 1f).OnUpdate(() => self.Kill()).OnComplete(() => log.Add("self done"));
        Quarters();
        // This tween was still waiting for its turn in the very step that killed it.
        Assert.False(later.IsActive);
        Assert.False(self.IsActive);
        Assert.True(started.IsActive);
        Assert.Equal(Vector3.Zero, c.Position); // made in this step's callback: it starts moving in the next one
        Quarters(4);
        Near(new Vector3(4, 0, 0), c.Position);
        Assert.Equal(["a done", "c done"], log);
        Assert.False(first.IsActive);
    }

    [Fact]
    public void Completing_a_target_whose_callbacks_start_and_kill_more_tweens_ends()
    {
        var thing = Thing();
        var completions = 0;
        var killInside = false;
        // Every completion puts a fresh tween on the same target. If the walk visited tweens made
        // while it runs, Complete would never return.
        void Chain() => thing.TweenPosition(new Vector3(completions, 0, 0), 1f).OnComplete(() =>
        {
            completions++;
            Chain(); // a new tween on the same target: the walk that is running does not visit it
            if (killInside) Tweens.KillAll(); // a walk inside a walk: nothing is recycled under the outer one
        });
        Chain();
        Chain();
        // Counts the two that were there at the call, not the two their callbacks started.
        Assert.Equal(2, Tweens.Complete(thing));
        Assert.Equal(2, completions);
        Assert.Equal(2, Engine.ActiveCount);
        killInside = true;
        Assert.Equal(1, Tweens.Complete(thing)); // the first one's callback kills the second before it is reached
        Assert.Equal(3, completions);
        // The callback first starts its successor and then kills everything, so the successor is
        // gone as well.
        Assert.Equal(0, Engine.ActiveCount);
        Quarters(8);
        Assert.Equal(3, completions);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_frame_goes_on()
    {
        var thing = Thing();
        var after = false;
        // A length of 0 completes in the first step, so both callbacks fall in the same frame, the
        // throwing one first.
        thing.TweenPosition(Vector3.One, 0f).OnComplete(() => throw new InvalidOperationException("boom"));
        thing.TweenLocalScale(2f, 0f).OnComplete(() => after = true);
        Quarters();
        Assert.True(after);
        Assert.Contains(Host.Log.Entries, e => e.Message.Contains("boom"));
    }

    [Fact]
    public void A_setter_that_throws_mid_step_stops_only_its_own_tween()
    {
        float before = 0f, after = 0f;
        var calls = 0;
        var first = Tweens.To(() => before, v => before = v, 1f, 1f).SetEase(Ease.Linear);
        // Lets the first call through and throws on the second, so the tween fails while it is
        // under way and not at its start.
        var failing = Tweens.To(() => 0f, _ => { if (++calls == 2) throw new InvalidOperationException("setter broke"); }, 1f, 1f);
        var last = Tweens.To(() => after, v => after = v, 1f, 1f).SetEase(Ease.Linear);
        Quarters(2);
        Assert.False(failing.IsActive);
        Assert.True(first.IsActive && last.IsActive);
        Assert.Equal(0.5f, before, 5);
        Assert.Equal(0.5f, after, 5); // the tween after the failing one was stepped in the same frame
        Assert.Contains(Host.Log.Entries, e => e.Message.Contains("A tween failed while advancing"));
        Quarters();
        // A third frame makes no third call: the failed tween was stopped, not retried.
        Assert.Equal(2, calls);
        Assert.Equal(0.75f, after, 5);
    }

    [Fact]
    public void A_destroyed_target_stops_its_tweens_silently()
    {
        var thing = Thing();
        var calls = 0;
        // Updates count 100 and completions 1, so the single total tells them apart: 200 is two
        // updates and no completion.
        var tween = thing.TweenPosition(Vector3.One, 1f).OnComplete(() => calls++).OnUpdate(() => calls += 100);
        var paused = thing.TweenLocalScale(2f, 1f).OnComplete(() => calls++);
        paused.Pause();
        Quarters();
        EngineObject.Destroy(thing.SceneObject);
        Quarters(8);
        // Destruction is deferred to the end of the next frame, whose tween step still runs: two updates, no completion.
        Assert.Equal(200, calls);
        Assert.False(tween.IsActive);
        Assert.False(paused.IsActive); // paused ones die with their target too
        Assert.Equal(0, Engine.ActiveCount);
        Assert.DoesNotContain(Host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_value_tween_given_a_target_object_stops_silently_with_it()
    {
        var thing = Thing();
        var value = 0f;
        var completed = false;
        // A value tween knows only its getter and setter; naming a target is what ties its life to
        // an object.
        var owned = Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetTarget(thing.SceneObject).OnComplete(() => completed = true);
        Quarters();
        // Takes effect at once, unlike Destroy, so the value stays at the 0.25 of the single frame
        // before it.
        EngineObject.DestroyImmediate(thing.SceneObject);
        Quarters(8);
        Assert.Equal(0.25f, value, 5);
        Assert.False(completed);
        Assert.False(owned.IsActive);
        Assert.Equal(0, Engine.ActiveCount);
    }

    [Fact]
    public void A_stale_handle_does_nothing_to_the_tween_that_reuses_its_record()
    {
        var a = Thing("a");
        var stale = a.TweenPosition(Vector3.One, 0.25f);
        Quarters(); // completes; its record goes back to the pool
        Assert.Equal(1, Engine.PooledCount);
        var b = Thing("b");
        var fresh = b.TweenPosition(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear);
        Assert.Equal(0, Engine.PooledCount); // the same record, reused
        stale.Kill();
        stale.Pause();
        // If any of these reached the reused record, the fresh tween would change its curve, its
        // loops or its target.
        stale.SetEase(Ease.InBack).SetLoops(5).SetTarget(a);
        stale.Complete();
        Assert.False(stale.IsActive);
        Assert.NotEqual(stale, fresh);
        Quarters();
        // A quarter of the way to 4 on the linear curve. With InBack leaked in, it would stand
        // slightly below 0 instead.
        Near(new Vector3(1, 0, 0), b.Position);
        Assert.True(fresh.IsPlaying);
        Assert.Equal(1f, fresh.Duration());
        // Shows that the stale SetTarget did not tie the fresh tween to the old target.
        Assert.Equal(0, Tweens.Kill(a));
    }

    [Fact]
    public void Starting_tweens_once_warm_allocates_nothing()
    {
        // Built into an array up front, so that neither the objects nor the loop over them
        // allocates while measuring.
        var things = Enumerable.Range(0, 100).Select(i => Thing("t" + i)).ToArray();
        // One record for each of the 100 tweens, so the pool need not grow.
        Engine.Prewarm(100);
        void StartAll()
        {
            foreach (var t in things) t.TweenPosition(Vector3.One, 1f);
            // Hands the records back to the pool, ready for the next run.
            Tweens.KillAll();
        }
        // An unmeasured run of the same code takes any one-time allocations out of the count.
        StartAll();
        // Counts this thread only, so tests running on other threads do not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        StartAll();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
