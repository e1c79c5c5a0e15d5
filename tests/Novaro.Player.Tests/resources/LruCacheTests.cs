/*
 * Checks LruCache in two ways: scripted runs compare the final order of the keys, and one longer
 * test covers replacement, null keys, eviction and clearing. Keys run from most to least recently
 * used.
 */
using Novaro.Player.Resources;

namespace Novaro.Player.Tests.Resources;

public class LruCacheTests
{
    /// <summary>Steps: "+k" adds k with the value k, "?k" gets k. Expected: keys front to back.</summary>
    public static TheoryData<int, string, string[]> Runs => new()
    {
        { 2, "+a +b +c", ["c", "b"] },
        { 2, "+a +b ?a +c", ["c", "a"] },
        { 2, "+a +b +a", ["a", "b"] },
        { 0, "+a +b +c +d", ["d", "c", "b", "a"] },
        { -1, "+a +b ?a", ["a", "b"] },
        { 3, "+a +b +c ?b ?zz", ["b", "c", "a"] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void KeepsTheMostRecentlyUsedWithinCapacity(int capacity, string steps, string[] expected)
    {
        var cache = new LruCache<string>(capacity);
        foreach (var step in steps.Split(' '))
        {
            // With capacity 2, "+a +b ?a +c" ends as c, a: getting a moves it ahead of b, so b is
            // the one dropped. Capacities 0 and -1 drop nothing.
            var key = step[1..];
            if (step[0] == '+')
                cache.Add(key, key);
            else
                cache.Get(key);
        }
        Assert.Equal(expected, cache.Keys);
        Assert.Equal(expected.Length, cache.Count);
    }

    [Fact]
    public void ReplacingAKeyUpdatesItsValueNullKeysAreIgnoredAndDroppedKeysAreGone()
    {
        var cache = new LruCache<string>(2);
        cache.Add("a", "old");
        cache.Add("b", "b");
        cache.Add("a", "new");
        cache.Add(null, "ignored");
        Assert.Equal("new", cache.Get("a"));
        Assert.Null(cache.Get(null));
        Assert.Equal(["a", "b"], cache.Keys);

        // The order is a, b at this point, so a third key pushes out b.
        cache.Add("c", "c");
        Assert.Null(cache.Get("b"));
        cache.Clear();
        Assert.Equal(0, cache.Count);
    }
}
