namespace Novaro.Player.App;

/// <summary>
/// Marks where the app stands for the crash reporter (screen, ad, suspend state, sign-in and push progress,
/// server user id). Values are cut to 1024 characters; a missing value is stored as the empty text. Writing
/// metadata must never disturb the app, so every failure of the reporter is swallowed.
/// </summary>
public static class CrashReportMetadata
{
    /// <summary>The longest value, in UTF-16 units.</summary>
    public const int MaxValueLength = 1024;

    public const string AdKey = "ad";
    public const string UiKey = "ui";
    public const string SignInStateKey = "gss";
    public const string UserIdKey = "userID";
    public const string SuspendKey = "suspend";
    public const string PushStateKey = "push";

    /// <summary>Start-up writes these two straight to the reporter, uncut.</summary>
    public const string BuildIdKey = "buildID";
    public const string GitCommitKey = "gitCommit";

    private static volatile ICrashReporter? _reporter;

    /// <summary>The crash reporter; null when none is present (every setter then does nothing).</summary>
    public static ICrashReporter? Reporter
    {
        get => _reporter;
        set => _reporter = value;
    }

    /// <summary>Writes one pair; never throws.</summary>
    public static void Set(string key, string? value)
    {
        try
        {
            var reporter = _reporter;
            if (reporter is null)
                return;
            reporter.SetUserMetadata(key, Cut(value));
        }
        catch (Exception)
        {
            // The reporter may be missing, uninitialised or reject the key: metadata is best effort.
        }
    }

    /// <summary>The ad on screen, or the empty text once it is gone.</summary>
    public static void SetAd(string? value) => Set(AdKey, value);

    /// <summary>The screen shown ("mm", "sh", "gs", "us", "gns", "ss", "mg"), or the empty text.</summary>
    public static void SetUi(string? value) => Set(UiKey, value);

    /// <summary>Progress of the games-service sign-in.</summary>
    public static void SetSignInState(string? value) => Set(SignInStateKey, value);

    /// <summary>The server user id from the login reply.</summary>
    public static void SetUserId(string? value) => Set(UserIdKey, value);

    /// <summary>Pause handling: "ps", "us", "pe", "pn", or the empty text.</summary>
    public static void SetSuspend(string? value) => Set(SuspendKey, value);

    /// <summary>Progress of push messaging.</summary>
    public static void SetPushState(string? value) => Set(PushStateKey, value);

    /// <summary>The value as stored: null becomes empty; past 1024 units only the first 1024 are kept (one fewer rather than split a surrogate pair).</summary>
    internal static string Cut(string? value)
    {
        if (value is null)
            return string.Empty;
        if (value.Length <= MaxValueLength)
            return value;
        int length = char.IsHighSurrogate(value[MaxValueLength - 1]) ? MaxValueLength - 1 : MaxValueLength;
        return value[..length];
    }
}
