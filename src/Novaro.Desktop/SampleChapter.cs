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

    /// <summary>Makes the folder of a story that passed its opening checks the current provider.</summary>
    public static SampleChapter Open(StoryOpening opening)
    {
        if (!opening.CanPlay)
            throw new ArgumentException(opening.Message, nameof(opening));
        ResProvider.Provider = new FolderResProvider(Path.GetFullPath(opening.Folder));
        return new SampleChapter(opening.Folder, opening.Drama!);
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
                if (!string.IsNullOrEmpty(scenePath))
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
                Log.Info($"Playing chapter \"{chapter.id}\" of \"{Drama.id}\" from \"{Folder}\"" + (scene is null ? " without a scene." : $" on a {scene.width} × {scene.height} scene."));
            });
        });
    }
}
