using Novaro.Player.App;
using Novaro.Player.Engine;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Player.UI.InGame;
using Novaro.Runtime.Audio;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Input;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;

namespace Novaro.Desktop;

/// <summary>
/// Plays a story straight from its folder, until the app flow's story session takes over this job: the
/// folder becomes the current provider, the story description gives the orientation, and each chapter's
/// scene is set up on a scene stage and its script played by an engine on the frame loop with the
/// content, flow, reaction-game, audio and backlog modules. It answers the story's events: chapter and episode ends
/// offer what comes next, jumps to other chapters play them, and every choice is free.
/// </summary>
public sealed class SampleChapter : IContentListener, GameUIPresenterListener
{
    /// <summary>The sample story's built files, relative to the repository root.</summary>
    public const string DefaultFolder = "samples/story/data";

    /// <summary>The story language that turns the Japanese text layout on.</summary>
    public const string JapaneseLanguage = "日本語";

    private AudioMixer? _mixer;
    private Task<AudioEndpoint>? _audioEndpoint;
    private EngineObject? _root;
    private int _backlogEpisode = -1;
    private int _loads;
    private FrameLoop? _loop;
    private bool _backlogVisible;

    private SampleChapter(string folder, DramaData drama)
    {
        Folder = folder;
        Drama = drama;
    }

    public string Folder { get; }

    public DramaData Drama { get; }

    /// <summary>True for a story that plays in landscape.</summary>
    public bool Landscape => Drama.orientation == DramaData.Orientation.Landscape;

    /// <summary>True when the story's lines are laid out the Japanese way.</summary>
    public bool JpTextMode => Drama.lang == JapaneseLanguage;

    /// <summary>The episode in play, an index into the story's episodes.</summary>
    public int EpisodeIndex { get; private set; }

    /// <summary>The chapter in play, an index into its episode's chapters.</summary>
    public int ChapterIndex { get; private set; }

    /// <summary>The id of the chapter in play; null before the first.</summary>
    public string? ChapterId { get; private set; }

    /// <summary>The backlog of the episode in play.</summary>
    public BacklogModule Backlog { get; private set; } = new();

    /// <summary>The mixer the story's sound plays through, once started.</summary>
    public AudioMixer? Mixer => _mixer;

    /// <summary>The story's sound module, once started.</summary>
    public Audio? AudioModule { get; private set; }

    /// <summary>The in-game interface's presenter, once the interface is built.</summary>
    public GameUIPresenter? Presenter { get; private set; }

    /// <summary>What the reader is offered at the end of a chapter or an episode; the presenter's dialogs unless set.</summary>
    internal IStoryEndDialogs? EndDialogs { get; set; }

    /// <summary>Makes the folder of a story that passed its opening checks the current provider.</summary>
    public static SampleChapter Open(StoryOpening opening)
    {
        if (!opening.CanPlay)
            throw new ArgumentException(opening.Message, nameof(opening));
        ResProvider.Provider = new FolderResProvider(Path.GetFullPath(opening.Folder));
        return new SampleChapter(opening.Folder, opening.Drama!);
    }

    /// <summary>
    /// Builds the stage, the engine and its modules under a new root of <paramref name="loop"/>, and starts the
    /// first chapter once the in-game interface is there: <paramref name="view"/>, else the "Interface" scene's
    /// view when it has been built. <paramref name="openAudio"/> makes the sound output (the device, else the
    /// null endpoint).
    /// </summary>
    public void Start(FrameLoop loop, Func<AudioMixer, AudioEndpoint>? openAudio = null, GameUIView? view = null)
    {
        _loop = loop;
        _root = new EngineObject("Sample story", loop);
        SceneStage.Create(_root);
        new EngineObject("Engine", _root).AddComponent(new Engine());
        new EngineObject("Content", _root).AddComponent<Content>();
        new EngineObject("General", _root).AddComponent<General>();
        new EngineObject("QTE", _root).AddComponent<QTE>();
        _mixer = new AudioMixer();
        // Finding the sound device can take a while; the first frames don't wait for it, as the mixer
        // plays the same without an endpoint pulling from it.
        var open = openAudio ?? AudioEndpoint.Open;
        var mixer = _mixer;
        _audioEndpoint = Task.Run(() => open(mixer));
        AudioModule = new EngineObject("Audio", _root).AddComponent(Audio.Create(_mixer));
        Content.SetListener(this);
        loop.FrameUpdate += OnFrame;
        if ((view ?? GameUIView.Current) is { } ready)
            Begin(ready);
    }

    /// <summary>The interface is there: the presenter is made over it and the first chapter plays.</summary>
    private void Begin(GameUIView view)
    {
        Presenter = new GameUIPresenter(view) { Listener = this };
        // The reaction games draw over the story, beside the rest of the in-game interface.
        MinigameView.Create(view.Owner.Parent ?? view.Owner, Landscape);
        Presenter.SetJpTextMode(JpTextMode);
        EndDialogs ??= new PresenterEndDialogs(Presenter);
        Engine.ApplySettings(LocalUserSettings.Read(LocalUserSettings.DefaultFileName));
        PlayChapter(0, 0);
    }

    private void OnFrame()
    {
        if (Presenter is null)
        {
            if (GameUIView.Current is { } view)
                Begin(view);
            return;
        }

        if (_loop?.Input.IsKeyPressed(Key.Back) ?? false)
            OnBackKey();
    }

    /// <summary>
    /// The back key: hides the backlog, else closes the topmost dialog, else returns the text module to its
    /// normal reading mode and answers false (nothing here took the key).
    /// </summary>
    public bool OnBackKey()
    {
        if (Presenter is null)
            return false;
        if (_backlogVisible)
        {
            Presenter.HideBacklog();
            return true;
        }

        if (Presenter.CloseTopmost())
            return true;
        Engine.SetContentOptions(false, true, true);
        return false;
    }

    /// <summary>Writes the backlog and closes the sound output; the player is exiting.</summary>
    public void Stop()
    {
        Backlog.Write();
        try
        {
            _audioEndpoint?.GetAwaiter().GetResult().Dispose();
        }
        catch (Exception ex)
        {
            Log.Warning("The sound output did not open: " + ex.Message);
        }
        _audioEndpoint = null;
        if (_loop != null)
            _loop.FrameUpdate -= OnFrame;
        if (ReferenceEquals(Content.Listener, this))
            Content.SetListener(null);
    }

    // ---- what plays ----

    /// <summary>
    /// Plays chapter <paramref name="chapter"/> of episode <paramref name="episode"/> from its start. A new
    /// episode gets its own backlog, read from the file beside the save of the story's language.
    /// </summary>
    public void PlayChapter(int episode, int chapter)
    {
        var info = ChapterAt(episode, chapter);
        if (info is null)
        {
            Log.Warning($"The story \"{Drama.id}\" has no chapter {chapter + 1} in episode {episode + 1}.");
            return;
        }

        EpisodeIndex = episode;
        ChapterIndex = chapter;
        ChapterId = info.id;
        if (episode != _backlogEpisode)
        {
            if (_backlogEpisode >= 0)
                Backlog.Write();
            Backlog = new BacklogModule { JpMode = Presenter?.IsJpTextMode() ?? JpTextMode };
            Engine.RegisterModule(Backlog, true, 0);
            Backlog.Read(BacklogModule.PathFor(Drama.lang, episode));
            // Nothing here resumes a save: an episode begun at its start begins an empty backlog, or
            // the lines of an earlier reading would stand before this one's.
            if (chapter == 0)
            {
                Backlog.Clear();
                Backlog.Write();
            }

            _backlogEpisode = episode;
        }

        EndDialogs?.CloseAll();
        if (_backlogVisible)
            Presenter?.HideBacklog();
        var load = ++_loads;
        string? scenePath = null;
        info.modules?.TryGetValue("Scene2D", out scenePath);
        SceneDataLoader.LoadScene2DData(scenePath, scene =>
        {
            if (load != _loads)
                return;
            if (scene is null)
            {
                if (!string.IsNullOrEmpty(scenePath))
                    Log.Warning($"Chapter \"{info.id}\": its scene \"{scenePath}\" could not be read.");
            }
            else
            {
                Scene2D.SetSceneSize(scene.width, scene.height);
                Scene2D.SetLayers(scene.layers);
                Scene2D.SetDescriptions(scene.descriptions, null);
            }

            StoryDataLoader.LoadChapter(info.path, script =>
            {
                if (load != _loads)
                    return;
                if (script is null)
                {
                    Log.Warning($"Chapter \"{info.id}\": its script \"{info.path}\" could not be read.");
                    return;
                }

                Engine.SetChapter(script, () => Engine.Load(null, null));
                Log.Info($"Playing chapter \"{info.id}\" of \"{Drama.id}\" from \"{Folder}\"" + (scene is null ? " without a scene." : $" on a {scene.width} × {scene.height} scene."));
            });
        });
    }

    /// <summary>Plays the chapter with id <paramref name="chapterId"/>; false (nothing changes) when the story has none.</summary>
    public bool PlayChapter(string? chapterId)
    {
        var episodes = Drama.episodes ?? [];
        for (var e = 0; e < episodes.Length; e++)
        {
            var chapters = episodes[e]?.chapters ?? [];
            for (var c = 0; c < chapters.Length; c++)
            {
                if (chapters[c] != null && string.Equals(chapters[c].id, chapterId, StringComparison.Ordinal))
                {
                    PlayChapter(e, c);
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Plays the chapter in play again from its start, with its lines gone from the backlog.</summary>
    public void RestartChapter()
    {
        Backlog.Clear();
        Backlog.Write();
        PlayChapter(EpisodeIndex, ChapterIndex);
    }

    /// <summary>Plays the episode in play again from its first chapter, with an empty backlog.</summary>
    public void RestartEpisode()
    {
        Backlog.Clear();
        Backlog.Write();
        PlayChapter(EpisodeIndex, 0);
    }

    /// <summary>Plays the chapter after the one in play: the next of the episode, else the next episode's first, else the story list.</summary>
    public void ContinueStory()
    {
        if (ChapterAt(EpisodeIndex, ChapterIndex + 1) != null)
            PlayChapter(EpisodeIndex, ChapterIndex + 1);
        else if (ChapterAt(EpisodeIndex + 1, 0) != null)
            PlayChapter(EpisodeIndex + 1, 0);
        else
            BackToStoryList();
    }

    /// <summary>There is no story list yet: the story starts again from its first chapter, with an empty backlog.</summary>
    public void BackToStoryList()
    {
        Backlog.Clear();
        Backlog.Write();
        PlayChapter(0, 0);
    }

    /// <summary>Plays the next episode's first chapter (the season button).</summary>
    public void PlayNextEpisode() => PlayChapter(EpisodeIndex + 1, 0);

    private DramaData.Chapter? ChapterAt(int episode, int chapter)
    {
        var episodes = Drama.episodes;
        if (episodes is null || episode < 0 || episode >= episodes.Length)
            return null;
        var chapters = episodes[episode]?.chapters;
        if (chapters is null || chapter < 0 || chapter >= chapters.Length)
            return null;
        return chapters[chapter];
    }

    // ---- story events ----

    public void OnInput(string nextCommandId)
    {
    }

    /// <summary>Every choice is free here.</summary>
    public bool OnChoice(string? commandId, string? nextCommandId, string? purchaseId) => true;

    /// <summary>Writes the backlog and offers restart, continue and the story list.</summary>
    public void OnChapterEnd(string? commandId)
    {
        Backlog.Write();
        // Free when it is the first chapter of its episode, as the story session answers.
        EndDialogs?.ShowChapterEnd(ChapterIndex == 0, RestartChapter, ContinueStory, BackToStoryList);
    }

    /// <summary>
    /// Plays the named chapter. A chapter the story doesn't have would leave the reader resting at the jump
    /// for good: it is logged and the chapter ends instead.
    /// </summary>
    public void OnJumpToChapter(string? commandId, string? chapterId)
    {
        Backlog.Write();
        if (PlayChapter(chapterId))
            return;
        Log.Error($"Chapter \"{ChapterId}\": the jump \"{commandId}\" names the chapter \"{chapterId}\", which the story does not have.");
        OnChapterEnd(commandId);
    }

    /// <summary>Writes the backlog and offers the story-end choices; the season button only while an episode follows.</summary>
    public void OnEpisodeEnd(string? commandId)
    {
        Backlog.Write();
        var hasNext = ChapterAt(EpisodeIndex + 1, 0) != null;
        EndDialogs?.ShowGameEnd(RestartChapter, RestartEpisode, hasNext ? PlayNextEpisode : null, BackToStoryList);
    }

    public void OnPauseChanged(bool paused)
    {
    }

    // ---- the interface's questions ----

    /// <summary>Every choice is free here.</summary>
    public int GetChoicePrice(string? purchaseId) => 0;

    /// <summary>Nothing is sold here: a purchase goes through at once.</summary>
    public void PurchaseChoice(string? purchaseId, Action onSuccess, Action onFailure) => onSuccess();

    public string? GetBacklogText() => Backlog.GetText();

    public void OnTextBoxVisible(bool visible)
    {
    }

    public void OnChoicesVisible(bool visible)
    {
    }

    /// <summary>The story waits while the backlog is open.</summary>
    public void OnBacklogVisible(bool visible)
    {
        _backlogVisible = visible;
        Engine.Pause(visible);
    }

    private sealed class PresenterEndDialogs(GameUIPresenter presenter) : IStoryEndDialogs
    {
        public void ShowChapterEnd(bool isFree, Action onRestart, Action onContinue, Action onStoryList) =>
            presenter.ShowChapterEnd(isFree, onRestart, onContinue, onStoryList);

        public void ShowGameEnd(Action onRestartChapter, Action onRestartEpisode, Action? onSelectSeason, Action onStoryList) =>
            presenter.ShowGameEnd(onRestartChapter, onRestartEpisode, onSelectSeason, onStoryList);

        public void CloseAll() => presenter.CloseModals();
    }
}

/// <summary>The chapter-end and story-end dialogs the story runner opens.</summary>
internal interface IStoryEndDialogs
{
    void ShowChapterEnd(bool isFree, Action onRestart, Action onContinue, Action onStoryList);

    /// <summary><paramref name="onSelectSeason"/> null hides the season button.</summary>
    void ShowGameEnd(Action onRestartChapter, Action onRestartEpisode, Action? onSelectSeason, Action onStoryList);

    void CloseAll();
}
