/*
 * Checks that menus can be worked by keyboard alone, from moving the focus to pressing a button
 * and changing a slider. Press feeds keys to the fixture's input and runs a frame, after which the
 * tests read the loop's EventSystem or the resulting menu state.
 */
using Novaro.Player.UI.Menus;
using Novaro.Runtime.Input;
using Novaro.Runtime.UI;

namespace Novaro.Player.Tests.UI.Menus;

[Collection(SerialCollection.Name)]
public sealed class MenuKeyboardTests
{
    /// <summary>
    /// Sends the press and its repeat before a single frame, so both reach the interface in the
    /// same step.
    /// </summary>
    private static void Press(MenuFixture f, Key key)
    {
        f.Frames.Input.PressKey(key);
        f.Frames.Input.RepeatKey(key);
        f.Frames.StepFrame();
    }

    [Fact]
    public void TabAndEnterPressTheFirstMainMenuButton()
    {
        using var f = new MenuFixture();
        var menus = f.NewMenus();
        f.Menu.ShowMainMenu();
        f.Step();
        Press(f, Key.Tab);
        var focused = EventSystem.For(f.Frames.Loop)!.Selected;
        Assert.Equal("BtnRestart", focused?.Owner.Name);
        Press(f, Key.Down);
        Assert.Equal("BtnShop", EventSystem.For(f.Frames.Loop)!.Selected?.Owner.Name);
        Press(f, Key.Enter);
        Assert.True(f.Menu.Shop!.IsVisible);
    }

    [Fact]
    public void AFocusedSliderTakesTheArrows()
    {
        using var f = new MenuFixture();
        var settings = f.Menu.GameSettings!;
        float heard = -1;
        f.Menu.ShowGameSettings();
        f.Menu.SetSlider(GameSettingsUI.SliderID.MainVolume, 0.5f, v => heard = v);
        f.Step();
        var slider = settings.FindSlider(GameSettingsUI.SliderID.MainVolume)!;
        EventSystem.For(f.Frames.Loop)!.SetSelected(slider, showFocus: true);
        // The right arrow moves the focused slider from 0.5 to 0.6 and reports it through the
        // callback, rather than moving the focus away.
        Press(f, Key.Right);
        Assert.Equal(0.6f, heard, 3);
    }
}
