namespace Novaro.Player.Codecs;

/// <summary>
/// The saved progress of a story ("050005") and the reader's nicknames ("050014"), fetched in one
/// batch with the chapter position, the story's local products and the user status.
/// </summary>
public static class LoadProgressMessage
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(
        ApiHeaders.AppVersion, ApiHeaders.OsType, ApiHeaders.Referrer, ApiHeaders.VersionCheck, ApiHeaders.Adid, ApiHeaders.Analytics);
}

public sealed class SavedProgressQuery
{
    public string? id = ApiCodes.SavedProgress;
    public string? dramaId;
}

public sealed class NicknameListQuery
{
    public string? id = ApiCodes.NicknameList;
    public string? dramaId;
}

public sealed class LoadProgressRequest
{
    public ApiMessage050008Query? apiMessage050008Query = new();
    public UserStatusQuery? userStatusQuery = new();
    public LocalProductsQuery? localProductsQuery = new();
    public SavedProgressQuery? savedProgressQuery = new();
    public NicknameListQuery? nicknameListQuery = new();

    public void SetDramaId(int value)
    {
        var text = WireText.Int(value);
        (apiMessage050008Query ??= new()).dramaId = text;
        (localProductsQuery ??= new()).dramaId = text;
        (savedProgressQuery ??= new()).dramaId = text;
        (nicknameListQuery ??= new()).dramaId = text;
    }

    /// <summary>The chapter-position query gets the episode; the products query always asks for episode "0".</summary>
    public void SetEpisodeId(int value)
    {
        (apiMessage050008Query ??= new()).episodeId = WireText.Int(value);
        (localProductsQuery ??= new()).episodeId = "0";
    }

    public void SetChapterId(int value) => (apiMessage050008Query ??= new()).chapterId = WireText.Int(value);

    public void SetSaveSlot(int value) => (apiMessage050008Query ??= new()).saveSlot = WireText.Int(value);
}

public sealed class LoadProgressResponse
{
    /// <summary>"050001"</summary>
    public UserStatusRecord? userStatus;

    /// <summary>"050005"</summary>
    public List<SavedProgressRecord>? savedProgress;

    /// <summary>"050014"</summary>
    public List<DramaNicknameRecord>? nicknames;

    /// <summary>"080001"</summary>
    public List<LocalProductRecord>? localProducts;

    /// <summary>"040002": decoded and carried; the client reads none of it.</summary>
    public DailyBonusRecord? dailyBonus;
}

/// <summary>One saved game as the server holds it.</summary>
public sealed class SavedProgressRecord
{
    public int dramaId;
    public int episodeId;

    /// <summary>"story_id": 1-based position of the episode within the story.</summary>
    public int storyId;

    /// <summary>"language_id": the "id" of the <see cref="LanguageRecord"/> the save was made in.</summary>
    public int languageId;

    /// <summary>"chapter_id": 1-based position of the chapter within its episode.</summary>
    public int chapterId;

    /// <summary>"command_id": the save counter the client sent; it goes on counting from it.</summary>
    public int commandId;

    public int saveSlot;
    public int point;
    public string? lastPlayedAt;
    public int serial;
    public string? version;

    /// <summary>"data": the saved-state text the client sent.</summary>
    public string? data;
}

public sealed class DramaNicknameRecord
{
    public int dramaId;
    public string? nickname;
    public string? version;
}

/// <summary>Decoded with the progress batch and carried; the client reads none of its members.</summary>
public sealed class DailyBonusRecord
{
    public bool available;
    public int ruby;
    public int day;

    /// <summary>"next_ts"</summary>
    public int nextTs;
}
