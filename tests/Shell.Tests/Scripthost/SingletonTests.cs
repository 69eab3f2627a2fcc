/*
 * Tests the lazy Singleton base class through two small subclasses, one slow to construct and one
 * that throws the first time. Each keeps a static construction counter, so each belongs to a
 * single test; sharing one would upset the counts.
 */
using Tidewharf.Shell.Scripthost;

namespace Tidewharf.Shell.Tests.Scripthost;

public sealed class SingletonTests
{
    public sealed class SlowToBuild : Singleton<SlowToBuild>
    {
        public static int Constructed;

        public SlowToBuild()
        {
            // Constructors may run on different threads, so a plain increment could lose a count
            // and hide a double build.
            Interlocked.Increment(ref Constructed);
            // Keep the window open so a second thread that passed the unlocked test reaches the lock meanwhile.
            Thread.Sleep(100);
        }
    }

    public sealed class FailsOnce : Singleton<FailsOnce>
    {
        public static int Attempts;

        public FailsOnce()
        {
            if (Interlocked.Increment(ref Attempts) == 1) throw new InvalidOperationException("not ready");
        }
    }

    [Fact]
    public void Two_threads_reading_at_once_get_the_same_object_built_once()
    {
        // Releases both threads together, so that both read the property while no instance exists
        // yet.
        using var start = new Barrier(2);
        var results = new SlowToBuild[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            results[i] = SlowToBuild.instance;
        })).ToArray();
        foreach (var thread in threads) thread.Start();
        // The time limit turns a deadlock in the singleton into a failed assertion instead of a
        // hung run.
        foreach (var thread in threads) Assert.True(thread.Join(TimeSpan.FromSeconds(30)));

        Assert.NotNull(results[0]);
        Assert.Same(results[0], results[1]);
        Assert.Equal(1, SlowToBuild.Constructed);
        Assert.Same(results[0], SlowToBuild.instance);
    }

    [Fact]
    public void A_throwing_constructor_propagates_and_leaves_no_instance()
    {
        Assert.Throws<InvalidOperationException>(() => FailsOnce.instance);
        var built = FailsOnce.instance;
        Assert.Same(built, FailsOnce.instance);
        // One failed attempt and one success; the later read of instance adds nothing.
        Assert.Equal(2, FailsOnce.Attempts);
    }
}
