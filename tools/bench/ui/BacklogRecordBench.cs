using BenchmarkDotNet.Attributes;
using StoryEngine = Novaro.Player.Engine.Engine;
using Novaro.Player.UI.InGame;
using TextCommand = Novaro.Player.Engine.Commands.Text;

namespace Novaro.Bench.UI;

/// <summary>
/// Recording shown lines into the backlog: an episode's worth of 2,000 lines of about 100 characters,
/// a third of them with a speaker variable filled in by the current engine, per operation.
/// </summary>
[MemoryDiagnoser]
public class BacklogRecordBench
{
    private const int Lines = 2000;
    private readonly TextCommand[] _lines = new TextCommand[Lines];
    private BacklogModule _backlog = null!;

    [GlobalSetup]
    public void Setup()
    {
        StoryEngine.ResetStatics();
        _ = new StoryEngine();
        StoryEngine.GetVariables()["playerName"] = "Alex";
        for (var i = 0; i < Lines; i++)
        {
            _lines[i] = new TextCommand
            {
                speaker = (i % 3) switch { 0 => "Mara", 1 => "<variable playerName/>", _ => "" },
                text = $"Line {i}: the lamp has burned every night for a hundred years, and the keeper never missed the hour.",
            };
        }
        _backlog = new BacklogModule();
    }

    [GlobalCleanup]
    public void Cleanup() => StoryEngine.ResetStatics();

    [Benchmark(OperationsPerInvoke = Lines)]
    public int RecordLine()
    {
        _backlog.Clear();
        foreach (var line in _lines)
            _backlog.Record(line);
        return _backlog.Pending.Length;
    }
}
