/*
 * Ties the stored names of the story description, chapter scripts and commands to the C# types
 * that hold them, so a reader can go from name to type and a writer from type to name. Register
 * reads a lazy value whose first use runs RegisterAll; later calls find the work done. It must run
 * before a story file is read or written, since the reader looks names up while reading the type
 * table and the writer refuses an unregistered record type.
 */
using Novaro.Player.Engine.Binary;
using Novaro.Player.Engine.Commands;

namespace Novaro.Player.Engine;

/// <summary>
/// The stored type names of the story records: the story description, chapter scripts and every
/// command. Story files in the field carry these names, so they never change.
/// </summary>
public static class StoryRecords
{
    /// <summary>
    /// Put before the short names given to Command, so a change here alters the stored name of each
    /// command and existing files would no longer match.
    /// </summary>
    public const string CommandPrefix = "Novaro.Player.Commands.";

    /// <summary>
    /// Lazy runs RegisterAll once even when several threads call Register together; the others wait
    /// for it. If it throws, later calls get the same exception without a second try.
    /// </summary>
    private static readonly Lazy<bool> Registered = new(RegisterAll);

    /// <summary>Registers every story record with the record registry; safe to call any number of times.</summary>
    public static void Register() => _ = Registered.Value;

    private static bool RegisterAll()
    {
        // These names lie outside CommandPrefix, so they are given in full. A plus sign joins a
        // nested type to its outer type, as in .NET reflection names.
        RecordTypeRegistry.Register<DramaData>("Novaro.Player.Drama.DramaData");
        RecordTypeRegistry.Register<DramaData.Episode>("Novaro.Player.Drama.DramaData+Episode");
        RecordTypeRegistry.Register<DramaData.Chapter>("Novaro.Player.Drama.DramaData+Chapter");
        RecordTypeRegistry.Register<Chapter>("Novaro.Player.Chapter");
        RecordTypeRegistry.Register<Chapter.CommandState>("Novaro.Player.Chapter+CommandState");

        Command<Jump>("Jump");
        Command<Expression>("Expression");
        Command<Condition>("Condition");
        Command<Commands.Content>("Content");

        Command<Text>("UI.Text");
        Command<HideText>("UI.HideText");
        Command<WaitInput>("UI.WaitInput");
        Command<Choice>("UI.Choice");
        Command<PremiumChoice>("UI.PremiumChoice");
        Command<Popup>("UI.Popup");
        Command<PopupYesNo>("UI.PopupYesNo");
        Command<Banner>("UI.Banner");
        Command<ChapterEnd>("UI.ChapterEnd");
        Command<JumpToChapter>("UI.JumpToChapter");
        Command<EpisodeEnd>("UI.EpisodeEnd");

        Command<TransitionCommand>("SceneTransition.TransitionCommand");
        Command<Fade>("SceneTransition.Fade");
        Command<Blend>("SceneTransition.Blend");
        Command<Mask>("SceneTransition.Mask");
        Command<PageCurl>("SceneTransition.PageCurl");
        Command<WaterDrop>("SceneTransition.WaterDrop");
        Command<Zoom>("SceneTransition.Zoom");
        Command<Shader>("SceneTransition.Shader");

        Command<AddObject>("Scene2D.AddObject");
        Command<RemoveObject>("Scene2D.RemoveObject");
        Command<MoveObjectXY>("Scene2D.MoveObjectXY");
        Command<MoveObjectID>("Scene2D.MoveObjectID");
        Command<FollowObject>("Scene2D.FollowObject");
        Command<AnimateObject>("Scene2D.AnimateObject");
        Command<SetObjectVars>("Scene2D.SetObjectVars");
        Command<SetObjectColor>("Scene2D.SetObjectColor");
        Command<FlipObject>("Scene2D.FlipObject");
        Command<PushObjectFront>("Scene2D.PushObjectFront");
        Command<ObjectTransition>("Scene2D.ObjectTransition");
        Command<SetObjectClickable>("Scene2D.SetObjectClickable");
        Command<Particles>("Scene2D.Particles");
        Command<Video>("Scene2D.Video");

        Command<MoveCameraXY>("Scene2D.MoveCameraXY");
        Command<MoveCameraID>("Scene2D.MoveCameraID");
        Command<MoveCameraIDS>("Scene2D.MoveCameraIDS");
        Command<CameraFollow>("Scene2D.CameraFollow");
        Command<ShakeCamera>("Scene2D.ShakeCamera");
        Command<CameraColor>("Scene2D.CameraColor");

        Command<Count>("QTE.Count");
        Command<Rythm>("QTE.Rythm");
        // Goes to the registry directly, without the helper's Command constraint, and so adds the
        // prefix itself.
        RecordTypeRegistry.Register<Rythm.Color>(CommandPrefix + "QTE.Rythm+Color");

        Command<TextBoxLeftMargin>("Experimental.TextBoxLeftMargin");

        Command<PlayBGM>("Audio.PlayBGM");
        Command<StopBGM>("Audio.StopBGM");
        Command<PlayAmbient>("Audio.PlayAmbient");
        Command<StopAmbient>("Audio.StopAmbient");
        Command<PlaySFX>("Audio.PlaySFX");
        Command<StopAllSFX>("Audio.StopAllSFX");
        Command<PlayVoice>("Audio.PlayVoice");
        Command<StopAllVoices>("Audio.StopAllVoices");
        return true;
    }

    /// <summary>
    /// Turns "UI.Text" into "Novaro.Player.Commands.UI.Text". The C# type can be renamed or moved
    /// as long as its string stays the same.
    /// </summary>
    private static void Command<T>(string name)
        where T : Command, new() =>
        RecordTypeRegistry.Register<T>(CommandPrefix + name);
}
