/*
 * Pins down the binary format from both sides: the exact bytes the writer gives and what the
 * reader makes of good, odd and broken files. Most tests build payloads with P, wrap them with
 * File and collect the reader's reports in a list of messages. Failures come in two kinds that the
 * tests keep apart: a null result with a message, and a BinaryFormatException. Record types must
 * be in the static RecordTypeRegistry before they are written, so the constructor registers the
 * test records first.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Binary;
using static Novaro.Player.Tests.Engine.Binary.BinaryFixtures;

namespace Novaro.Player.Tests.Engine.Binary;

public sealed class BinarySerializerTests
{
    /// <summary>
    /// Stored type names carry the namespace, so hand-built payloads need this prefix to match a
    /// registered record.
    /// </summary>
    private const string Ns = "Novaro.Player.Tests.Engine.Binary.";

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs many times and relies on the
    /// registry accepting the same registration again.
    /// </summary>
    public BinarySerializerTests() => TestRecords.Register();

    /// <summary>
    /// P writes an int as four bytes and a byte as one, so the casts are part of the layout. A
    /// payload is the type table, the string pool, then the root value. In the list case the type
    /// table is empty and the pool holds "a", which occurs twice; 0xFC and the count 3 open the
    /// list, 0xFB with index 0 stands for each "a", and "b", used once, follows 0xFA in place. In
    /// the record case the byte 0 picks the first type, and values follow in the order of its
    /// member names.
    /// </summary>
    public static TheoryData<string, object?, byte[]> Golden => new()
    {
        { "absent", null, P(0, 0, (byte)0xFF) },
        { "int", 5, P(0, 0, (byte)0xF8, 5) },
        { "float", -1.5f, P(0, 0, (byte)0xF9, -1.5f) },
        { "bool", true, P(0, 0, (byte)0xF8, 1) },
        { "string", "hé", P(0, 0, (byte)0xFA, "hé") },
        { "enum", Shade.Intense, P(0, 0, (byte)0xF8, 2) },
        { "list", new List<string> { "a", "a", "b" }, P(0, 1, "a", (byte)0xFC, 3, (byte)0xFB, (byte)0, (byte)0xFB, (byte)0, (byte)0xFA, "b") },
        { "map", new Dictionary<string, int> { ["k"] = 1 }, P(0, 0, (byte)0xFD, 1, (byte)0xFA, "k", (byte)0xF8, 1) },
        {
            "record", new Wait { id = "w", startTime = 0.5f, frames = 2 },
            P(1, Ns + "Wait", (byte)3, "frames", "id", "startTime", 0,
              (byte)0, (byte)0xF8, 2, (byte)0xFA, "w", (byte)0xF9, 0.5f)
        },
        {
            // plain members by name, then accessor members by name; read-only properties are not stored
            "accessors", new Pick { id = "c", text = "Go", purchaseID = "Go" },
            P(1, Ns + "Pick", (byte)6, "condition", "id", "nextID", "startTime", "purchaseID", "text", 1, "Go",
              (byte)0, (byte)0xFF, (byte)0xFA, "c", (byte)0xFF, (byte)0xF9, 0f, (byte)0xFB, (byte)0, (byte)0xFB, (byte)0)
        },
    };

    [Theory]
    [MemberData(nameof(Golden))]
    public void SmallFilesHaveExactBytesAndReadBack(string kind, object? root, byte[] payload)
    {
        var file = Write(root);

        // The 14 header bytes are the magic at 0, the version at 4, the compression at 5, the
        // payload length at 6 and the CRC-32 at 10, both numbers little-endian.
        Assert.Equal("TBSD"u8.ToArray(), file[..4]);
        Assert.Equal(2, file[4]);
        Assert.Equal(0, file[5]);
        Assert.Equal(payload.Length, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(6)));
        Assert.Equal(payload, PayloadOf(file));

        // Sequences and maps read back as what the caller expects; as a plain object they would be refused.
        var messages = new List<string>();
        var back = root switch
        {
            List<string> => Read<List<string>>(file, messages),
            Dictionary<string, int> => Read<Dictionary<string, int>>(file, messages),
            _ => Read<object>(file, messages),
        };
        Assert.Empty(messages);
        // Writing the result again compares by bytes, which needs no equality on the records. It
        // also covers the bool case, where the file can't tell true from the int 1.
        Assert.Equal(payload, PayloadOf(Write(back)));
        // kind only labels the case in the test results; this line keeps the parameter in use.
        Assert.NotEmpty(kind);
    }

    [Fact]
    public void TheHeaderCarriesThePayloadsCrc32()
    {
        // An absent root gives a known nine-byte payload: two zero counts of four bytes each, then
        // 0xFF.
        var file = Write(null);
        Assert.Equal(0xCB0BFB23u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(10)));
    }

    [Fact]
    public void EnumerationsCanBeWrittenByNameAndReadByNameOrNumber()
    {
        // By name, an enumeration value is stored exactly like a string: tag 0xFA and the text, in
        // place of 0xF8 and the number.
        Assert.Equal(P(0, 0, (byte)0xFA, "Dim"), PayloadOf(Write(Shade.Dim, enumsAsNames: true)));
        // A number without a name keeps its number, so the file still reads.
        Assert.Equal(P(0, 0, (byte)0xF8, 9), PayloadOf(Write((Shade)9, enumsAsNames: true)));

        var messages = new List<string>();
        var bag = Read<Bag>(Write(new Bag { shade = Shade.Intense }, enumsAsNames: true), messages);
        Assert.Equal(Shade.Intense, bag!.shade);
        Assert.Empty(messages);
    }

    public static TheoryData<BinarySerializer.Compression> Compressions => new()
    {
        BinarySerializer.Compression.None,
        BinarySerializer.Compression.Zlib,
        BinarySerializer.Compression.Deflate,
    };

    [Theory]
    [MemberData(nameof(Compressions))]
    public void EveryCompressionWritesTheSamePayloadAndReadsBack(BinarySerializer.Compression compression)
    {
        // The uncompressed payload is the reference for all three cases, so a compression may
        // change only the body, not what it unpacks to.
        var bag = SampleBag();
        var plain = PayloadOf(Write(bag));
        var file = Write(bag, compression);

        // The enumeration's numeric value goes into the header as it is, so renumbering its
        // members would change the file format.
        Assert.Equal((byte)compression, file[5]);
        // The length field counts the payload before compression, not the body that follows the
        // header.
        Assert.Equal(plain.Length, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(6)));
        var body = PayloadOf(file);
        // These are the two bytes that open a zlib stream; the second one depends on the
        // compression level, so a change of level in the writer can break this check.
        if (compression == BinarySerializer.Compression.Zlib)
            Assert.Equal([0x78, 0xDA], body[..2]);
        // Unpacking with the framework's streams checks the body without relying on the project's
        // own reader.
        Assert.Equal(plain, Inflate(body, compression));

        var messages = new List<string>();
        var back = Read<Bag>(file, messages);
        Assert.Empty(messages);
        Assert.Equal(plain, PayloadOf(Write(back)));
        Assert.Equal("inner", back!.inner!.name);
        // The list is declared by its base type, so these checks show that each element came back
        // as its stored type and that a null element keeps its place.
        Assert.IsType<Say>(back.steps![0]);
        Assert.IsType<Wait>(back.steps[1]);
        Assert.Null(back.steps[2]);
        Assert.Equal(Shade.Dim, ((Say)back.steps[0]).shade);
    }

    /// <summary>
    /// The width follows the number of pooled strings, not the highest index: 256 strings have
    /// indices up to 255, which would fit in one byte, yet they take two. In the same way 65536
    /// strings take four bytes.
    /// </summary>
    [Theory]
    [InlineData(255, 1)]
    [InlineData(256, 2)]
    [InlineData(65536, 4)]
    public void PoolIndicesTakeTheWidthThePoolSizeGives(int distinct, int width)
    {
        var words = Enumerable.Range(0, distinct).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToList();
        // A string has to occur more than once to enter the pool, so each word is listed twice.
        var twice = words.Concat(words).ToList();

        var payload = PayloadOf(Write(twice));
        // The words are short ASCII digits, so each takes one length byte plus one byte per
        // character.
        var poolBytes = words.Sum(w => 1 + w.Length);
        // The terms are type count, pool count, pool, list tag, list count, then a tag and an
        // index per element. For 255 words the pool takes 910 bytes, so the payload is 4 + 4 + 910
        // + 1 + 4 + 510 * 2 = 1943 bytes.
        Assert.Equal(4 + 4 + poolBytes + 1 + 4 + twice.Count * (1 + width), payload.Length);
        // Adding 5 skips the list's tag and its four-byte count, which leaves the tag of the first
        // element.
        Assert.Equal((byte)0xFB, payload[4 + 4 + poolBytes + 5]);

        var back = Read<List<string>>(File(payload), []);
        Assert.Equal(twice, back);
    }

    [Fact]
    public void MembersUnknownToTheReaderAreDroppedAndMissingOnesKeepDefaults()
    {
        // A Bag read as a Step: only id and startTime exist there; everything else is read and dropped.
        var file = Write(SampleBag());
        var messages = new List<string>();
        var step = Read<Step>(file, messages, _ => null);
        Assert.Null(step); // the root is a Bag, which is no Step
        Assert.Equal("Invalid cast: Bag to Step", messages[^1]);

        messages.Clear();
        // ReadAs stores the value as member "v" under a type name only the binder knows, and the
        // binder makes a Wait for it. The single stored member therefore has no place in the
        // target.
        var wait = ReadAs<Wait>(null, messages);
        Assert.NotNull(wait);
        Assert.Equal(("fresh", 3), (wait.id, wait.frames)); // the file carries only "v"
        Assert.Empty(messages);

        // A dropped record is still read whole with its own members; a dropped sequence or map says so.
        messages.Clear();
        // The dropped bag contains a Wait with frames 9; the 3 shows that none of its members
        // reached the outer Wait.
        Assert.Equal(3, ReadAs<Wait>(SampleBag(), messages)!.frames);
        Assert.Empty(messages);
        Assert.NotNull(ReadAs<Wait>(new List<int> { 1, 2 }, messages));
        Assert.NotNull(ReadAs<Wait>(new Dictionary<string, Bag> { ["b"] = new() }, messages));
        // The double space is where other cases name the target type, as in "String is not an
        // array nor list". A dropped member has no target type, so the name is empty.
        Assert.Equal(
            ["Array deserialisation failed:  is not an array nor list", "Dictionary deserialisation failed:  is not a dictionary"],
            messages);
    }

    /// <summary>
    /// The lambdas put off each read until the test runs. A scalar that can't be converted leaves
    /// the member at its initial value: "string to int" gives the holder's own 7. A sequence or map
    /// sent to the wrong kind of member resets it instead, to null or 0, and so does an absent
    /// value. Floats are cut towards zero, held to the int range, and NaN becomes 0; only a
    /// positive int makes a true bool. A bad array element becomes 0 and keeps its position, while
    /// a bad map value drops its entry.
    /// </summary>
    public static TheoryData<string, Func<List<string>, object?>, object?, string?> Conversions => new()
    {
        // case, read, expected member value, expected message
        { "int to bool", m => ReadAs<BoolHolder>(3, m)!.v, true, null },
        { "negative int to bool", m => ReadAs<BoolHolder>(-3, m)!.v, false, null },
        { "float to int", m => ReadAs<IntHolder>(2.9f, m)!.v, 2, null },
        { "negative float to int", m => ReadAs<IntHolder>(-2.9f, m)!.v, -2, null },
        { "huge float to int", m => ReadAs<IntHolder>(1e20f, m)!.v, int.MaxValue, null },
        { "NaN to int", m => ReadAs<IntHolder>(float.NaN, m)!.v, 0, null },
        { "int to float", m => ReadAs<FloatHolder>(4, m)!.v, 4f, null },
        { "int to enum", m => ReadAs<ShadeHolder>(2, m)!.v, Shade.Intense, null },
        { "name to enum ignoring case", m => ReadAs<ShadeHolder>("intense", m)!.v, Shade.Intense, null },
        { "int to byte", m => ReadAs<ByteHolder>(200, m)!.v, (byte)200, null },
        { "absent to int", m => ReadAs<IntHolder>(null, m)!.v, 0, null },
        { "absent to string", m => ReadAs<StringHolder>(null, m)!.v, null, null },
        { "absent to nullable", m => ReadAs<NullableHolder>(null, m)!.v, null, null },
        { "int to nullable", m => ReadAs<NullableHolder>(8, m)!.v, 8, null },
        { "string to int", m => ReadAs<IntHolder>("12", m)!.v, 7, "Invalid cast: String to Int32 in v" },
        { "float to enum", m => ReadAs<ShadeHolder>(1f, m)!.v, Shade.Dim, "Invalid cast: Single to Shade in v" },
        { "int to string", m => ReadAs<StringHolder>(5, m)!.v, "kept", "Invalid cast: Int32 to String in v" },
        { "record to string", m => ReadAs<StringHolder>(new Wait(), m)!.v, "kept", "Invalid cast: Wait to String in v" },
        { "list to array", m => ReadAs<ArrayHolder>(new List<int> { 1, 2 }, m)!.v, new[] { 1, 2 }, null },
        { "mixed to array", m => ReadAs<ArrayHolder>(new object[] { 1, "x", 3f }, m)!.v, new[] { 1, 0, 3 }, "Invalid cast: String to Int32 in array" },
        { "ints to float list", m => ReadAs<ListHolder>(new[] { 1, 2 }, m)!.v, new List<float> { 1f, 2f }, null },
        { "strings to read-only list", m => ReadAs<ReadOnlyListHolder>(new[] { "a", "b" }, m)!.v, new List<string> { "a", "b" }, null },
        { "list to string", m => ReadAs<StringHolder>(new[] { 1 }, m)!.v, null, "Array deserialisation failed: String is not an array nor list" },
        { "map to float map", m => ReadAs<MapHolder>(new Dictionary<string, int> { ["a"] = 1 }, m)!.v, new Dictionary<string, float> { ["a"] = 1f }, null },
        {
            "bad map value", m => ReadAs<MapHolder>(new Dictionary<string, object> { ["a"] = "x", ["b"] = 2f }, m)!.v,
            new Dictionary<string, float> { ["b"] = 2f }, "Invalid cast: String to Single in dictionary"
        },
        // A precomposed and a decomposed letter compare equal under a culture's comparer; both are kept.
        { "texts to sorted set", m => string.Join(",", ReadAs<SortedSetHolder>(new[] { "\u00C5", "A\u030A", "b" }, m)!.v!), "A\u030A,b,\u00C5", null },
        { "texts to sorted map", m => ReadAs<SortedMapHolder>(new Dictionary<string, int> { ["\u00C5"] = 1, ["A\u030A"] = 2 }, m)!.v!.Count, 2, null },
        { "map to int", m => ReadAs<IntHolder>(new Dictionary<int, int> { [1] = 1 }, m)!.v, 0, "Dictionary deserialisation failed: Int32 is not a dictionary" },
        { "derived record to base", m => ReadAs<StepHolder>(new Say { text = "hi" }, m)!.v is Say { text: "hi" }, true, null },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void ValuesConvertToTheMembersKindOrReport(string kind, Func<List<string>, object?> read, object? expected, string? message)
    {
        var messages = new List<string>();
        var value = read(messages);
        Assert.Equal(expected, value);
        // The whole list is compared, so a surplus message fails the case just as a missing one
        // does.
        Assert.Equal(message is null ? [] : [message], messages);
        Assert.NotEmpty(kind);
    }

    [Theory]
    [InlineData("tr-TR")]
    [InlineData("de-DE")]
    public void EnumerationNamesMatchIgnoringCaseInAnyCulture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            var messages = new List<string>();
            Assert.Equal(Shade.Intense, ReadAs<ShadeHolder>("INTENSE", messages)!.v);
            Assert.Equal(Shade.Light, ReadAs<ShadeHolder>("light", messages)!.v);
            Assert.Empty(messages);
            Assert.Equal(P(0, 0, (byte)0xF9, 0.25f), PayloadOf(Write(0.25f)));
        }
        finally
        {
            // Without this, later tests on the same thread could run under the changed culture.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void StoryRecordsKeepTheirStoredIdsAndOnlyRecordsWithoutOneGetAFreshGuid()
    {
        // Chapter and its states belong to the app's records, and the writer refuses unregistered
        // types, so this must come before the first Write.
        Novaro.Player.App.AppStartup.RegisterRecords();
        var messages = new List<string>();
        // A CommandState made in code gives itself a GUID. Setting id to null replaces it, so the
        // file holds an explicit null, which is a different case from a file with no id at all.
        var chapter = new Chapter
        {
            id = "chapter-1",
            states = [new Chapter.CommandState { id = null, commands = [new Novaro.Player.Engine.Commands.AddObject { id = "w" }] }],
        };

        var read = Read<Chapter>(Write(chapter), messages)!;
        var lacking = ReadAs<Chapter.CommandState>(null, messages)!;

        Assert.Empty(messages);
        Assert.Equal("chapter-1", read.id);
        // A stored null stays null; nothing made a GUID to throw away or to put in its place.
        Assert.Null(read.states![0].id);
        Assert.Equal("w", read.states[0].commands![0].id);
        // The file carries only "v": the state has no stored id, so it gets a fresh one; so do records made in code.
        Assert.True(Guid.TryParse(lacking.id, out _), lacking.id);
        Assert.True(Guid.TryParse(new Chapter.CommandState().id, out _));
        Assert.True(Guid.TryParse(new Novaro.Player.Engine.Commands.AddObject().id, out _));
    }

    [Fact]
    public void NestedTypeNamesJoinWithAPlusAndUnknownNamesAreReported()
    {
        // Registered without an explicit name, a type gets its stored name from its namespace and
        // its nesting.
        RecordTypeRegistry.Register<Outer.Inner>();
        Assert.Equal(Ns + "Outer+Inner", RecordTypeRegistry.StoredNameOf(typeof(Outer.Inner)));
        var file = Write(new Outer.Inner { depth = 4 });
        Assert.Equal(4, Read<Outer.Inner>(file, [])!.depth);

        // The payload is built by hand because the writer can't produce a type name that isn't
        // registered: one type with the member "x", an empty pool, then a record with the int 1.
        var renamed = File(P(1, "Some.Gone", (byte)1, "x", 0, (byte)0, (byte)0xF8, 1));
        var messages = new List<string>();
        Assert.Null(Read<object>(renamed, messages));
        Assert.Equal(["type not found: Some.Gone"], messages);

        messages.Clear();
        Assert.Null(Read<object>(renamed, messages, _ => null)); // a binder that doesn't know it either stays quiet
        Assert.Empty(messages);
    }

    [Fact]
    public void OlderStoredNamesCanBeMappedForReading()
    {
        RecordTypeRegistry.Register<Say>();
        // This name counts for reading only; the check on StoredNameOf below shows that Say is
        // still written under its own name.
        RecordTypeRegistry.AddReadName("Old.Names.Line", typeof(Say));
        // The stored member "unknown" has no counterpart in Say, so its value is read and dropped
        // while "text" arrives.
        var file = File(P(1, "Old.Names.Line", (byte)2, "text", "unknown", 0, (byte)0, (byte)0xFA, "hi", (byte)0xF8, 1));
        var say = Read<Step>(file, []);
        Assert.Equal("hi", Assert.IsType<Say>(say).text);
        Assert.Equal(Ns + "Say", RecordTypeRegistry.StoredNameOf(typeof(Say)));
        // Name and type are bound one to one for writing: a name already held by another type is
        // refused, and so is a second name for a registered type.
        Assert.Throws<InvalidOperationException>(() => RecordTypeRegistry.Register(typeof(Wait), Ns + "Say", () => new Wait()));
        Assert.Throws<InvalidOperationException>(() => RecordTypeRegistry.Register(typeof(Say), "Another.Name", () => new Say()));
    }

    [Fact]
    public void VersionOneFilesAndWrongHeaderFieldsStillRead()
    {
        // A version 1 file has only the magic and the version byte before its payload, with no
        // compression, length or CRC fields.
        var payload = P(0, 0, (byte)0xF8, 77);
        Assert.Equal(77, Read<object>([.. "TBSD"u8, 1, .. payload], []));

        var file = Write(123);
        // The payload of an int root is 4 + 4 + 1 + 4 = 13 bytes, so this turns the stored length
        // from 13 into 87. The reader still gives the value.
        file[6] ^= 0x5A;  // length
        file[11] ^= 0xFF; // CRC-32
        Assert.Equal(123, Read<object>(file, []));
    }

    [Fact]
    public void AnAbsentRootReadsAsNullWithoutAReport()
    {
        var messages = new List<string>();
        Assert.Null(Read<Bag>(Write(null), messages));
        // A null file is treated like an absent root. No binder is passed here, so the message
        // check below covers only the read above.
        Assert.Null(BinarySerializer.Deserialize<Bag>(null));
        Assert.Empty(messages);
    }

    /// <summary>
    /// These failures give null and one message instead of an exception. The line between the two
    /// kinds is fine: seven bytes are an unsupported format, but eight bytes with a valid magic and
    /// version throw, and 128 types are reported while a negative type count throws.
    /// </summary>
    public static TheoryData<string, byte[], string> ContainerFailures => new()
    {
        { "short", "TBSD"u8.ToArray().Concat(new byte[] { 2, 0, 0 }).ToArray(), "unsupported format" },
        { "magic", P((byte)'T', (byte)'B', (byte)'S', (byte)'X', (byte)2, 0, 0, 0), "unsupported format" },
        { "version 0", [.. "TBSD"u8, 0, 0, 0, 0], "unsupported version 0" },
        { "version 3", [.. "TBSD"u8, 3, 0, 0, 0], "unsupported version 3" },
        { "compression", [.. "TBSD"u8, 2, 7, 0, 0, 0, 0, 0, 0, 0, 0, 1, 2], "unsupported compression 7" },
        { "corrupt zlib", [.. "TBSD"u8, 2, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0x78, 0xDA, 0xFF, 0xFF, 0xFF, 0xFF], "unable to decompress data" },
        { "corrupt deflate", [.. "TBSD"u8, 2, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF], "unable to decompress data" },
        { "type table", File(P(128)), "unimplemented extended types 128 > 127\n" },
        { "root type", File(P(1, Ns + "Wait", (byte)0, 0, (byte)0)), "Invalid cast: Wait to Bag" },
        { "root scalar", File(P(0, 0, (byte)0xF9, 1f)), "Invalid cast: Single to Bag" },
    };

    [Theory]
    [MemberData(nameof(ContainerFailures))]
    public void UnreadableContainersAnswerNullWithTheirMessage(string kind, byte[] file, string message)
    {
        var messages = new List<string>();
        Assert.Null(Read<Bag>(file, messages));
        Assert.Equal([message], messages);
        Assert.NotEmpty(kind);
    }

    /// <summary>
    /// Counts and lengths here promise more than the data holds. The bytes FF FF FF 7F are four
    /// 7-bit groups of ones, a string length of 268,435,455. Two map entries need at least four
    /// one-byte values, but three bytes follow. The last case opens 300 lists, each with one
    /// element that is the next list.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedPayloads => new()
    {
        { "eight bytes", [.. "TBSD"u8, 2, 0, 0, 0] },
        { "version 1 cut short", [.. "TBSD"u8, 1, 0, 0, 0] },
        { "no root", File(P(0, 0)) },
        { "negative type count", File(P(-1, 0, (byte)0xFF)) },
        { "negative pool count", File(P(0, -1, (byte)0xFF)) },
        { "pool count beyond the data", File(P(0, 1_000_000_000, (byte)0xFF)) },
        { "string length beyond the data", File(P(0, 0, (byte)0xFA, (byte)0xFF, (byte)0xFF, (byte)0xFF, (byte)0x7F)) },
        { "string length of six bytes", File(P(0, 0, (byte)0xFA, (byte)0x80, (byte)0x80, (byte)0x80, (byte)0x80, (byte)0x80, (byte)0x01)) },
        { "list count beyond the data", File(P(0, 0, (byte)0xFC, int.MaxValue, (byte)0xFF)) },
        { "map count beyond the data", File(P(0, 0, (byte)0xFD, 2, (byte)0xFF, (byte)0xFF, (byte)0xFF)) },
        { "pool index outside the pool", File(P(0, 1, "a", (byte)0xFB, (byte)1)) },
        { "record cut short", File(P(1, Ns + "Wait", (byte)2, "frames", "id", 0, (byte)0, (byte)0xF8, 1)) },
        { "nested too deep", File([.. P(0, 0), .. Enumerable.Repeat((byte)0xFC, 300).SelectMany(t => new[] { t, (byte)1, (byte)0, (byte)0, (byte)0 }), 0xFF]) },
    };

    [Fact]
    public void AnUnknownEnumerationNameFailsTheWholeRead()
    {
        // Other unsuitable values, such as a float for an enumeration, only leave a message and
        // keep the member's value; an unknown name ends the read. The file is built by hand
        // because Shade has no such name to write.
        var file = File(P(1, Ns + "Bag", (byte)2, "name", "shade", 0, (byte)0, (byte)0xFA, "b", (byte)0xFA, "Neon"));
        var messages = new List<string>();
        Assert.Throws<BinaryFormatException>(() => Read<Bag>(file, messages));
        Assert.Contains("Neon", messages.Single());
    }

    [Theory]
    [MemberData(nameof(MalformedPayloads))]
    public void MalformedPayloadsFailWithTheOneErrorTypeAndReportIt(string kind, byte[] file)
    {
        var messages = new List<string>();
        var failure = Assert.Throws<BinaryFormatException>(() => Read<object>(file, messages));
        // The typed reader reports the failure to the binder and then throws, with the same text
        // in both places.
        Assert.Equal(failure.Message, messages[^1]);
        Assert.Throws<BinaryFormatException>(() => BinarySerializer.Deserialize(file));
        Assert.NotEmpty(kind);
    }

    [Fact]
    public void InflationStopsPastAThousandTimesTheCompressedSize()
    {
        // Zeros compress at slightly more than 1000 to 1 with deflate, so 25,165,824 of them pack
        // into fewer than 25,165 bytes and pass the ratio by a small margin.
        var zeros = new byte[24 * 1024 * 1024];
        using var packed = new MemoryStream();
        // The stream must be disposed before packed is used, since that writes its last block;
        // leaveOpen keeps packed.Length readable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(zeros);
        byte[] bomb = [.. "TBSD"u8, 2, 1, 0, 0, 0, 0, 0, 0, 0, 0, .. packed.ToArray()];
        // This guards the sample itself: if the packed size grew, the read below would no longer
        // test the limit.
        Assert.True(zeros.Length > 1000L * packed.Length, "the sample must inflate past the ratio");

        var messages = new List<string>();
        Assert.Null(Read<object>(bomb, messages));
        Assert.Equal(["unable to decompress data"], messages);
    }

    [Fact]
    public void TheWriterRefusesWhatTheFormatCannotHold()
    {
        var unsupported = Assert.Throws<BinaryFormatException>(() => BinarySerializer.Serialize(new WithDouble()));
        Assert.Equal("BinarySerializer: unsupported type System.Double", unsupported.Message);
        Assert.Throws<BinaryFormatException>(() => BinarySerializer.Serialize(5L));
        Assert.Throws<BinaryFormatException>(() => BinarySerializer.Serialize(new Unregistered()));

        var loop = new Cycle();
        // The record refers to itself, so a writer that followed references without a check would
        // never finish.
        loop.next = loop;
        Assert.Throws<BinaryFormatException>(() => BinarySerializer.Serialize(loop));

        // An unknown compression gives null, unlike the unsupported values above, which throw.
        Assert.Null(BinarySerializer.Serialize(1, new BinarySerializer.Options { Compression = (BinarySerializer.Compression)9 }));
    }

    [Fact]
    public void APayloadIsTheSameAfterWritesThatFailedOrTookOtherOptions()
    {
        // The writer's tables are kept between payloads on a thread; nothing of one may reach the next.
        var expected = PayloadOf(Write(SampleBag()));
        var loop = new Cycle();
        loop.next = loop;
        Assert.Throws<BinaryFormatException>(() => BinarySerializer.Serialize(loop));
        // This write fails in the other way, with null, because 128 record types are one more than
        // the type table takes.
        Assert.Null(BinarySerializer.Serialize(ManyRecordTypes(128).Select(Activator.CreateInstance).ToList()));
        // The payload has to differ here, or the last comparison couldn't show that the option was
        // left behind.
        Assert.NotEqual(expected, PayloadOf(Write(SampleBag(), enumsAsNames: true)));
        Assert.Equal(expected, PayloadOf(Write(SampleBag())));
    }

    [Fact]
    public void AFileHoldsAtMost127RecordTypes()
    {
        var types = ManyRecordTypes(128);
        var instances = types.Select(Activator.CreateInstance).ToList();

        var full = BinarySerializer.Serialize(instances.Take(127).ToList());
        Assert.NotNull(full);
        var back = Read<List<object>>(full, []);
        // The boxes differ only in their type, so comparing the types in order shows that each
        // type index led back to the right entry.
        Assert.Equal(types.Take(127), back!.Select(o => o.GetType()));

        Assert.Null(BinarySerializer.Serialize(instances));
    }

    [Fact]
    public void TheUntypedReaderGivesATree()
    {
        var tree = BinarySerializer.Deserialize(Write(new Wait { id = "w", frames = 2 }));
        // A record becomes a dictionary with its stored type name under "$type". Stored maps use
        // object keys instead, so a key such as the int 1 keeps its type.
        var record = Assert.IsType<Dictionary<string, object?>>(tree);
        Assert.Equal(Ns + "Wait", record["$type"]);
        Assert.Equal(2, record["frames"]);
        Assert.Equal("w", record["id"]);

        var list = Assert.IsType<List<object?>>(BinarySerializer.Deserialize(Write(new object?[] { 1, 2.5f, "x", null })));
        Assert.Equal([1, 2.5f, "x", null], list);
        var map = Assert.IsType<Dictionary<object, object?>>(BinarySerializer.Deserialize(Write(new Dictionary<int, string> { [1] = "a" })));
        Assert.Equal("a", map[1]);
    }

    /// <summary>
    /// The values cover each kind of member, with "x" repeated to fill the string pool, two record
    /// types in one list, a null element and a nested bag.
    /// </summary>
    private static Bag SampleBag() => new()
    {
        number = -4,
        ratio = 0.75f,
        flag = true,
        name = "bag",
        shade = Shade.Intense,
        ints = [1, 2, 3],
        words = ["x", "y", "x"],
        counts = new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 },
        steps = [new Say { id = "s", text = "hello", shade = Shade.Dim, startTime = 1f }, new Wait { id = "w", frames = 9 }, null!],
        inner = new Bag { name = "inner", scale = 2f },
    };

    private static byte[] Inflate(byte[] body, BinarySerializer.Compression compression)
    {
        if (compression == BinarySerializer.Compression.None)
            return body;
        using var input = new MemoryStream(body);
        using Stream inflater = compression == BinarySerializer.Compression.Zlib
            ? new ZLibStream(input, CompressionMode.Decompress)
            : new DeflateStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        inflater.CopyTo(output);
        return output.ToArray();
    }

    // Distinct record types made from one generic holder nested into itself: Box<Seed>, Box<Box<Seed>>, ...
    private static List<Type> ManyRecordTypes(int count)
    {
        var types = new List<Type>();
        var type = typeof(Seed);
        for (var i = 0; i < count; i++)
        {
            type = typeof(Box<>).MakeGenericType(type);
            // The factory below captures this copy, one per round. Capturing type itself would
            // make all the factories create the last type of the loop.
            var made = type;
            // Two tests call this method, so the name must depend on the index alone: the same
            // type then registers again under the same name, which the registry accepts.
            RecordTypeRegistry.Register(made, "Tests.Box" + i.ToString(CultureInfo.InvariantCulture), () => Activator.CreateInstance(made)!);
            types.Add(made);
        }
        return types;
    }

    public sealed class Seed;

    /// <summary>
    /// No member uses T; it only makes each closed type distinct. The class needs its parameterless
    /// constructor, because Activator creates the instances.
    /// </summary>
    public sealed class Box<T>
    {
        public int n;
    }
}
