namespace Novaro.Runtime.UI;

/// <summary>
/// Toggles of which at most one is on: turning one on turns the others off first (each firing its own
/// event), then the new one fires. Unless <see cref="AllowSwitchOff"/>, the one that is on stays on when clicked.
/// </summary>
public sealed class ToggleGroup : UIComponent
{
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? ActiveToggle => _toggles.Find(t => t.IsOn);

    internal bool TurningOff { get; private set; }

    internal void Add(Toggle t)
    {
        if (!_toggles.Contains(t))
            _toggles.Add(t);
    }

    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal bool OnlyOn(Toggle t) => _toggles.TrueForAll(o => ReferenceEquals(o, t) || !o.IsOn);

    internal void TurnOthersOff(Toggle keep)
    {
        TurningOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
                if (!ReferenceEquals(t, keep))
                    t.IsOn = false;
        }
        finally
        {
            TurningOff = false;
        }
    }

    public void SetAllTogglesOff()
    {
        TurningOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
                t.IsOn = false;
        }
        finally
        {
            TurningOff = false;
        }
    }

    protected internal override void CopyFrom(UIComponent source, UICopyMap map)
    {
        base.CopyFrom(source, map);
        AllowSwitchOff = ((ToggleGroup)source).AllowSwitchOff;
    }
}
