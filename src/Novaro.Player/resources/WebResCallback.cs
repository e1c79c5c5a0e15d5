namespace Novaro.Player.Resources;

/// <summary>
/// Progress of a set download: the KB done and to do, whether the cache lacks room, whether the
/// download has ended, and whether it ended in failure (out of space, or an entry that could not be
/// fetched). The last report has <paramref name="finished"/> true; it succeeded exactly when
/// <paramref name="failed"/> is false.
/// </summary>
/// <remarks>
/// <paramref name="failed"/> says what "done equals total" cannot: a failed entry after others
/// whose sizes add up to the total (or a list whose sizes are all 0) would otherwise read as success.
/// </remarks>
public delegate void WebResCallback(int downloadedKb, int totalSizeKb, bool outOfSpace, bool finished, bool failed);
