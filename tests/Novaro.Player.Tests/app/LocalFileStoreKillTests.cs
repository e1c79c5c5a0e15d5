using System.Diagnostics;
using System.Text;
using Novaro.Player.App;
using Novaro.Runtime.Storage;
using ChildProgram = Novaro.Player.Tests.Child.Program;

namespace Novaro.Player.Tests.App;

/// <summary>
/// Kills a child process that rewrites a file in a loop, at random points of its writes, and checks that
/// every read afterwards gives the last completed write or the one in progress, never a torn or lost file.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class LocalFileStoreKillTests : IDisposable
{
    private const int Workers = 10;
    private const int RunsPerWorker = 30;

    private readonly UserDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void AKillAtAnyPointLeavesTheOldOrTheNewContent()
    {
        string childDll = Path.Combine(AppContext.BaseDirectory, "Novaro.Player.Tests.Child.dll");
        Assert.True(File.Exists(childDll), childDll);
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

        var failures = new List<string>();
        int kills = 0;
        Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, worker =>
        {
            var random = new Random(9000 + worker);
            string name = $"kill/worker{worker}.data";
            long? onDisk = null; // the generation the file held after the last run
            long first = 1;
            for (int run = 0; run < RunsPerWorker; run++)
            {
                var (completed, ranToEnd) = RunChildAndKill(dotnet, childDll, name, first, random);
                // Between runs nothing else touches the file, so the read is not racing the child.
                long? found = ReadGeneration(name, out string? problem);
                long? lastDone = completed.Count > 0 ? completed[^1] : onDisk;
                long inProgress = completed.Count > 0 ? completed[^1] + 1 : first;
                bool ok = problem is null && (found == lastDone || found == inProgress) && !ranToEnd;
                lock (failures)
                {
                    kills++;
                    if (!ok)
                        failures.Add($"worker {worker} run {run}: read {found?.ToString() ?? "nothing"} ({problem}), expected {lastDone} or {inProgress}");
                }
                onDisk = found;
                first = inProgress + 1;
            }
        });

        Assert.Equal(Workers * RunsPerWorker, kills);
        Assert.True(failures.Count == 0, string.Join('\n', failures));

        // The killed writers' temporary files go with the next write of their names.
        for (int worker = 0; worker < Workers; worker++)
            Assert.True(LocalFileStore.WriteText($"kill/worker{worker}.data", "done"));
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(_folder.UserData, "kill"), "*.tmp"));
    }

    private (List<long> Completed, bool RanToEnd) RunChildAndKill(string dotnet, string childDll, string name, long first, Random random)
    {
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(childDll);
        start.ArgumentList.Add("write-loop");
        start.ArgumentList.Add(name);
        start.ArgumentList.Add(first.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.Environment[PersistentStorage.DataFolderVariable] = _folder.Root;
        start.Environment[PersistentStorage.CacheFolderVariable] = Path.Combine(_folder.Root, "cache");

        using var child = Process.Start(start) ?? throw new InvalidOperationException("child did not start");
        var completed = new List<long>();
        try
        {
            // Let it finish a few writes (so start-up is behind it), then kill it somewhere inside a later one.
            int before = random.Next(0, 3);
            while (completed.Count < before && child.StandardOutput.ReadLine() is { } line)
                completed.Add(long.Parse(line, System.Globalization.CultureInfo.InvariantCulture));
            var spin = Stopwatch.StartNew();
            long ticks = (long)(random.NextDouble() * 0.004 * Stopwatch.Frequency);
            while (spin.ElapsedTicks < ticks)
                Thread.SpinWait(20);
        }
        finally
        {
            child.Kill();
            child.WaitForExit();
        }
        // Lines the child wrote before it died are still in the pipe.
        foreach (var line in child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!long.TryParse(line, System.Globalization.CultureInfo.InvariantCulture, out long generation))
                return (completed, true); // "failed N": a write reported failure
            completed.Add(generation);
        }
        return (completed, false);
    }

    private static long? ReadGeneration(string name, out string? problem)
    {
        problem = null;
        var bytes = LocalFileStore.Read(name);
        if (bytes is null)
            return null;
        string text = Encoding.UTF8.GetString(bytes);
        int semicolon = text.IndexOf(';');
        if (!text.StartsWith("generation ", StringComparison.Ordinal) || semicolon < 0
            || !long.TryParse(text["generation ".Length..semicolon], System.Globalization.CultureInfo.InvariantCulture, out long generation))
        {
            problem = "not a generation";
            return null;
        }
        if (!bytes.AsSpan().SequenceEqual(ChildProgram.Content(generation)))
            problem = "content differs from its generation";
        return generation;
    }
}
