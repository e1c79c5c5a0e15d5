/*
 * Damages valid replies and checks that decoding reports failure through its result instead of
 * throwing or allocating out of proportion. Replies holds encoded samples that the truncation and
 * mutation tests share and leave unchanged, since they work on slices or copies. The remaining
 * tests use handmade input with false counts or extreme nesting.
 */
using Novaro.Player.Codecs;

namespace Novaro.Player.Tests.Codecs;

/// <summary>Damaged replies must come back as decode errors: no exception, no hang, no huge allocation.</summary>
public class MalformedReplyTests
{
    private static readonly (Type Type, byte[] Bytes)[] Replies =
    [
        (typeof(LoadProgressResponse), Wire.Encode(typeof(LoadProgressResponse), RecordSamples.Fill(typeof(LoadProgressResponse)))),
        (typeof(ShopProductsResponse), Wire.Encode(typeof(ShopProductsResponse), RecordSamples.Fill(typeof(ShopProductsResponse)))),
        (typeof(I18NResponse), Wire.Encode(typeof(I18NResponse), RecordSamples.Fill(typeof(I18NResponse)))),
        (typeof(TicketRefillResponse), Wire.Encode(typeof(TicketRefillResponse), RecordSamples.Fill(typeof(TicketRefillResponse)))),
        (typeof(LoginResponse), Wire.Encode(typeof(LoginResponse), RecordSamples.Fill(typeof(LoginResponse)))),
    ];

    [Fact]
    public void EveryStrictPrefixOfAReplyFailsCleanly()
    {
        foreach (var (type, bytes) in Replies)
        {
            // Length starts at 0, so empty input is covered, and stops one short of the full
            // reply, which would decode.
            for (var length = 0; length < bytes.Length; length++)
            {
                var ok = MessageCodec.TryDecode(type, bytes.AsMemory(0, length), out var value, out var error);
                Assert.False(ok, $"{type.Name} decoded from {length} of {bytes.Length} bytes");
                Assert.Null(value);
                Assert.False(string.IsNullOrEmpty(error));
            }
        }
    }

    [Fact]
    public void SeededMutationsDecodeOrFailButNeverThrow()
    {
        // The fixed seed repeats the same mutations on every run, so a failing round can be
        // reproduced.
        var random = new Random(20261230);
        var decoded = 0;
        foreach (var (type, original) in Replies)
        {
            for (var round = 0; round < 4000; round++)
            {
                var bytes = Mutate(original, random);
                // Read after the mutation, so that only the decode is charged against the bound.
                // The counter is per thread, which keeps tests running in parallel out of the
                // figure.
                var before = GC.GetAllocatedBytesForCurrentThread();
                var ok = MessageCodec.TryDecode(type, bytes, out var value, out var error);
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.True(allocated <= AllocationBound.For(bytes.Length), $"{type.Name} round {round}: {allocated} bytes for {bytes.Length}");
                if (ok)
                {
                    decoded++;
                    // Whatever decoded must encode again.
                    Wire.Encode(type, value);
                }
                else
                {
                    Assert.False(string.IsNullOrEmpty(error));
                    Assert.Null(value);
                }
            }
        }

        // Of the 20000 rounds at least one must decode and at least one must fail; otherwise one
        // branch above went untested.
        Assert.InRange(decoded, 1, 5 * 4000 - 1);
    }

    /// <summary>
    /// The first row claims 2147483647 elements with a single byte left. A reader that reserved
    /// space from the count would allocate hugely before noticing. The x rows put the same lie
    /// under an unknown key, where the value is being skipped.
    /// </summary>
    [Theory]
    [InlineData("81 " + "a6 \"050005\"" + " dd 7f ff ff ff 80")]
    [InlineData("81 " + "a6 \"050005\"" + " dc ff ff")]
    [InlineData("df 7f ff ff ff a1 \"a\" 01")]
    [InlineData("81 a1 \"x\" dd 7f ff ff ff 80")]
    [InlineData("81 a1 \"x\" db 7f ff ff ff 41")]
    public void CountsAndLengthsBeyondTheBytesLeftFail(string hex)
    {
        Wire.DecodeError<LoadProgressResponse>(hex);
    }

    /// <summary>
    /// A skip that recursed per level would exhaust the stack at this depth. Reading ruby
    /// afterwards shows that the skip ended exactly at the next key.
    /// </summary>
    [Fact]
    public void DeeplyNestedUnknownValuesAreSkippedWithoutRecursion()
    {
        const int depth = 100_000;
        var bytes = new List<byte>(Wire.Bytes("82 a1 \"x\""));
        bytes.AddRange(Enumerable.Repeat((byte)0x91, depth));
        bytes.Add(0xc0);
        bytes.AddRange(Wire.Bytes("a4 \"ruby\" 07"));
        Assert.True(MessageCodec.TryDecode<UserStatusRecord>(bytes.ToArray(), out var record, out var error), error);
        Assert.Equal(7, record!.ruby);
    }

    /// <summary>
    /// Applies one to three edits to a copy: replace a byte, flip one bit, remove, insert or cut
    /// off the tail. The loop stops once nothing is left, because a cut at position 0 empties the
    /// list.
    /// </summary>
    private static byte[] Mutate(byte[] original, Random random)
    {
        var bytes = new List<byte>(original);
        var edits = 1 + random.Next(3);
        for (var e = 0; e < edits && bytes.Count > 0; e++)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                case 0:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 1:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 2:
                    bytes.RemoveAt(at);
                    break;
                case 3:
                    bytes.Insert(at, (byte)random.Next(256));
                    break;
                default:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }

        return bytes.ToArray();
    }
}
