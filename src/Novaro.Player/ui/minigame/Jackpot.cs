/*
 * Runs a three-reel slot machine as a chain of phases, with fades and win or lose effects played
 * on one shared timeline. Create builds the widgets once; StartGame must then supply the callbacks
 * before a tap can begin a spin. UpdatePhase takes at most one step per call, from OnInput on a
 * tap or from Update while the last reel settles, and does nothing while the timeline has time
 * left. OnAnswer stores the points and icon that RollSlot turns into reel targets, and the points
 * later choose between WinFX and LostFX.
 */
using System.Globalization;
using System.Numerics;
using Novaro.Player.App;
using Novaro.Player.Engine;
using Novaro.Player.Nodes.Particles;
using Novaro.Runtime.Audio;
using Novaro.Runtime.Input;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Randomness;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Storage;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Minigame;

/// <summary>
/// The bonus slot machine, registered as "slot": three reels the reader starts with a tap and stops with
/// three more taps on an outcome the server decided, then a win effect (glows, a chest that opens, a
/// point counter) or a lose sign, and one more tap to end the spin. Lives in the interface scene from
/// start-up, inactive until <see cref="StartGame"/>, inactive again after the exit fade. The phase
/// survives closing and reopening. Main thread only.
/// </summary>
public sealed class Jackpot : Component, IMinigame
{
    public const string Name = "slot";

    /// <summary>The player setting that holds 1 while the machine's sound is off.</summary>
    public const string MuteKey = "jackpot.mute";

    /// <summary>Above the menus, below their dialogs and the loading overlay.</summary>
    public const int SortOrder = 580;

    private static readonly Vector2 Centre = new(0.5f);

    /// <summary>
    /// The one clock for the opening fade, the exit fade and both effects. Each clears it before
    /// adding its own steps, so they never overlap, and time left on it blocks both taps
    /// (UpdatePhase) and closing (OnExit).
    /// </summary>
    private readonly CommandTimeline _timeline = new();
    private readonly JackpotReel[] _reels = new JackpotReel[3];
    private readonly TurnedImage[] _glows = new TurnedImage[4];
    /// <summary>
    /// The full tints of the glows. WinFX multiplies these by its progress, as the colours on the
    /// glows themselves are overwritten on each step.
    /// </summary>
    private readonly Color[] _glowColours = new Color[4];
    private IReadOnlyList<string> _slotNames = [];
    private IReadOnlyList<AudioClip> _sfx = [];
    private AudioClip? _music;
    private IRandomSource _random = SystemRandomSource.Shared;
    private AudioMixer? _mixer;
    private AudioOutput? _bgmSource;
    private AudioOutput? _sfxSource;
    private bool _soundOn = true;

    private Canvas _canvas = null!;
    private Button _exitBtn = null!;
    private Label _availableText = null!;
    private Label _unavailableText = null!;
    private Label _loseText = null!;
    private Label _pointsText = null!;
    private Label _winPoints = null!;
    private Image _winPlate = null!;
    private Image _fade = null!;
    private Image _bkg = null!;
    private Image _chestClosed = null!;
    private Image _chestOpened = null!;
    private CanvasParticles _coins = null!;
    private CanvasParticles _stars = null!;
    private Button _muteBtn = null!;
    private Button _unmuteBtn = null!;
    /// <summary>
    /// The resting colour of the mute button, from which both sound buttons are shaded. Working
    /// from this stored value keeps repeated dimming from adding up.
    /// </summary>
    private Color _muteColour;
    private Vector2 _availableScale;

    private Action<Action<int, string?>, Action>? _requestStart;
    private Action? _onSpinFinished;
    private Action? _onExit;
    private bool _available;
    /// <summary>
    /// Points won by the current spin, not the reader's total: -1 until an answer arrives, below 1
    /// a loss, 1 or more a win.
    /// </summary>
    private int _points = -1;
    /// <summary>
    /// The symbol name sent with the answer. It counts only on a win; when null, empty or unknown,
    /// the first reel's draw decides the symbol instead.
    /// </summary>
    private string? _icon;
    /// <summary>
    /// The number of the latest request. Each pair of callbacks keeps the number it was made with
    /// and is ignored once this has moved on.
    /// </summary>
    private int _request;

    /// <summary>
    /// Goes Ready, Requesting, StopReel1 to StopReel3, Settling, Result and back to Ready; a failed
    /// request returns from Requesting straight to Ready. StartGame and OnExit leave it alone.
    /// </summary>
    public JackpotPhase Phase { get; private set; }

    public IReadOnlyList<JackpotReel> Reels => _reels;

    /// <summary>The timeline of the fades and effects.</summary>
    public CommandTimeline Timeline => _timeline;

    public Canvas Canvas => _canvas;
    public Button ExitButton => _exitBtn;
    public Button MuteButton => _muteBtn;
    public Button UnmuteButton => _unmuteBtn;
    public Label AvailableText => _availableText;
    public Label UnavailableText => _unavailableText;
    public Label LoseText => _loseText;
    public Label PointsText => _pointsText;
    public Label WinPoints => _winPoints;
    public Image Fade => _fade;
    public Image ChestClosed => _chestClosed;
    public Image ChestOpened => _chestOpened;
    public IReadOnlyList<TurnedImage> Glows => _glows;
    public CanvasParticles Coins => _coins;
    public CanvasParticles Stars => _stars;

    /// <summary>True while the machine's sound is on (music and effects).</summary>
    public bool SoundOn => _soundOn;

    /// <summary>The effect output (one-shots) and the music output, or null without a mixer.</summary>
    public AudioOutput? EffectsOutput => _sfxSource;
    public AudioOutput? MusicOutput => _bgmSource;

    /// <summary>
    /// Builds the machine under <paramref name="parent"/> (the interface scene's root), registers it and
    /// leaves it inactive. Its sound plays through <paramref name="mixer"/> (none: silent); its draws come
    /// from <paramref name="random"/> (the shared source when null).
    /// </summary>
    public static Jackpot Create(EngineObject parent, JackpotContent content, AudioMixer? mixer = null, IRandomSource? random = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(content);
        var machine = new EngineObject("Jackpot", parent).AddComponent(new Jackpot());
        // Built before it is registered, so whoever finds the machine in the registry finds its
        // widgets in place.
        machine.Build(content, mixer, random ?? SystemRandomSource.Shared);
        MinigameRegistry.Register(machine);
        machine.Owner.SetActive(false);
        return machine;
    }

    public string GetName() => Name;

    public void StartGame(Action<Action<int, string?>, Action> requestStart, Action onSpinFinished, Action onExit)
    {
        _requestStart = requestStart;
        _onSpinFinished = onSpinFinished;
        _onExit = onExit;
        Owner.SetActive(true);
        if (_soundOn)
            PlayMusic();
        _loseText.Owner.SetActive(false);
        SetWinGameObjectsVisible(false);

        _fade.Owner.SetActive(true);
        // Fades in from black: k runs from 0 to 1 over half a second, so the cover's alpha falls
        // from 1 to 0, and the event then switches the cover off. Taps and exit are ignored until
        // that has passed.
        _timeline.Clear();
        _timeline.AddLerp(null, 0f, 0.5f, k => SetAlpha(_fade, 1f - k));
        _timeline.AddEvent(null, 0.5f, _ => _fade.Owner.SetActive(false));

        foreach (var reel in _reels)
            reel.Reset();

        // The stored setting has the last word over the music started above: 1 stops it, any other
        // value turns the sound on. The call also shows the matching sound button.
        SetSoundEnabled(PlayerPrefs.Current.GetInt(MuteKey) != 1);
    }

    /// <summary>
    /// Shows the reader's total only; the win of the current spin is kept apart in _points.
    /// </summary>
    public void SetPoints(int points) => _pointsText.Text = points.ToString(CultureInfo.InvariantCulture);

    public void SetAvailable(bool available)
    {
        _available = available;
        _availableText.Owner.SetActive(available);
        _unavailableText.Owner.SetActive(!available);
    }

    /// <summary>
    /// Takes the same way out as the exit button, so it is refused while a fade or effect runs, and
    /// otherwise closes after the half-second fade rather than at once.
    /// </summary>
    public void Stop() => OnExit();

    /// <summary>A tap on the machine: starts a spin, stops the next reel, or ends a shown spin.</summary>
    public void OnInput() => UpdatePhase();

    /// <summary>The exit button: fades out and closes, unless an effect or a fade is running.</summary>
    public void OnExit()
    {
        if (_timeline.Remaining > 0f || !Owner.ActiveSelf)
            return;
        _fade.Owner.SetActive(true);
        _timeline.Clear();
        _timeline.AddLerp(null, 0f, 0.5f, k => SetAlpha(_fade, k));
        // The machine is deactivated before the callback runs, so a callback that opens it again
        // is not undone by this step.
        _timeline.AddEvent(null, 0.5f, _ =>
        {
            Owner.SetActive(false);
            _onExit?.Invoke();
        });
    }

    public void OnMute() => SetSoundEnabled(false);

    public void OnUnmute() => SetSoundEnabled(true);

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        // The sine swings between -1 and 1, so the factor stays between 0.8 and 1. It multiplies
        // the scale stored in Build, not the current one, which would shrink the label further
        // with every frame.
        var pulse = MathF.Sin((float)Time.GameTime * 1.5f) * 0.1f + 0.9f;
        _availableText.Rect.Scale = _availableScale * pulse;

        _timeline.Update(dt);
        // Settling is the one phase that ends without a tap, so it is polled here until the last
        // reel has stopped.
        if (Phase == JackpotPhase.Settling)
            UpdatePhase();

        if (_glows[0].Owner.ActiveSelf)
        {
            // Glows 0 and 2 turn together at 13.3 degrees a second, a full turn in about 27
            // seconds. The remainder keeps the angle small however long the effect stays up.
            _glows[0].Angle = (_glows[0].Angle + 13.3f * dt) % 360f;
            _glows[2].Angle = _glows[0].Angle;
        }
        if (_glows[1].Owner.ActiveSelf)
        {
            // Glows 1 and 3 turn the other way, a full turn in about 21 seconds. The remainder
            // keeps its sign in C#, so the angle runs down from 0 towards -360 and then wraps.
            _glows[1].Angle = (_glows[1].Angle - 17.1f * dt) % 360f;
            _glows[3].Angle = _glows[1].Angle;
        }

        // Reels move after the phase check above, so a reel that stops in this frame is noticed in
        // the next one.
        foreach (var reel in _reels)
            reel.Step(dt);

        if (Loop is { } loop && loop.Input.IsKeyPressed(Key.Back))
        {
            // The key is marked as used even when OnExit then refuses to close because a fade or
            // effect is running.
            loop.Input.UseKey(Key.Back);
            OnExit();
        }
    }

    protected override void OnDisable()
    {
        // An inactive machine is silent, as its players stop with it.
        _bgmSource?.Stop();
        _sfxSource?.Stop();
    }

    protected override void OnDestroy()
    {
        // The outputs were created on the mixer by Build, so they are handed back here; otherwise
        // they would stay on it after the machine is gone.
        MinigameRegistry.Unregister(this);
        if (_mixer is null)
            return;
        if (_bgmSource is not null)
            _mixer.RemoveOutput(_bgmSource);
        if (_sfxSource is not null)
            _mixer.RemoveOutput(_sfxSource);
    }

    /// <summary>
    /// Moves the spin on by one phase at most. The timeline check makes a tap during a fade or
    /// effect do nothing at all: it is not kept for later.
    /// </summary>
    private void UpdatePhase()
    {
        if (_timeline.Remaining > 0f)
            return;
        switch (Phase)
        {
            case JackpotPhase.Ready:
                // A spin needs a free turn and both callbacks from StartGame; without them the tap
                // is dropped and the phase stays Ready.
                if (!_available || _requestStart is not { } request || _onSpinFinished is null)
                    return;
                PlaySfx("click003");
                // The phase and the cleared result are set before the request goes out, so an
                // answer given during the call itself is accepted and not overwritten afterwards.
                Phase = JackpotPhase.Requesting;
                _points = -1;
                _icon = null;
                _exitBtn.Owner.SetActive(false);
                _availableText.Owner.SetActive(false);
                // Each request answers once, and only while it is the one waited for.
                var id = ++_request;
                request((points, icon) => OnAnswer(id, points, icon), () => OnRequestFailed(id));
                return;
            case JackpotPhase.Requesting:
                return;
            case JackpotPhase.StopReel1:
                RollSlot(0);
                Phase = JackpotPhase.StopReel2;
                return;
            case JackpotPhase.StopReel2:
                RollSlot(1);
                Phase = JackpotPhase.StopReel3;
                return;
            case JackpotPhase.StopReel3:
                RollSlot(2);
                Phase = JackpotPhase.Settling;
                return;
            case JackpotPhase.Settling:
                // Only the third reel is checked here; the first two were told to stop by earlier
                // taps.
                if (_reels[2].IsRolling)
                    return;
                // The phase changes before the effect starts, but the effect fills the timeline,
                // so the tap that ends the spin counts only after it: 3 seconds for a loss, 15.3
                // for a win.
                Phase = JackpotPhase.Result;
                if (_points < 1)
                    LostFX();
                else
                    WinFX();
                return;
            case JackpotPhase.Result:
                // The machine is back at rest before _onSpinFinished is called, so that callback
                // can set new points or availability without this step overwriting them.
                Phase = JackpotPhase.Ready;
                _exitBtn.Owner.SetActive(true);
                _availableText.Owner.SetActive(_available);
                _loseText.Owner.SetActive(false);
                SetWinGameObjectsVisible(false);
                _onSpinFinished?.Invoke();
                return;
        }
    }

    private void OnAnswer(int id, int points, string? icon)
    {
        // Drops a second answer, as the first has already left Requesting, and an answer to an
        // earlier request, whose number no longer matches.
        if (id != _request || Phase != JackpotPhase.Requesting)
            return;
        Phase = JackpotPhase.StopReel1;
        _points = points;
        _icon = icon;
        // Each reel gets its own draw between 0.9 and 1.1, so the three do not spin in step.
        foreach (var reel in _reels)
            reel.Spin(_random.Range(0.9f, 1.1f));
    }

    // A failed request would otherwise leave the machine waiting with no way out: back to Ready, exit shown.
    private void OnRequestFailed(int id)
    {
        if (id != _request || Phase != JackpotPhase.Requesting)
            return;
        // Moving the number on makes any later callback of the failed request mismatch, whatever
        // the phase is by then.
        _request++;
        Phase = JackpotPhase.Ready;
        _exitBtn.Owner.SetActive(true);
        _availableText.Owner.SetActive(_available);
    }

    /// <summary>
    /// Gives reel i its target and starts it rolling there. On a win the reels all take the
    /// answer's icon or, without a usable one, the first reel's draw. On a loss each reel draws a
    /// symbol unlike its left neighbour's: with five symbols 3, 1, 3 can come up, but 3, 3, 3
    /// cannot. Reels must be stopped from left to right, since each reads the target of the one
    /// before.
    /// </summary>
    private void RollSlot(int i)
    {
        PlaySfx("click001");
        var prev = i > 0 ? _reels[i - 1].Target : -1;
        // A fresh draw is needed for the first reel, for a neighbour without a target, and on any
        // loss. A winning second or third reel skips it and copies its neighbour.
        if (i == 0 || prev < 0 || _points <= 0)
        {
            var pick = DrawUnlike(prev);
            if (_points < 1)
            {
                _reels[i].RollTo(pick, () => PlaySfx("click002"));
                return;
            }
            prev = pick;
        }

        var target = prev;
        if (!string.IsNullOrEmpty(_icon) && _slotNames.Count > 0)
        {
            // The position in the name list serves as the reel index, which holds because names
            // and pictures share one order. An unknown name gives -1 and leaves the copied or
            // drawn symbol.
            var found = IndexOf(_slotNames, _icon);
            if (found >= 0)
                target = found;
        }
        _reels[i].RollTo(target, () => PlaySfx("click002"));
    }

    /// <summary>A symbol index unlike <paramref name="prev"/>; with fewer than two symbols any (there is no other).</summary>
    private int DrawUnlike(int prev)
    {
        var n = _reels[0].Images.Count;
        // With no pictures at all the upper bound is still 1, so the draw is not made over an
        // empty range.
        if (n < 2)
            return _random.Range(0, Math.Max(n, 1));
        for (var tries = 0; tries < 64; tries++)
        {
            var pick = _random.Range(0, n);
            if (pick != prev)
                return pick;
        }
        // A source stuck on one value must not hang the spin.
        return (prev + 1) % n;
    }

    /// <summary>
    /// Queues the whole win show at once; the second argument of each call is its start in seconds
    /// from now. The glows rise first, the closed chest grows at 3 and shakes from 6 to 10, it
    /// opens at 11, the points count up from 12, and the stars start at 15.3.
    /// </summary>
    private void WinFX()
    {
        _timeline.Clear();
        _timeline.AddEvent(null, 0f, _ =>
        {
            PlaySfx("charge001");
            SetWinGameObjectsVisible(true);
        });
        // OutBack runs a little past 1 before it settles, so the glows briefly exceed their tints
        // and then come back to them.
        _timeline.AddLerp(null, 0f, 3f, EaseType.OutBack, k =>
        {
            for (var g = 0; g < _glows.Length; g++)
                _glows[g].Color = _glowColours[g] * new Color(k, k, k, k);
        });
        _timeline.AddEvent(null, 3f, _ =>
        {
            PlaySfx("win001");
            _chestClosed.Owner.SetActive(true);
        });
        _timeline.AddLerp(null, 3f, 2f, EaseType.OutElastic, k => SetHeight(_chestClosed, k));
        _timeline.AddEvent(null, 5f, _ =>
        {
            _coins.Owner.SetActive(true);
            _coins.Play();
        });
        _timeline.AddEvent(null, 6f, _ => PlaySfx("coins001"));
        // Sixteen half waves in 4 seconds make four bumps a second, each up to 1.1 times the
        // height. The sine is back at zero when k reaches 1, so the next step starts from the
        // plain height without a jump.
        _timeline.AddLerp(null, 6f, 4f, k => SetHeight(_chestClosed, MathF.Abs(MathF.Sin(16f * MathF.PI * k)) * 0.1f + 1f));
        // Squashes the closed chest to half height. The opened one takes over at 0.5 and grows to
        // 1, so the swap at 11 seconds shows no jump in height.
        _timeline.AddLerp(null, 10f, 1f, EaseType.InBack, k => SetHeight(_chestClosed, 1f - 0.5f * k));
        _timeline.AddEvent(null, 11f, _ =>
        {
            PlaySfx("chest001");
            _chestClosed.Owner.SetActive(false);
            _chestOpened.Owner.SetActive(true);
            _winPoints.Text = "0 pts";
            _winPoints.Owner.SetActive(true);
            _winPlate.Owner.SetActive(true);
        });
        _timeline.AddLerp(null, 11f, 1f, EaseType.OutBack, k => SetHeight(_chestOpened, 0.5f + 0.5f * k));
        _timeline.AddEvent(null, 12f, _ => PlaySfx("coins001"));
        // The count last written to the label, so the text is rebuilt only when the number
        // changes. It starts at -1 so that even a first count of 0 is written.
        var shown = -1;
        _timeline.AddLerp(null, 12f, 1.3f, k =>
        {
            // For 25 points, k = 0.5 gives 12.5, which rounds to the even 12, and k = 1 ends on
            // 25. The label's height is normal at whole values and 1.1 times that halfway between,
            // so it hops once per point.
            var value = _points * k;
            var counted = (int)Math.Round(value, MidpointRounding.ToEven);
            if (counted != shown)
            {
                shown = counted;
                _winPoints.Text = string.Format(CultureInfo.InvariantCulture, "{0} pts", counted);
            }
            SetHeight(_winPoints, MathF.Abs(MathF.Sin(value * MathF.PI)) * 0.1f + 1f);
        });
        // The finished count swells to 1.5 times its height in one second, then the step at 14.3
        // brings it back to 1 in another.
        _timeline.AddLerp(null, 13.3f, 1f, EaseType.InExpo, k => SetHeight(_winPoints, 1f + 0.5f * k));
        _timeline.AddEvent(null, 14.3f, _ => PlaySfx("click002"));
        _timeline.AddLerp(null, 14.3f, 1f, EaseType.OutExpo, k => SetHeight(_winPoints, 1.5f - 0.5f * k));
        _timeline.AddEvent(null, 15.3f, _ =>
        {
            PlaySfx("win003");
            _stars.Owner.SetActive(true);
            _stars.Play();
        });
    }

    /// <summary>
    /// Shows the lose sign and turns it into view over 3 seconds: at k = 0 the cosine of a quarter
    /// turn gives width 0, at k = 1 it gives the full width.
    /// </summary>
    private void LostFX()
    {
        _timeline.Clear();
        _timeline.AddEvent(null, 0f, _ => _loseText.Owner.SetActive(true));
        // A turn about the vertical axis, seen straight on: the sign's width goes with the cosine.
        _timeline.AddLerp(null, 0f, 3f, EaseType.OutBack, k =>
            _loseText.Rect.Scale = new Vector2(MathF.Abs(MathF.Cos((1f - k) * MathF.PI / 2f)), 1f));
    }

    /// <summary>
    /// Switches between the resting look and the start of the win look. Chests, count, plate and
    /// stars are hidden either way, as WinFX brings them in at their own times; turning it on shows
    /// the glows and dims the backdrop and sound buttons to 70 percent.
    /// </summary>
    private void SetWinGameObjectsVisible(bool on)
    {
        _bkg.Color = on ? new Color(0.7f, 0.7f, 0.7f, 1f) : Color.White;
        var shade = on ? _muteColour with { R = _muteColour.R * 0.7f, G = _muteColour.G * 0.7f, B = _muteColour.B * 0.7f } : _muteColour;
        MuteImage(_muteBtn).Color = shade;
        MuteImage(_unmuteBtn).Color = shade;
        foreach (var glow in _glows)
            glow.Owner.SetActive(on);
        _chestClosed.Owner.SetActive(false);
        _chestOpened.Owner.SetActive(false);
        _winPoints.Owner.SetActive(false);
        _winPlate.Owner.SetActive(false);
        _coins.Stop();
        _coins.Owner.SetActive(on);
        _stars.Stop();
        _stars.Owner.SetActive(false);
    }

    /// <summary>
    /// Applies the choice to the outputs and both buttons, then saves it under MuteKey, so the next
    /// StartGame reads the same state.
    /// </summary>
    private void SetSoundEnabled(bool on)
    {
        _soundOn = on;
        _muteBtn.Owner.SetActive(on);
        _unmuteBtn.Owner.SetActive(!on);
        if (on)
        {
            PlayMusic();
        }
        else
        {
            _bgmSource?.Stop();
            _sfxSource?.Stop();
        }
        var prefs = PlayerPrefs.Current;
        prefs.SetInt(MuteKey, on ? 0 : 1);
        prefs.Save();
    }

    private void PlayMusic()
    {
        if (_bgmSource is null || _music is null)
            return;
        _bgmSource.Clip = _music;
        _bgmSource.Loop = true;
        _bgmSource.Play();
    }

    /// <summary>
    /// Plays the first clip with exactly this name. A clip that is not in the list is skipped
    /// silently, so a missing sound never holds up a spin.
    /// </summary>
    private void PlaySfx(string name)
    {
        if (!_soundOn || _sfxSource is null)
            return;
        foreach (var clip in _sfx)
        {
            if (clip.Name == name)
            {
                _sfxSource.PlayOneShot(clip);
                return;
            }
        }
    }

    private static int IndexOf(IReadOnlyList<string> names, string name)
    {
        for (var i = 0; i < names.Count; i++)
        {
            if (names[i] == name)
                return i;
        }
        return -1;
    }

    private static Graphic MuteImage(Button button) => button.TargetGraphic ?? button.Owner.GetComponent<Image>()!;

    private static void SetAlpha(Graphic graphic, float alpha) => graphic.Color = graphic.Color with { A = alpha };

    /// <summary>
    /// Scales the height and resets the width to 1. How the graphic grows depends on its pivot: the
    /// chests have theirs at the bottom edge and so rise from the ground.
    /// </summary>
    private static void SetHeight(Graphic graphic, float scale) => graphic.Rect.Scale = new Vector2(1f, scale);

    private void Build(JackpotContent content, AudioMixer? mixer, IRandomSource random)
    {
        // Set first, because Particles passes this source on to the emitters further down.
        _random = random;
        _slotNames = content.SymbolNames;
        _sfx = content.Effects;
        _music = content.Music;
        _mixer = mixer;
        _bgmSource = mixer?.CreateOutput("jackpot music");
        _sfxSource = mixer?.CreateOutput("jackpot effects");

        _canvas = Canvas.Create("Jackpot Canvas", Owner, new Vector2(720, 1280), SortOrder);
        _canvas.IsModal = true;
        var root = _canvas.Rect;

        _bkg = UIFactory.Image(root, "Background", Color.White, content.Backdrop, raycastTarget: true);
        _bkg.Rect.Stretch();
        _bkg.Owner.AddComponent(new TapArea(this));

        var title = UIFactory.Label(root, "Title", "Bonus slots", 60, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.3f));
        title.Rect.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(-360, 90));
        var caption = UIFactory.Label(root, "PointsCaption", "Your points", 30, TextAnchor.MiddleCenter, new Color(0.85f, 0.8f, 0.95f));
        caption.Rect.Place(Centre, Centre, Centre, new Vector2(0, 395), new Vector2(400, 44));
        _pointsText = UIFactory.Label(root, "Points", "0", 52, TextAnchor.MiddleCenter);
        _pointsText.Rect.Place(Centre, Centre, Centre, new Vector2(0, 342), new Vector2(400, 64));

        var glowSizes = new[] { 760f, 700f, 560f, 520f };
        var glowTints = new[]
        {
            new Color(1f, 0.85f, 0.3f, 0.9f), new Color(1f, 0.6f, 0.9f, 0.7f),
            new Color(1f, 1f, 0.7f, 0.9f), new Color(0.6f, 0.9f, 1f, 0.7f),
        };
        for (var g = 0; g < _glows.Length; g++)
        {
            var holder = RectTransform.Create("Glow" + g, root);
            holder.Place(Centre, Centre, Centre, new Vector2(0, 120), new Vector2(glowSizes[g], glowSizes[g]));
            // The starting angles of glows 2 and 3 last only until the first Update with glows
            // showing, which copies those of 0 and 1 onto them.
            _glows[g] = holder.Owner.AddComponent(new TurnedImage { Texture = content.Glow, Color = glowTints[g], Angle = g * 22.5f });
            _glowColours[g] = glowTints[g];
        }

        var frame = UIFactory.Image(root, "Machine", new Color(0.12f, 0.05f, 0.2f, 0.92f));
        frame.Rect.Place(Centre, Centre, Centre, new Vector2(0, 120), new Vector2(660, 320));
        for (var i = 0; i < _reels.Length; i++)
        {
            var window = UIFactory.Image(frame.Rect, "Reel" + (i + 1), new Color(0.96f, 0.94f, 0.88f, 1f));
            // The centres lie at -210, 0 and 210. With windows 180 wide this leaves gaps of 30
            // between them and 30 to each side of the 660 wide frame.
            window.Rect.Place(Centre, Centre, Centre, new Vector2((i - 1) * 210f, 0), new Vector2(180, 270));
            window.Owner.AddComponent(new RectMask());
            _reels[i] = new JackpotReel(window.Rect, content.Symbols, content.SymbolNames);
        }

        _loseText = UIFactory.Label(root, "LoseText", "No luck this time", 60, TextAnchor.MiddleCenter, new Color(1f, 0.45f, 0.45f));
        _loseText.Rect.Place(Centre, Centre, Centre, new Vector2(0, -140), new Vector2(640, 100));

        _chestClosed = UIFactory.Image(root, "ChestClosed", Color.White, content.ChestClosed);
        _chestClosed.Rect.Place(Centre, Centre, new Vector2(0.5f, 0), new Vector2(0, -400), new Vector2(280, 224));
        _chestOpened = UIFactory.Image(root, "ChestOpened", Color.White, content.ChestOpened);
        _chestOpened.Rect.Place(Centre, Centre, new Vector2(0.5f, 0), new Vector2(0, -400), new Vector2(280, 224));

        var atlas = JackpotEffects.Atlas();
        var bundle = JackpotEffects.Bundle();
        _coins = Particles(root, "Coins", new Vector2(0, -260), bundle, atlas, content.Sparkles, JackpotEffects.CoinsEmitter);
        _stars = Particles(root, "Stars", new Vector2(0, 120), bundle, atlas, content.Sparkles, JackpotEffects.StarsEmitter);

        // A dark plate keeps the gold count readable over the coins.
        _winPlate = UIFactory.Image(root, "WinPlate", new Color(0.12f, 0.03f, 0.18f, 0.8f));
        _winPlate.Rect.Place(Centre, Centre, Centre, new Vector2(0, -110), new Vector2(420, 110));
        _winPoints = UIFactory.Label(root, "WinPoints", "0 pts", 84, TextAnchor.MiddleCenter, new Color(1f, 0.9f, 0.35f));
        _winPoints.Rect.Place(Centre, Centre, Centre, new Vector2(0, -110), new Vector2(640, 120));

        _availableText = UIFactory.Label(root, "AvailableText", "Tap to spin!", 48, TextAnchor.MiddleCenter);
        _availableText.Rect.Place(Centre, Centre, Centre, new Vector2(0, -470), new Vector2(640, 80));
        _unavailableText = UIFactory.Label(root, "UnavailableText", "No spins left. Come back later!", 36, TextAnchor.MiddleCenter, new Color(0.8f, 0.78f, 0.85f));
        _unavailableText.Rect.Place(Centre, Centre, Centre, new Vector2(0, -470), new Vector2(640, 80));

        _exitBtn = UIFactory.Button(root, "BtnExit", "Back");
        _exitBtn.Rect.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(160, 70));
        _exitBtn.OnClick.AddListener(OnExit);
        _muteBtn = UIFactory.Button(root, "BtnMute", "Mute");
        _muteBtn.Rect.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -24), new Vector2(160, 70));
        _muteBtn.OnClick.AddListener(OnMute);
        // Sits in the same place as the mute button; SetSoundEnabled shows exactly one of the two,
        // first in StartGame.
        _unmuteBtn = UIFactory.Button(root, "BtnUnmute", "Unmute");
        _unmuteBtn.Rect.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -24), new Vector2(160, 70));
        _unmuteBtn.OnClick.AddListener(OnUnmute);

        _fade = UIFactory.Image(root, "Fade", Color.Black, raycastTarget: true);
        _fade.Rect.Stretch();
        _fade.Owner.SetActive(false);

        // Must be read before SetWinGameObjectsVisible below, which writes the shaded colour back
        // to both buttons; read later, it would hold an unset colour.
        _muteColour = MuteImage(_muteBtn).Color;
        _availableScale = _availableText.Rect.Scale;
        _loseText.Owner.SetActive(false);
        SetWinGameObjectsVisible(false);
        SetAvailable(false);
    }

    private CanvasParticles Particles(RectTransform root, string name, Vector2 at, BundleData bundle, AtlasData atlas, Texture? texture, int emitter)
    {
        var rect = RectTransform.Create(name, root);
        rect.Place(Centre, Centre, Centre, at, new Vector2(10, 10));
        var particles = rect.Owner.AddComponent(new CanvasParticles());
        particles.Init(bundle, atlas, texture, emitter, _random);
        return particles;
    }

    /// <summary>Taps anywhere on the machine that no button takes.</summary>
    private sealed class TapArea(Jackpot machine) : UIComponent, IPointerClickHandler
    {
        public TapArea() : this(null!) { }

        /// <summary>
        /// The machine is null when the parameterless constructor was used, and a tap then does
        /// nothing.
        /// </summary>
        public void OnPointerClick(PointerEventData e) => machine?.OnInput();
    }
}
