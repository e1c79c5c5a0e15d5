/*
 * Tests the loading overlay, its busy indicator, the countdown label and the video button that
 * waits for a countdown. Overlay tests go through the static LoadingUI calls and then inspect the
 * screen and the HUD of the live instance. Countdown tests advance time only by stepping frames
 * with chosen durations, so the expected texts follow from simple sums. The two formatting tests
 * call the static formatters directly and need no fixture.
 */
using System.Numerics;
using Novaro.Player.UI.Menus;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;
using Novaro.Runtime.UI;

namespace Novaro.Player.Tests.UI.Menus;

/// <summary>
/// LoadingUI keeps static state and one test changes the current culture, so these tests share a
/// collection whose members do not run in parallel with each other.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class LoadingAndCountdownTests
{
    [Fact]
    public void StartUpShowsTheScreenAndTheHudNeverShowsOverIt()
    {
        using var f = new MenuFixture(withLoading: false);
        // The HUD is asked for before an overlay exists. The request must be remembered, yet stay
        // hidden while the full screen shows, and take effect once that screen is hidden.
        LoadingUI.SetHudVisible(true);
        var loading = LoadingUI.Create(f.Frames.Loop);
        // A second overlay must not take the place of the first as Instance.
        var second = LoadingUI.Create(f.Frames.Loop);
        Assert.Same(loading, LoadingUI.Instance);
        f.Step();
        Assert.True(loading.IsStarted);
        Assert.True(loading.Screen!.Owner.ActiveSelf);
        Assert.False(loading.Hud!.Owner.ActiveSelf);
        Assert.True(loading.Screen.VersionText!.Owner.ActiveSelf);
        Assert.Equal(Novaro.Player.App.BuildInfo.Version, loading.Screen.VersionText.Text);

        LoadingUI.SetVisible(false);
        Assert.True(loading.Hud.Owner.ActiveSelf);
        LoadingUI.SetVisible(true);
        Assert.False(loading.Hud.Owner.ActiveSelf);
        second.Owner.Destroy();
    }

    [Fact]
    public void ShowingAVisibleScreenKeepsItsProgressAndHidingResetsIt()
    {
        using var f = new MenuFixture();
        var screen = f.Loading!.Screen!;
        LoadingUI.SetVisible(true);
        LoadingUI.SetProgress(0.4f);
        LoadingUI.SetDataSize(1536, 10240);
        // Showing a screen that is already visible must change nothing. If it reset the screen,
        // the 0.4 progress and the size text set just above would be lost.
        LoadingUI.SetVisible(true);
        Assert.True(screen.ProgressBar!.Owner.ActiveSelf);
        Assert.Equal(0.4f, screen.ProgressBar.Value);
        Assert.Equal("1.5MB / 10MB", screen.DataSize!.Text);
        LoadingUI.SetVisible(false);
        LoadingUI.SetVisible(true);
        Assert.False(screen.ProgressBar.Owner.ActiveSelf);
        Assert.False(screen.DataSize.Owner.ActiveSelf);
        // NaN is turned into 0, so the bar never receives a value it cannot draw.
        LoadingUI.SetProgress(float.NaN);
        Assert.Equal(0f, screen.ProgressBar.Value);
    }

    [Fact]
    public void TheBusyIndicatorTakesEveryClickSoNothingBeneathIsPressedTwice()
    {
        using var f = new MenuFixture();
        f.Menu.ShowMainMenu();
        var events = EventSystem.For(f.Frames.Loop)!;
        var centre = new Vector2(360, 640);
        // First shows that the hidden indicator does not catch the click, so the later hit on the
        // same point is due to SetHudVisible.
        Assert.NotEqual(f.Loading!.Hud!.Owner, events.HitTest(centre).Canvas?.Owner);
        LoadingUI.SetHudVisible(true);
        f.Step();
        var (canvas, _, _) = events.HitTest(centre);
        Assert.Same(f.Loading.Hud.Owner, canvas?.Owner);
    }

    /// <summary>
    /// Inputs are divided by 1024 and rounded to at most two decimals: 1536 gives 1.5, 1029 gives
    /// 1.005 and prints as 1, and 1034 gives 1.0098 and prints as 1.01. Negative sizes keep their
    /// sign.
    /// </summary>
    [Theory]
    [InlineData(1536, 10240, "1.5MB / 10MB")]
    [InlineData(12288, 256, "12MB / 0.25MB")]
    [InlineData(0, 1, "0MB / 0MB")]
    [InlineData(1029, 5, "1MB / 0MB")]
    [InlineData(1034, -2048, "1.01MB / -2MB")]
    public void DataSizesPrintAsMegabytesInTheInvariantCulture(int loaded, int total, string text)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // German writes a decimal comma, so a formatter that followed the current culture would
        // print "1,5MB" and fail here.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(text, LoadingScreenUI.FormatDataSize(loaded, total));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Hours are not wrapped at 24, so 25 hours print as 25:00:00. The largest int is 596523 hours
    /// plus 847 seconds, which is 14 minutes and 7 seconds.
    /// </summary>
    [Theory]
    [InlineData(90, "00:01:30")]
    [InlineData(25 * 3600, "25:00:00")]
    [InlineData(59, "00:00:59")]
    [InlineData(int.MaxValue, "596523:14:07")]
    public void TheCountdownShowsWholeHoursWithTheDays(long seconds, string text) =>
        Assert.Equal(text, CountdownLabelUI.Format(seconds));

    /// <summary>
    /// Builds a countdown by hand on its own canvas and sets its text field directly. The holder is
    /// handed out so that a test can hide the whole object.
    /// </summary>
    private static CountdownLabelUI Label(TestHost host, out EngineObject holder)
    {
        var canvas = Canvas.Create("c", host.Loop);
        var counter = RectTransform.Create("Countdown", canvas.Rect);
        holder = counter.Owner;
        var label = counter.Owner.AddComponent(new CountdownLabelUI());
        label._text = UIFactory.Label(counter, "Text", "");
        return label;
    }

    [Fact]
    public void ACountdownRefreshesEveryHalfSecondAndFinishesOnce()
    {
        using var f = new MenuFixture(withLoading: false);
        var label = Label(f.Frames, out _);
        int finished = 0;
        label.OnFinished = () => finished++;
        label.SetSeconds(90);
        Assert.Equal("00:01:30", label.Text!.Text);
        f.Frames.StepFrame(1.0);
        Assert.Equal("00:01:29", label.Text.Text);
        // 1.4 seconds have now passed, but the text was refreshed at 1.0 and the next refresh is
        // due half a second later. The following 0.6 brings the total to 2.0 and the text to 88
        // seconds.
        f.Frames.StepFrame(0.4);
        Assert.Equal("00:01:29", label.Text.Text);
        f.Frames.StepFrame(0.6);
        Assert.Equal("00:01:28", label.Text.Text);
        // 200 steps of half a second are 100 seconds, well beyond the 88 left, so a callback
        // repeated after the end would be counted.
        for (int i = 0; i < 200; i++)
            f.Frames.StepFrame(0.5);
        Assert.Equal(1, finished);
        Assert.False(label.Text.Owner.ActiveSelf);

        // A zero or negative time on a finished countdown must neither run the callback again nor
        // bring the text back.
        label.SetSeconds(0);
        label.SetSeconds(int.MinValue);
        f.Frames.StepFrame(1);
        Assert.Equal(1, finished);
        Assert.False(label.Text.Owner.ActiveSelf);
    }

    [Fact]
    public void ACountdownSetWhileHiddenCountsFromItsStoredEndOnceShown()
    {
        using var f = new MenuFixture(withLoading: false);
        var label = Label(f.Frames, out var holder);
        holder.SetActive(false);
        label.SetSeconds(int.MaxValue);
        // The later call replaces the huge time set before it. After 30 hidden seconds, 90 of the
        // 120 remain, which shows that the end is stored as a moment and not counted down frame by
        // frame.
        label.SetSeconds(120);
        f.Frames.StepFrame(30);
        holder.SetActive(true);
        Assert.Equal("00:01:30", label.Text!.Text);
        Assert.True(label.Text.Owner.ActiveSelf);
    }

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(-5, true, false)]
    [InlineData(30, false, true)]
    public void TheVideoButtonRunsItsActionOnlyOnceTheWaitIsOver(int seconds, bool available, bool waiting)
    {
        using var f = new MenuFixture();
        f.Menu.ShowMainMenu();
        var button = f.Menu.VideoButton!;
        // Pressing before an action has been set must do no harm.
        button.OnPressed();
        int pressed = 0;
        f.Menu.SetVideoAdAction(() => pressed++);
        f.Menu.SetVideoAdsTimer(seconds);
        f.Step();
        Assert.Equal(available, button.AvailableLook!.Owner.ActiveSelf);
        Assert.Equal(waiting, button.WaitingLook!.Owner.ActiveSelf);
        button.OnPressed();
        Assert.Equal(available ? 1 : 0, pressed);
        if (available)
            return;
        // After 29 of the 30 seconds the button still refuses the press. The two further steps
        // bring the total past 32 seconds, by which time the countdown has finished and the look
        // has changed.
        f.Frames.StepFrame(29);
        button.OnPressed();
        Assert.Equal(0, pressed);
        f.Frames.StepFrame(1.5);
        f.Frames.StepFrame(1.5);
        Assert.True(button.AvailableLook.Owner.ActiveSelf);
        button.OnPressed();
        Assert.Equal(1, pressed);
    }
}
