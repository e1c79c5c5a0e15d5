using Novaro.Player.Engine;

namespace Novaro.Player.Scene;

public sealed partial class Scene2D
{
    /// <summary>
    /// Adds a lerp whose steps get the progress shaped by <paramref name="ease"/>, and exactly 1 at the
    /// lerp's last millisecond. The timeline truncates the end to whole milliseconds, so a lerp that ends
    /// the track is never handed more than 0.999…; the scene's moves, tints and shakes land exactly on
    /// their targets all the same.
    /// </summary>
    internal static void AddLandingLerp(CommandTimeline timeline, string? id, float start, float duration, EaseType ease, Action<float> step, int order = 0)
    {
        var d = CommandTimeline.ToMilliseconds(duration);
        // The same product the timeline forms at the end: its rate times the whole milliseconds.
        var last = d > 0 ? 0.001f / duration * d : 1f;
        timeline.AddLerp(id, start, duration, p => step(EaseCurve.Evaluate(ease, p >= last ? 1f : p)), order);
    }

    internal static void AddLandingLerp(CommandTimeline timeline, string? id, float start, float duration, Action<float> step, int order = 0) =>
        AddLandingLerp(timeline, id, start, duration, EaseType.Linear, step, order);
}
