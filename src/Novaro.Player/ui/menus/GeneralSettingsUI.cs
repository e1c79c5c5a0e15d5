/*
 * Extends the user settings screen with an embedded GameSettingsUI panel and passes slider and
 * toggle calls on to it. Create puts the component on a new screen, has Build fill the profile
 * area, then makes the panel beside it in landscape or below it in portrait. Values and callbacks
 * set while there is no panel are dropped, so the setters belong after Create.
 */
using System.Numerics;

namespace Novaro.Player.UI.Menus;

/// <summary>The profile screen with the game settings panel embedded; the main menu uses it for stories with several seasons.</summary>
public sealed class GeneralSettingsUI : UserSettingsUI
{
    internal GameSettingsUI? _gameSettings;

    public GameSettingsUI? GameSettings => _gameSettings;

    public void SetSlider(GameSettingsUI.SliderID id, float value, Action<float>? onChanged) => _gameSettings?.SetSlider(id, value, onChanged);

    public void SetTextAnimation(bool value, Action<bool>? onChanged) => _gameSettings?.SetTextAnimation(value, onChanged);

    public override void Initialise()
    {
        base.Initialise();
        // The panel keeps its own flag, so its Start calling Initialise again registers nothing
        // twice.
        _gameSettings?.Initialise();
    }

    internal static new GeneralSettingsUI Create(Novaro.Runtime.UI.RectTransform parent, MenuLayout layout)
    {
        var screen = layout.Screen(parent, nameof(GeneralSettingsUI), "SETTINGS_TITLE", out var title);
        var ui = screen.Owner.AddComponent(new GeneralSettingsUI { _title = title });
        if (layout.Landscape)
        {
            // Profile on the left, game settings on the right.
            var left = Novaro.Runtime.UI.RectTransform.Create("Profile", screen);
            left.Place(new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            // The offsets replace the zero size given to Place; each half stays 24 units off the
            // midline, leaving a 48-unit gap.
            left.OffsetMin = new Vector2(48, 40);
            left.OffsetMax = new Vector2(-24, -110);
            Build(ui, left, screen);
            var right = Novaro.Runtime.UI.RectTransform.Create("Game", screen);
            right.Place(new Vector2(0.5f, 0), new Vector2(1, 1), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            right.OffsetMin = new Vector2(24, 40);
            right.OffsetMax = new Vector2(-48, -110);
            ui._gameSettings = GameSettingsUI.CreatePanel(right);
        }
        else
        {
            var top = Novaro.Runtime.UI.RectTransform.Create("Profile", screen);
            // Hangs 110 units below the top edge and is 300 tall, so it ends at 410, short of the
            // 440 passed for the game column.
            top.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(layout.ColumnWidth, 300));
            Build(ui, top, screen);
            var bottom = layout.Column(screen, "Game", 440, 40);
            ui._gameSettings = GameSettingsUI.CreatePanel(bottom);
        }
        return ui;
    }
}
