using Novaro.Player.Engine.Commands;
using Novaro.Player.Resources;
using Novaro.Runtime.Input;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Platform;
using Novaro.Runtime.Rendering;
using TextCommand = Novaro.Player.Engine.Commands.Text;

namespace Novaro.Player.Engine;

/// <summary>
/// The module for what the reader sees and answers outside the scene: lines, waits, choices,
/// dialogs and the ends of chapters and episodes. It drives the registered <see cref="IContentView"/>,
/// reports story events to the <see cref="IContentListener"/>, and owns taps, auto mode and pause.
/// </summary>
public sealed class Content : Component, IEngineModule, IClonableModule, IRenderableModule, ISettingsReceiver,
    IVariablesObserver, IInputModule
{
    private static IContentView? _view;
    private static IContentListener? _listener;

    private bool _autoMode;
    private float _autoDelay;
    private bool _typingEnabled = true;
    private bool _autoResumePending;
    private bool _paused;
    private bool _textShown;
    private bool _textBoxVisible;
    private bool _choicesShown;
    private int _openDialogs;
    private string? _pendingNextId;
    private string? _pendingChoiceJump;
    private bool _readyShown;
    private TextCommand? _currentText;
    private string? _shownSpeaker;
    private string? _shownText;
    private long _inputFrame = -1;

    /// <summary>The registered view, or null.</summary>
    public static IContentView? View => _view;

    /// <summary>The registered listener, or null.</summary>
    public static IContentListener? Listener => _listener;

    /// <summary>A tap while auto mode is on only turns auto mode off.</summary>
    public bool TapStopsAuto { get; set; } = true;

    /// <summary>Auto mode that a choice or dialog switched off stays off when it closes.</summary>
    public bool AutoEndsAtDialogs { get; set; } = true;

    /// <summary>Seconds: the least wait after a line in auto mode.</summary>
    public float AutoMinDelay { get; private set; } = 2f;

    /// <summary>Seconds per 16-bit unit of the line in auto mode.</summary>
    public float AutoDelayPerChar { get; private set; } = 0.03f;

    public bool AutoMode => _autoMode;

    public bool Paused => _paused;

    /// <summary>The auto-mode wait still to run, in seconds.</summary>
    public float AutoDelay => _autoDelay;

    /// <summary>Registers the view and resets its text box and ready icon.</summary>
    public static void SetView(IContentView? contentView)
    {
        _view = contentView;
        contentView?.SetTextVisible(false);
        contentView?.SetReadyIcon(false);
    }

    public static void SetListener(IContentListener? contentListener) => _listener = contentListener;

    /// <summary>Forgets the view and listener (tests).</summary>
    internal static void ResetStatics()
    {
        _view = null;
        _listener = null;
    }

    protected override void OnEnable() => Engine.RegisterModule(this, false, -100);

    protected override void OnDisable() => Engine.UnregisterModule(this);

    /// <summary>Turns auto mode on or off; the view hears only of changes.</summary>
    public void SetMode(bool on)
    {
        if (on == _autoMode)
            return;
        _autoMode = on;
        _view?.ShowAutoMode(on);
    }

    /// <summary>Pauses or resumes the story; the text box hides while paused.</summary>
    public void Pause(bool pause)
    {
        Engine.Pause(pause);
        _listener?.OnPauseChanged(pause);
        _paused = pause;
    }

    /// <summary>Pauses when the story is playing (the text box's close button).</summary>
    public void PauseIfPlaying()
    {
        if (Engine.IsPlaying())
            Pause(true);
    }

    // ---- IEngineModule ----

    public void SetVisible(bool visible) => Object?.SetActive(visible);

    public void Preload(Command[] commands, IResourceRequests requests)
    {
        foreach (var command in commands)
        {
            if (command is Banner { image: { Length: > 0 } image })
                requests.Add<TextureResource>(image);
        }
    }

    public bool Apply(CommandTimeline timeline, Command command, IResourceLookup resources)
    {
        if (_view == null)
            return false;
        switch (command)
        {
            case TextCommand text:
                timeline.AddEvent(text.id, text.startTime, _ => ShowLine(text));
                return true;
            case HideText hide:
                timeline.AddEvent(hide.id, hide.startTime, _ => _textShown = false);
                return true;
            case WaitInput wait:
                timeline.AddEvent(wait.id, wait.startTime, _ => _pendingNextId = wait.nextID);
                timeline.AddTrack();
                return true;
            case Choice choice:
                timeline.AddEvent(choice.id, choice.startTime, _ => OfferChoice(choice));
                return true;
            case Popup popup:
            {
                var after = Command.NewId();
                timeline.AddEvent(popup.id, popup.startTime, _ => OpenPopup(popup, after));
                timeline.AddTrack();
                timeline.AddResumePoint(after, popup.startTime);
                return true;
            }
            case PopupYesNo yesNo:
            {
                // An answer without a target continues after the dialog instead of leaving play stuck.
                var after = Command.NewId();
                timeline.AddEvent(yesNo.id, yesNo.startTime, _ => OpenYesNo(yesNo, after));
                timeline.AddTrack();
                timeline.AddResumePoint(after, yesNo.startTime);
                return true;
            }
            case Banner banner:
            {
                var after = Command.NewId();
                timeline.AddEvent(banner.id, banner.startTime, _ => OpenBanner(banner, after, resources));
                timeline.AddTrack();
                timeline.AddResumePoint(after, banner.startTime);
                return true;
            }
            case ChapterEnd end:
                timeline.AddEvent(end.id, end.startTime, _ =>
                {
                    SetMode(false);
                    _listener?.OnChapterEnd(end.id);
                });
                timeline.AddTrack();
                return true;
            case JumpToChapter jump:
                timeline.AddEvent(jump.id, jump.startTime, _ =>
                {
                    SetMode(false);
                    _listener?.OnJumpToChapter(jump.id, jump.chapterId);
                });
                timeline.AddTrack();
                return true;
            case EpisodeEnd end:
                timeline.AddEvent(end.id, end.startTime, _ =>
                {
                    SetMode(false);
                    _listener?.OnEpisodeEnd(end.id);
                });
                timeline.AddTrack();
                return true;
            default:
                return false;
        }
    }

    public void ResetModule(CommandTimeline timeline, Command[] commands, IResourceLookup resources)
    {
        _paused = false;
        _textShown = false;
        _pendingNextId = null;
        _shownSpeaker = null;
        _shownText = null;
        _currentText = null;
        if (_view == null)
            return;
        if (_choicesShown)
        {
            _view.ClearQuestions();
            _choicesShown = false;
        }

        if (_openDialogs > 0)
        {
            _openDialogs = 0;
            _view.CloseModals();
        }

        _pendingChoiceJump = null;
    }

    public void UpdateModule(CommandTimeline timeline, float dt)
    {
        TakeAdvanceKey();
        var wanted = _textShown && !_paused;
        if (wanted != _textBoxVisible)
        {
            _textBoxVisible = wanted;
            _view?.SetTextVisible(wanted);
        }

        if (_pendingChoiceJump != null && Engine.IsPlaying())
        {
            var target = _pendingChoiceJump;
            _pendingChoiceJump = null;
            Engine.Jump(target, true, null);
            return;
        }

        var ready = timeline.Remaining < 0.01f && (_view?.IsTextComplete() ?? true);
        if (_view != null && ready != _readyShown)
        {
            _readyShown = ready;
            _view.SetReadyIcon(ready);
        }

        if (_autoMode && !Engine.IsPaused())
        {
            // Auto mode waits in real frame time, not in the story's (possibly zero) time step.
            if (_autoDelay > 0f)
                _autoDelay -= Loop?.Time.DeltaTime ?? dt;
            if (_autoDelay <= 0f && ready)
                Proceed();
        }

        if (_paused && (Loop?.Input.IsKeyPressed(Key.Back) ?? false))
            Pause(false);
    }

    // ---- taps ----

    public bool BlocksInput() => _choicesShown || _openDialogs > 0 || _pendingChoiceJump != null;

    public bool OnInput(int x, int y, int screenWidth, int screenHeight)
    {
        _inputFrame = Loop?.Time.FrameCount ?? -1;
        if (_autoMode && TapStopsAuto)
        {
            SetMode(false);
            return true;
        }

        return Proceed();
    }

    /// <summary>
    /// A desktop reader advances with the keyboard as with a tap: a press of an advance key that the
    /// interface did not use this frame, blocked where taps are, and never a second advance in a
    /// frame whose tap was already offered.
    /// </summary>
    private void TakeAdvanceKey()
    {
        if (Loop is not { } loop || _inputFrame == loop.Time.FrameCount || !AdvanceKeyPressed(loop.Input))
            return;
        foreach (var module in Engine.Modules)
        {
            if (module is IInputModule input && input.BlocksInput())
                return;
        }

        OnInput(-1, -1, loop.Input.ScreenWidth, loop.Input.ScreenHeight);
    }

    private static bool AdvanceKeyPressed(FrameInput input) =>
        input.IsKeyPressed(Key.Space) || input.IsKeyPressed(Key.Enter) || input.IsKeyPressed(Key.KeypadEnter);

    /// <summary>
    /// The reader's advance: the first tap in a segment runs it to its waiting point and completes
    /// the line; the next moves on. Answers whether the tap was used.
    /// </summary>
    public bool Proceed()
    {
        if (Engine.IsPreparing())
            return false;
        if (_paused)
        {
            Pause(false);
            return false;
        }

        if (!Engine.IsPlaying() || _choicesShown || _openDialogs > 0)
            return false;
        var moved = Engine.RunToEnd();
        if (_view != null && !_view.IsTextComplete())
        {
            _view.CompleteText();
            return true;
        }

        if (moved)
            return true;
        if (_pendingNextId == null)
            return false;
        var next = _pendingNextId;
        _listener?.OnInput(next);
        _pendingNextId = null;
        Engine.Jump(next, true, null);
        return true;
    }

    // ---- events ----

    private void ShowLine(TextCommand text)
    {
        _textShown = true;
        var speaker = Engine.ReplaceVariables(text.speaker);
        var line = Engine.ReplaceVariables(text.text);
        _view?.SetText(speaker, line);
        _shownSpeaker = speaker;
        _shownText = line;
        _currentText = text;
        _view?.SetTextVisible(true);
        _textBoxVisible = true;
        _autoDelay = Math.Max(AutoMinDelay, AutoDelayPerChar * (line?.Length ?? 0));
        if (text.disableTyping || !Engine.IsPlaying() || !_typingEnabled)
            _view?.CompleteText();
    }

    private void OfferChoice(Choice choice)
    {
        if (!string.IsNullOrEmpty(choice.condition) && !Engine.EvaluateCondition(choice.condition))
            return;
        SuspendAuto();
        _view?.AddQuestion(Engine.ReplaceVariables(choice.text), choice.purchaseID, () =>
        {
            SelectChoice(choice.id, choice.nextID, choice.purchaseID);
            ResumeAuto();
        });
        _choicesShown = true;
    }

    private void SelectChoice(string? commandId, string? nextId, string? purchaseId)
    {
        if (!Engine.IsPlaying() || Engine.IsPreparing() || string.IsNullOrEmpty(nextId))
            return;
        if (_listener != null && !_listener.OnChoice(commandId, nextId, purchaseId))
            return;

        // A choice may lead inside its own state; with the choices still counted as shown, every
        // later tap of that state would be ignored. Clear them once one is taken.
        if (_choicesShown)
        {
            _choicesShown = false;
            _view?.ClearQuestions();
        }

        if (Engine.IsPlaying())
            Engine.Jump(nextId, true, null);
        else
            _pendingChoiceJump = nextId;
    }

    private void OpenPopup(Popup popup, string after)
    {
        SuspendAuto();
        _openDialogs++;
        _view?.ShowPopup(popup.title, popup.text, () =>
        {
            CloseDialog();
            Continue(after);
            ResumeAuto();
        });
    }

    private void OpenYesNo(PopupYesNo popup, string after)
    {
        SuspendAuto();
        _openDialogs++;
        _view?.ShowYesNoModal(popup.title, popup.text,
            () => Answer(popup.nextYesID),
            () => Answer(popup.nextNoID));

        void Answer(string? next)
        {
            CloseDialog();
            Continue(string.IsNullOrEmpty(next) ? after : next);
            ResumeAuto();
        }
    }

    private void OpenBanner(Banner banner, string after, IResourceLookup resources)
    {
        SuspendAuto();
        _openDialogs++;
        var image = string.IsNullOrEmpty(banner.image) ? null : resources.Get<Texture>(banner.image);
        if (image == null || _view == null)
        {
            CloseDialog();
            Continue(after);
            ResumeAuto();
            return;
        }

        _view.ShowBannerModal(image,
            () =>
            {
                CloseDialog();
                if (!string.IsNullOrEmpty(banner.url))
                    ExternalLinks.Open(banner.url);
                Continue(after);
                ResumeAuto();
            },
            () =>
            {
                CloseDialog();
                Continue(after);
                ResumeAuto();
            });
    }

    private void CloseDialog()
    {
        if (_openDialogs > 0)
            _openDialogs--;
    }

    /// <summary>
    /// Moves play on after a dialog. While the story is paused the jump waits for play to resume
    /// instead of being lost, which would leave play resting at the dialog for good.
    /// </summary>
    private void Continue(string target)
    {
        if (Engine.IsPlaying())
            Engine.Jump(target, true, null);
        else
            _pendingChoiceJump = target;
    }

    private void SuspendAuto()
    {
        if (!_autoMode)
            return;
        SetMode(false);
        _autoResumePending = !AutoEndsAtDialogs;
    }

    private void ResumeAuto()
    {
        if (!_autoResumePending || _choicesShown)
            return;
        _autoResumePending = false;
        if (!AutoEndsAtDialogs)
            SetMode(true);
    }

    // ---- settings and variables ----

    public void ApplySettings(UserSettingsBase settings)
    {
        _view?.SetTextBackgroundAlpha(settings.textBackgroundAlpha);
        AutoMinDelay = 3f - 2f * settings.autoModeSpeed;
        AutoDelayPerChar = 0.05f - 0.04f * settings.autoModeSpeed;
        _typingEnabled = settings.textAnimation;
    }

    public void OnVariablesChanged(Dictionary<string, string> variables)
    {
        if (_currentText == null || !_textShown)
            return;
        var speaker = Engine.ReplaceVariables(_currentText.speaker);
        var line = Engine.ReplaceVariables(_currentText.text);
        if (speaker == _shownSpeaker && line == _shownText)
            return;
        _shownSpeaker = speaker;
        _shownText = line;
        _view?.SetText(speaker, line);
        _view?.CompleteText();
    }

    // ---- clone and render ----

    public IEngineModule Clone(EngineObject parent)
    {
        var copy = new EngineObject(Object?.Name ?? nameof(Content), parent).AddComponent<Content>();
        copy.TapStopsAuto = TapStopsAuto;
        copy.AutoEndsAtDialogs = AutoEndsAtDialogs;
        copy.AutoMinDelay = AutoMinDelay;
        copy.AutoDelayPerChar = AutoDelayPerChar;
        copy._typingEnabled = _typingEnabled;
        return copy;
    }

    public int GetDepth() => _view is IRenderableModule renderable ? renderable.GetDepth() : 0;

    public void RenderTo(RenderTexture target)
    {
        if (_view is IRenderableModule renderable)
            renderable.RenderTo(target);
    }

    void IRenderableModule.SetVisible(bool visible)
    {
        if (_view is IRenderableModule renderable)
            renderable.SetVisible(visible);
    }
}
