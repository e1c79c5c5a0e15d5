using System.Security.Cryptography;

namespace Novaro.Player.App.Analytics;

/// <summary>
/// One queued usage event. Its <see cref="id"/> is how the server acknowledges it; <see cref="type"/> names the
/// kind in the upload text. Stored in "anl.dat" under the kinds' fixed type names (see <see cref="AppRecords"/>).
/// </summary>
public abstract class AnalyticsData
{
    /// <summary>The characters of event ids.</summary>
    public const string IdAlphabet = "abcdefghijklmnopqrstuvwxyz0123456789";

    public const int IdLength = 8;

    public string? id = NewEventId(IdLength);

    /// <summary>The kind as the upload text names it.</summary>
    public abstract string type { get; }

    /// <summary><paramref name="length"/> characters drawn uniformly from <see cref="IdAlphabet"/>.</summary>
    public static string NewEventId(int length) => RandomNumberGenerator.GetString(IdAlphabet, length);

    /// <summary>Writes the members after "id" and "type".</summary>
    internal abstract void WriteMembers(CompactJsonWriter writer);
}

/// <summary>A counted action: a choice, a link or banner click, an ad shown.</summary>
public sealed class MetricsAnalyticsData : AnalyticsData
{
    public int episode_id;
    public int chapter_id;
    public string? key;
    public string? value;

    public override string type => "metrics";

    internal override void WriteMembers(CompactJsonWriter writer)
    {
        writer.Member("episode_id", episode_id);
        writer.Member("chapter_id", chapter_id);
        writer.Member("key", key);
        writer.Member("value", value);
    }
}

/// <summary>How long the chapter's resources took to arrive.</summary>
public sealed class AssetDownloadAnalyticsData : AnalyticsData
{
    public int episode_id;
    public int chapter_id;
    public int asset_num;
    public int ms;

    public override string type => "asset_download";

    internal override void WriteMembers(CompactJsonWriter writer)
    {
        writer.Member("episode_id", episode_id);
        writer.Member("chapter_id", chapter_id);
        writer.Member("asset_num", asset_num);
        writer.Member("ms", ms);
    }
}

/// <summary>The stars the reader gave in the review prompt.</summary>
public sealed class ReviewAnalyticsData : AnalyticsData
{
    public int star;

    public override string type => "review";

    internal override void WriteMembers(CompactJsonWriter writer) => writer.Member("star", star);
}
