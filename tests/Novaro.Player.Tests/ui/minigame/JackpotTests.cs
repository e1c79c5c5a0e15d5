/*
 * Plays the Jackpot minigame on a test host and checks its phases, its handling of answers, its
 * sound setting, its exits and its place in the interface scene. Make builds a machine with a
 * seeded random and wraps it in a Rig, which scripts the answers and counts requests, finished
 * spins and exits. A typical test sets Answer, calls Open, passes the fade with Settle, taps once
 * to start and then stops the three reels. The preferences and the minigame registry are static,
 * so the constructor and Dispose replace and restore them around each test.
 */
using System.Numerics;
using Novaro.Player.App;
using Novaro.Player.UI.Menus;
using Novaro.Player.UI.Minigame;
using Novaro.Runtime.Audio;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Input;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Randomness;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Storage;

namespace Novaro.Player.Tests.UI.Minigame;

[Collection(SerialCollection.Name)]
public sealed class JackpotTests : IDisposable
{
    /// <summary>
    /// Reel targets are indices into this list, so "bell" is 1 and valid targets run from 0 to 4.
    /// </summary>
    private static readonly string[] Names = ["cherry", "bell", "seven", "star", "diamond"];

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "novaro-jackpot-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the preferences from
    /// before the test puts in its own.
    /// </summary>
    private readonly PlayerPrefs _previousPrefs = PlayerPrefs.Current;
    private readonly List<EngineObject> _roots = [];

    public JackpotTests()
    {
        Directory.CreateDirectory(_folder);
        PlayerPrefs.Current = new PlayerPrefs(Path.Combine(_folder, PlayerPrefs.FileName));
        MinigameRegistry.Reset();
    }

    /// <summary>
    /// The machines are destroyed while the temporary preferences are still current. The folder
    /// goes last, once nothing in Current points into it.
    /// </summary>
    public void Dispose()
    {
        foreach (var root in _roots)
            root.Destroy();
        MinigameRegistry.Reset();
        PlayerPrefs.Current = _previousPrefs;
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A machine on a test host, with a seeded random and the answers it is asked for scripted.</summary>
    private sealed class Rig
    {
        public required TestHost Host;
        public required Jackpot Game;
        public int Requests;
        public int SpinsFinished;
        public int Exits;
        /// <summary>
        /// Looked up at each request, so a test can change it after Open. While it is null a
        /// request is counted but gets neither an answer nor a failure.
        /// </summary>
        public Action<Action<int, string?>, Action>? Answer;

        public void Open() => Game.StartGame((answer, fail) =>
        {
            Requests++;
            Answer?.Invoke(answer, fail);
        }, () => SpinsFinished++, () => Exits++);

        /// <summary>Steps past the opening fade.</summary>
        public void Settle() => Host.StepFrames(20);

        /// <summary>
        /// Counts 30 frames to the second and rounds up: 0.6 s is 18 frames and 3.1 s is 93.
        /// </summary>
        public void StepSeconds(double seconds) => Host.StepFrames((int)Math.Ceiling(seconds * 30));
    }

    /// <summary>
    /// Each call makes its own host and records the root for Dispose. The symbols get null
    /// textures, one for each name, so the machine runs without pictures. It is made available
    /// here, since otherwise a tap would start nothing.
    /// </summary>
    private Rig Make(int seed = 7, IReadOnlyList<string>? names = null, AudioMixer? mixer = null, IReadOnlyList<AudioClip>? effects = null, AudioClip? music = null)
    {
        var host = new TestHost();
        var root = new EngineObject("Interface", host.Loop);
        _roots.Add(root);
        names ??= Names;
        var content = new JackpotContent
        {
            SymbolNames = names,
            Symbols = new Texture?[names.Count],
            Effects = effects ?? [],
            Music = music,
        };
        var game = Jackpot.Create(root, content, mixer, new SystemRandomSource(seed));
        game.SetAvailable(true);
        return new Rig { Host = host, Game = game };
    }

    /// <summary>Stops the three reels with a tap each and waits until the result is showing.</summary>
    private static void StopReels(Rig rig)
    {
        for (var i = 0; i < 3; i++)
        {
            rig.Game.OnInput();
            rig.Host.StepFrames(3);
        }
        // The last tap only begins the stop of the third reel, so the result is awaited for up to
        // 120 frames.
        rig.Host.StepUntil(() => rig.Game.Phase == JackpotPhase.Result, 120, "the result");
        // The effect's first items fire in the next frame.
        rig.Host.StepFrame();
    }

    /// <summary>
    /// Turns a reel's position, a fraction of a full turn, into the index of the centred image.
    /// With 5 images 0.2 gives 1, while 0.98 gives 4.9, rounds to 5 and wraps to 0.
    /// </summary>
    private static int Centred(JackpotReel reel) => (int)MathF.Round(reel.Position * reel.Images.Count) % reel.Images.Count;

    /// <summary>
    /// Pairs of points and random seed. Several seeds vary the drawn symbols, and -5 shows that
    /// negative points count as a loss just as 0 does.
    /// </summary>
    public static TheoryData<int, int> Losses => new() { { 0, 1 }, { 0, 2 }, { 0, 3 }, { 0, 4 }, { -5, 5 } };

    [Theory]
    [MemberData(nameof(Losses))]
    public void ALossStopsOnUnlikeNeighboursThenTurnsTheLoseSignIn(int points, int seed)
    {
        var rig = Make(seed);
        rig.Answer = (answer, _) => answer(points, null);
        rig.Open();
        rig.Settle();

        // A tap on the machine itself (its backdrop) starts the spin.
        rig.Host.Input.Tap(new Vector2(360, 300));
        rig.Host.StepFrames(2);
        // The scripted answer comes inside the request, so the spin is already waiting for the
        // first reel's tap.
        Assert.Equal(JackpotPhase.StopReel1, rig.Game.Phase);
        Assert.False(rig.Game.ExitButton.Owner.ActiveSelf);
        Assert.All(rig.Game.Reels, r => Assert.InRange(r.Speed, 0.9f, 1.1f));

        StopReels(rig);
        var targets = rig.Game.Reels.Select(r => r.Target).ToArray();
        // Only neighbours have to differ: targets such as 2, 0, 2 would pass, with the first and
        // third reel alike.
        Assert.NotEqual(targets[0], targets[1]);
        Assert.NotEqual(targets[1], targets[2]);
        // The target is only the plan; this checks that the reels really came to rest on it.
        Assert.Equal(targets, rig.Game.Reels.Select(Centred).ToArray());
        Assert.True(rig.Game.LoseText.Owner.ActiveSelf);
        Assert.False(rig.Game.WinPoints.Owner.ActiveSelf);

        rig.StepSeconds(3.1);
        Assert.Equal(1f, rig.Game.LoseText.Rect.Scale.X, 0.01f);
        // The exit button comes back only with the tap that ends the spin.
        Assert.False(rig.Game.ExitButton.Owner.ActiveSelf);
        rig.Game.OnInput();
        Assert.Equal(JackpotPhase.Ready, rig.Game.Phase);
        Assert.True(rig.Game.ExitButton.Owner.ActiveSelf);
        Assert.False(rig.Game.LoseText.Owner.ActiveSelf);
        Assert.Equal(1, rig.SpinsFinished);
    }

    [Fact]
    public void AWinStopsOnTheServersSymbolAndCountsThePointsUp()
    {
        var rig = Make();
        rig.Answer = (answer, _) => answer(120, "bell");
        rig.Open();
        rig.Settle();
        rig.Game.OnInput();
        StopReels(rig);
        // "bell" has index 1 in Names, and both the planned target and the image at rest must
        // match it.
        Assert.All(rig.Game.Reels, r => Assert.Equal(1, r.Target));
        Assert.All(rig.Game.Reels, r => Assert.Equal(1, Centred(r)));

        rig.Host.StepUntil(() => rig.Game.Glows[0].Owner.ActiveSelf, 3, "the glows");
        rig.Host.StepUntil(() => rig.Game.WinPoints.Owner.ActiveSelf, 400, "the point counter");
        // A frame lasts about 0.033 s, so the narrow windows here and below leave room for only a
        // few frames around each moment: the counter at 11, its first change at 12, the full count
        // soon after 13.2 and the stars at about 15.3.
        Assert.InRange(rig.Game.Timeline.Position, 10.95f, 11.05f);
        Assert.Equal("0 pts", rig.Game.WinPoints.Text);
        Assert.True(rig.Game.ChestOpened.Owner.ActiveSelf);
        Assert.False(rig.Game.ChestClosed.Owner.ActiveSelf);
        Assert.NotEmpty(rig.Game.Coins.Effect!.Particles);

        // Taps while the effect runs change nothing.
        rig.Game.OnInput();
        rig.Game.OnExit();
        rig.Host.StepUntil(() => rig.Game.WinPoints.Text != "0 pts", 40, "the count");
        Assert.InRange(rig.Game.Timeline.Position, 12f, 12.1f);
        rig.Host.StepUntil(() => rig.Game.WinPoints.Text == "120 pts", 60, "the full count");
        Assert.InRange(rig.Game.Timeline.Position, 13.2f, 13.35f);
        Assert.Equal(JackpotPhase.Result, rig.Game.Phase);
        // Shows that the exit asked for during the effect was dropped and not kept for later.
        Assert.Equal(0, rig.Exits);

        rig.Host.StepUntil(() => rig.Game.Stars.Owner.ActiveSelf, 80, "the stars");
        Assert.InRange(rig.Game.Timeline.Position, 15.25f, 15.35f);
        // With the stars out the same tap is accepted: it ends the spin, hides the effect and
        // makes no new request.
        rig.Game.OnInput();
        Assert.Equal(JackpotPhase.Ready, rig.Game.Phase);
        Assert.Equal(1, rig.SpinsFinished);
        Assert.Equal(1, rig.Requests);
        Assert.False(rig.Game.Glows[0].Owner.ActiveSelf);
        Assert.False(rig.Game.Stars.Owner.ActiveSelf);
    }

    [Fact]
    public void AnUnknownSymbolShowsOneRandomSymbolThreeTimes()
    {
        var rig = Make();
        // The points make this a win, but the name is not in Names. The machine must then draw one
        // index and use it for all three reels.
        rig.Answer = (answer, _) => answer(50, "no such symbol");
        rig.Open();
        rig.Settle();
        rig.Game.OnInput();
        StopReels(rig);
        var first = rig.Game.Reels[0].Target;
        Assert.InRange(first, 0, Names.Length - 1);
        Assert.All(rig.Game.Reels, r => Assert.Equal(first, r.Target));
    }

    [Fact]
    public void WithOneSymbolALosingSpinStillEnds()
    {
        var rig = Make(names: ["cherry"]);
        rig.Answer = (answer, _) => answer(0, null);
        rig.Open();
        rig.Settle();
        rig.Game.OnInput();
        // With a single symbol there are no unlike neighbours to choose, so the search for them
        // has to give up. All reels stop on 0 and the result still comes.
        StopReels(rig);
        Assert.All(rig.Game.Reels, r => Assert.Equal(0, r.Target));
    }

    [Fact]
    public void WhileUnavailableATapStartsNothing()
    {
        var rig = Make();
        rig.Open();
        rig.Settle();
        // Availability is withdrawn after the opening, so the texts must swap at once and the tap
        // must not even send a request.
        rig.Game.SetAvailable(false);
        Assert.True(rig.Game.UnavailableText.Owner.ActiveSelf);
        Assert.False(rig.Game.AvailableText.Owner.ActiveSelf);
        rig.Game.OnInput();
        Assert.Equal(JackpotPhase.Ready, rig.Game.Phase);
        Assert.Equal(0, rig.Requests);
    }

    [Fact]
    public void AFailedRequestReturnsToReadyAndALateAnswerIsIgnored()
    {
        var rig = Make();
        Action<int, string?>? late = null;
        rig.Answer = (answer, fail) =>
        {
            // The answer callback is kept so that it can be called after its request has already
            // failed.
            late = answer;
            fail();
        };
        rig.Open();
        rig.Settle();
        rig.Game.OnInput();
        // The failure is reported inside the tap, so the machine is back in Ready with its exit
        // button as soon as OnInput returns.
        Assert.Equal(JackpotPhase.Ready, rig.Game.Phase);
        Assert.True(rig.Game.ExitButton.Owner.ActiveSelf);
        Assert.True(rig.Game.AvailableText.Owner.ActiveSelf);

        late!(100, "bell");
        Assert.Equal(JackpotPhase.Ready, rig.Game.Phase);

        // The reader may try again, or leave.
        rig.Answer = (answer, _) => answer(0, null);
        rig.Game.OnInput();
        Assert.Equal(JackpotPhase.StopReel1, rig.Game.Phase);
        // The failed request was counted too, so the second try makes 2.
        Assert.Equal(2, rig.Requests);
    }

    [Fact]
    public void TheBackKeyLeavesAfterTheFadeAndTheSpinWaitsForTheReturn()
    {
        var rig = Make();
        rig.Answer = (answer, _) => answer(0, null);
        // Started through the registry and not through Open, because the registry's IsActive is
        // checked too. This path does not count requests.
        MinigameRegistry.StartGame(Jackpot.Name, (answer, fail) => rig.Answer(answer, fail), () => rig.SpinsFinished++, () => rig.Exits++);
        Assert.True(MinigameRegistry.IsActive);
        // The opening fade runs: the back key is ignored.
        rig.Host.Input.PressKey(Key.Back);
        rig.Host.StepFrame();
        rig.Settle();
        Assert.Equal(0, rig.Exits);

        rig.Game.OnInput();
        rig.Game.OnInput();
        // The first tap started the spin and the second stopped reel 1, so the machine is left in
        // the middle of a spin.
        Assert.Equal(JackpotPhase.StopReel2, rig.Game.Phase);
        rig.Host.Input.PressKey(Key.Back);
        rig.Host.StepFrame();
        // The closing fade has to finish before the exit is reported and the machine is hidden; 18
        // frames cover it.
        rig.StepSeconds(0.6);
        Assert.Equal(1, rig.Exits);
        Assert.False(rig.Game.Owner.ActiveSelf);
        Assert.False(MinigameRegistry.IsActive);

        // Reopened, the same spin waits for its next tap.
        rig.Open();
        rig.Settle();
        // Closing kept the phase, so the next tap stops the second reel and does not start a new
        // spin.
        Assert.Equal(JackpotPhase.StopReel2, rig.Game.Phase);
        rig.Game.OnInput();
        Assert.Equal(JackpotPhase.StopReel3, rig.Game.Phase);
    }

    [Fact]
    public void MutingIsStoredAndTheNextOpeningStartsSilent()
    {
        var mixer = new AudioMixer();
        // Effects are found by clip name, so the name matters here and the silent samples do not.
        var click = AudioClip.FromSamples("click003", new float[480], 1, 48_000);
        var music = AudioClip.FromSamples("bgm", new float[4800], 1, 48_000);
        var rig = Make(mixer: mixer, effects: [click], music: music);
        rig.Answer = (answer, _) => answer(0, null);
        rig.Open();
        rig.Settle();
        Assert.True(rig.Game.MusicOutput!.IsPlaying);
        rig.Game.OnInput();
        // "click003" plays; the missing "click001" of a reel stop is silent.
        rig.Game.OnInput();
        Assert.Equal(1, rig.Game.EffectsOutput!.OneShotCount);

        rig.Game.MuteButton.Press();
        Assert.Equal(1, PlayerPrefs.Current.GetInt(Jackpot.MuteKey));
        Assert.False(rig.Game.MusicOutput.IsPlaying);
        Assert.True(rig.Game.UnmuteButton.Owner.ActiveSelf);
        Assert.False(rig.Game.MuteButton.Owner.ActiveSelf);

        rig.Game.Stop();
        rig.StepSeconds(0.6);
        Assert.Equal(1, rig.Exits);
        // A second PlayerPrefs reads the same file, which proves that the setting was written to
        // disk and not only held in memory.
        Assert.Equal(1, new PlayerPrefs(PlayerPrefs.Current.FilePath).GetInt(Jackpot.MuteKey));

        rig.Open();
        rig.Settle();
        // The stored setting decides the sound at each opening, so the music stays off although
        // this is a fresh start.
        Assert.False(rig.Game.SoundOn);
        Assert.False(rig.Game.MusicOutput.IsPlaying);
        Assert.True(rig.Game.UnmuteButton.Owner.ActiveSelf);

        // Unmuting takes effect at once: the music starts without reopening, and the stored value
        // goes back to 0.
        rig.Game.UnmuteButton.Press();
        Assert.True(rig.Game.MusicOutput.IsPlaying);
        Assert.Equal(0, PlayerPrefs.Current.GetInt(Jackpot.MuteKey));
    }

    [Fact]
    public void TheInterfaceSceneCarriesTheMachineUntilItIsUnloaded()
    {
        var host = new TestHost();
        RoutineRunner.Loop = host.Loop;
        // RoutineRunner.Loop is static, so it is reset when the method ends, even after a failed
        // assertion.
        using var reset = new Finally(RoutineRunner.Reset);
        var scenes = AppBuild.CreateScenes(host.Loop);
        // The scene is found by name, so the test does not depend on the order in which the scenes
        // are built.
        var index = Enumerable.Range(0, scenes.Count).First(i => scenes[i].Name == AppBuild.InterfaceScene);
        scenes.LoadAsync(index);
        host.StepUntil(() => scenes.IsLoaded(index), 30, "the interface scene");
        var root = scenes.RootOf(index)!;
        // Recorded so that a failure halfway still cleans up. When the test passes, Dispose calls
        // Destroy on this root a second time.
        _roots.Add(root);
        var machine = root.FindChild("Jackpot")!;
        // The constructor emptied the registry, so this entry comes from loading the scene. The
        // machine is registered while still hidden.
        Assert.Equal([Jackpot.Name], MinigameRegistry.GetNames());
        Assert.False(machine.ActiveSelf);

        // Opened from the main menu, it lies above the menus and takes the back key from them.
        host.StepUntil(() => LoadingUI.Instance is { IsStarted: true }, 30, "the loading overlay");
        LoadingUI.SetVisible(false);
        var menu = MenuUI.Instance!;
        menu.ShowMainMenu();
        var exits = 0;
        MinigameRegistry.StartGame(Jackpot.Name, (_, _) => { }, () => { }, () => exits++);
        Assert.True(machine.ActiveSelf);
        Assert.True(machine.GetComponentInChildren<Novaro.Runtime.UI.Canvas>()!.SortOrder > MenuUI.DefaultSortOrder);
        host.StepFrames(20);
        host.Input.PressKey(Key.Back);
        host.StepFrames(20);
        Assert.Equal(1, exits);
        Assert.False(machine.ActiveSelf);
        // The first back key went to the machine alone, so the menu is still open; only the second
        // one closes it.
        Assert.True(menu.IsScreenOpen());
        host.Input.PressKey(Key.Back);
        host.StepFrame();
        Assert.False(menu.IsScreenOpen());

        // Once its scene is gone the registry no longer reaches it.
        MinigameRegistry.StartGame(Jackpot.Name, (_, _) => { }, () => { }, () => { });
        // The game has just been started again, so the root is destroyed while the machine is
        // active and IsActive has something to clear.
        root.Destroy();
        Assert.Empty(MinigameRegistry.GetNames());
        Assert.False(MinigameRegistry.IsActive);
    }

    /// <summary>
    /// Runs the given action on disposal, so a using declaration can do the work of a try and
    /// finally block.
    /// </summary>
    private sealed class Finally(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}
