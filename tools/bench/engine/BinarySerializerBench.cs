/*
 * Compares the story file format with typeless MessagePack on one chapter from BenchChapter. Setup
 * registers the record types, builds the graph and serializes it three ways. The read benchmarks
 * then decode those stored arrays and the write benchmarks encode the shared graph again, so no
 * benchmark may alter either.
 */
using BenchmarkDotNet.Attributes;
using MessagePack;
using MessagePack.Resolvers;
using Novaro.Player.Engine.Binary;

namespace Novaro.Bench.Engine;

/// <summary>
/// Reads and writes a chapter of 10,000 mixed commands in the story file format, uncompressed and with
/// zlib, beside MessagePack-CSharp with its contractless resolver (typeless for the mixed command arrays,
/// the way that resolver keeps each command's own type). MB/s = payload bytes (printed at set-up) / mean.
/// </summary>
[MemoryDiagnoser]
public class BinarySerializerBench
{
    /// <summary>
    /// Used for both writing and reading: a payload written with type names needs the matching
    /// resolver to read it back.
    /// </summary>
    private static readonly MessagePackSerializerOptions MessagePackOptions =
        TypelessContractlessStandardResolver.Options.WithSecurity(MessagePackSecurity.TrustedData);

    private static readonly BinarySerializer.Options Plain = new() { Compression = BinarySerializer.Compression.None };
    private static readonly BinarySerializer.Options Zlib = new() { Compression = BinarySerializer.Compression.Zlib };

    private BenchChapterRecord _chapter = null!;
    private byte[] _plainFile = null!;
    private byte[] _zlibFile = null!;
    private byte[] _messagePack = null!;

    [GlobalSetup]
    public void Setup()
    {
        BenchChapter.Register();
        _chapter = BenchChapter.Make();
        _plainFile = BinarySerializer.Serialize(_chapter, Plain)!;
        _zlibFile = BinarySerializer.Serialize(_chapter, Zlib)!;
        _messagePack = MessagePackSerializer.Serialize(_chapter, MessagePackOptions);

        var back = BinarySerializer.Deserialize<BenchChapterRecord>(_plainFile)!;
        var other = MessagePackSerializer.Deserialize<BenchChapterRecord>(_messagePack, MessagePackOptions);
        // 100 states of 100 commands must come back from the story format. On the MessagePack side
        // the second command must still be a BenchMove, which shows that its concrete type
        // survived the object array.
        if (back.states.Sum(s => s.commands.Length) != 10_000 || other.states[0].commands[1] is not BenchMove)
            throw new InvalidOperationException("the graphs did not survive a round trip");
        // Bytes per microsecond equal MB/s: 1,000,000 bytes read in a mean of 2 ms is 500 MB/s.
        Console.WriteLine($"// sizes: story format {_plainFile.Length} bytes, with zlib {_zlibFile.Length}, MessagePack {_messagePack.Length}");
    }

    /// <summary>
    /// The ratio column divides by this mean for the write rows too, so compare writes with
    /// WriteMessagePack by their means.
    /// </summary>
    [Benchmark(Baseline = true)]
    public BenchChapterRecord ReadMessagePack() => MessagePackSerializer.Deserialize<BenchChapterRecord>(_messagePack, MessagePackOptions);

    [Benchmark]
    public BenchChapterRecord? ReadUncompressed() => BinarySerializer.Deserialize<BenchChapterRecord>(_plainFile);

    /// <summary>
    /// Deserialize gets no options here or for the plain file, so the reader has to learn of the
    /// compression from the bytes.
    /// </summary>
    [Benchmark]
    public BenchChapterRecord? ReadZlib() => BinarySerializer.Deserialize<BenchChapterRecord>(_zlibFile);

    [Benchmark]
    public byte[] WriteMessagePack() => MessagePackSerializer.Serialize(_chapter, MessagePackOptions);

    [Benchmark]
    public byte[]? WriteUncompressed() => BinarySerializer.Serialize(_chapter, Plain);

    [Benchmark]
    public byte[]? WriteZlib() => BinarySerializer.Serialize(_chapter, Zlib);
}
