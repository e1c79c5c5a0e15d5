using Novaro.Player.Engine;
using Novaro.Player.Resources;
using Novaro.Player.Scene;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;

namespace Novaro.Desktop;

/// <summary>
/// Plays a story's first chapter straight from its folder, until the app flow takes over this job:
/// the folder becomes the current provider, the story description gives the orientation, and the
/// first chapter's scene is set up on a scene stage and its script played by an engine on the frame loop.
/// </summary>
public sealed class SampleChapter
{
    /// <summary>The sample story's built files, relative to the repository root.</summary>
    public const string DefaultFolder = "samples/story/data";

    private SampleChapter(string folder, DramaData drama)
    {
        Folder = folder;
        Drama = drama;
    }

    public string Folder { get; }

    public DramaData Drama { get; }

    /// <summary>True for a story that plays in landscape.</summary>
    public bool Landscape => Drama.orientation == DramaData.Orientation.Landscape;

    /// <summary>
    /// Makes the folder the current provider and reads its "drama.bin"; null (logged) when the folder or
    /// the description is missing or unreadable.
    /// </summary>
    public static SampleChapter? Open(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Log.Warning($"Story folder \"{folder}\" does not exist; the stage stays empty.");
            return null;
        }

        ResProvider.Provider = new FolderResProvider(Path.GetFullPath(folder));
        DramaData? drama = null;
        StoryDataLoader.ReadBin<DramaData>("drama.bin", d => drama = d, null);
        if (drama is null)
        {
            Log.Warning($"Story folder \"{folder}\" has no readable drama.bin; the stage stays empty.");
            return null;
        }

        return new SampleChapter(folder, drama);
    }

    /// <summary>Builds the stage and the engine under a new root of <paramref name="loop"/> and starts the first chapter.</summary>
    public void Start(FrameLoop loop)
    {
        var root = new EngineObject("Sample story", loop);
        SceneStage.Create(root);
        new EngineObject("Engine", root).AddComponent(new Engine());

        var chapter = Drama.episodes?.FirstOrDefault()?.chapters?.FirstOrDefault();
        if (chapter is null)
        {
            Log.Warning($"The story \"{Drama.id}\" has no chapter to play.");
            return;
        }

        string? scenePath = null;
        chapter.modules?.TryGetValue("Scene2D", out scenePath);
        SceneDataLoader.LoadScene2DData(scenePath, scene =>
        {
            if (scene is null)
            {
                Log.Warning($"Chapter \"{chapter.id}\": its scene \"{scenePath}\" could not be read.");
            }
            else
            {
                Scene2D.SetSceneSize(scene.width, scene.height);
                Scene2D.SetLayers(scene.layers);
                Scene2D.SetDescriptions(scene.descriptions, null);
            }

            StoryDataLoader.LoadChapter(chapter.path, script =>
            {
                if (script is null)
                {
                    Log.Warning($"Chapter \"{chapter.id}\": its script \"{chapter.path}\" could not be read.");
                    return;
                }

                Engine.SetChapter(script, () => Engine.Load(null, null));
                Log.Info($"Playing chapter \"{chapter.id}\" of \"{Drama.id}\" from \"{Folder}\" on a {scene?.width} × {scene?.height} scene.");
            });
        });
    }
}
