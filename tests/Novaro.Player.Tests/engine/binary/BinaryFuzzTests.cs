/*
 * Feeds 2,000 damaged copies of one valid file per compression to the typed and the untyped
 * reader. Each round must end in a value, a null or a BinaryFormatException; another exception
 * type escapes the loop and fails the test. Mutate makes the damage from a seeded Random, and the
 * memory a round allocates on this thread is held to a bound taken from the damaged file's length.
 */
using System.Buffers.Binary;
using Novaro.Player.Engine.Binary;
using static Novaro.Player.Tests.Engine.Binary.BinaryFixtures;

namespace Novaro.Player.Tests.Engine.Binary;

public sealed class BinaryFuzzTests
{
    public BinaryFuzzTests() => TestRecords.Register();

    [Theory]
    [InlineData(BinarySerializer.Compression.None, 1)]
    [InlineData(BinarySerializer.Compression.Zlib, 2)]
    [InlineData(BinarySerializer.Compression.Deflate, 3)]
    public void MutatedFilesEitherReadOrFailWithTheFormatError(BinarySerializer.Compression compression, int seed)
    {
        var valid = Write(Sample(), compression);
        // The fixed seed repeats the same mutations on each run, so the round number in a failure
        // message is enough to find the file again.
        var random = new Random(seed);
        var outcomes = new int[3];

        for (var round = 0; round < 2000; round++)
        {
            var file = Mutate(valid, random);
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                var read = BinarySerializer.Deserialize<Bag>(file, new BinarySerializer.TypeBinder { OnError = _ => { } });
                outcomes[read is null ? 0 : 1]++;
                // If the typed read succeeds and this one throws, the round counts twice, so
                // outcomes can add up to more than 2000.
                BinarySerializer.Deserialize(file);
            }
            catch (BinaryFormatException)
            {
                outcomes[2]++;
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated <= AllocationBound.For(file.Length), $"round {round} allocated {allocated} bytes");
        }

        // The mutations reach every outcome, so the loop exercises more than the header checks.
        Assert.All(outcomes, count => Assert.True(count > 0, string.Join(", ", outcomes)));
    }

    private static byte[] Mutate(byte[] valid, Random random)
    {
        var file = (byte[])valid.Clone();
        switch (random.Next(5))
        {
            case 0: // flip a few bits
                for (var i = random.Next(1, 4); i > 0; i--)
                    file[random.Next(file.Length)] ^= (byte)(1 << random.Next(8));
                return file;
            case 1: // cut the file short
                return file[..random.Next(file.Length)];
            case 2: // overwrite four bytes with a length-like number
                // The upper bound is exclusive, so four bytes fit from here on, and the header
                // stays intact.
                var at = random.Next(HeaderLength, file.Length - 4);
                int[] lengths = [-1, int.MaxValue, int.MinValue, 0x7FFF_FFF0, 1 << 20, random.Next()];
                BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(at), lengths[random.Next(lengths.Length)]);
                return file;
            case 3: // overwrite one byte with a tag
                byte[] tags = [0, 1, 2, 127, 247, 248, 249, 250, 251, 252, 253, 254, 255, 0x80];
                file[random.Next(HeaderLength, file.Length)] = tags[random.Next(tags.Length)];
                return file;
            default: // repeat a slice (deep nesting, long runs)
                var start = random.Next(HeaderLength, file.Length);
                // At least one byte remains after start, and the + 1 lets Next return the full
                // limit. A 10-byte slice then stands four times in a row and adds 30 bytes.
                var length = random.Next(1, Math.Min(64, file.Length - start) + 1);
                var slice = file.AsSpan(start, length).ToArray();
                return [.. file[..start], .. slice, .. slice, .. slice, .. file[start..]];
        }
    }

    private static Bag Sample() => new()
    {
        number = 12,
        ratio = 0.5f,
        flag = true,
        name = "sample",
        shade = Shade.Dim,
        ints = [1, 2, 3, 4],
        words = ["a", "b", "a", "c"],
        counts = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 },
        steps = [new Say { id = "one", text = "a" }, new Wait { id = "two" }, new Say { id = "three", text = "b" }],
        inner = new Bag { name = "b", inner = new Bag { words = ["c"] } },
    };
}
