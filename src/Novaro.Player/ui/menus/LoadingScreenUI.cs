using System.Globalization;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Menus;

/// <summary>The full loading screen: the data-size text, the progress bar and the version text.</summary>
public sealed class LoadingScreenUI : UIComponent
{
    internal Label? _dataSize;
    internal Slider? _progressBar;
    internal Label? _version;

    public Label? DataSize => _dataSize;

    public Slider? ProgressBar => _progressBar;

    public Label? VersionText => _version;

    /// <summary>Hiding, or showing a screen not yet active, hides the data size and the bar; showing a visible screen changes nothing.</summary>
    public void SetVisible(bool visible)
    {
        if (visible && Owner.ActiveSelf)
            return;
        Owner.SetActive(visible);
        _dataSize?.Owner.SetActive(false);
        _progressBar?.Owner.SetActive(false);
    }

    /// <summary>Shows the version text, or hides it for null or empty.</summary>
    public void SetVersion(string? text)
    {
        if (_version is null)
            return;
        _version.Owner.SetActive(!string.IsNullOrEmpty(text));
        if (!string.IsNullOrEmpty(text))
            _version.Text = text;
    }

    /// <summary>Shows the bar at <paramref name="fraction"/> (0 to 1; anything else is clamped, not finite counts as 0).</summary>
    public void SetProgress(float fraction)
    {
        if (_progressBar is null)
            return;
        _progressBar.Owner.SetActive(true);
        _progressBar.Value = float.IsFinite(fraction) ? Math.Clamp(fraction, 0f, 1f) : 0f;
    }

    /// <summary>Shows "A MB / B MB" for sizes given in kilobytes.</summary>
    public void SetDataSize(int loaded, int total)
    {
        if (_dataSize is null)
            return;
        _dataSize.Owner.SetActive(true);
        _dataSize.Text = FormatDataSize(loaded, total);
    }

    /// <summary>
    /// Kilobytes as megabytes with at most two decimals (a tie to the even digit) and no trailing zeros, in the
    /// invariant culture: 1536 and 10240 give "1.5MB / 10MB".
    /// </summary>
    public static string FormatDataSize(int loaded, int total) =>
        Megabytes(loaded) + "MB / " + Megabytes(total) + "MB";

    private static string Megabytes(int kilobytes) =>
        Math.Round((float)kilobytes * (1.0 / 1024), 2, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);
}
