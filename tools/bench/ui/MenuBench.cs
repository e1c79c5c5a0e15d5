using BenchmarkDotNet.Attributes;
using Novaro.Player.App;
using Novaro.Player.Server;
using Novaro.Player.UI.Menus;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Frames;

namespace Novaro.Bench.UI;

/// <summary>
/// The menus' rebuilds and their idle frame: a shop tab of 30 rows, a season selection of 40 tiles, and a frame
/// with the main menu open while the header counts down to the next free ticket (no drawing).
/// </summary>
[MemoryDiagnoser]
public class MenuBench
{
    private TestHost _host = null!;
    private MenuUI _menu = null!;
    private List<SeasonEntry> _seasons = null!;

    [GlobalSetup]
    public void Setup()
    {
        I18NTextRegistry.Reset();
        EnglishTexts.InstallIfNoTable();
        _host = new TestHost();
        RoutineRunner.Loop = _host.Loop;
        _menu = MenuUI.Create(_host.Loop);
        var menus = new AppMenus(null);
        var rows = Enumerable.Range(0, 30).Select(i => new ShopProductEntry
        {
            Tab = ShopTab.Rubies, Currency = i % 3 == 0 ? ShopCurrency.Ticket : ShopCurrency.Ruby, Label = $"${i}.99", Amount = 10 * i, Highlighted = i == 7,
        }).ToList();
        menus.SetShopProducts(rows, null);
        menus.SetUserStatus(new UserStatus { ruby = 100, ticket = 3, freeTicketTime = AppMenus.UnixNow + 7200 }, null);
        _seasons = [.. Enumerable.Range(0, 40).Select(i => new SeasonEntry { Id = "s" + i, Title = "Season " + i })];
        _menu.ShowShop(ShopTab.Rubies);
        _host.StepFrames(2);
        _menu.ShowMainMenu();
        _menu.SetTicketHeaderVisible(true);
        _host.StepFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var root in _host.Loop.Roots.ToList())
            root.Destroy();
        RoutineRunner.Loop = null;
        I18NTextRegistry.Reset();
    }

    [Benchmark]
    public void ShopTabOf30Rows() => _menu.Shop!.UpdateProducts(ShopTab.Rubies);

    [Benchmark]
    public void SeasonSelectionOf40Tiles() => _menu.SetSeasons(_seasons);

    [Benchmark]
    public void IdleFrameWithTheMainMenuOpen() => _host.StepFrame();
}
