/*
 * Builds, drives and tears down one complete run of the app flow for a test. The constructor
 * clears process-wide state, points the runners at the test loop, starts the content server and
 * creates the interface objects. Start then builds an AppFlow over the same folder, preferences
 * and services. The helpers step frames until the dialog they need is up and then act on it as a
 * player would, so they need Start to have run. Dispose destroys the objects and clears the
 * statics again, which is why two fixtures must not be alive at once.
 */
using Novaro.LocalServer;
using Novaro.Player.App;
using Novaro.Player.App.Flow;
using Novaro.Player.Engine;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Player.UI.InGame;
using Novaro.Player.UI.Menus;
using Novaro.Player.UI.Modals;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Audio;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Http;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Storage;
using StoryEngine = Novaro.Player.Engine.Engine;

namespace Novaro.Player.Tests.App.Flow;

/// <summary>
/// The app flow on a test loop: the real engine, in-game interface, menus and loading overlay; the sample
/// story's files served by a loopback content server; the game server scripted in memory; fresh user data,
/// player settings and cache folders. Class-wide state: serial tests only.
/// </summary>
internal sealed class FlowFixture : IDisposable
{
    /// <summary>
    /// Built by the first fixture or first read of Package and then shared by later ones;
    /// ResetStatics leaves it alone, so tests must not change what it holds.
    /// </summary>
    private static StoryPackage? _package;
    private readonly LoopbackServer _server;

    public FlowFixture(ScriptedGameServices? services = null, string? root = null)
    {
        // Runs before the assignments below, so state left by an earlier test is cleared without
        // touching what this run sets up.
        ResetStatics();
        OwnsRoot = root is null;
        Root = root ?? Directory.CreateTempSubdirectory("novaro-flow-").FullName;
        LocalFileStore.DataFolder = () => Root;
        Prefs = new PlayerPrefs(Path.Combine(Root, "prefs.json"));
        Host = new TestHost();
        RoutineRunner.Loop = Host.Loop;
        WebRunnerHost.Loop = Host.Loop;
        // Requests advance only as this loop raises frames, so a test that stops stepping also
        // stops its downloads.
        Host.Loop.FrameUpdate += HttpRunner.Shared.Update;
        // The full name is needed because plain Log means the fixture's own property here.
        Novaro.Runtime.Logging.Log.WriteToConsole = false;

        _package ??= StoryPackage.Build(SampleFolder());
        Content = new ContentService(_package.Root);
        // The server has to be running before the entries are built, as their URLs start with its
        // address.
        _server = LoopbackServer.Start(0, Content);
        var baseUrl = _server.UrlOf(Content, "");
        var entries = _package.Files.Select(f => _package.RecordOf(f, baseUrl))
            .Zip(_package.Files, (r, f) => new Novaro.Player.Server.ResourceEntry { name = f.Path, hash = r.hash, url = r.url, key = "", size = r.sizeKb })
            .ToList();
        Services = services ?? new ScriptedGameServices(_package.Drama, entries);
        // Services passed in by a test get the new entries too, since the URLs must name this
        // fixture's server.
        Services.Resources = entries;

        var ui = new EngineObject("Interface", Host.Loop);
        GameUIView.Create(ui, false);
        Menu = MenuUI.Create(ui, false);
        LoadingUI.Create(ui, false);
        Host.StepFrame();
    }

    public string Root { get; }

    private bool OwnsRoot { get; }

    public TestHost Host { get; }

    public PlayerPrefs Prefs { get; }

    public ContentService Content { get; }

    public ScriptedGameServices Services { get; }

    public MenuUI Menu { get; }

    public AppFlow? Flow { get; private set; }

    public CapturingLogSink Log { get; } = new();

    /// <summary>
    /// Walks up from the test's output folder until a parent holds samples/story/data, so it works
    /// at whatever depth the build puts the binaries, and throws once the drive's root has been
    /// tried.
    /// </summary>
    public static string SampleFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "story", "data");
            if (Directory.Exists(candidate))
                return candidate;
        }
        throw new DirectoryNotFoundException("samples/story/data");
    }

    /// <summary>The text a key shows when no translation came from the server.</summary>
    public static string Fallback(string key) =>
        EnglishTexts.Load().GetValueOrDefault(key) ?? AppFlow.FallbackTexts[key];

    public static StoryPackage Package => _package ??= StoryPackage.Build(SampleFolder());

    /// <summary>The store the next <see cref="Start"/> gives the flow; none by default.</summary>
    public IStoreService? Store { get; set; }

    /// <summary>
    /// Creating the AppFlow is enough to set the sequence going over the next frames. Store is read
    /// here, so it must be set before; a client passed in replaces Services for the flow, whose
    /// recorded calls then stay out of Services.
    /// </summary>
    public AppFlow Start(Func<bool>? landscape = null, IGameServices? client = null, string packageName = "com.novaro.test")
    {
        Flow = new AppFlow(new AppFlowOptions
        {
            Loop = Host.Loop,
            Client = client ?? Services,
            PackageName = packageName,
            DataFolder = Root,
            CacheFolder = Path.Combine(Root, "cache"),
            Prefs = Prefs,
            Mixer = new AudioMixer(),
            IsLandscapeScreen = landscape,
            OpenLink = Opened.Add,
            Store = Store,
        });
        return Flow;
    }

    public List<string> Opened { get; } = [];

    /// <summary>Steps frames until the condition holds, giving replies from the content server time to arrive.</summary>
    public void StepUntil(Func<bool> condition, string what, int frames = 600)
    {
        try
        {
            // Replies come over a real socket in real time while frames are simulated, so the
            // callback waits up to 5 ms for a request to complete; otherwise the frames could run
            // out before a reply arrives.
            Host.StepUntil(condition, frames, what, () => HttpRunner.Shared.WaitForCompletion(TimeSpan.FromMilliseconds(5)));
        }
        catch (TimeoutException e)
        {
            // What the server was asked and what was logged tell where the flow stopped.
            throw new TimeoutException(e.Message + "\nCalls: " + string.Join(", ", Services.Calls) + "\nLoading: " + MessageText(LoadingModal) + "\nLog:\n" + string.Join("\n", Log.Messages.Where(m => !m.StartsWith("raylib", StringComparison.Ordinal)).TakeLast(15)) + "\nplaying " + Flow?.IsPlaying + " engine paused " + StoryEngine.IsPaused() + " preparing " + StoryEngine.IsPreparing() + " chapter " + Flow?.ChapterInfo?.id, e);
        }
    }

    /// <summary>
    /// Steps a fixed number of frames without waiting for replies, which suits checks that
    /// something does not happen.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Host.StepFrame();
    }

    public LoadingModalUI LoadingModal => LoadingUI.Instance!.Modal!;

    public MenuModalUI MenuModal => Menu.Modal!;

    /// <summary>The topmost dialog of the loading overlay is the language list.</summary>
    public bool LanguageListShown => LoadingModal.Stack.Count > 0 && LoadingModal.Stack[^1].Modal is ModalListController && LoadingModal.Stack[^1].Visible;

    public bool MessageShown(ModalUI modal) => modal.Stack.Count > 0 && modal.Stack[^1].Modal is ModalMessageController;

    /// <summary>
    /// Reads the message view whether or not it is the topmost dialog, so check MessageShown first.
    /// </summary>
    public string? MessageText(ModalUI modal) => modal.MessageView.MessageArea?.Label.Text;

    public void ChooseLanguage(string language)
    {
        StepUntil(() => LanguageListShown, "the language list");
        var list = LoadingModal.List;
        // The drop-down's value is an index into Options; the language must be one of them, as
        // IndexOf gives -1 otherwise.
        list.DropDown!.Value = list.Options!.ToList().IndexOf(language);
        list.OnOK();
    }

    public void EnterName(string name)
    {
        StepUntil(() => MenuModal.Stack.Count > 0 && MenuModal.Stack[^1].Modal is ModalInputController, "the name input");
        MenuModal.Input.Field!.Text = name;
        MenuModal.Input.OnOK();
    }

    public void ChooseSeason(int index)
    {
        // The index counts from zero: index 1 waits until at least two tiles are bound.
        StepUntil(() => Menu.SeasonSelection is { IsVisible: true } s && s.Bindings.Count > index, "the season selection");
        Menu.SeasonSelection!.Bindings[index].Tile.Action!();
    }

    /// <summary>
    /// Allows twice the usual 600 frames, because the chapter's files are downloaded before it
    /// plays.
    /// </summary>
    public void WaitPlaying(string what = "the chapter to play") => StepUntil(() => Flow!.IsPlaying, what, 1200);

    /// <summary>A new user to the first chapter: the list, English, the first season, a name.</summary>
    public void FirstStartToChapter(string name = "Robin")
    {
        Start();
        ChooseLanguage("English");
        ChooseSeason(0);
        EnterName(name);
        WaitPlaying();
    }

    /// <summary>
    /// Called at both ends of a fixture's life. Static state that the flow comes to use has to be
    /// reset here as well, or it leaks into the next test.
    /// </summary>
    public static void ResetStatics()
    {
        StoryEngine.ResetStatics();
        Content_ResetStatics();
        Scene2D.ResetStatics();
        ResProvider.ResetForTests();
        I18NTextRegistry.Reset();
        MenuUI.Reset();
        LoadingUI.Reset();
        GameUIView.ResetCurrent();
        RoutineRunner.Reset();
        HttpRunner.Shared.CancelAll();
        WebResProvider.ResetRunnerForTests();
        UrlResProvider.ResetRunnerForTests();
        WebRunnerHost.ResetForTests();
        DownloadBuffer.ResetForTests();
    }

    private static void Content_ResetStatics() => Novaro.Player.Engine.Content.ResetStatics();

    /// <summary>Ends this run, keeping the data folder for the next fixture when it was given one.</summary>
    public void Dispose()
    {
        // The roots are copied first because destroying one can change the list being walked.
        foreach (var root in Host.Loop.Roots.ToList())
            root.Destroy();
        Host.StepFrame();
        _server.Dispose();
        ResetStatics();
        // Later code must not be left pointing at a folder that is about to be deleted.
        LocalFileStore.DataFolder = LocalFileStore.DefaultDataFolder;
        Log.Dispose();
        if (OwnsRoot)
        {
            // A file still in use leaves the temporary folder behind instead of failing the test.
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
