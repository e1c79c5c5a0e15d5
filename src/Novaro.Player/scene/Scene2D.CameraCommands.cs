using System.Numerics;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Novaro.Runtime.Randomness;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Scene;

/// <summary>
/// The camera commands: placing and moving the camera (zooms interpolated in log space), following an
/// object, shaking layers and tinting layers. A camera target (x, y, s) shows the scene point
/// (x + W/2, y + H/2) in the middle of the view, magnified s times; (0, 0, 1) shows the scene as laid out.
/// </summary>
public sealed partial class Scene2D
{
    /// <summary>Order of camera steps that track an object: after the frame's object moves (0) and follows (1).</summary>
    public const int CameraTrackOrder = 16;

    /// <summary>Order of shake steps: over the frame's camera, last.</summary>
    public const int ShakeOrder = 17;

    /// <summary>Where shakes draw their offsets; the process's shared source unless set.</summary>
    public IRandomSource? ShakeRandom { get; set; }

    private bool ApplyCameraCommand(CommandTimeline timeline, Command command)
    {
        switch (command)
        {
            case MoveCamera move:
                if (move.time <= InstantTime)
                {
                    timeline.AddEvent(move.id, move.startTime, _ =>
                    {
                        var target = ResolveCameraMove(move);
                        SetCamera(target.x, target.y, target.scale);
                        CameraTarget = target;
                    });
                    return true;
                }

                // The start target stays in cameraTarget until the end; the goal is resolved at every
                // step so a moving anchor is tracked.
                AddLandingLerp(timeline, move.id, move.startTime, move.time, move.easing,
                    t => LerpCamera(CameraTarget, ResolveCameraMove(move), t),
                    move is MoveCameraID ? CameraTrackOrder : 0);
                timeline.AddEvent(null, move.startTime + move.time, _ => CameraTarget = ResolveCameraMove(move));
                return true;
            case CameraFollow follow:
                AddLandingLerp(timeline, follow.id, follow.startTime, follow.time, _ =>
                {
                    var target = ResolveCameraMove(new MoveCameraID { targetID = follow.targetID, anchor = follow.anchor });
                    SetCamera(target.x, target.y, target.scale);
                    CameraTarget = target;
                }, CameraTrackOrder);
                return true;
            case ShakeCamera shake:
                AddLandingLerp(timeline, shake.id, shake.startTime, shake.time, t =>
                {
                    var random = ShakeRandom ?? SystemRandomSource.Shared;
                    var rx = random.Range(-shake.amountX, shake.amountX);
                    var ry = random.Range(-shake.amountY, shake.amountY);
                    // Fades out linearly; the last step (t = 1) leaves the layers without offset. An
                    // amount that is not a finite number shakes nothing on that axis rather than leaving
                    // the layers off the screen after the shake.
                    var offset = new Vector2((1 - t) * rx, (1 - t) * ry);
                    _cameraRoot?.Shake(shake.layers, new Vector2(float.IsFinite(offset.X) ? offset.X : 0, float.IsFinite(offset.Y) ? offset.Y : 0));
                }, ShakeOrder);
                return true;
            case CameraColor tint:
                ScheduleLayerTint(timeline, tint);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The target of a camera move: an x, y, scale record itself; for a move to an object, its anchor's
    /// point in the layer's camera-root space less half the scene, at the anchor's scale relative to that
    /// space, else the object root's place less half the scene at the root's scale; (0, 0, 1) when the
    /// object does not exist.
    /// </summary>
    public MoveCameraXY ResolveCameraMove(MoveCamera move)
    {
        if (move is MoveCameraXY xy)
            return xy;
        if (move is not MoveCameraID byId || GetObject(byId.targetID) is not { } target)
            return new MoveCameraXY { x = 0, y = 0, scale = 1 };
        var halfW = SceneWidth / 2f;
        var halfH = SceneHeight / 2f;
        var root = target.Root;
        if (root.FindNode(byId.anchor) is AnchorNodeInstance anchor
            && root.Parent?.FindLayerTransform(anchor.LayerName) is { } space)
        {
            var q = space.WorldToLocalPoint(new Vector3(anchor.GetAnchorPosition(), 0));
            return new MoveCameraXY { x = q.X - halfW, y = q.Y - halfH, scale = MathF.Abs(anchor.GetAnchorScale() / space.LossyScale.X) };
        }

        return new MoveCameraXY { x = root.X - halfW, y = root.Position.Y - halfH, scale = root.Scale };
    }

    /// <summary>
    /// Places the camera a fraction <paramref name="t"/> (not clamped) of the way between two targets.
    /// Scales that differ by 0.01 or more are interpolated in log space, the pan following the inverse
    /// zoom curve so the viewed point moves evenly on screen; a zoom from 1 to 4 is at 2 halfway, with two
    /// thirds of the pan done. A scale below the smallest positive float leaves the camera where it is.
    /// </summary>
    public void LerpCamera(MoveCameraXY from, MoveCameraXY to, float t)
    {
        if (from.scale < float.Epsilon || to.scale < float.Epsilon)
            return;
        float s, u;
        if (MathF.Abs(to.scale - from.scale) < 0.01f)
        {
            s = from.scale + (to.scale - from.scale) * t;
            u = t;
        }
        else
        {
            var a = MathF.Log10(from.scale);
            var b = MathF.Log10(to.scale);
            s = MathF.Pow(10f, a + (b - a) * t);
            var d = MathF.Pow(10f, b + (a - b) * t);
            u = (to.scale - d) / (to.scale - from.scale);
        }

        SetCamera(from.x + (to.x - from.x) * u, from.y + (to.y - from.y) * u, s);
    }

    private void ScheduleLayerTint(CommandTimeline timeline, CameraColor command)
    {
        var c = new Color(command.r, command.g, command.b, 1f);
        // In the scene's layer order; a name given twice tints its layer once, unknown names are ignored.
        IEnumerable<SceneLayer> Listed() =>
            command.layers is { } names ? _layers.Where(l => names.Contains(l.Name, StringComparer.Ordinal)).ToArray() : [];

        if (command.time <= InstantTime)
        {
            timeline.AddEvent(command.id, command.startTime, _ =>
            {
                foreach (var layer in Listed())
                {
                    layer.Colour = layer.FromColour = c;
                    layer.Saturation = layer.FromSaturation = command.saturation;
                    ApplyLayerColour(layer);
                }
            });
            return;
        }

        AddLandingLerp(timeline, command.id, command.startTime, command.time, t =>
        {
            var k = Math.Clamp(t, 0f, 1f);
            foreach (var layer in Listed())
            {
                layer.Colour = LerpColour(layer.FromColour, c, k);
                layer.Saturation = layer.FromSaturation + k * (command.saturation - layer.FromSaturation);
                ApplyLayerColour(layer);
            }
        });
        timeline.AddEvent(null, command.startTime + command.time, _ =>
        {
            foreach (var layer in Listed())
            {
                layer.FromColour = c;
                layer.FromSaturation = command.saturation;
            }
        });
    }
}
