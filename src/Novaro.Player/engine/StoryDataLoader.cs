using Novaro.Player.Engine.Binary;
using Novaro.Player.Resources;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Engine;

/// <summary>
/// Turns a chapter's files into records: scripts into <see cref="Chapter"/>, scenes into
/// <see cref="Scene2DData"/>. Files written under older stored names, or holding commands this
/// build does not know, still load.
/// </summary>
public static class StoryDataLoader
{
    static StoryDataLoader() => StoryRecords.Register();

    /// <summary>Loads a chapter script through the current provider; null when missing or unreadable.</summary>
    public static void LoadChapter(string? path, Action<Chapter?> onResult) =>
        ReadBin(path, onResult, LoadChapter);

    /// <summary>Loads a chapter scene through the current provider; null when missing or unreadable.</summary>
    public static void LoadScene2DData(string? path, Action<Scene2DData?> onResult) =>
        ReadBin(path, onResult, LoadScene2DData);

    /// <summary>
    /// Decodes a chapter script. A malformed payload fails with <see cref="BinaryFormatException"/>;
    /// a container the reader rejects, or a root of another type, gives null.
    /// </summary>
    public static Chapter? LoadChapter(byte[]? data) => LoadChapter(data, null);

    /// <summary>Decodes a chapter script as <see cref="LoadChapter(byte[])"/>, handing each of the reader's complaints to <paramref name="onError"/>.</summary>
    public static Chapter? LoadChapter(byte[]? data, Action<string>? onError) =>
        data == null ? null : BinarySerializer.Deserialize<Chapter>(data, new BinarySerializer.TypeBinder
        {
            CreateObject = CreateChapterRecord,
            OnError = onError ?? (static _ => { }),
        });

    /// <summary>Decodes a chapter scene; failures as <see cref="LoadChapter(byte[])"/>.</summary>
    public static Scene2DData? LoadScene2DData(byte[]? data) => LoadScene2DData(data, null);

    /// <summary>Decodes a chapter scene, handing each of the reader's complaints to <paramref name="onError"/>.</summary>
    public static Scene2DData? LoadScene2DData(byte[]? data, Action<string>? onError) =>
        data == null ? null : BinarySerializer.Deserialize<Scene2DData>(data, new BinarySerializer.TypeBinder
        {
            CreateObject = CreateSceneRecord,
            OnError = onError ?? (static _ => { }),
        });

    /// <summary>Loads any record type through the current provider with a caller-given factory.</summary>
    public static void ReadBin<T>(string? path, Action<T?> onResult, Func<string, object?>? createObject)
        where T : class =>
        ReadBin(path, onResult, data => data == null ? null : BinarySerializer.Deserialize<T>(data, new BinarySerializer.TypeBinder
        {
            CreateObject = createObject,
            OnError = static _ => { },
        }));

    private static void ReadBin<T>(string? path, Action<T?> onResult, Func<byte[]?, T?> decode)
        where T : class
    {
        ResProvider.LoadData(path, (bytes, size, dispose) =>
        {
            T? result = null;
            try
            {
                var data = bytes;
                if (data != null && size != data.Length)
                    data = data.AsSpan(0, Math.Clamp(size, 0, data.Length)).ToArray();
                result = decode(data);
            }
            catch (BinaryFormatException e)
            {
                // A damaged story file must not stop the player: report it once and go on without it.
                Log.ErrorOnce($"Unable to read story file \"{path}\": {e.Message}");
            }
            finally
            {
                dispose?.Invoke();
            }

            onResult(result);
        });
    }

    internal static object? CreateChapterRecord(string name) => name switch
    {
        "Novaro.Player.Stagehall.Drama" => new DramaData(),
        "Novaro.Player.Stagehall.Drama+Episode" => new DramaData.Episode(),
        "Novaro.Player.Stagehall.Drama+Chapter" => new DramaData.Chapter(),
        _ when name.StartsWith(StoryRecords.CommandPrefix, StringComparison.Ordinal) => new UnknownCommand(),
        _ => null,
    };

    internal static object? CreateSceneRecord(string name) =>
        name == "Novaro.Player.Stagehall.Scene2DData" ? new Scene2DData() : null;
}
