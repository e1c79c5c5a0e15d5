using Novaro.Player.App;
using Novaro.Player.Codecs;
using Novaro.Player.Engine.Binary;
using Novaro.Player.Resources;
using Novaro.Player.Server.Pipeline;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Server;

// The reader's place in the story on the server: loading it when an episode opens, saving it, and moving
// it at a chapter's end, a jump, a restart or a reset. The server decides every move and charge; the
// client only hands over the position its replies give.
public sealed partial class GameServicesClient
{
    public const string LoadNoDramaError = "Unable to load game progress: drama data is not loaded";
    public const string LoadNoEpisodesError = "Unable to load game progress: episode data is not loaded";
    public const string SaveNoDramaError = "Unable to save game progress: drama data is not loaded";
    public const string NullSaveError = "data is null";
    public const string NoNextChapterError = "No chapter after ";

    /// <summary>Every progress request goes to this slot.</summary>
    public const int SaveSlot = 1;

    /// <summary>A remap table with more entries than this is not ours and is ignored.</summary>
    public const int MaxRemapEntries = 100_000;

    private int _saveCounter;

    /// <summary>The last "command_id" sent or loaded; each snapshot sends one more.</summary>
    public int SaveCounter => _saveCounter;

    private Engine.DramaData? Story => _currentDrama?.drama;

    /// <summary>(episode index, chapter index) of the chapter in the story description; (-1, -1) when it is not there.</summary>
    public (int Episode, int Chapter) FindChapter(string? chapterId)
    {
        var episodes = Story?.episodes;
        if (episodes == null || chapterId == null)
            return (-1, -1);
        for (var e = 0; e < episodes.Length; e++)
        {
            var chapters = episodes[e]?.chapters;
            if (chapters == null)
                continue;
            for (var c = 0; c < chapters.Length; c++)
            {
                if (string.Equals(chapters[c]?.id, chapterId, StringComparison.Ordinal))
                    return (e, c);
            }
        }

        return (-1, -1);
    }

    /// <summary>The one-based (episode, chapter) position of the chapter; (0, 0) when it is not in the story.</summary>
    public (int Episode, int Chapter) ChapterPosition(string? chapterId)
    {
        var (episode, chapter) = FindChapter(chapterId);
        return (episode + 1, chapter + 1);
    }

    /// <summary>The server's id of the chapter's episode (matched by position); 0 when there is none.</summary>
    public int EpisodeOfChapter(string? chapterId)
    {
        if (_serverEpisodes == null)
            return 0;
        var (episode, _) = FindChapter(chapterId);
        if (episode < 0 || episode >= _serverEpisodes.Count)
            return 0;
        return _serverEpisodes[episode]?.episodeId ?? 0;
    }

    /// <summary>Tells analytics which chapter is in play and its choice metrics.</summary>
    public void ReportChapterAnalytics(SaveData? save)
    {
        if (save == null || _analytics == null)
            return;
        Dictionary<string, string>? metrics = null;
        if (save.chapterId != null)
            metrics = _currentDrama?.choiceMetrics?.GetValueOrDefault(save.chapterId);
        var (episode, chapter) = ChapterPosition(save.chapterId);
        _analytics.SetChapterContext(episode, chapter, metrics);
    }

    /// <summary>The snapshot the save and chapter-end requests send; counts the save counter up by one.</summary>
    public ProgressSnapshot ConvertSaveData(SaveData save)
    {
        ArgumentNullException.ThrowIfNull(save);
        var (storyId, chapterId) = ChapterPosition(save.chapterId);
        return new ProgressSnapshot
        {
            dramaId = _dramaId,
            episodeId = EpisodeOfChapter(save.chapterId),
            storyId = storyId,
            chapterId = chapterId,
            commandId = ++_saveCounter,
            saveSlot = SaveSlot,
            data = ProgressDataText.Write(save),
        };
    }

    /// <summary>
    /// The save a server record holds, in the current form or the older one (numeric command position and
    /// "svar"/"fvar" variables); null for a null record or an older one whose position is outside the story.
    /// Never fails: what does not convert falls back.
    /// </summary>
    public void ConvertSaveData(SavedProgressRecord? record, string? nickname, Action<SaveData?> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        if (record == null)
        {
            onResult(null);
            return;
        }

        if (ProgressDataText.Read(record.data) is { episodeId.Length: > 0, chapterId.Length: > 0 } decoded)
        {
            if ((record.storyId, record.chapterId) != ChapterPosition(decoded.chapterId)
                && ChapterAt(record.storyId - 1, record.chapterId - 1) is ({ } episode, { } chapter))
            {
                decoded.episodeId = episode.id;
                decoded.chapterId = chapter.id;
                decoded.commandId = null;
            }

            onResult(decoded);
            return;
        }

        if (ChapterAt(record.storyId - 1, record.chapterId - 1) is not ({ } legacyEpisode, { } legacyChapter))
        {
            onResult(null);
            return;
        }

        var save = new SaveData
        {
            nickName = nickname,
            episodeId = legacyEpisode.id,
            chapterId = legacyChapter.id,
            commandId = null,
            variables = new Dictionary<string, string>(StringComparer.Ordinal),
            variablesInit = new Dictionary<string, string>(StringComparer.Ordinal),
        };
        if (!string.IsNullOrEmpty(record.data))
            LegacyVarsData.FromJson(record.data)?.CopyInto(save);

        if (record.commandId <= 1 || string.IsNullOrEmpty(legacyChapter.path))
        {
            onResult(save);
            return;
        }

        var position = record.commandId;
        DownloadResourcesList(entries =>
        {
            var source = new WebResProvider(entries.Where(e => e != null).Select(e => new WebResEntry
            {
                name = e.name ?? "",
                hash = e.hash ?? "",
                url = e.url ?? "",
                encryptionKey = e.key ?? "",
                sizeKb = e.size,
            }), true, null, null);
            ResProvider.LoadData(source, legacyChapter.path + ".remap", bytes =>
            {
                if (bytes != null && RemapCommand(bytes, position) is { } commandId)
                    save.commandId = commandId;
                onResult(save);
            });
        }, _ => onResult(null));
    }

    /// <summary>The command stored under the smallest position at least <paramref name="position"/>; null when none is, or the table does not read.</summary>
    private static string? RemapCommand(byte[] bytes, int position)
    {
        Dictionary<int, string>? table;
        try
        {
            table = BinarySerializer.Deserialize<Dictionary<int, string>>(bytes, new BinarySerializer.TypeBinder
            {
                OnError = message => Log.Error("Command remap unreadable: " + message),
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A table that does not read leaves the save at its chapter's start.
            Log.Error("Command remap unreadable: " + e.Message);
            return null;
        }

        if (table == null || table.Count > MaxRemapEntries)
            return null;
        var best = int.MaxValue;
        string? found = null;
        foreach (var (key, value) in table)
        {
            if (key >= position && key <= best)
            {
                best = key;
                found = value;
            }
        }

        return best > 0 ? found : null;
    }

    /// <summary>The episode and chapter at zero-based indices, or null when either is outside the story.</summary>
    private (Engine.DramaData.Episode Episode, Engine.DramaData.Chapter Chapter)? ChapterAt(int episodeIndex, int chapterIndex)
    {
        var episodes = Story?.episodes;
        if (episodes == null || episodeIndex < 0 || episodeIndex >= episodes.Length || episodes[episodeIndex] is not { } episode)
            return null;
        var chapters = episode.chapters;
        if (chapters == null || chapterIndex < 0 || chapterIndex >= chapters.Length || chapters[chapterIndex] is not { } chapter)
            return null;
        return (episode, chapter);
    }

    private Engine.DramaData.Episode? FindEpisode(string? episodeId) =>
        episodeId == null ? null : Story?.episodes?.FirstOrDefault(e => e != null && string.Equals(e.id, episodeId, StringComparison.Ordinal));

    private static string? FirstChapterOf(Engine.DramaData.Episode? episode) => episode?.chapters?.FirstOrDefault(c => c != null)?.id;

    /// <summary>The first chapter of the story's first episode.</summary>
    private string? StoryFirstChapter() => FirstChapterOf(Story?.episodes?.FirstOrDefault(e => e != null));

    /// <summary>
    /// The save of the episode <paramref name="episodeId"/> (the story's first episode when the story has no
    /// such one): the server's record in the current language, else a fresh save at the episode's first chapter.
    /// Also replaces the kept local products.
    /// </summary>
    public void LoadGameProgress(string? episodeId, Action<SaveData> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (Story == null)
        {
            onFailure(LoadNoDramaError);
            return;
        }

        if (_serverEpisodes == null)
        {
            onFailure(LoadNoEpisodesError);
            return;
        }

        var episode = FindEpisode(episodeId) ?? Story.episodes?.FirstOrDefault(e => e != null);
        if (FirstChapterOf(episode) is not { } chapterId)
        {
            onFailure(LoadNoDramaError);
            return;
        }

        var loadedEpisodeId = episode!.id;
        var serverEpisode = EpisodeOfChapter(chapterId);
        var dramaId = _dramaId;
        Api.RequestLoadProgress(dramaId, serverEpisode, ChapterPosition(chapterId).Chapter, SaveSlot, reply =>
        {
            var nickname = reply?.nicknames?.FirstOrDefault(n => n != null && n.dramaId == dramaId)?.nickname;
            var saved = reply?.savedProgress?.FirstOrDefault(r => r != null && r.dramaId == dramaId && r.episodeId == serverEpisode
                && r.saveSlot == SaveSlot && IsCurrentLanguage(r.languageId));
            var localProducts = reply?.localProducts;

            void Finish(SaveData? save)
            {
                save ??= new SaveData
                {
                    nickName = nickname,
                    episodeId = loadedEpisodeId,
                    chapterId = chapterId,
                    commandId = null,
                    variables = null,
                    variablesInit = null,
                };
                _localProducts = ConvertLocalProducts(localProducts);
                ReportChapterAnalytics(save);
                onFinished(save);
            }

            if (saved == null)
            {
                _saveCounter = 0;
                Finish(null);
                return;
            }

            _saveCounter = saved.commandId;
            ConvertSaveData(saved, nickname, Finish);
        }, onFailure);
    }

    private bool IsCurrentLanguage(int languageId) =>
        _currentLanguage != null
        && string.Equals(_languages?.FirstOrDefault(l => l != null && l.id == languageId)?.title, _currentLanguage, StringComparison.Ordinal);

    /// <summary>Stores the save on the server; hands the same save back.</summary>
    public void SaveGameProgress(SaveData? save, Action<SaveData> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (save == null)
        {
            onFailure(NullSaveError);
            return;
        }

        if (Story == null || _serverEpisodes == null)
        {
            onFailure(SaveNoDramaError);
            return;
        }

        ReportChapterAnalytics(save);
        Api.RequestSaveProgress(ConvertSaveData(save), save.nickName, 1.0f, 1.0f, _ => onFinished(save), onFailure);
    }

    /// <summary>
    /// Opens the chapter after the save's one in the same episode (the server charges for it), stores the
    /// new save there and hands it over with the new status.
    /// </summary>
    public void NextChapter(SaveData? save, Action<SaveData, UserStatus> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (save == null)
        {
            onFailure(NullSaveError);
            return;
        }

        var (episodeIndex, chapterIndex) = FindChapter(save.chapterId);
        if (episodeIndex < 0 || ChapterAt(episodeIndex, chapterIndex + 1) is not (_, { id: { } nextId }))
        {
            onFailure(NoNextChapterError + save.chapterId);
            return;
        }

        // The next chapter goes on with the variables as the reader left them.
        Api.RequestLoadProgress(_dramaId, EpisodeOfChapter(nextId), ChapterPosition(nextId).Chapter, SaveSlot,
            reply => MoveTo(nextId, save, save.variables, reply?.userStatus, onFinished, onFailure), onFailure);
    }

    /// <summary>Saves the save as its chapter's end; hands over what the server granted and the new status.</summary>
    public void EndChapter(SaveData? save, Action<ChapterReward, UserStatus> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (save == null)
        {
            onFailure(NullSaveError);
            return;
        }

        Api.RequestEndChapter(ConvertSaveData(save), reply =>
        {
            if (reply?.userStatus is not { } status)
            {
                onFailure(NoUserStatusError);
                return;
            }

            ReportChapterAnalytics(save);
            var bonus = reply.endChapter?.bonus;
            onFinished(new ChapterReward { ticket = bonus?.ticket ?? 0, ruby = bonus?.ruby ?? 0 }, ConvertUserStatus(status));
        }, onFailure);
    }

    /// <summary>Moves the save to the start of <paramref name="chapterId"/> with the variables its chapter began with.</summary>
    public void JumpToChapter(string? chapterId, SaveData? save, Action<SaveData, UserStatus> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (FindChapter(chapterId).Episode < 0)
        {
            onFailure("Chapter " + chapterId + " not found");
            return;
        }

        if (save == null)
        {
            onFailure(NullSaveError);
            return;
        }

        Api.RequestJumpToChapter(_dramaId, EpisodeOfChapter(chapterId), ChapterPosition(chapterId).Chapter, SaveSlot,
            reply => MoveTo(chapterId!, save, save.variablesInit, reply?.userStatus, onFinished, onFailure), onFailure);
    }

    /// <summary>
    /// Starts the save's chapter again with the variables it began with. When the server refuses the restart
    /// of the story's very first chapter, the progress is reset instead and the status handed over is null.
    /// </summary>
    public void RestartChapter(SaveData? save, Action<SaveData, UserStatus?> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (save == null)
        {
            onFailure(NullSaveError);
            return;
        }

        var chapterId = save.chapterId;
        Api.RequestRestartChapter(_dramaId, EpisodeOfChapter(chapterId), ChapterPosition(chapterId).Chapter, SaveSlot,
            reply => MoveTo(chapterId ?? "", save, save.variablesInit, reply?.userStatus, (moved, status) => onFinished(moved, status), onFailure),
            error =>
            {
                if (chapterId != null && string.Equals(chapterId, StoryFirstChapter(), StringComparison.Ordinal))
                    ResetGameProgress(save, reset => onFinished(reset, null), onFailure);
                else
                    onFailure(error);
            });
    }

    /// <summary>
    /// The server moved the save to <paramref name="chapterId"/>: store the new save there, starting from
    /// <paramref name="variables"/>, and hand it over.
    /// </summary>
    private void MoveTo(string chapterId, SaveData save, Dictionary<string, string>? variables, UserStatusRecord? status, Action<SaveData, UserStatus> onFinished, Action<string> onFailure)
    {
        if (status == null)
        {
            onFailure(NoUserStatusError);
            return;
        }

        var moved = new SaveData
        {
            nickName = save.nickName,
            episodeId = save.episodeId,
            chapterId = chapterId,
            commandId = null,
            variables = Copy(variables),
            variablesInit = Copy(variables),
        };
        SaveGameProgress(moved, stored =>
        {
            ReportChapterAnalytics(stored);
            onFinished(stored, ConvertUserStatus(status));
        }, onFailure);
    }

    /// <summary>
    /// Resets the progress of the save's episode on the server; hands over a save at that episode's first
    /// chapter without variables (at the story's first chapter when the story has no such episode).
    /// </summary>
    public void ResetGameProgress(SaveData? save, Action<SaveData> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (save == null)
        {
            onFailure(NullSaveError);
            return;
        }

        Api.RequestResetProgress(_dramaId, EpisodeOfChapter(save.chapterId), SaveSlot, _ =>
        {
            var episode = FindEpisode(save.episodeId);
            // A save of an episode the story no longer has starts the story again, episode and all.
            var episodeId = episode != null ? save.episodeId : Story?.episodes?.FirstOrDefault(e => e != null)?.id;
            var reset = new SaveData
            {
                nickName = save.nickName,
                episodeId = episodeId,
                chapterId = episode != null ? FirstChapterOf(episode) : StoryFirstChapter(),
                commandId = null,
                variables = null,
                variablesInit = null,
            };
            ReportChapterAnalytics(reset);
            onFinished(reset);
        }, onFailure);
    }

    private static Dictionary<string, string>? Copy(Dictionary<string, string>? map) =>
        map == null ? null : new Dictionary<string, string>(map, StringComparer.Ordinal);
}
