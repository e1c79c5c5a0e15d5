using Newtonsoft.Json;
using Novaro.Runtime.Logging;

namespace Novaro.Player.App;

/// <summary>
/// The build description shipped inside the app as the text resource "build-info" (JSON with the keys
/// "buildID", "date" and "gitCommit"). Read before the first scene loads; the id and commit go to the
/// crash reporter as they are, the date only to the log.
/// </summary>
public sealed class BuildInfo
{
    /// <summary>The name of the built-in resource.</summary>
    public const string ResourceName = "build-info";

    public string? buildID;
    public string? date;
    public string? gitCommit;

    /// <summary>The version shown to the reader: the player's version, followed by the build id once the build description is read.</summary>
    public static string Version { get; private set; } = AssemblyVersion();

    private static string AssemblyVersion()
    {
        var version = typeof(BuildInfo).Assembly.GetName().Version;
        return version is null ? "" : $"{version.Major}.{version.Minor}.{version.Build}";
    }

    /// <summary>Where the resource text comes from (tests replace it); null when the build carries none.</summary>
    internal static Func<string?> ResourceText { get; set; } = ReadEmbedded;

    /// <summary>Reads the build description and tells the crash reporter; without the resource it does nothing.</summary>
    public static void Initialize()
    {
        try
        {
            var text = ResourceText();
            if (text is null)
                return;
            var info = JsonConvert.DeserializeObject<BuildInfo>(text, new JsonSerializerSettings { MaxDepth = 8 });
            if (info is null || (info.buildID is null && info.date is null && info.gitCommit is null))
                return;
            // Straight to the reporter, without the metadata setters' cut.
            var reporter = CrashReportMetadata.Reporter;
            reporter?.SetUserMetadata(CrashReportMetadata.BuildIdKey, info.buildID ?? string.Empty);
            reporter?.SetUserMetadata(CrashReportMetadata.GitCommitKey, info.gitCommit ?? string.Empty);
            if (!string.IsNullOrEmpty(info.buildID))
                Version = $"{AssemblyVersion()} ({info.buildID})";
            Log.Info($"BuildInfo: {info.buildID} commit {info.gitCommit} date {info.date}");
        }
        catch (Exception)
        {
            try
            {
                CrashReportMetadata.Reporter?.SetUserMetadata(CrashReportMetadata.BuildIdKey, "unknown");
            }
            catch (Exception)
            {
                // The reporter is best effort.
            }
            Log.Info("BuildInfo: unknown");
        }
    }

    internal static string? ReadEmbedded()
    {
        using var stream = typeof(BuildInfo).Assembly.GetManifestResourceStream(ResourceName);
        if (stream is null)
            return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
