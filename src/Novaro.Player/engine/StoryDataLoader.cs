using Novaro.Player.Engine.Binary;
using Novaro.Player.Resources;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Engine;

/// <summary>
/// Turns a chapter's scripts into <see cref="Chapter"/> records, and gives the other subsystems
/// <see cref="ReadBin{T}(string?, Action{T?}, Func{string, object?}?)"/> for their own files. Files
/// written under older stored names, or holding commands this build does not know, still load.
/// </summary>
public static class StoryDataLoader
{
    static StoryDataLoader() => StoryRecords.Register();

    /// <summary>Loads a chapter script through the current provider; null when missing or unreadable.</summary>
    public static void LoadChapter(string? path, Action<Chapter?> onResult) =>
        ReadBin(path, onResult, LoadChapter);

    /// <summary>
    /// Decodes a chapter script. A malformed payload fails with <see cref="BinaryFormatException"/>;
    /// a container the reader rejects, or a root of another type, gives null.
    /// </summary>
    public static Chapter? LoadChapter(byte[]? data) => LoadChapter(data, null);

    /// <summary>Decodes a chapter script as <see cref="LoadChapter(byte[])"/>, handing each of the reader's complaints to <paramref name="onError"/>.</summary>
    public static Chapter? LoadChapter(byte[]? data, Action<string>? onError) =>
        Decode<Chapter>(data, CreateChapterRecord, onError);

    /// <summary>Loads any record type through the current provider with a caller-given factory.</summary>
    public static void ReadBin<T>(string? path, Action<T?> onResult, Func<string, object?>? createObject)
        where T : class =>
        ReadBin(path, onResult, data => Decode<T>(data, createObject));

    /// <summary>
    /// Decodes a record of type <typeparamref name="T"/>, asking <paramref name="createObject"/> for
    /// records stored under older names and handing the reader's complaints to <paramref name="onError"/>.
    /// Failures as <see cref="LoadChapter(byte[])"/>.
    /// </summary>
    public static T? Decode<T>(byte[]? data, Func<string, object?>? createObject, Action<string>? onError = null)
        where T : class =>
        data == null ? null : BinarySerializer.Deserialize<T>(data, new BinarySerializer.TypeBinder
        {
            CreateObject = createObject,
            OnError = onError ?? (static _ => { }),
        });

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
}
