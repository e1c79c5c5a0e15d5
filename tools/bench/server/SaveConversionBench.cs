using System.Globalization;
using BenchmarkDotNet.Attributes;
using Novaro.Player.App;
using Novaro.Player.Codecs;
using Novaro.Player.Server;

namespace Novaro.Bench.Server;

/// <summary>
/// The conversions every choice's upload and every progress load pay for a save of 500 story variables:
/// the save to its snapshot (the data text), and the server's record back to a save (decoding that text).
/// The client has no story here, so the chapter lookups are the short not-found walk.
/// </summary>
[MemoryDiagnoser]
public class SaveConversionBench
{
    private GameServicesClient _client = null!;
    private SaveData _save = null!;
    private SavedProgressRecord _record = null!;
    private SaveData? _converted;

    [GlobalSetup]
    public void Setup()
    {
        _client = new GameServicesClient("bench", "u", "p", null);
        var variables = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < 500; i++)
            variables["var_" + i.ToString(CultureInfo.InvariantCulture)] = (i * 37).ToString(CultureInfo.InvariantCulture);
        _save = new SaveData
        {
            nickName = "Alex",
            episodeId = "ep1",
            chapterId = "ch1",
            commandId = "c42",
            variables = variables,
            variablesInit = new Dictionary<string, string>(variables, StringComparer.Ordinal),
        };
        _record = new SavedProgressRecord { storyId = 0, chapterId = 0, commandId = 7, saveSlot = 1, data = _client.ConvertSaveData(_save).data };
    }

    [Benchmark]
    public int ToSnapshot() => _client.ConvertSaveData(_save).data!.Length;

    [Benchmark]
    public int FromRecord()
    {
        _client.ConvertSaveData(_record, "Alex", save => _converted = save);
        return _converted!.variables!.Count;
    }
}
