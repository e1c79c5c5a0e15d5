/*
 * Runs the app flow against a real game server started inside the test process, from first launch
 * to a paid choice. The server starts first, because its addresses and the random secret must be
 * in ProtectedStrings before the client is built; the flow is then driven by the fixture frame by
 * frame. Results are checked from both sides: the flow's own state, and the server's request log
 * counted by family. Preferences, protected strings and the transport's sender are process-wide,
 * so the finally block puts them back.
 */
using System.Security.Cryptography;
using Novaro.LocalServer;
using Novaro.Player.App;
using Novaro.Player.App.Flow;
using Novaro.Player.Codecs;
using Novaro.Player.Engine;
using Novaro.Player.Server;
using Novaro.Player.Server.Settings;
using Novaro.Player.Server.Transport;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Storage;

namespace Novaro.Player.Tests.App.Flow;

/// <summary>The app flow through the server client to the local game server, as the desktop runs it.</summary>
[Collection(SerialCollection.Name)]
public sealed class LocalServerFlowTests
{
    [Fact]
    public void ANewUserReachesTheFirstChapterUploadsOnPauseAndBuysAPaidChoiceOnce() => RenderThread.Shared.Run(() =>
    {
        using var f = new FlowFixture();
        var previousPrefs = PlayerPrefs.Current;
        PlayerPrefs.Current = f.Prefs;
        ApiTransport.ResetSender();
        var secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        // Declared after the fixture, so it is disposed before it: the server stops while its data
        // folder under f.Root still belongs to the test.
        using var server = GameServer.Start(new GameServerOptions
        {
            DataFolder = Path.Combine(f.Root, "local-server"),
            StoryFolder = FlowFixture.SampleFolder(),
            ClientSecret = secret,
            Log = _ => { },
        });
        ProtectedStrings.SetAll(new Dictionary<string, string>
        {
            [ProtectedStrings.ApiUrlName] = server.ApiUrl,
            [ProtectedStrings.TokenUrlName] = server.TokenUrl,
            [ProtectedStrings.ClientSecretName] = secret,
        });
        try
        {
            var client = new GameServicesClient(GameRules.PackageName, "device-uuid-1", "device-guid-1", null);
            f.Start(client: new GameServicesAdapter(client), packageName: GameRules.PackageName);
            f.ChooseLanguage("English");
            f.ChooseSeason(0);
            f.EnterName("Robin");
            f.WaitPlaying();
            f.MenuModal.CloseAll();
            var flow = f.Flow!;
            Assert.Equal("ep1-ch1", flow.ChapterInfo!.id);
            Assert.Equal("English", LocalUserSettings.Read(LocalUserSettings.DefaultFileName).language);
            Assert.Equal(2, f.Prefs.GetInt(AppFlow.EpisodeCountKey, -1));
            Assert.Contains(server.Requests, r => r.Family == "login");

            // The first pause uploads; a second within five minutes doesn't.
            int Saves() => server.Requests.Count(r => r.Family == "save-progress");
            flow.ProcessApplicationPause(true);
            flow.ProcessApplicationPause(false);
            // The server can log the request before the client has handled the reply, so the wait
            // also needs no HTTP call in flight. Only then is the upload finished.
            f.StepUntil(() => Saves() == 1 && Novaro.Runtime.Http.HttpRunner.Shared.InFlight == 0, "the upload");
            f.Step(3);
            flow.ProcessApplicationPause(true);
            // Nothing can be awaited for an upload that must not happen, so 30 frames give a wrong
            // one time to reach the log.
            f.Step(30);
            Assert.Equal(1, Saves());

            // The story's paid choice: priced from the server, refused until bought; the purchase's reply is
            // lost once and the resent request is charged once.
            var listener = flow.StorySession.Presenter.Listener!;
            Assert.Equal(10, listener.GetChoicePrice("lighthouse_lantern"));
            Assert.False(Content.Listener!.OnChoice("c", "lantern", "lighthouse_lantern"));
            int rubies = flow.Menus!.Status!.ruby;
            // The server applies the purchase and then drops the reply, so the client must send
            // again without knowing that it was charged.
            server.AddFault(ApiCodes.LocalPurchase, new ApiFault(ApiFaultKind.DropAfterApplying));
            bool? bought = null;
            listener.PurchaseChoice("lighthouse_lantern", () => bought = true, () => bought = false);
            f.StepUntil(() => bought is not null, "the purchase", 1200);
            Assert.True(bought);
            // Two requests arrive, the dropped one and its repeat, but the balance falls by 10 and
            // not 20.
            Assert.Equal(2, server.Requests.Count(r => r.Family == "local-purchase"));
            Assert.Equal(rubies - 10, flow.Menus.Status!.ruby);
            Assert.True(Content.Listener!.OnChoice("c", "lantern", "lighthouse_lantern"));
        }
        finally
        {
            ProtectedStrings.Clear();
            PlayerPrefs.Current = previousPrefs;
            ApiTransport.ResetSender();
        }
    });
}
