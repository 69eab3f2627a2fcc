/*
 * Checks the pool's hand-out order, numbering and idle bookkeeping by replaying short scripts
 * against it. A script step either takes an item, whose number must match, or recycles one the
 * script already holds, and the pool's answer is compared after each step. Whatever is idle at the
 * end is then drained to prove its order. Two further tests cover items that are equal but
 * distinct, and null arguments.
 */
using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.Tests.Core;

public sealed class ObjectPoolTests
{
    private sealed record Item(int Number);

    /// <summary>
    /// Runs a script against a fresh pool: "g3" gets an item and expects number 3, "r2" recycles item 2 and expects it
    /// accepted, "r!2" expects it refused as already idle. Ends with the idle items, oldest first.
    /// </summary>
    [Theory]
    [InlineData("g1 g2 r1 r2 g1 g2 g3", "")]
    [InlineData("g1 g2 r2 r1 g2", "1")]
    [InlineData("g1 r1 r!1 g1 g2", "")]
    [InlineData("g1 r1 g1 r1 r!1", "1")]
    [InlineData("g1 g2 g3 r3 r1 r!3 r2", "3 1 2")]
    [InlineData("g1 g2 r2 g2 g3 r1 r3 r2", "1 3 2")]
    public void Idle_items_come_back_oldest_first_once_each_and_keep_their_numbers(string script, string idleAtEnd)
    {
        // Remembers the object first seen under each number, so a number that comes round again
        // must bring back the very same object.
        var items = new Dictionary<int, Item>();
        var pool = new ObjectPool<Item>(number => new Item(number));

        foreach (var step in script.Split(' '))
        {
            if (step[0] == 'g')
            {
                var item = pool.Get();
                Assert.Equal(int.Parse(step[1..]), item.Number);
                Assert.False(pool.Contains(item), $"{step}: an item handed out still counts as idle");
                if (items.TryGetValue(item.Number, out var earlier)) Assert.Same(earlier, item);
                items[item.Number] = item;
            }
            else
            {
                // The number starts after the mark: "r!3" is read from index 2, "r3" from index 1.
                var refused = step[1] == '!';
                var item = items[int.Parse(step[(refused ? 2 : 1)..])];
                Assert.Equal(!refused, pool.Recycle(item));
                Assert.True(pool.Contains(item), $"{step}: a recycled item is not idle");
            }
        }

        var expected = idleAtEnd.Length == 0 ? [] : idleAtEnd.Split(' ').Select(int.Parse).ToArray();
        // The count has to be read before the next check, because that one empties the pool with
        // Get.
        Assert.Equal(expected.Length, pool.Count);
        // For "g1 g2 g3 r3 r1 r!3 r2" the drain yields 3, 1, 2: the refused second r3 neither adds
        // item 3 again nor moves it.
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(_ => pool.Get().Number));
        // Draining takes just the idle items, so no new one is made and Created still equals the
        // count of distinct numbers seen.
        Assert.Equal(items.Count, pool.Created);
    }

    [Fact]
    public void Items_are_told_apart_by_reference_not_by_equality()
    {
        // The factory ignores its number, so all items are equal records and only their references
        // differ.
        var pool = new ObjectPool<Item>(number => new Item(0));
        var first = pool.Get();
        var second = pool.Get();
        Assert.Equal(first, second);

        Assert.True(pool.Recycle(first));
        Assert.True(pool.Recycle(second));
        Assert.Equal(2, pool.Count);
        // An equal item that the pool never made must not count as idle.
        Assert.False(pool.Contains(new Item(0)));
        Assert.Same(first, pool.Get());
        Assert.Same(second, pool.Get());
    }

    [Fact]
    public void Null_is_refused()
    {
        Assert.Throws<ArgumentNullException>(() => new ObjectPool<Item>(null!));
        var pool = new ObjectPool<Item>(number => new Item(number));
        Assert.Throws<ArgumentNullException>(() => pool.Recycle(null!));
        Assert.False(pool.Contains(null!));
        Assert.Equal(0, pool.Count);
    }
}
