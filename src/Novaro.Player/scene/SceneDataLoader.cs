using Novaro.Player.Engine;

namespace Novaro.Player.Scene;

/// <summary>Turns a chapter's scene file into a <see cref="Scene2DData"/>; files under the older stored name still load.</summary>
public static class SceneDataLoader
{
    static SceneDataLoader() => SceneRecords.Register();

    /// <summary>Loads a chapter scene through the current provider; null when missing or unreadable.</summary>
    public static void LoadScene2DData(string? path, Action<Scene2DData?> onResult) =>
        StoryDataLoader.ReadBin(path, onResult, CreateSceneRecord);

    /// <summary>Decodes a chapter scene; failures as <see cref="StoryDataLoader.LoadChapter(byte[])"/>.</summary>
    public static Scene2DData? LoadScene2DData(byte[]? data) =>
        StoryDataLoader.Decode<Scene2DData>(data, CreateSceneRecord);

    /// <summary>Decodes a chapter scene, handing each of the reader's complaints to <paramref name="onError"/>.</summary>
    public static Scene2DData? LoadScene2DData(byte[]? data, Action<string>? onError) =>
        StoryDataLoader.Decode<Scene2DData>(data, CreateSceneRecord, onError);

    internal static object? CreateSceneRecord(string name) =>
        name == "Novaro.Player.Stagehall.Scene2DData" ? new Scene2DData() : null;
}
