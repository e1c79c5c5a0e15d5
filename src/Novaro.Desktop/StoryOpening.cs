using Novaro.Player.App;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Binary;
using Novaro.Player.Resources;
using Novaro.Player.Scene;

namespace Novaro.Desktop;

/// <summary>
/// The checks a story folder passes before its window opens: the folder exists, its "drama.bin" reads as
/// a story description listing a chapter, and the first chapter's scene and script files read. A story
/// that fails any of them cannot play; the answer names the file and the reader's reason, so the player
/// can say so and exit instead of showing an empty stage.
/// </summary>
public sealed class StoryOpening
{
    /// <summary>The story description's file name in a built story folder.</summary>
    public const string DescriptionFile = "drama.bin";

    /// <summary>The exit code of a story that cannot play.</summary>
    public const int CannotPlayExitCode = 2;

    private StoryOpening(string folder) => Folder = folder;

    /// <summary>The folder as given.</summary>
    public string Folder { get; }

    /// <summary>The story description; null when the opening failed.</summary>
    public DramaData? Drama { get; private set; }

    /// <summary>The chapter that plays first; null when the opening failed.</summary>
    public DramaData.Chapter? FirstChapter { get; private set; }

    /// <summary>The file (or the folder) that failed, as a full path; null when the story can play.</summary>
    public string? FailedFile { get; private set; }

    /// <summary>Why <see cref="FailedFile"/> failed, in the reader's words.</summary>
    public string? Reason { get; private set; }

    public bool CanPlay => FailedFile is null;

    /// <summary>The one error line of a story that cannot play.</summary>
    public string Message => CanPlay ? "" : $"The story cannot play: \"{FailedFile}\": {Reason?.TrimEnd('.')}.";

    /// <summary>Runs the checks on <paramref name="folder"/>; of class-wide state it only registers the record tables.</summary>
    public static StoryOpening Open(string folder)
    {
        // Every table, as the player reads with them: a scene's nodes of other subsystems must read here too.
        AppStartup.RegisterRecords();
        var opening = new StoryOpening(folder);
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
            return opening.Fail(root, "no such folder");

        var drama = opening.Read(root, DescriptionFile, "a story description", data =>
            BinarySerializer.Deserialize<DramaData>(data, new BinarySerializer.TypeBinder { OnError = opening.NoteReaderError }));
        if (drama is null)
            return opening;
        var chapter = drama.episodes?.Where(e => e is not null).SelectMany(e => e.chapters ?? []).FirstOrDefault(c => c is not null);
        if (chapter is null)
            return opening.Fail(Path.Combine(root, DescriptionFile), "it lists no chapter to play");

        // A chapter without a scene plays its script on an empty stage.
        if (chapter.modules is not null && chapter.modules.TryGetValue("Scene2D", out var scenePath) && !string.IsNullOrEmpty(scenePath)
            && opening.Read(root, scenePath, "a chapter scene", data => SceneDataLoader.LoadScene2DData(data, opening.NoteReaderError)) is null)
            return opening;
        if (string.IsNullOrEmpty(chapter.path))
            return opening.Fail(Path.Combine(root, DescriptionFile), $"chapter \"{chapter.id}\" names no script");
        if (opening.Read(root, chapter.path, "a chapter script", data => StoryDataLoader.LoadChapter(data, opening.NoteReaderError)) is null)
            return opening;

        opening.Drama = drama;
        opening.FirstChapter = chapter;
        return opening;
    }

    private StoryOpening Fail(string file, string reason)
    {
        FailedFile ??= file;
        Reason ??= reason;
        return this;
    }

    // The reader's first complaint about a file is the reason; later ones follow from it.
    private void NoteReaderError(string message) => _readerError ??= message;

    private string? _readerError;

    /// <summary>Reads and decodes one file of the folder; null (and the failure noted) when it can't be had.</summary>
    private T? Read<T>(string root, string path, string what, Func<byte[], T?> decode)
        where T : class
    {
        var full = ResourcePath.ResolveUnder(root, path);
        if (full is null)
        {
            Fail(Path.Combine(root, path), "the path is rooted or leaves the story folder");
            return null;
        }

        byte[] data;
        try
        {
            data = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(full, e is FileNotFoundException or DirectoryNotFoundException ? "no such file" : e.Message);
            return null;
        }

        _readerError = null;
        T? result;
        try
        {
            result = decode(data);
        }
        catch (Exception e)
        {
            // Any fault of the reader on this file is the file's: it cannot be read.
            Fail(full, _readerError ?? e.Message);
            return null;
        }

        if (result is null)
            Fail(full, $"not {what}: {_readerError ?? "the reader found nothing in it"}");
        return result;
    }
}
