using BenchmarkDotNet.Attributes;
using Novaro.Player.App;

namespace Novaro.Bench.App;

/// <summary>
/// The cost of keeping the save point: one write of a save with 200 story variables (serialise, then the
/// user-data store's check of the current file, backup rename, deflate, flushed temporary file and rename),
/// and one read of it back (frame check, inflate, deserialise).
/// </summary>
[MemoryDiagnoser]
public class SaveWriteBench
{
    private string _folder = "";
    private LocalSaveStore _store = null!;
    private Dictionary<string, string> _variables = [];
    private int _command;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("novaro-bench-").FullName;
        LocalFileStore.DataFolder = () => _folder;
        for (int i = 0; i < 200; i++)
            _variables["var" + i] = (i * 37).ToString(System.Globalization.CultureInfo.InvariantCulture);
        _store = new LocalSaveStore(() => _variables);
        _store.Load("bench-user", "English");
        _store.SetSaveData(new SaveData { episodeId = "ep1", chapterId = "ch1", commandId = "c0", nickName = "Alex" });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LocalFileStore.DataFolder = LocalFileStore.DefaultDataFolder;
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void WritePosition() => _store.SetCommandId("c" + (++_command), deferred: false, null);

    [Benchmark]
    public string? LoadSave()
    {
        _store.Load("bench-user", "English");
        return _store.GetSaveData()?.commandId;
    }
}
