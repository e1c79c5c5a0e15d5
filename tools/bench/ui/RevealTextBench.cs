using BenchmarkDotNet.Attributes;
using Novaro.Player.UI.Text;

namespace Novaro.Bench.UI;

/// <summary>
/// The reveal string of a 300-unit line with six tags, one call per operation at the next count
/// (cycling through every count), so the memory column is the result string alone; and the
/// Japanese line breaking of a 2,000-character text.
/// </summary>
[MemoryDiagnoser]
public class RevealTextBench
{
    private RevealTextBuilder _builder = null!;
    private string _japanese = "";
    private int _count;

    [GlobalSetup]
    public void Setup()
    {
        const string words = "The lighthouse keeper climbed the stairs slowly, counting each step as the wind rose outside. ";
        var plain = string.Concat(Enumerable.Repeat(words, 4))[..263];
        var line = "<b>" + plain[..40] + "</b>" + plain[40..120] + "<color=#ff8800>" + plain[120..200] + "</color>"
            + "<i>" + plain[200..] + "</i>";
        _builder = new RevealTextBuilder(line); // 300 units: 263 visible, six tags
        _japanese = string.Concat(Enumerable.Repeat("今日は、とても良い天気ですね。ちょっと散歩しませんか？「はい！」ー…", 60))[..2000];
    }

    [Benchmark]
    public string BuildAtNextCount()
    {
        _count = _count + 1 >= _builder.VisibleLength ? 1 : _count + 1;
        return _builder.Build(_count);
    }

    [Benchmark]
    public string WrapJapanese2000() => TextLineBreaker.Wrap(_japanese, 18);
}
