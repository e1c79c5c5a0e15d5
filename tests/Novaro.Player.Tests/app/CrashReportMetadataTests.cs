/*
 * Checks the static front that passes crash metadata on to a reporter: its length limit, its keys,
 * its handling of reporter failures, and the reporter that stores pairs in a JSON file. The
 * constructor installs a recording reporter, which two of the tests replace with their own. Since
 * the reporter is static, Dispose clears it and the class runs in the serial collection.
 */
using Newtonsoft.Json;
using Novaro.Player.App;

namespace Novaro.Player.Tests.App;

[Collection(SerialCollection.Name)]
public sealed class CrashReportMetadataTests : IDisposable
{
    private readonly RecordingCrashReporter _reporter = new();

    public CrashReportMetadataTests() => CrashReportMetadata.Reporter = _reporter;

    public void Dispose() => CrashReportMetadata.Reporter = null;

    [Fact]
    public void ValuesAreCutTo1024UnitsAndMissingOnesStoredEmpty()
    {
        // One unit over the limit loses its last unit, while exactly 1024 passes whole.
        CrashReportMetadata.SetUi(new string('u', 1025));
        CrashReportMetadata.SetAd(new string('a', 1024));
        CrashReportMetadata.SetUserId(null);
        // A pair is never split: the cut keeps one unit fewer.
        CrashReportMetadata.SetPushState(new string('p', 1023) + "😀");

        var values = _reporter.Values;
        Assert.Equal(new string('u', 1024), values["ui"]);
        Assert.Equal(new string('a', 1024), values["ad"]);
        Assert.Equal("", values["userID"]);
        Assert.Equal(new string('p', 1023), values[CrashReportMetadata.PushStateKey]);
    }

    [Fact]
    public void EachSetterWritesItsOwnKey()
    {
        CrashReportMetadata.SetAd("rv");
        CrashReportMetadata.SetUi("mm");
        CrashReportMetadata.SetSignInState("au");
        CrashReportMetadata.SetUserId("42");
        CrashReportMetadata.SetSuspend("ps");
        CrashReportMetadata.SetPushState("in");

        Assert.Equal(
            [new("ad", "rv"), new("ui", "mm"), new(CrashReportMetadata.SignInStateKey, "au"), new("userID", "42"), new("suspend", "ps"), new(CrashReportMetadata.PushStateKey, "in")],
            _reporter.Calls);
        // The calls above are compared through these same constants, so two equal keys would pass
        // there while one state overwrote the other.
        Assert.NotEqual(CrashReportMetadata.SignInStateKey, CrashReportMetadata.PushStateKey);
    }

    [Fact]
    public void AMissingOrFailingReporterNeverReachesTheCaller()
    {
        // There is nothing to assert: an exception that gets out of a setter fails the test.
        CrashReportMetadata.Reporter = null;
        CrashReportMetadata.SetUi("mm");
        CrashReportMetadata.Reporter = new ThrowingReporter();
        CrashReportMetadata.SetSuspend("ps");
        CrashReportMetadata.Set("any", null);
    }

    [Fact]
    public void TheFileStandInKeepsTheLatestPairsAsJson()
    {
        // The folder is not created here, so the reporter has to make it and its logs subfolder
        // before it can write.
        var dir = Path.Combine(Path.GetTempPath(), "novaro-crash-" + Guid.NewGuid().ToString("N"));
        try
        {
            var reporter = new FileCrashReporter(Path.Combine(dir, "logs", "crash-metadata.json"));
            CrashReportMetadata.Reporter = reporter;
            CrashReportMetadata.SetUi("mm");
            // The second value replaces the first under the same key, and the empty value below is
            // kept as an entry.
            CrashReportMetadata.SetUi("sh");
            CrashReportMetadata.SetSuspend("");

            var stored = JsonConvert.DeserializeObject<Dictionary<string, string>>(File.ReadAllText(reporter.FilePath));
            Assert.Equal(new Dictionary<string, string> { ["ui"] = "sh", ["suspend"] = "" }, stored);
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    private sealed class ThrowingReporter : ICrashReporter
    {
        public void SetUserMetadata(string key, string value) => throw new InvalidOperationException("not initialised");
    }
}
