/*
 * Times encoding and decoding of two payloads, each through the player's codec and through
 * MessagePack's attribute formatters. Setup builds the player's records, encodes them, and decodes
 * those bytes into the attributed classes, so both sides hold the same values. It then checks that
 * both write identical bytes. The benchmark methods only read the fields Setup filled, so Setup
 * must run first; PairedCodecComparison calls it directly and runs the same methods outside
 * BenchmarkDotNet.
 */
using BenchmarkDotNet.Attributes;
using MessagePack;
using Novaro.Player.Codecs;

namespace Novaro.Bench.Codecs;

/// <summary>
/// The record formatters beside the serializer's generated attribute formatters on the same data:
/// a user status record and the progress-load reply (the largest reply of these families).
/// </summary>
[MemoryDiagnoser]
public class RecordCodecBenchmarks
{
    /// <summary>
    /// The old MessagePack spec has no 8-bit string length, so a string over 31 bytes takes a
    /// 16-bit one. The data strings in Setup are about 70 bytes long, so this setting changes their
    /// headers and must match what MessageCodec.Encode writes, or the byte check throws.
    /// </summary>
    private static readonly MessagePackSerializerOptions AttributedOptions = MessagePackSerializerOptions.Standard
        .WithOldSpec(true)
        .WithSecurity(MessagePackSecurity.UntrustedData);

    private UserStatusRecord _status = null!;
    private AttributedStatus _attributedStatus = null!;
    private LoadProgressResponse _load = null!;
    private AttributedLoadProgress _attributedLoad = null!;
    private byte[] _statusBytes = null!;
    private byte[] _loadBytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _status = Status();
        _attributedStatus = MessagePackSerializer.Deserialize<AttributedStatus>(MessageCodec.Encode(_status), AttributedOptions);
        // Values are computed from the index, so every run encodes the same payload. For i = 4 a
        // product gets episodeId 101 (integer division), ticketPrice 1 and amount 1; amount is 1
        // for five of the twenty.
        _load = new LoadProgressResponse
        {
            userStatus = Status(),
            savedProgress = Enumerable.Range(1, 8).Select(i => new SavedProgressRecord
            {
                dramaId = 12, episodeId = 100 + i, storyId = i, languageId = 2, chapterId = i % 5 + 1, commandId = 300 * i,
                saveSlot = 1, point = i - 1, lastPlayedAt = "2026-12-30 08:00:0" + i, serial = 70000 + i, version = "1.4." + i,
                data = "{\"state\":\"s" + i + "\",\"vars\":{\"love\":" + i + ",\"met_ann\":1,\"path\":\"north\"},\"cmd\":\"c" + (i * 17) + "\"}",
            }).ToList(),
            nicknames = [new DramaNicknameRecord { dramaId = 12, nickname = "Mira", version = "3" }],
            localProducts = Enumerable.Range(1, 20).Select(i => new LocalProductRecord
            {
                id = 5000 + i, key = "choice_" + i, auxValue = 0, dramaId = 12, episodeId = 100 + i / 4, chapterId = i % 6,
                rubyPrice = 15 + i, ticketPrice = i % 3, amount = i % 4 == 0 ? 1 : 0,
            }).ToList(),
            dailyBonus = new DailyBonusRecord { available = true, ruby = 5, day = 3, nextTs = 1798675200 },
        };
        // The bytes come first because the attributed graph is read from them. A key missing from
        // an attributed class would be skipped here without an error and show up only as shorter
        // output in the check below.
        _loadBytes = MessageCodec.Encode(_load);
        _statusBytes = MessageCodec.Encode(_status);
        _attributedLoad = MessagePackSerializer.Deserialize<AttributedLoadProgress>(_loadBytes, AttributedOptions);

        // Both sides must write the same bytes, or the comparison means nothing.
        if (!MessagePackSerializer.Serialize(_attributedLoad, AttributedOptions).AsSpan().SequenceEqual(_loadBytes)
            || !MessagePackSerializer.Serialize(_attributedStatus, AttributedOptions).AsSpan().SequenceEqual(_statusBytes))
            throw new InvalidOperationException("The attributed records do not write the same bytes.");
    }

    [Benchmark]
    public byte[] EncodeStatus() => MessageCodec.Encode(_status);

    [Benchmark]
    public byte[] EncodeStatusAttributed() => MessagePackSerializer.Serialize(_attributedStatus, AttributedOptions);

    /// <summary>
    /// Decodes the same bytes as its attributed partner, with the player's options in place of
    /// AttributedOptions. Returning the record keeps the work from being optimised away.
    /// </summary>
    [Benchmark]
    public UserStatusRecord? DecodeStatus() => MessagePackSerializer.Deserialize<UserStatusRecord>(_statusBytes, MessageCodec.Options);

    [Benchmark]
    public AttributedStatus DecodeStatusAttributed() => MessagePackSerializer.Deserialize<AttributedStatus>(_statusBytes, AttributedOptions);

    [Benchmark]
    public byte[] EncodeLoadReply() => MessageCodec.Encode(_load);

    [Benchmark]
    public byte[] EncodeLoadReplyAttributed() => MessagePackSerializer.Serialize(_attributedLoad, AttributedOptions);

    [Benchmark]
    public LoadProgressResponse? DecodeLoadReply() => MessagePackSerializer.Deserialize<LoadProgressResponse>(_loadBytes, MessageCodec.Options);

    [Benchmark]
    public AttributedLoadProgress DecodeLoadReplyAttributed() => MessagePackSerializer.Deserialize<AttributedLoadProgress>(_loadBytes, AttributedOptions);

    /// <summary>
    /// Gives a new object on each call, so _status and the status inside _load are equal but
    /// separate. Both strings are under 32 bytes, so they take the one-byte header.
    /// </summary>
    private static UserStatusRecord Status() => new()
    {
        point = 1250, ticket = 3, ruby = 42, lang = 2, freeTicketTimeStamp = 1798671600, videoBonusTimeStamp = 1798668000,
        email = "reader@example.org", identifier = "u-8f3a1c9e2b7d",
    };
}
