/*
 * Supplies the menu tests with a ready menu, a controllable frame loop and doubles that record
 * what the menus send out. The constructor clears static state, installs the doubles and only then
 * creates the menu and, if wanted, the loading overlay. Tests act through Menu or NewMenus,
 * advance time with Step, and read Crash, Opened, Analytics and Log. Dispose destroys the objects
 * and puts the static state back, so each fixture has to be disposed before the next is made.
 */
using Novaro.Player.App;
using Novaro.Player.Server;
using Novaro.Player.UI.Menus;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Platform;
using Novaro.Runtime.Randomness;
using Novaro.Runtime.UI;

namespace Novaro.Player.Tests.UI.Menus;

/// <summary>
/// The menu host, its dialogs and the loading overlay on one test loop with the app's routine runner, a
/// recording crash reporter, recorded links and analytics, and the English texts. Class-wide state: serial tests only.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    private readonly Action<Uri> _previousOpener;

    public MenuFixture(bool landscape = false, bool withLoading = true)
    {
        // Static leftovers go first, since the menu created below relies on the registry, the loop
        // and the reporter being set for this test.
        I18NTextRegistry.Reset();
        EnglishTexts.InstallIfNoTable();
        MenuUI.Reset();
        LoadingUI.Reset();
        Frames = new TestHost();
        RoutineRunner.Loop = Frames.Loop;
        CrashReportMetadata.Reporter = Crash;
        _previousOpener = ExternalLinks.Opener;
        // Links are collected in Opened, so no test starts a browser. The earlier opener is kept
        // and restored in Dispose.
        ExternalLinks.Opener = u => Opened.Add(u.OriginalString);
        Menu = MenuUI.Create(Frames.Loop, landscape);
        if (withLoading)
        {
            Loading = LoadingUI.Create(Frames.Loop, landscape);
            // The overlay shows its screen when it starts, so it needs one frame before being
            // hidden. Tests then begin with an uncovered menu.
            Frames.StepFrame();
            LoadingUI.SetVisible(false);
        }
    }

    public TestHost Frames { get; }

    public MenuUI Menu { get; }

    public LoadingUI? Loading { get; }

    public RecordingCrashReporter Crash { get; } = new();

    public List<string> Opened { get; } = [];

    public RecordingAnalytics Analytics { get; } = new();

    public CapturingLogSink Log { get; } = new();

    public AppMenus NewMenus(IRandomSource? random = null) => new(Analytics, random);

    public void Step(int frames = 1) => Frames.StepFrames(frames);

    public void PressBack()
    {
        Frames.Input.PressKey(Novaro.Runtime.Input.Key.Back);
        Frames.StepFrame();
    }

    public static UserStatus Status(int ruby = 0, int ticket = 0, int point = 0, string? userId = "u-1") =>
        new() { ruby = ruby, ticket = ticket, point = point, userId = userId };

    /// <summary>
    /// Finds the button by its object name, "Btn" followed by the enum name, and so depends on the
    /// main menu naming its children that way.
    /// </summary>
    public Button MainButton(MainMenuUI.ButtonID id) => Menu.MainMenu!.Content!.FindChild("Btn" + id)!.Owner.GetComponent<Button>()!;

    public bool MainButtonShown(MainMenuUI.ButtonID id) => Menu.MainMenu!.Content!.FindChild("Btn" + id)!.Owner.ActiveSelf;

    public void Dispose()
    {
        // Walks a copy of the roots, because destroying one may change the list being walked. This
        // comes before the static state is cleared.
        foreach (var root in Frames.Loop.Roots.ToList())
            root.Destroy();
        ExternalLinks.Opener = _previousOpener;
        CrashReportMetadata.Reporter = null;
        RoutineRunner.Reset();
        MenuUI.Reset();
        LoadingUI.Reset();
        I18NTextRegistry.Reset();
        Log.Dispose();
    }
}

/// <summary>Analytics calls as "key: v1;v2" and "review: n".</summary>
internal sealed class RecordingAnalytics : IMenuAnalytics
{
    public List<string> Events { get; } = [];

    public void LogMetric(string key, string[] values) => Events.Add(key + ": " + string.Join(";", values));

    public void LogReview(int stars) => Events.Add("review: " + stars);
}

/// <summary>A random source whose int draws answer the highest value allowed (or the lowest), recording the ranges asked.</summary>
internal sealed class EdgeRandom(bool highest = true) : IRandomSource
{
    public List<(int Min, int Max)> Ranges { get; } = [];

    public float Range(float a, float b) => highest ? Math.Max(a, b) : Math.Min(a, b);

    public int Range(int minInclusive, int maxExclusive)
    {
        Ranges.Add((minInclusive, maxExclusive));
        // The upper bound is exclusive, so the highest answer for 0 to 5 is 4. An empty or
        // reversed range gives the lower bound.
        return maxExclusive <= minInclusive ? minInclusive : highest ? maxExclusive - 1 : minInclusive;
    }

    /// <summary>
    /// Stays just below 1, so scaling it by a count and rounding down gives the last index for
    /// small counts.
    /// </summary>
    public float Value => highest ? 0.9999f : 0f;

    public string NewGuidText() => Guid.NewGuid().ToString();
}
