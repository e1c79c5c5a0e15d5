/*
 * Times reading and writing of one chapter in three encodings: the story format, attributed
 * MessagePack and typeless MessagePack. Setup registers the player's records, builds a Chapter
 * with Make, copies it into the Mp classes through MpChapter.From, and serializes each form once.
 * The read benchmarks use those stored bytes and the write benchmarks the two graphs. A command
 * kind added to Make also needs an Mp class, a Union entry and an arm in MpCommand.From.
 */
using BenchmarkDotNet.Attributes;
using MessagePack;
using MessagePack.Resolvers;
using Novaro.Player.App;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Binary;
using Novaro.Player.Engine.Commands;

namespace Novaro.Bench.Engine;

/// <summary>
/// Reads and writes the player's own story records (a <see cref="Chapter"/> of states of real commands, each
/// with a GUID id as stored chapters have) in the story file format, against MessagePack-CSharp over the same
/// graph declared as attributed records with integer keys and a union over the command types (its fast mode),
/// and against its typeless contractless mode on the real records as a second baseline. Targets: read at
/// least 1.0 × and write at least 0.8 × the attributed union.
/// Run: dotnet run -c Release --project tools/bench -- --filter '*StoryRecords*' --job short
/// </summary>
[MemoryDiagnoser]
public class StoryRecordsBench
{
    private static readonly MessagePackSerializerOptions Attributed = StandardResolver.Options;

    private static readonly MessagePackSerializerOptions Typeless =
        TypelessContractlessStandardResolver.Options.WithSecurity(MessagePackSecurity.TrustedData);

    /// <summary>
    /// No compression, as with both MessagePack option sets, so the times compare encoding alone.
    /// </summary>
    private static readonly BinarySerializer.Options Plain = new() { Compression = BinarySerializer.Compression.None };

    /// <summary>
    /// Setup runs once for each size. Its check reads command 2 of state 3, which is command 152
    /// overall, so a size below 153 would fail there.
    /// </summary>
    [Params(1_000, 10_000, 100_000)]
    public int Commands { get; set; }

    private Chapter _chapter = null!;
    private MpChapter _mpChapter = null!;
    private byte[] _story = null!;
    private byte[] _attributed = null!;
    private byte[] _typeless = null!;

    [GlobalSetup]
    public void Setup()
    {
        AppStartup.RegisterRecords();
        _chapter = Make(Commands);
        // Copied from the real chapter rather than built separately, so both sides carry the same
        // values.
        _mpChapter = MpChapter.From(_chapter);
        _story = BinarySerializer.Serialize(_chapter, Plain)!;
        _attributed = MessagePackSerializer.Serialize(_mpChapter, Attributed);
        _typeless = MessagePackSerializer.Serialize(_chapter, Typeless);
        var back = BinarySerializer.Deserialize<Chapter>(_story)!;
        var other = MessagePackSerializer.Deserialize<MpChapter>(_attributed, Attributed);
        // Checks counts, concrete types, one float and one id. Command 1 is a MoveObjectXY whose x
        // is 1 + 1 % 7 = 2, so changing the formulas or the order of kinds in Make means changing
        // this test too.
        if (back.states!.Sum(s => s.commands!.Length) != Commands || back.states![0].commands![1] is not MoveObjectXY { x: 2 }
            || other.States!.Sum(s => s.Commands!.Length) != Commands || other.States![0].Commands![1] is not MpMoveObjectXY
            || back.states![3].commands![2].id != _chapter.states![3].commands![2].id)
            throw new InvalidOperationException("the graphs did not survive a round trip");
        Console.WriteLine($"// sizes at {Commands}: story format {_story.Length} bytes, attributed union {_attributed.Length}, typeless {_typeless.Length}");
    }

    /// <summary>
    /// The ratio column is time relative to this method, so the read target means a ratio of at
    /// most 1.0 for ReadStoryFormat. The write target has to be worked out against
    /// WriteAttributedUnion: 0.8 × the speed allows 1.25 × the time, for example 10 ms against 8
    /// ms.
    /// </summary>
    [Benchmark(Baseline = true)]
    public MpChapter ReadAttributedUnion() => MessagePackSerializer.Deserialize<MpChapter>(_attributed, Attributed);

    [Benchmark]
    public Chapter? ReadStoryFormat() => BinarySerializer.Deserialize<Chapter>(_story);

    [Benchmark]
    public Chapter ReadTypeless() => MessagePackSerializer.Deserialize<Chapter>(_typeless, Typeless);

    [Benchmark]
    public byte[] WriteAttributedUnion() => MessagePackSerializer.Serialize(_mpChapter, Attributed);

    [Benchmark]
    public byte[]? WriteStoryFormat() => BinarySerializer.Serialize(_chapter, Plain);

    [Benchmark]
    public byte[] WriteTypeless() => MessagePackSerializer.Serialize(_chapter, Typeless);

    /// <summary>States of 50 commands cycling through four kinds, with objects named from a small cast.</summary>
    internal static Chapter Make(int commands)
    {
        var states = new List<Chapter.CommandState>();
        // Makes as many states as are needed and lets the last be short: 120 commands give 50, 50
        // and 20, and zero gives an empty chapter.
        for (var s = 0; s * 50 < commands; s++)
        {
            var list = new Command[Math.Min(50, commands - s * 50)];
            for (var i = 0; i < list.Length; i++)
            {
                // Numbers commands across states, so the cycle of kinds does not restart: state 1
                // begins at n = 50 with a SetObjectColor.
                var n = s * 50 + i;
                // Twelve is a multiple of the four kinds, so each name meets only one of them:
                // character5 occurs only in MoveObjectXY commands.
                var who = "character" + (n % 12);
                // Time restarts in each state and runs from 0 to 12.25 over 50 commands.
                var at = i * 0.25f;
                // Values come from n alone, with no random source. For n = 53 the move gets x = 1
                // + 4 = 5 and y = 3 * 20 = 60.
                list[i] = (n % 4) switch
                {
                    0 => new AddObject { objectID = who, descriptionID = "pose" + (n % 30), startTime = at },
                    1 => new MoveObjectXY { objectID = who, x = 1 + n % 7, y = n % 5 * 20, scale = 1.5f, time = 0.5f, startTime = at },
                    2 => new SetObjectColor { objectID = who, r = 0.5f, g = 0.75f, b = 1, saturation = 0.2f, time = 1, startTime = at },
                    _ => new AnimateObject { objectID = who, animation = "idle" + (n % 3), time = 2, startTime = at },
                };
            }
            states.Add(new Chapter.CommandState { commands = list });
        }
        return new Chapter { states = [.. states] };
    }
}

[MessagePackObject]
public sealed class MpChapter
{
    [Key(0)] public string? Id;
    [Key(1)] public MpState[]? States;

    /// <summary>
    /// Copies eagerly and in order, so the cost falls in Setup and not in a benchmark. States and
    /// their commands must not be null, because Select throws on a null source.
    /// </summary>
    public static MpChapter From(Chapter chapter) => new()
    {
        Id = chapter.id,
        States = chapter.states!.Select(s => new MpState { Id = s.id, Commands = s.commands!.Select(MpCommand.From).ToArray() }).ToArray(),
    };
}

/// <summary>
/// Integer keys write a state as a two-element array without member names, which keeps this side
/// compact.
/// </summary>
[MessagePackObject]
public sealed class MpState
{
    [Key(0)] public string? Id;
    [Key(1)] public MpCommand[]? Commands;
}

/// <summary>
/// A union value is written as a pair of tag and body, and the tag picks the class on reading. Tags
/// must therefore be unique, and each concrete class in the array needs one.
/// </summary>
[Union(0, typeof(MpAddObject))]
[Union(1, typeof(MpMoveObjectXY))]
[Union(2, typeof(MpSetObjectColor))]
[Union(3, typeof(MpAnimateObject))]
public abstract class MpCommand
{
    /// <summary>
    /// Copies member by member, so a member that Make starts to set must be added here, or the two
    /// payloads stop holding the same data. An unknown kind throws, which stops Setup instead of
    /// timing an incomplete mirror.
    /// </summary>
    public static MpCommand From(Command command) => command switch
    {
        AddObject a => new MpAddObject { Id = a.id, StartTime = a.startTime, ObjectID = a.objectID, DescriptionID = a.descriptionID, Condition = a.condition },
        MoveObjectXY m => new MpMoveObjectXY { Id = m.id, StartTime = m.startTime, ObjectID = m.objectID, Time = m.time, Easing = (int)m.easing, X = m.x, Y = m.y, Scale = m.scale },
        SetObjectColor c => new MpSetObjectColor { Id = c.id, StartTime = c.startTime, ObjectID = c.objectID, R = c.r, G = c.g, B = c.b, Saturation = c.saturation, Time = c.time },
        AnimateObject n => new MpAnimateObject { Id = n.id, StartTime = n.startTime, ObjectID = n.objectID, Animation = n.animation, Time = n.time },
        _ => throw new ArgumentException("no mirror for " + command.GetType().Name),
    };
}

/// <summary>
/// Each command class declares Id and StartTime itself and numbers its own keys from 0. The keys
/// are array positions, so they should stay without gaps, which would be written as nil.
/// </summary>
[MessagePackObject]
public sealed class MpAddObject : MpCommand
{
    [Key(0)] public string? Id;
    [Key(1)] public float StartTime;
    [Key(2)] public string? ObjectID;
    [Key(3)] public string? DescriptionID;
    [Key(4)] public string? Condition;
}

[MessagePackObject]
public sealed class MpMoveObjectXY : MpCommand
{
    [Key(0)] public string? Id;
    [Key(1)] public float StartTime;
    [Key(2)] public string? ObjectID;
    [Key(3)] public float Time;
    /// <summary>
    /// Holds the number of the real command's easing value, cast in From, so this side writes a
    /// plain integer.
    /// </summary>
    [Key(4)] public int Easing;
    [Key(5)] public float X;
    [Key(6)] public float Y;
    [Key(7)] public float Scale;
}

[MessagePackObject]
public sealed class MpSetObjectColor : MpCommand
{
    [Key(0)] public string? Id;
    [Key(1)] public float StartTime;
    [Key(2)] public string? ObjectID;
    [Key(3)] public float R;
    [Key(4)] public float G;
    [Key(5)] public float B;
    [Key(6)] public float Saturation;
    /// <summary>
    /// Last here but fourth in MpMoveObjectXY: positions are private to each class, and only the
    /// union tag tells a reader which layout follows.
    /// </summary>
    [Key(7)] public float Time;
}

[MessagePackObject]
public sealed class MpAnimateObject : MpCommand
{
    [Key(0)] public string? Id;
    [Key(1)] public float StartTime;
    [Key(2)] public string? ObjectID;
    [Key(3)] public string? Animation;
    [Key(4)] public float Time;
}
