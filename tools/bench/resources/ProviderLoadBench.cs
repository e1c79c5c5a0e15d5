/*
 * Compares loading the same resources from a zip archive and from a folder tree. Setup writes each
 * text to both places and opens a provider on each; both benchmarks then pass their provider to
 * LoadAll, which loads every path in _paths once.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Novaro.Player.Resources;

namespace Novaro.Bench.Resources;

/// <summary>
/// Loads 10,000 small resources (about 200 bytes each, 100 folders) through the zip and the folder
/// provider. One operation is one load, so loads a second is one over the mean.
/// </summary>
[MemoryDiagnoser]
public class ProviderLoadBench
{
    private const int Count = 10_000;
    private string _folder = "";
    private string[] _paths = [];
    private ZipResProvider? _zip;
    private FolderResProvider? _files;
    private long _sink;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("novaro-bench-").FullName;
        var root = Path.Combine(_folder, "root");
        _paths = new string[Count];
        var zipPath = Path.Combine(_folder, "res.zip");
        using (var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create))
        {
            for (int i = 0; i < Count; i++)
            {
                var path = $"Dir{i % 100:D2}/Res{i:D5}.txt";
                // The requested paths are in lower case, and so are the files on disk, while the
                // zip entries keep their capitals. For i = 123 the entry is Dir23/Res00123.txt and
                // the request dir23/res00123.txt, so the zip provider has to match without regard
                // to case.
                _paths[i] = path.ToLowerInvariant();
                var text = string.Concat(Enumerable.Repeat($"resource {i} ", 16));
                var full = Path.Combine(root, _paths[i]);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, text);
                using var writer = new StreamWriter(zip.CreateEntry(path, CompressionLevel.Optimal).Open());
                writer.Write(text);
            }
        }
        // The archive's directory is written when the using block above closes it, so the provider
        // can be opened no earlier.
        _zip = new ZipResProvider(zipPath);
        _files = new FolderResProvider(root);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Closes the archive before its folder is deleted.
        _zip?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public long Zip() => LoadAll(_zip!);

    [Benchmark(OperationsPerInvoke = Count)]
    public long Folder() => LoadAll(_files!);

    /// <summary>
    /// The sum is read straight after the loop, so each callback must run before LoadData returns.
    /// </summary>
    private long LoadAll(ResProvider source)
    {
        _sink = 0;
        foreach (var path in _paths)
            ResProvider.LoadData(source, path, bytes => _sink += bytes?.Length ?? -1_000_000);
        if (_sink <= 0)
            throw new InvalidOperationException("a resource did not load");
        return _sink;
    }
}
