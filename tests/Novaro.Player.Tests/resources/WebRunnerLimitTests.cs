using Novaro.Player.Resources;

namespace Novaro.Player.Tests.Resources;

/// <summary>How many requests each runner lets out at once while the server holds every answer.</summary>
[Collection(SerialCollection.Name)]
public sealed class WebRunnerLimitTests : IDisposable
{
    private readonly WebFixture _web = new();

    public void Dispose() => _web.Dispose();

    public static TheoryData<string, int, int, int> Limits => new()
    {
        // Runner, limit, loads started in one frame, requests in flight at once.
        { "set", 4, 8, 5 },
        { "set", 1, 4, 2 },
        { "set", 0, 7, 7 },
        { "address", 0, 12, 12 },
        { "address", 2, 6, 3 },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void ARunnerLetsOutItsLimitPlusOneAndTheRestWait(string runner, int limit, int loads, int atOnce)
    {
        var entries = new List<WebResEntry>();
        for (var i = 0; i < loads; i++)
        {
            byte[] bytes = [(byte)i, 7];
            _web.content.Put("f" + i, bytes);
            entries.Add(new WebResEntry { name = "f" + i, hash = WebResProvider.ComputeMd5(bytes), url = _web.Url("f" + i) });
        }

        ResProvider source;
        if (runner == "set")
        {
            WebResProvider.MaxConnections = limit;
            source = new WebResProvider(entries, true, null, null);
        }
        else
        {
            source = new UrlResProvider(_web.Url(""), allowForeign: false) { MaxConnections = limit };
        }

        _web.content.Hold();
        var answered = 0;
        for (var i = 0; i < loads; i++)
            ResProvider.LoadData(source, "f" + i, b => { Assert.NotNull(b); answered++; });

        _web.AwaitServer(c => c.HeldCount == atOnce, atOnce + " held requests");
        for (var frame = 0; frame < 3; frame++)
            _web.Step();
        Assert.Equal(atOnce, _web.content.Requests.Count);

        // Counted on the client side: the server may still be finishing an answer the client already has.
        Func<int> active = runner == "set" ? () => WebResProvider.Runner.ActiveConnections : () => UrlResProvider.Runner.ActiveConnections;
        Assert.Equal(atOnce, active());
        var most = 0;
        _web.content.ReleaseAll();
        _web.StepUntil(() =>
        {
            most = Math.Max(most, active());
            return answered == loads;
        }, "every answer");
        Assert.Equal(atOnce, most);
    }
}
