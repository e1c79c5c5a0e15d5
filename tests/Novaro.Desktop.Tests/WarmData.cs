using Novaro.Player.App;
using Novaro.Player.App.Flow;
using Novaro.Player.Engine;
using Novaro.Runtime.Storage;

namespace Novaro.Desktop.Tests;

/// <summary>
/// A data folder as a reader leaves it: the language chosen, the episode count known and a named save at the
/// story's first chapter, so the player goes straight to that chapter.
/// </summary>
internal static class WarmData
{
    public const string Language = "English";

    /// <summary>
    /// An input script whose frames count from the first frame with the chapter playing: the back key first
    /// closes the new account's login bonus, then <paramref name="events"/>, and the run ends at <paramref name="exitFrame"/>.
    /// </summary>
    public static string Script(string events, int exitFrame) => $"playing\n1 key escape\n{events}\n{exitFrame} exit\n";

    public static string SampleFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "story", "data");
            if (Directory.Exists(candidate))
                return candidate;
        }

        throw new DirectoryNotFoundException("samples/story/data");
    }

    public static void Seed(string dataDir, string storyFolder, string nickname = "Alex")
    {
        AppStartup.RegisterRecords();
        Directory.CreateDirectory(dataDir);
        var drama = StoryDataLoader.Decode<DramaData>(File.ReadAllBytes(Path.Combine(storyFolder, "drama.bin")), null)!;
        var episode = drama.episodes![0];
        LocalFileStore.DataFolder = () => dataDir;
        try
        {
            var settings = LocalUserSettings.Read(LocalUserSettings.DefaultFileName);
            settings.language = Language;
            settings.Write();
            var save = new LocalSaveStore();
            save.Load(null, Language);
            save.ReplaceSaveData(new SaveData { nickName = nickname, episodeId = episode.id, chapterId = episode.chapters![0].id });
        }
        finally
        {
            LocalFileStore.DataFolder = LocalFileStore.DefaultDataFolder;
        }
        var prefs = new PlayerPrefs(Path.Combine(dataDir, PlayerPrefs.FileName));
        prefs.SetInt(AppFlow.EpisodeCountKey, drama.episodes.Length);
        prefs.Save();
    }
}
