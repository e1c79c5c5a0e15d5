/*
 * Defines a small family of command records and builds a repeatable chapter from them for
 * BinarySerializerBench. That benchmark calls Register first, then Make, and hands the graph to
 * both serializers. The contractless MessagePack side writes members by name, so renaming a field
 * changes the payload size as well as the code. Make gives the same graph for the same arguments
 * because its random source has a fixed seed.
 */
using System.Globalization;
using Novaro.Player.Engine.Binary;

namespace Novaro.Bench.Engine;

// A chapter-shaped graph for the format benchmarks: states of mixed command records with strings and
// floats. Plain public fields and parameterless constructors, so both serializers see the same members.

public class BenchCommand
{
    public string? id;
    public float startTime;
}

public sealed class BenchText : BenchCommand
{
    public string? text;
    public string? speaker;
    public float duration;
}

public sealed class BenchMove : BenchCommand
{
    public string? target;
    public float x;
    public float y;
    public float time;
    public int ease;
}

public sealed class BenchSound : BenchCommand
{
    public string? path;
    public float volume;
    public bool loop;
}

public sealed class BenchJump : BenchCommand
{
    public string? nextID;
    public string? condition;
}

public sealed class BenchState
{
    public string? id;

    // Declared as object so that one array holds every command kind in both serializers.
    public object[] commands = [];
}

public sealed class BenchChapterRecord
{
    public string? id;
    public BenchState[] states = [];
}

internal static class BenchChapter
{
    /// <summary>
    /// Registers the four concrete command types that Make creates, then the two containers.
    /// BenchCommand is not listed because Make creates no instance of it. A new command kind needs
    /// a line here as well as an arm in Make.
    /// </summary>
    public static void Register()
    {
        RecordTypeRegistry.Register<BenchText>();
        RecordTypeRegistry.Register<BenchMove>();
        RecordTypeRegistry.Register<BenchSound>();
        RecordTypeRegistry.Register<BenchJump>();
        RecordTypeRegistry.Register<BenchState>();
        RecordTypeRegistry.Register<BenchChapterRecord>();
    }

    /// <summary>100 states of 100 commands: lines of text, moves, sounds and jumps, seeded.</summary>
    public static BenchChapterRecord Make(int commands = 10_000, int perState = 100)
    {
        // The seed fixes the sequence, not each value: adding, removing or reordering a Next call
        // shifts the values drawn after it, so sizes and timings stop being comparable with
        // earlier runs.
        var random = new Random(7);
        string[] speakers = ["Ann", "Ben", "Cara", "Dev", "Eli", "Fay", "Gus", "Hana", "Ivo", "Jun"];
        var states = new List<BenchState>();
        var made = 0;
        // Runs until enough commands exist, so the last state may be short: 250 commands at 100
        // per state give 100, 100 and 50. perState must be at least 1, since made advances only in
        // the inner loop.
        for (var s = 0; made < commands; s++)
        {
            var list = new List<object>();
            for (var c = 0; c < perState && made < commands; c++, made++)
            {
                // made counts across the whole chapter, so ids are unique; with six digits they
                // also have equal length up to 999,999.
                var id = "cmd-" + made.ToString("D6", CultureInfo.InvariantCulture);
                // Start times begin again at 0 in each state and reach 24.75 for the hundredth
                // command.
                var start = c * 0.25f;
                // The kind follows the running number, so command 1 of the first state is a
                // BenchMove, which the round-trip check in BinarySerializerBench relies on. The
                // four kinds come out in equal shares, 2,500 each by default.
                list.Add((made % 4) switch
                {
                    0 => new BenchText
                    {
                        id = id, startTime = start, speaker = speakers[random.Next(speakers.Length)], duration = 2.5f,
                        text = "Line " + made.ToString(CultureInfo.InvariantCulture) + ": the rain had not stopped since the station, and nobody spoke.",
                    },
                    1 => new BenchMove
                    {
                        id = id, startTime = start, target = "object" + random.Next(20).ToString(CultureInfo.InvariantCulture),
                        x = random.NextSingle() * 1080f, y = random.NextSingle() * 1920f, time = 0.5f, ease = random.Next(23),
                    },
                    2 => new BenchSound
                    {
                        id = id, startTime = start, path = "audio/sfx_" + random.Next(30).ToString(CultureInfo.InvariantCulture) + ".ogg",
                        volume = random.NextSingle(), loop = random.Next(2) == 0,
                    },
                    _ => new BenchJump
                    {
                        id = id, startTime = start, nextID = "state-" + random.Next(100).ToString(CultureInfo.InvariantCulture),
                        condition = random.Next(3) == 0 ? "affection >= " + random.Next(10).ToString(CultureInfo.InvariantCulture) : "",
                    },
                });
            }
            states.Add(new BenchState { id = "state-" + s.ToString(CultureInfo.InvariantCulture), commands = [.. list] });
        }
        return new BenchChapterRecord { id = "chapter-1", states = [.. states] };
    }
}
