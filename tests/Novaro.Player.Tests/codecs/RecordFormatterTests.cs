using Novaro.Player.Codecs;

namespace Novaro.Player.Tests.Codecs;

/// <summary>The guards of the shared formatter base, which later record declarations rely on.</summary>
public class RecordFormatterTests
{
    public sealed class Inner
    {
        public int y;
    }

    public sealed class Outer
    {
        public int x;
        public Inner inner = new();
    }

    public sealed class Wide
    {
        public int a;
    }

    internal sealed class ReachingFormatter() : MapRecordFormatter<Outer>(Int("y", r => ref r.inner.y));

    internal sealed class WideFormatter() : ArrayRecordFormatter<Wide>(
        Int(r => ref r.a), Int(r => ref r.a), Int(r => ref r.a), Int(r => ref r.a), Int(r => ref r.a), Int(r => ref r.a),
        Int(r => ref r.a), Int(r => ref r.a), Int(r => ref r.a), Int(r => ref r.a), Int(r => ref r.a), Int(r => ref r.a),
        Int(r => ref r.a), Int(r => ref r.a), Int(r => ref r.a), Int(r => ref r.a));

    internal sealed class InnerFormatter() : MapRecordFormatter<Inner>(Int("y", r => ref r.y));

    [Fact]
    public void AnAccessorIntoAnotherObjectIsRefused()
    {
        var e = Assert.Throws<ArgumentException>(() => new ReachingFormatter());
        Assert.Contains("Outer", e.Message);
        Assert.NotNull(new InnerFormatter());
    }

    [Fact]
    public void MoreThanFifteenMembersAreRefused()
    {
        Assert.Throws<ArgumentException>(() => new WideFormatter());
    }
}
