/*
 * Tests the dialog stack of ModalUI without real views. CountingHost counts layout rebuilds and
 * can make them fail, and RecordingModal logs its calls, so the tests can compare the exact order
 * of Show, Hide and Cancel. Only the top dialog is visible: a push hides the one below, and
 * closing the top shows that one again. ModalResult wraps a caller's callback, and its Entry has
 * to be set from PushModal before Answer is called, so that it can close the dialog first. The
 * last tests make callbacks, hides and rebuilds throw and check that the stack still holds
 * together.
 */
using Novaro.Player.UI.Modals;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;

namespace Novaro.Player.Tests.UI.Modals;

public sealed class ModalUITests
{
    /// <summary>A host that counts its layout rebuilds.</summary>
    private sealed class CountingHost : ModalUI
    {
        public int Rebuilds;
        public Exception? RebuildFault;

        protected override void RebuildLayout()
        {
            // Counts before throwing, so a failed rebuild is counted too.
            Rebuilds++;
            if (RebuildFault is not null)
                throw RebuildFault;
        }
    }

    /// <summary>A controller that writes its calls into a shared log and, like the real ones, its text into a shared view.</summary>
    private sealed class RecordingModal(string name, List<string> log, SharedView? view = null) : IModal
    {
        /// <summary>
        /// While this is null, Cancel is just logged and the dialog stays open, like one that
        /// refuses the back key.
        /// </summary>
        public Action? OnCancel;
        public Exception? HideFault;

        public void Show()
        {
            log.Add(name + ".Show");
            if (view is not null)
                view.Text = name;
        }

        public void Hide()
        {
            log.Add(name + ".Hide");
            // Thrown after the log entry, so the log still shows that Hide was called.
            if (HideFault is not null)
                throw HideFault;
        }

        public void Cancel()
        {
            log.Add(name + ".Cancel");
            OnCancel?.Invoke();
        }
    }

    private sealed class SharedView
    {
        public string Text = "";
    }

    private readonly List<string> _log = [];
    private readonly EngineObject _object = new("host");
    private readonly CountingHost _host;

    /// <summary>
    /// xUnit creates a new instance for each test, so the log, the object and the rebuild count
    /// start fresh.
    /// </summary>
    public ModalUITests() => _host = _object.AddComponent(new CountingHost());

    [Fact]
    public void FirstPushActivatesTheHostAndShowsOnce()
    {
        // Starts the host inactive so that the push has to turn it on.
        _object.SetActive(false);
        var entry = _host.PushModal(new RecordingModal("a", _log));

        Assert.True(_object.ActiveSelf);
        Assert.Equal(["a.Show"], _log);
        Assert.True(entry.Visible);
        Assert.True(_host.HasModals());
        Assert.Equal(1, _host.Rebuilds);
    }

    [Fact]
    public void ClosingTheSecondShowsTheFirstAgainInTheSharedView()
    {
        var view = new SharedView();
        var first = _host.PushModal(new RecordingModal("a", _log, view));
        var second = _host.PushModal(new RecordingModal("b", _log, view));
        Assert.Equal("b", view.Text);
        Assert.False(first.Visible);

        _host.CloseModal(second);

        // The second a.Show matters because "b" has overwritten the shared text; making the first
        // dialog visible without calling Show would leave "b" on display.
        Assert.Equal(["a.Show", "a.Hide", "b.Show", "b.Hide", "a.Show"], _log);
        Assert.Equal("a", view.Text);
        Assert.True(first.Visible);
        Assert.Equal([first], _host.Stack);
    }

    [Fact]
    public void ClosingAnEntryBelowTheTopLeavesTheTopUntouched()
    {
        var first = _host.PushModal(new RecordingModal("a", _log));
        _host.PushModal(new RecordingModal("b", _log));
        _log.Clear();
        int rebuilds = _host.Rebuilds;

        // The first dialog was already hidden by the second push but gets one more Hide as it
        // leaves. The repeated close finds the entry gone and does nothing. The top did not
        // change, so no rebuild follows.
        _host.CloseModal(first);
        _host.CloseModal(first);

        Assert.Equal(["a.Hide"], _log);
        Assert.Equal(rebuilds, _host.Rebuilds);
        Assert.Single(_host.Stack);
    }

    [Fact]
    public void CloseTopmostAnswersWhetherTheTopWentAway()
    {
        // An empty stack answers false and calls no dialog.
        Assert.False(_host.CloseTopmost());
        Assert.Empty(_log);

        var stays = new RecordingModal("stays", _log);
        _host.PushModal(stays);
        // Cancel ran but nothing closed the dialog, so the answer is false and the entry stays.
        Assert.False(_host.CloseTopmost());
        Assert.Single(_host.Stack);

        var leaves = new RecordingModal("leaves", _log);
        var entry = _host.PushModal(leaves);
        // Set after the push because the action needs the entry that the push returns.
        leaves.OnCancel = () => _host.CloseModal(entry);
        Assert.True(_host.CloseTopmost());
        Assert.Equal(stays, _host.Stack[^1].Modal);
    }

    /// <summary>
    /// With nothing to close, CloseAll neither rebuilds the layout nor turns the host off.
    /// </summary>
    [Fact]
    public void CloseAllOnAnEmptyStackKeepsTheHostsState()
    {
        _object.SetActive(true);
        _host.CloseAll();
        Assert.True(_object.ActiveSelf);
        Assert.Equal(0, _host.Rebuilds);
    }

    /// <summary>
    /// CloseAll is not a cancel: the callbacks hear nothing. No Show may appear either, so a lower
    /// dialog does not come up for a moment while those above it go.
    /// </summary>
    [Fact]
    public void CloseAllHidesAndDropsThreeWithoutAnsweringAny()
    {
        var answers = 0;
        foreach (var name in new[] { "a", "b", "c" })
        {
            var result = new ModalResult<bool>(_host, _ => answers++);
            result.Entry = _host.PushModal(new RecordingModal(name, _log));
        }
        _log.Clear();

        _host.CloseAll();

        // The top dialog must be hidden exactly once. The two below were hidden by later pushes,
        // so for them the test asks just that a Hide was logged.
        Assert.Equal(["c.Hide"], _log.Where(l => l.StartsWith('c')));
        Assert.Contains("a.Hide", _log);
        Assert.Contains("b.Hide", _log);
        Assert.DoesNotContain(_log, l => l.EndsWith("Show") || l.EndsWith("Cancel"));
        Assert.Equal(0, answers);
        Assert.False(_host.HasModals());
        Assert.False(_object.ActiveSelf);
    }

    /// <summary>
    /// The dialog is closed before the callback runs, so the callback sees 0 open and the dialog it
    /// pushes is not closed by the same answer. The second Answer is ignored, which is why 8 is
    /// never seen.
    /// </summary>
    [Fact]
    public void AnswerClosesFirstRunsOnceAndAnAnswerThatOpensADialogLeavesOnlyThat()
    {
        var seen = new List<string>();
        var result = new ModalResult<int>(_host, value =>
        {
            seen.Add($"{value} with {_host.Stack.Count} open");
            _host.PushModal(new RecordingModal("next", _log));
        });
        result.Entry = _host.PushModal(new RecordingModal("a", _log));

        result.Answer(7);
        result.Answer(8);

        Assert.Equal(["7 with 0 open"], seen);
        Assert.Single(_host.Stack);
        Assert.Equal(["a.Show", "a.Hide", "next.Show"], _log);
    }

    [Fact]
    public void AThrowingAnswerIsLoggedAndTheStackStaysConsistent()
    {
        using var sink = new CapturingLogSink();
        var below = _host.PushModal(new RecordingModal("a", _log));
        var result = new ModalResult<bool>(_host, _ => throw new InvalidOperationException("caller broke"));
        result.Entry = _host.PushModal(new RecordingModal("b", _log));

        // Must return normally: the callback's exception goes to the log. By then "b" has left and
        // "a" is visible again, because closing comes before answering.
        result.Answer(true);

        Assert.True(sink.Contains("caller broke"));
        Assert.Equal([below], _host.Stack);
        Assert.True(below.Visible);
    }

    [Fact]
    public void AFailingHideStillShowsTheNewTopAndAFailingRebuildIsLogged()
    {
        using var sink = new CapturingLogSink();
        var first = new RecordingModal("a", _log) { HideFault = new InvalidOperationException("hide broke") };
        _host.PushModal(first);
        // Set after the first push, so just the rebuild of the second push fails. That push also
        // meets the failing Hide of "a", yet must still show "b" and keep both entries.
        _host.RebuildFault = new InvalidOperationException("layout broke");

        var second = _host.PushModal(new RecordingModal("b", _log));

        Assert.True(second.Visible);
        Assert.Equal(["a.Show", "a.Hide", "b.Show"], _log);
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Message == "layout broke");
        Assert.Equal(2, _host.Stack.Count);
    }

    /// <summary>
    /// Here the failing Hide belongs to the dialog being closed. Its entry must still leave the
    /// stack, the caller must still hear true, and the emptied host must turn off.
    /// </summary>
    [Fact]
    public void ADialogWhoseViewFailsToHideStillLeavesAndAnswers()
    {
        using var sink = new CapturingLogSink();
        var heard = new List<bool>();
        var result = new ModalResult<bool>(_host, heard.Add);
        result.Entry = _host.PushModal(new RecordingModal("a", _log) { HideFault = new InvalidOperationException("hide broke") });

        result.Answer(true);

        Assert.Equal([true], heard);
        Assert.False(_host.HasModals());
        Assert.False(_object.ActiveSelf);
    }
}
