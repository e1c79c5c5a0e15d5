/*
 * Checks the shared map and array formatter bases with small records declared here. The faulty
 * formatters must be refused on construction, before any message is handled, while the long-keyed
 * one must round trip.
 */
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

    public sealed class LongKeyed
    {
        public int a;
        public string? b;
    }

    /// <summary>
    /// The keys of 40 and 31 bytes lie on either side of the limit where the key header grows from
    /// one byte to two.
    /// </summary>
    internal sealed class LongKeyedFormatter() : MapRecordFormatter<LongKeyed>(
        Int(new string('k', 40), r => ref r.a),
        Text(new string('t', 31), r => ref r.b));

    /// <summary>
    /// The reference leads into the Inner object that Outer points to, not to a field of Outer
    /// itself.
    /// </summary>
    internal sealed class ReachingFormatter() : MapRecordFormatter<Outer>(Int("y", r => ref r.inner.y));

    /// <summary>
    /// Sixteen accessors, one over the limit. They may share a field because only their number
    /// matters here.
    /// </summary>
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

    [Theory]
    [InlineData(0, "a0")]
    [InlineData(31, "bf")]
    [InlineData(32, "d9 20")]
    [InlineData(255, "d9 ff")]
    [InlineData(256, "da 01 00")]
    public void KeysUseTheOneByteLengthFormFrom32Bytes(int length, string header)
    {
        var key = System.Text.Encoding.ASCII.GetBytes(new string('k', length));
        Assert.Equal(Wire.Hex(header) + Wire.Hex(key), Wire.Hex(WireText.EncodeKey(key)));
    }

    [Fact]
    public void KeysLongerThanTheCopyBlockRoundTrip()
    {
        // The test formatter is consulted for LongKeyed, and the codec resolver supplies the rest.
        var options = MessagePack.MessagePackSerializerOptions.Standard.WithResolver(
            MessagePack.Resolvers.CompositeResolver.Create([new LongKeyedFormatter()], [MessageCodec.Resolver]));
        var bytes = MessagePack.MessagePackSerializer.Serialize(new LongKeyed { a = 300, b = "x" }, options);
        // d9 28 announces the 40-byte key, cd 01 2c is 300, and bf announces the 31-byte key in a
        // single byte.
        var expected = "82 d9 28 " + Wire.Hex(System.Text.Encoding.ASCII.GetBytes(new string('k', 40))) + " cd 01 2c bf "
            + Wire.Hex(System.Text.Encoding.ASCII.GetBytes(new string('t', 31))) + " a1 78";
        Assert.Equal(Wire.Hex(expected), Wire.Hex(bytes));
        var back = MessagePack.MessagePackSerializer.Deserialize<LongKeyed>(bytes, options);
        Assert.Equal((300, "x"), (back.a, back.b));
    }

    [Fact]
    public void MoreThanFifteenMembersAreRefused()
    {
        Assert.Throws<ArgumentException>(() => new WideFormatter());
    }
}
