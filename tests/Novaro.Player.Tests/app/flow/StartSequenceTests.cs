using Novaro.Player.App;
using Novaro.Player.App.Flow;
using Novaro.Player.UI.Menus;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Rendering;
using StoryEngine = Novaro.Player.Engine.Engine;

namespace Novaro.Player.Tests.App.Flow;

/// <summary>The start sequence from a fresh data folder to the first chapter, and a second start over the same folders.</summary>
[Collection(SerialCollection.Name)]
public sealed class StartSequenceTests
{
    [Fact]
    public void ANewUserReachesTheFirstLineAndASecondStartResumesAtTheSavedCommand() => RenderThread.Shared.Run(() =>
    {
        var root = Directory.CreateTempSubdirectory("novaro-flow-").FullName;
        string? command;
        string stored;
        ScriptedGameServices server;
        using (var f = new FlowFixture(null, root))
        {
            server = f.Services;
            f.Start();
            f.ChooseLanguage("English");
            f.StepUntil(() => f.Services.LoggedIn, "the login");
            Assert.Equal("English", f.Services.Language);
            Assert.Equal("English", LocalUserSettings.Read(LocalUserSettings.DefaultFileName).language);
            Assert.True(f.Services.LoggedIn);

            f.ChooseSeason(0);
            f.EnterName("Robin");
            f.WaitPlaying();
            Assert.Equal(2, f.Prefs.GetInt(AppFlow.EpisodeCountKey, -1));
            Assert.Equal("ep1-ch1", f.Flow!.ChapterInfo!.id);
            Assert.Equal("Robin", StoryEngine.GetVariables()["player"]);
            Assert.False(LoadingUI.IsScreenVisible);
            Assert.Equal("Robin", f.Flow.LocalSave!.GetSaveData()!.nickName);

            // The first line, then read on: the position is written after the debounce.
            f.StepUntil(() => f.Flow.StorySession.Presenter.View.TextBox.Owner.ActiveSelf, "the text box");
            foreach (var wait in new[] { 10, 40, 10, 40, 10, 90 })
            {
                f.Host.Input.PressKey(Novaro.Runtime.Input.Key.Space);
                f.Step(wait);
            }
            command = f.Flow.LocalSave.GetSaveData()!.commandId;
            Assert.False(string.IsNullOrEmpty(command));
            stored = f.Flow.Backlog!.Stored;
            Assert.NotEqual("", stored);

            // The first pause uploads; a second within five minutes doesn't.
            f.Flow.ProcessApplicationPause(true);
            f.Flow.ProcessApplicationPause(false);
            f.StepUntil(() => f.Services.Saved("ep1") is not null, "the upload");
            Assert.Equal(command, f.Services.Saved("ep1")!.commandId);
            f.Flow.ProcessApplicationPause(true);
            f.Step(5);
            Assert.Equal(1, f.Services.Count("SaveGameProgress"));
        }

        using (var again = new FlowFixture(server, root))
        {
            again.Start();
            // No list this time: the saved language is still offered.
            again.WaitPlaying("the saved chapter");
            Assert.Equal(command, again.Flow!.LocalSave!.GetSaveData()!.commandId);
            Assert.Equal("English", again.Services.Language);
            // The lines read before come back from the episode's backlog file.
            Assert.Equal(stored, again.Flow.Backlog!.Stored);
        }
        Directory.Delete(root, recursive: true);
    });
}
