using System.Numerics;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Text;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Menus;

/// <summary>
/// The game settings panel: three sliders (master volume, text background opacity, auto-mode speed), each in a
/// row of its content as a child named "Slider" followed by its <see cref="SliderID"/> name with a "Label"
/// caption, and the text-animation toggle. It only shows values and reports changes to the callbacks it is given.
/// </summary>
public sealed class GameSettingsUI : UIComponent
{
    public enum SliderID
    {
        MainVolume = 0,
        TextBackgroundAlpha = 1,
        AutoModeSpeed = 2,
    }

    internal Label? _title;
    internal RectTransform? _content;
    internal Toggle? _textAnimation;
    private Action<bool>? _onTextAnimation;
    private bool _initialised;

    public RectTransform? Content => _content;

    public Toggle? TextAnimationToggle => _textAnimation;

    /// <summary>The value a slider shows when it is given one that is not a number.</summary>
    public static float DefaultValue(SliderID id) => id switch
    {
        SliderID.TextBackgroundAlpha => 0.6f,
        SliderID.AutoModeSpeed => 0.5f,
        _ => 1f,
    };

    /// <summary>The slider of <paramref name="id"/> in the first row that has one, or null.</summary>
    public Slider? FindSlider(SliderID id)
    {
        var name = "Slider" + id;
        if (_content is null)
            return null;
        foreach (var row in _content.Children)
            if (row.FindChild(name)?.Owner.GetComponent<Slider>() is { } slider)
                return slider;
        return null;
    }

    /// <summary>
    /// Sets every slider of <paramref name="id"/> to the value (0 to 1; a value that is not a number shows the
    /// default), then makes <paramref name="onChanged"/> its only listener. The listeners bound before hear the value.
    /// </summary>
    public void SetSlider(SliderID id, float value, Action<float>? onChanged)
    {
        var name = "Slider" + id;
        value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : DefaultValue(id);
        if (_content is null)
            return;
        foreach (var row in _content.Children)
        {
            if (row.FindChild(name)?.Owner.GetComponent<Slider>() is not { } slider)
                continue;
            slider.Value = value;
            slider.OnValueChanged.RemoveAllListeners();
            if (onChanged is not null)
                slider.OnValueChanged.AddListener(onChanged);
        }
    }

    /// <summary>Shows the text-animation value without reporting it, then keeps the callback for the reader's changes.</summary>
    public void SetTextAnimation(bool value, Action<bool>? onChanged)
    {
        _onTextAnimation = null;
        if (_textAnimation is not null)
            _textAnimation.IsOn = value;
        _onTextAnimation = onChanged;
    }

    public void SetVisible(bool visible) => Owner.SetActive(visible);

    /// <summary>The toggle's handler: reports the value while the panel is shown.</summary>
    public void OnAnimationToggle(bool value)
    {
        if (Object is { ActiveInHierarchy: true } && _onTextAnimation is { } callback)
            callback(value);
    }

    public void Initialise()
    {
        if (_initialised)
            return;
        _initialised = true;
        I18NTextRegistry.Register(_title);
        if (_content is null)
            return;
        foreach (var row in _content.Children)
            I18NTextRegistry.Register(row.FindChild("Label")?.Owner.GetComponent<Label>());
    }

    protected override void Start() => Initialise();

    /// <summary>The game settings screen.</summary>
    internal static GameSettingsUI Create(RectTransform parent, MenuLayout layout)
    {
        var screen = layout.Screen(parent, nameof(GameSettingsUI), "SETTINGS_TITLE", out var title);
        return Build(screen, layout.Column(screen, "Column", 110, 40), title);
    }

    /// <summary>An embedded panel filling <paramref name="parent"/>.</summary>
    internal static GameSettingsUI CreatePanel(RectTransform parent)
    {
        var panel = RectTransform.Create(nameof(GameSettingsUI), parent);
        panel.Stretch();
        return Build(panel, panel, null);
    }

    /// <summary>Puts the panel on <paramref name="host"/> and its rows into <paramref name="column"/>.</summary>
    private static GameSettingsUI Build(RectTransform host, RectTransform column, Label? title)
    {
        var ui = host.Owner.AddComponent(new GameSettingsUI { _title = title });
        var content = RectTransform.Create("Content", column);
        content.Stretch();
        MenuLayout.Stack(content, 12);
        ui._content = content;
        Row(content, SliderID.MainVolume, "SETTING_VOLUME");
        Row(content, SliderID.TextBackgroundAlpha, "SETTING_TEXT_BACKGROUND");
        Row(content, SliderID.AutoModeSpeed, "SETTING_AUTO_SPEED");

        var toggleRow = RectTransform.Create("RowTextAnimation", content);
        toggleRow.SizeDelta = new Vector2(0, 84);
        var toggle = UIFactory.Toggle(toggleRow, "Toggle", "");
        toggle.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(60, 56));
        toggle.Owner.FindChild("Label")?.SetActive(false);
        toggle.OnValueChanged.AddListener(ui.OnAnimationToggle);
        var label = UIFactory.Label(toggleRow, "Label", "SETTING_TEXT_ANIMATION", 30, TextAnchor.MiddleLeft, MenuLayout.TextColor);
        label.Rect.Stretch();
        label.Rect.OffsetMax = new Vector2(-80, 0);
        label.Wrap = false;
        MenuLayout.FitText(label, 16, 30);
        ui._textAnimation = toggle;
        return ui;
    }

    private static void Row(RectTransform content, SliderID id, string key)
    {
        var row = RectTransform.Create("Row" + id, content);
        row.SizeDelta = new Vector2(0, 104);
        var label = UIFactory.Label(row, "Label", key, 30, TextAnchor.MiddleLeft, MenuLayout.TextColor);
        label.Rect.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 44));
        label.Wrap = false;
        MenuLayout.FitText(label, 16, 30);
        var slider = UIFactory.Slider(row, "Slider" + id, DefaultValue(id));
        slider.Rect.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(-16, 48));
        if (slider.FillRect?.Owner.GetComponent<Image>() is { } fill)
            fill.Color = MenuLayout.Accent;
    }
}
