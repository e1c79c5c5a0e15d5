/*
 * Checks what becomes of the embedded build description: which parts reach the crash reporter,
 * which reach the log, and what happens when it can't be read. The constructor puts a recording
 * reporter into the static CrashReportMetadata.Reporter, and the tests of Initialize swap
 * BuildInfo.ResourceText before they call it. Both are static, so Dispose puts them back and the
 * class runs in the serial collection.
 */
using Newtonsoft.Json.Linq;
using Novaro.Player.App;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Tests.App;

[Collection(SerialCollection.Name)]
public sealed class BuildInfoTests : IDisposable
{
    private readonly RecordingCrashReporter _reporter = new();

    public BuildInfoTests() => CrashReportMetadata.Reporter = _reporter;

    public void Dispose()
    {
        CrashReportMetadata.Reporter = null;
        BuildInfo.ResourceText = BuildInfo.ReadEmbedded;
    }

    [Fact]
    public void TheBuildDescriptionReachesTheReporterUncutAndTheLog()
    {
        // 2000 characters is past the 1024 units to which the CrashReportMetadata setters cut, so
        // an exact match proves the build ID is not cut on its way.
        string longId = new('b', 2000);
        BuildInfo.ResourceText = () => $$"""{"buildID":"{{longId}}","date":"2026-12-30","gitCommit":"abc123"}""";
        using var log = new CapturingLogSink();
        BuildInfo.Initialize();

        Assert.Equal(new Dictionary<string, string> { ["buildID"] = longId, ["gitCommit"] = "abc123" }, _reporter.Values);
        Assert.Contains($"BuildInfo: {longId} commit abc123 date 2026-12-30", log.Messages);
    }

    /// <summary>
    /// Absent text, empty text and an object without fields leave no trace, while broken JSON and
    /// an array are reported as unknown.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("{}", false)]
    [InlineData("{not json", true)]
    [InlineData("[1]", true)]
    public void MissingOrUnreadableDescriptions(string? text, bool unknown)
    {
        BuildInfo.ResourceText = () => text;
        using var log = new CapturingLogSink();
        BuildInfo.Initialize();

        if (unknown)
        {
            Assert.Equal(new Dictionary<string, string> { ["buildID"] = "unknown" }, _reporter.Values);
            Assert.Equal(["BuildInfo: unknown"], log.Messages);
        }
        else
        {
            Assert.Empty(_reporter.Calls);
            Assert.DoesNotContain(log.Messages, m => m.StartsWith("BuildInfo", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void TheBuildCarriesItsDescription()
    {
        var text = BuildInfo.ReadEmbedded();
        Assert.NotNull(text);
        var json = JObject.Parse(text);
        Assert.False(string.IsNullOrEmpty((string?)json["buildID"]));
        Assert.NotNull(json["gitCommit"]);
        Assert.NotNull(json["date"]);
    }
}
