using System.Numerics;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Logging;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Menus;

/// <summary>
/// The main menu: a list of buttons found by name ("Btn" followed by a <see cref="ButtonID"/> name) among the
/// direct children of its content, each possibly with a "Badge" child. The wide buttons stand in a column (two
/// in landscape); the four social buttons share a row at the foot. Hidden buttons leave no gap.
/// </summary>
public sealed class MainMenuUI : UIComponent
{
    public enum ButtonID
    {
        Restart = 0,
        Seasons = 1,
        Shop = 2,
        Profile = 3,
        Settings = 4,
        Minigame = 5,
        MoreStories = 6,
        SocialPage = 7,
        Microblog = 8,
        PhotoPage = 9,
        RegionalPage = 10,
    }

    internal RectTransform? _content;
    internal bool _landscape;
    private bool _initialised;

    public RectTransform? Content => _content;

    public bool IsVisible => Object is { ActiveSelf: true };

    public void SetVisible(bool visible) => Owner.SetActive(visible);

    /// <summary>Binds a button: a null action hides it (its badge left as it was), otherwise it runs the action and shows the badge as asked.</summary>
    public void SetButton(ButtonID id, Action? action, bool badge)
    {
        var name = "Btn" + id;
        var child = _content?.FindChild(name);
        if (child is null)
        {
            Log.Warning("Button " + name + " not found");
            return;
        }
        if (action is null)
        {
            child.Owner.SetActive(false);
            Arrange();
            return;
        }
        child.Owner.SetActive(true);
        if (child.Owner.GetComponent<Button>() is { } button)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(action);
        }
        child.Owner.FindChild("Badge")?.SetActive(badge);
        Arrange();
    }

    /// <summary>Registers the buttons' key texts for translation, once.</summary>
    public void Initialise()
    {
        if (_initialised || _content is null)
            return;
        _initialised = true;
        foreach (var child in _content.Children)
            if (child.GetComponentBelow<Label>() is { } label && label.Text.Contains('_', StringComparison.Ordinal))
                I18NTextRegistry.Register(label);
    }

    protected override void Start() => Initialise();

    internal static bool IsSocial(string name) =>
        name is "Btn" + nameof(ButtonID.SocialPage) or "Btn" + nameof(ButtonID.Microblog) or "Btn" + nameof(ButtonID.PhotoPage) or "Btn" + nameof(ButtonID.RegionalPage);

    /// <summary>Places the active buttons: wide ones from the top, social ones centred in the foot row.</summary>
    internal void Arrange()
    {
        if (_content is null)
            return;
        var wide = new List<RectTransform>();
        var social = new List<RectTransform>();
        foreach (var child in _content.Children)
            if (child.Owner.ActiveSelf)
                (IsSocial(child.Name) ? social : wide).Add(child);
        int columns = _landscape ? 2 : 1;
        float h = MenuLayout.ButtonHeight, gap = MenuLayout.Gap;
        for (int i = 0; i < wide.Count; i++)
        {
            int col = i % columns, row = i / columns;
            float x0 = col / (float)columns, x1 = (col + 1) / (float)columns;
            var r = wide[i];
            r.Place(new Vector2(x0, 1), new Vector2(x1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
            r.OffsetMin = new Vector2(col == 0 ? 0 : gap / 2, -row * (h + gap) - h);
            r.OffsetMax = new Vector2(col == columns - 1 ? 0 : -gap / 2, -row * (h + gap));
        }
        const float side = 96;
        float width = social.Count * side + Math.Max(0, social.Count - 1) * 24;
        for (int i = 0; i < social.Count; i++)
            social[i].Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(-width / 2 + i * (side + 24), 0), new Vector2(side, side));
        _content.MarkLayoutDirty();
    }
}
