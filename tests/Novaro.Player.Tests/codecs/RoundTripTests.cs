/*
 * Runs each record type from RecordSamples through its formatter and looks for members that are
 * lost, swapped or sent under the wrong key. The first test encodes a filled record, decodes it
 * and encodes it again. The second changes one field at a time and uses Entries to split the
 * encoded record into top-level values, so it can see which slot moved; KeyNames then ties the map
 * key to the field name. The two complement each other, since a swap made alike in writing and
 * reading would pass the first test.
 */
using MessagePack;
using Novaro.Player.Codecs;

namespace Novaro.Player.Tests.Codecs;

public class RoundTripTests
{
    [Theory]
    [MemberData(nameof(RecordSamples.RecordTypeRows), MemberType = typeof(RecordSamples))]
    public void EveryMemberSurvivesAnEncodeDecodeEncode(Type type)
    {
        var record = RecordSamples.Fill(type);
        var bytes = Wire.Encode(type, record);
        var decoded = Wire.Decode(type, bytes);
        // Comparing bytes avoids any need for equality on the records themselves. A member that
        // the reader drops comes back with its default value and changes the second encoding.
        Assert.Equal(Wire.Hex(bytes), Wire.Hex(Wire.Encode(type, decoded)));
    }

    /// <summary>
    /// Setting one field alone must change exactly the wire entry at that field's position, under a
    /// key named like the field: a member wired to the wrong field or key shows here.
    /// </summary>
    [Theory]
    [MemberData(nameof(RecordSamples.RecordTypeRows), MemberType = typeof(RecordSamples))]
    public void EachFieldTravelsInItsOwnSlot(Type type)
    {
        var fields = RecordSamples.Fields(type).ToList();
        // The baseline is a newly constructed record, so it already contains whatever its
        // constructor fills in, such as nested queries.
        var baseline = Entries(type, Activator.CreateInstance(type)!);
        if (baseline.Count == 0)
            return; // records whose members never travel
        // Slots are matched to fields by index, so the reflected field order must equal the wire
        // order and each field must have exactly one entry.
        Assert.Equal(fields.Count, baseline.Count);

        for (var i = 0; i < fields.Count; i++)
        {
            var record = Activator.CreateInstance(type)!;
            var seed = i * 7;
            var fresh = fields[i].GetValue(record);
            // The new value has to differ from the fresh one, or no slot would change and the
            // check below would fail. A bool is therefore flipped rather than filled, since a
            // filled value could equal the default.
            fields[i].SetValue(record, fresh switch
            {
                bool b => !b,
                null or int or Enum => RecordSamples.Fill(fields[i].FieldType, ref seed),
                _ => null, // a position the constructor fills: clearing it must show in its slot
            });
            var changed = Entries(type, record);
            // The changed slots must be exactly the field's own index. If field 2 were written
            // into slot 3, the list would be [3] and the message would name the field.
            var differing = Enumerable.Range(0, changed.Count).Where(k => changed[k].Value != baseline[k].Value).ToList();
            Assert.True(differing.SequenceEqual([i]), $"{type.Name}.{fields[i].Name} changed entries [{string.Join(",", differing)}]");
            // Records sent as arrays have no keys, so for them the position alone is checked.
            if (changed[i].Key is { } key)
                Assert.True(KeyNames(key, fields[i].Name), $"{type.Name}.{fields[i].Name} travels under \"{key}\"");
        }
    }

    // Code-keyed and abbreviated keys, with the field each names.
    private static readonly Dictionary<string, string[]> KeyAliases = new()
    {
        ["050001"] = ["userStatus"],
        ["011002"] = ["acknowledgedIds"],
        ["050005"] = ["savedProgress"],
        ["050014"] = ["nicknames"],
        ["080001"] = ["localProducts"],
        ["040002"] = ["dailyBonus"],
        ["050017"] = ["endChapter"],
        ["070001"] = ["languages"],
        ["070002"] = ["table"],
        ["060001"] = ["shopProducts"],
        ["060002"] = ["exchangeOffers"],
        ["050011"] = ["granted"],
        ["050018"] = ["granted"],
        ["013001"] = ["spin"],
        ["013002"] = ["adBonus"],
        ["010001"] = ["accountLogin"],
        ["010004"] = ["adBanners"],
        ["020004"] = ["dramaCatalog"],
        ["020001"] = ["dramaInfo"],
        ["010005"] = ["notice"],
        ["010006"] = ["appConfig"],
        ["013003"] = ["minigameStatus"],
        ["010007"] = ["adBonus"],
        ["010003"] = ["appUrl"],
        ["020002"] = ["resources"],
        ["020007"] = ["manifests"],
        ["012004"] = ["names"],
        ["i18n"] = ["entries"],
        ["systemvol"] = ["systemVolume"],
        ["appvol"] = ["appVolume"],
    };

    /// <summary>
    /// Keys without an alias match once underscores and case are ignored: "drama_id" becomes
    /// "dramaid", which equals dramaId.
    /// </summary>
    private static bool KeyNames(string key, string field) =>
        KeyAliases.TryGetValue(key, out var names) ? names.Contains(field)
            : string.Equals(key.Replace("_", ""), field, StringComparison.OrdinalIgnoreCase);

    /// <summary>The top-level entries of an encoded record: key (null for arrays) and the value's bytes.</summary>
    private static List<(string? Key, string Value)> Entries(Type type, object record)
    {
        var reader = new MessagePackReader(Wire.Encode(type, record));
        var entries = new List<(string?, string)>();
        if (reader.NextMessagePackType == MessagePackType.Map)
        {
            var n = reader.ReadMapHeader();
            for (var i = 0; i < n; i++)
            {
                var key = reader.ReadString();
                entries.Add((key, NextValue(ref reader)));
            }
        }
        else
        {
            var n = reader.ReadArrayHeader();
            for (var i = 0; i < n; i++)
                entries.Add((null, NextValue(ref reader)));
        }

        return entries;
    }

    private static string NextValue(ref MessagePackReader reader)
    {
        var start = reader.Consumed;
        // The peek reader stays at the start of the value while Skip moves the main reader past
        // all of it, nested content included. The distance moved is the value's length: for a2 31
        // 32 it is 3, and those three bytes are returned as hex.
        var peek = reader.CreatePeekReader();
        reader.Skip();
        return Wire.Hex(System.Buffers.BuffersExtensions.ToArray(peek.ReadRaw(reader.Consumed - start)));
    }
}
