/*
 * Checks that the type table in MessageFormatterResolver is complete, and how it works with the
 * formatters built into MessagePack. Reflection compares the table with the record types, the
 * public formatter classes and the types of record fields, so a newly added record is covered
 * without editing these tests. The remaining tests fix the caching rule, the fall-through for
 * types outside the table, and the handling of nil.
 */
using MessagePack;
using MessagePack.Formatters;
using Novaro.Player.Codecs;

namespace Novaro.Player.Tests.Codecs;

public class ResolverTests
{
    [Fact]
    public void EveryRecordTypeHasItsOwnNamedFormatterInTheTable()
    {
        var missing = new List<string>();
        foreach (var type in RecordSamples.RecordTypes)
        {
            var formatter = MessageFormatterResolver.GetFormatter(type);
            if (formatter == null)
                missing.Add(type.Name + ": no formatter");
            else if (formatter.GetType().Name != type.Name + "Formatter")
                missing.Add(type.Name + ": " + formatter.GetType().Name);
        }

        Assert.Empty(missing);
        // Without this floor, a scan that found nothing would let the loop above pass without
        // checking anything.
        Assert.True(RecordSamples.RecordTypes.Count > 120, "the reflection scan found too few record types");
    }

    [Fact]
    public void EveryFormatterClassIsReachableFromTheTable()
    {
        var inTable = MessageFormatterResolver.Types.Select(t => MessageFormatterResolver.GetFormatter(t)!.GetType()).ToHashSet();
        // IsPublic is true for top-level public types, so nested and internal formatters are left
        // out. Generic ones drop out too, because their reflected names end in a backtick and a
        // number.
        var declared = typeof(MessageCodec).Assembly.GetTypes()
            .Where(t => t.IsPublic && !t.IsAbstract && t.Name.EndsWith("Formatter", StringComparison.Ordinal));
        Assert.Empty(declared.Where(t => !inTable.Contains(t)).Select(t => t.Name));
    }

    [Fact]
    public void EveryCollectionAndEnumMemberTypeIsInTheTable()
    {
        // Records whose members never travel need no formatters for them.
        var memberTypes = RecordSamples.RecordTypes
            .Where(t => MemberCount(t) > 0)
            .SelectMany(RecordSamples.Fields).Select(f => f.FieldType)
            .Where(t => t.IsEnum || t.IsGenericType)
            .Distinct();
        var table = MessageFormatterResolver.Types.ToHashSet();
        Assert.Empty(memberTypes.Where(t => !table.Contains(t)).Select(t => t.ToString()));
    }

    private static int MemberCount(Type type)
    {
        // Reflection is needed because the formatter's type is known only at run time. A type
        // without a formatter, or a formatter without a public MemberCount, throws here instead of
        // counting as zero.
        var formatter = MessageFormatterResolver.GetFormatter(type)!;
        return (int)formatter.GetType().GetProperty("MemberCount")!.GetValue(formatter)!;
    }

    [Fact]
    public void GetFormatterMakesANewFormatterEachCallWhileTheChainKeepsOne()
    {
        // The lookup by Type builds an instance per call, while the generic lookup on Instance
        // hands back the same one.
        Assert.NotSame(MessageFormatterResolver.GetFormatter(typeof(UserStatusRecord)), MessageFormatterResolver.GetFormatter(typeof(UserStatusRecord)));
        Assert.Same(MessageFormatterResolver.Instance.GetFormatter<UserStatusRecord>(), MessageFormatterResolver.Instance.GetFormatter<UserStatusRecord>());
        Assert.IsType<UserStatusRecordFormatter>(MessageCodec.Resolver.GetFormatter<UserStatusRecord>());
    }

    [Fact]
    public void TypesOutsideTheTableFallThroughToTheBuiltInFormatters()
    {
        // Null is how the resolver says a type is not its own; the combined MessageCodec.Resolver
        // then finds the built-in formatter, as the int case shows.
        Assert.Null(MessageFormatterResolver.GetFormatter(typeof(int)));
        Assert.Null(MessageFormatterResolver.Instance.GetFormatter<int>());
        Assert.NotNull(MessageCodec.Resolver.GetFormatter<int>());
        Assert.Equal("cc c8", Wire.Hex(MessageCodec.Encode(200)).Insert(2, " "));
        Assert.IsType<ListFormatter<string>>(MessageFormatterResolver.GetFormatter(typeof(List<string>)));
        Assert.IsType<AssetGroupFormatter>(MessageFormatterResolver.GetFormatter(typeof(AssetGroup)));
    }

    [Fact]
    public void NullEncodesAsNilAndNilDecodesToNullConsumingOneByte()
    {
        foreach (var type in RecordSamples.RecordTypes)
        {
            Assert.Equal("c0", Wire.Hex(Wire.Encode(type, null)));
            // The extra 01 after the nil is bait: a formatter that read past its own value would
            // push Consumed beyond 1.
            var reader = new MessagePackReader(new byte[] { 0xc0, 0x01 });
            Assert.Null(MessagePackSerializer.Deserialize(type, ref reader, MessageCodec.Options));
            Assert.Equal(1, reader.Consumed);
        }
    }
}
