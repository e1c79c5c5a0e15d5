using System.Diagnostics;
using Novaro.Player.Resources;

namespace Novaro.Bench.Resources;

/// <summary>
/// A resource-cache take-over of 10,000 entries against one of 100 (half of them kept, a quarter declared
/// again by the next state), timed in one run; fresh caches each round, made outside the timing. Linear is
/// 100 ×. Run: dotnet run -c Release --project tools/bench -- --take-over-growth
/// </summary>
public static class TakeOverGrowthBench
{
    private sealed class Entry : CachedResource<object>
    {
        public override void Load(string[] names, Action onComplete) => onComplete();

        public override void Unload()
        {
        }
    }

    public static void Run(TextWriter output)
    {
        ResourceCache.CachingEnabled = true;
        Measure(100, 50);
        Measure(10_000, 1);
        var small = Measure(100, 200);
        var large = Measure(10_000, 5);
        output.WriteLine($"take-over of 100 entries: {small * 1000:F1} µs; of 10,000: {large * 1000:F1} µs; ratio {large / small:F0} × (linear 100 ×)");
    }

    /// <summary>Median milliseconds of one take-over of <paramref name="count"/> entries, over rounds of <paramref name="repeat"/> take-overs.</summary>
    private static double Measure(int count, int repeat)
    {
        var times = new List<double>();
        for (var round = 0; round < 9; round++)
        {
            var pairs = Enumerable.Range(0, repeat).Select(_ => Make(count)).ToArray();
            var clock = Stopwatch.StartNew();
            foreach (var (previous, next) in pairs)
                next.TakeOver(previous, keepKept: true);
            times.Add(clock.Elapsed.TotalMilliseconds / repeat);
        }
        times.Sort();
        return times[times.Count / 2];
    }

    private static (ResourceCache Previous, ResourceCache Next) Make(int count)
    {
        var previous = new ResourceCache();
        previous.SetLimit<Entry>(count / 2);
        for (var i = 0; i < count; i++)
            previous.Add<Entry>($"pictures/p{i}.png");
        previous.Load(static () => { });
        // Every other entry is looked at, so half of them are kept within the limit.
        for (var i = 0; i < count; i += 2)
            previous.Get<object>($"pictures/p{i}.png");
        var next = new ResourceCache();
        for (var i = 1; i < count; i += 4)
            next.Add<Entry>($"pictures/p{i}.png");
        return (previous, next);
    }
}
