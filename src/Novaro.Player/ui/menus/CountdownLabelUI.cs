using System.Collections;
using Novaro.Runtime.Routines;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Menus;

/// <summary>
/// A label counting down to a moment, shown as hours:minutes:seconds and refreshed every half second. When the
/// time is up it hides its text and runs <see cref="OnFinished"/> once. While its object is inactive the end
/// time stays stored and counting resumes from it when the object is enabled.
/// </summary>
public sealed class CountdownLabelUI : UIComponent
{
    /// <summary>Seconds between two refreshes of the text.</summary>
    public const double RefreshSeconds = 0.5;

    internal Label? _text;
    private long _endTime;
    private Routine? _routine;

    /// <summary>Runs when a running countdown reaches zero; null by default.</summary>
    public Action? OnFinished { get; set; }

    /// <summary>The label the time is written to.</summary>
    public Label? Text => _text;

    /// <summary>The current UTC time in whole seconds: the frame clock's, when the label is in a frame loop.</summary>
    public long Now => (Loop?.Time.UtcNow ?? DateTime.UtcNow).Ticks / TimeSpan.TicksPerSecond;

    /// <summary>Seconds left until the end time (0 or less once it has passed).</summary>
    public long RemainingSeconds => _endTime - Now;

    /// <summary>Counts down <paramref name="seconds"/> from now; 0 or fewer only hides the text.</summary>
    public void SetSeconds(int seconds)
    {
        _endTime = Now + seconds;
        UpdateTimer();
    }

    /// <summary>Restarts the display from the stored end time; does nothing while the label is inactive.</summary>
    public void UpdateTimer()
    {
        if (Object is not { ActiveInHierarchy: true } || Loop is null)
            return;
        _routine?.Stop();
        _routine = null;
        long remaining = RemainingSeconds;
        _text?.Owner.SetActive(remaining > 0);
        if (remaining > 0)
            _routine = StartRoutine(Countdown(remaining));
    }

    /// <summary>
    /// Hours:minutes:seconds of a span in seconds. The hours are the whole hours, days included, so a span of more
    /// than a day still reads right (25 hours show as 25:00:00).
    /// </summary>
    public static string Format(long seconds)
    {
        if (seconds < 0)
            seconds = 0;
        long hours = seconds / 3600;
        int minutes = (int)(seconds / 60 % 60), secs = (int)(seconds % 60);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{hours:D2}:{minutes:D2}:{secs:D2}");
    }

    protected override void OnEnable() => UpdateTimer();

    protected override void OnDisable() => _routine = null;

    private IEnumerator Countdown(long remaining)
    {
        while (true)
        {
            if (remaining <= 0)
            {
                _text?.Owner.SetActive(false);
                _routine = null;
                OnFinished?.Invoke();
                yield break;
            }
            remaining = RemainingSeconds;
            if (_text is not null)
                _text.Text = Format(remaining);
            yield return new WaitForSeconds(RefreshSeconds);
        }
    }

    protected internal override void CopyFrom(UIComponent source, UICopyMap map)
    {
        base.CopyFrom(source, map);
        var s = (CountdownLabelUI)source;
        _text = map.Map(s._text);
        _endTime = s._endTime;
    }
}
