using System.Numerics;
using Novaro.Player.Engine;
using Novaro.Player.Engine.Commands;
using Novaro.Player.Resources;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;
using Shader = Novaro.Runtime.Rendering.Shader;

namespace Novaro.Player.Scene;

/// <summary>
/// The object commands beyond adding an object and making it clickable: variables, removal, moves and
/// follows, flips, draw order, tints, animation, the object transitions, and particle and video
/// spawns. <see cref="Apply"/> only schedules; every change happens when the timeline reaches the
/// step, and again whenever a jump replays it. A step whose object does not exist does nothing.
/// </summary>
public sealed partial class Scene2D
{
    /// <summary>Times at or below this many seconds act at once (the object transitions test strictly below).</summary>
    public const float InstantTime = 0.001f;

    /// <summary>Shaders found by name for the object transitions; a name that found none stays with null.</summary>
    private Dictionary<string, Shader?>? _shaderCache;

    /// <summary>How a shader is found by name (tests count the searches).</summary>
    internal Func<string, Shader?> findShader = Shader.Find;

    /// <summary>
    /// Makes particle effects and video nodes for the spawn commands; installed by those node types.
    /// Without it the spawns make nothing (logged once).
    /// </summary>
    public static ISceneMediaSpawner? MediaSpawner { get; set; }

    /// <summary>Schedules the commands <see cref="Apply"/> does not take itself; true when one is the scene's.</summary>
    private bool ApplySceneCommand(CommandTimeline timeline, Command command, IResourceLookup resources)
    {
        switch (command)
        {
            case SetObjectVars vars:
                timeline.AddEvent(vars.id, vars.startTime, _ => SetVars(vars));
                return true;
            case RemoveObject remove:
                timeline.AddEvent(remove.id, remove.startTime, _ => GetObject(remove.objectID)?.SetVisible(false));
                return true;
            case MoveObject move:
                ScheduleMove(timeline, move);
                return true;
            case FollowObject follow:
                // Order 1: after the frame's moves, so a follower lands on where its target got to.
                AddLandingLerp(timeline, follow.id, follow.startTime, follow.time, _ => Follow(follow), 1);
                return true;
            case FlipObject flip:
                timeline.AddEvent(flip.id, flip.startTime, _ =>
                {
                    if (GetObject(flip.objectID) is { } o)
                        o.Root.SetFlip(!o.Root.Flipped);
                });
                return true;
            case PushObjectFront front:
                timeline.AddEvent(front.id, front.startTime, _ =>
                {
                    if (GetObject(front.objectID) is { } o)
                    {
                        o.Order = NextFrontOrder();
                        UpdateDrawOrder();
                    }
                });
                return true;
            case SetObjectColor tint:
                ScheduleTint(timeline, tint);
                return true;
            case ObjectTransition transition:
                ScheduleTransition(timeline, transition);
                return true;
            case AnimateObject animate:
                if (animate.time <= InstantTime)
                    timeline.AddEvent(animate.id, animate.startTime, _ => GetObject(animate.objectID)?.Root.Animate(animate.animation, -1f));
                else
                    AddLandingLerp(timeline, animate.id, animate.startTime, animate.time, t => GetObject(animate.objectID)?.Root.Animate(animate.animation, t));
                return true;
            case MoveCamera or CameraFollow or ShakeCamera or CameraColor:
                return ApplyCameraCommand(timeline, command);
            case Particles particles:
            {
                // One id per command, made now: a replayed step finds its object and makes no second effect.
                var objectId = "particle_" + Command.NewId();
                timeline.AddEvent(particles.id, particles.startTime, _ => SpawnParticles(particles, objectId, resources));
                return true;
            }
            case Video video:
            {
                var objectId = "video_" + Command.NewId();
                timeline.AddEvent(video.id, video.startTime, _ => SpawnVideo(video, objectId, resources));
                return true;
            }
            default:
                return false;
        }
    }

    private void SetVars(SetObjectVars command)
    {
        if (GetObject(command.objectID) is not { } o)
            return;
        if (command.variables is not null)
        {
            foreach (var (key, value) in command.variables)
                o.Variables[key] = value;
        }

        o.Root.SetVariables(o.Variables);
        if (Resources is { } lookup)
            BuildNodes(lookup, o.Description, o.Root, o.Variables);
        UpdateZORder(o.Root, ObjectZSpacing);
        ApplyObjectColour(o);
    }

    // ---- moves ----

    private void ScheduleMove(CommandTimeline timeline, MoveObject move)
    {
        if (move.time <= InstantTime)
        {
            timeline.AddEvent(move.id, move.startTime, _ =>
            {
                if (GetObject(move.objectID) is not { } o)
                    return;
                var target = ResolveObjectMove(move);
                Place(o, target);
                o.LastMove = target;
            });
            return;
        }

        AddLandingLerp(timeline, move.id, move.startTime, move.time, move.easing, t =>
        {
            if (GetObject(move.objectID) is not { } o)
                return;
            // Resolved at every step, so a moving anchor is tracked; t is not clamped, so an
            // overshooting curve carries the object past the target and back.
            var target = ResolveObjectMove(move);
            var start = o.LastMove ?? Origin();
            o.Root.SetPosition(start.x + (target.x - start.x) * t, start.y + (target.y - start.y) * t);
            o.Root.SetScale(start.scale + (target.scale - start.scale) * t);
        });
        timeline.AddEvent(null, move.startTime + move.time, _ =>
        {
            if (GetObject(move.objectID) is { } o)
                o.LastMove = ResolveObjectMove(move);
        });
    }

    private void Follow(FollowObject follow)
    {
        if (GetObject(follow.objectID) is not { } o)
            return;
        var target = ResolveObjectMove(new MoveObjectID { targetID = follow.targetID, anchor = follow.anchor });
        Place(o, target);
        o.LastMove = target;
    }

    private static void Place(SceneObject o, MoveObjectXY target)
    {
        o.Root.SetPosition(target.x, target.y);
        o.Root.SetScale(target.scale);
    }

    private static MoveObjectXY Origin() => new() { x = 0, y = 0, scale = 1 };

    /// <summary>
    /// Where a move goes: an x, y, scale record itself; for a move to an object, the object's anchor in
    /// its layer's camera-root space with the root's scale times the anchor's, else the object root's
    /// own place; (0, 0, 1) when the target object does not exist.
    /// </summary>
    public MoveObjectXY ResolveObjectMove(MoveObject move)
    {
        if (move is MoveObjectXY xy)
            return xy;
        if (move is not MoveObjectID byId || GetObject(byId.targetID) is not { } target)
            return Origin();
        var root = target.Root;
        if (root.FindNode(byId.anchor) is AnchorNodeInstance anchor
            && root.Parent?.FindLayerTransform(anchor.LayerName) is { } space)
        {
            var local = space.WorldToLocalPoint(new Vector3(anchor.GetAnchorPosition(), 0));
            return new MoveObjectXY { x = local.X, y = local.Y, scale = root.Scale * anchor.Scale };
        }

        return new MoveObjectXY { x = root.X, y = root.Position.Y, scale = root.Scale };
    }

    // ---- tints ----

    private void ScheduleTint(CommandTimeline timeline, SetObjectColor tint)
    {
        var c = new Color(tint.r, tint.g, tint.b, 1f);
        if (tint.time <= InstantTime)
        {
            timeline.AddEvent(tint.id, tint.startTime, _ =>
            {
                if (GetObject(tint.objectID) is not { } o)
                    return;
                o.Colour = o.FromColour = c;
                o.Saturation = o.FromSaturation = tint.saturation;
                ApplyObjectColour(o);
            });
            return;
        }

        AddLandingLerp(timeline, tint.id, tint.startTime, tint.time, t =>
        {
            if (GetObject(tint.objectID) is not { } o)
                return;
            var k = Math.Clamp(t, 0f, 1f);
            o.Colour = LerpColour(o.FromColour, c, k);
            o.Saturation = o.FromSaturation + k * (tint.saturation - o.FromSaturation);
            ApplyObjectColour(o);
        });
        timeline.AddEvent(null, tint.startTime + tint.time, _ =>
        {
            if (GetObject(tint.objectID) is not { } o)
                return;
            o.FromColour = c;
            o.FromSaturation = tint.saturation;
        });
    }

    /// <summary>Component by component from <paramref name="a"/> to <paramref name="b"/> by <paramref name="k"/>.</summary>
    internal static Color LerpColour(Color a, Color b, float k) =>
        new(a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k, a.A + (b.A - a.A) * k);

    // ---- object transitions ----

    private void ScheduleTransition(CommandTimeline timeline, ObjectTransition command)
    {
        var isOut = command.outTransition;
        if (command.time < InstantTime)
        {
            timeline.AddEvent(command.id, command.startTime, _ => GetObject(command.objectID)?.SetVisible(!isOut));
            return;
        }

        // The effect is chosen now; a shader that can't be found falls back to the fade.
        Material? material = null;
        Action<SceneObject, float>? transform = null;
        switch (command.type)
        {
            case ObjectTransition.Type.Blur:
                material = CreateMaterial(SceneShaders.Blur);
                break;
            case ObjectTransition.Type.Flip:
                transform = (o, t) => o.Root.SetScaleFactor(MathF.Sin(MathF.Abs(t) * MathF.PI * 0.5f), o.Root.ScaleFactor.Y);
                break;
            case ObjectTransition.Type.PopBottom:
                transform = (o, t) => PopObject(o, new Vector2(0, t - 1), Vector2.Zero);
                break;
            case ObjectTransition.Type.PopLeft:
                transform = (o, t) => PopObject(o, new Vector2(t - 1, 0), new Vector2(o.Root.X, 0));
                break;
            case ObjectTransition.Type.PopRight:
                transform = (o, t) => PopObject(o, new Vector2(1 - t, 0), new Vector2(SceneWidth - o.Root.X, 0));
                break;
            case ObjectTransition.Type.WipeBottom:
                material = Wipe(new Vector4(0, 1, 0, 0));
                break;
            case ObjectTransition.Type.WipeLeft:
                material = Wipe(new Vector4(1, 0, 0, 0));
                break;
            case ObjectTransition.Type.WipeRight:
                material = Wipe(new Vector4(-1, 0, 0, 0));
                break;
        }

        if (material is null && transform is null)
            material = FadeMaterial();
        float Eased(float t) => isOut ? 1 - t : t;

        if (transform is not null)
        {
            timeline.AddEvent(command.id, command.startTime, _ => GetObject(command.objectID)?.SetVisible(true));
            AddLandingLerp(timeline, command.id, command.startTime, command.time, t =>
            {
                if (GetObject(command.objectID) is { } o)
                    transform(o, Eased(t));
            });
            // The object keeps the last transform: flat, or outside the scene.
            if (isOut)
                timeline.AddEvent(null, command.startTime + command.time, _ => GetObject(command.objectID)?.SetVisible(true));
            return;
        }

        if (material is null)
        {
            // No fade shader at all: the object just appears or goes at the end.
            timeline.AddEvent(null, command.startTime + command.time, _ => GetObject(command.objectID)?.SetVisible(!isOut));
            return;
        }

        timeline.AddEvent(command.id, command.startTime, _ =>
        {
            if (GetObject(command.objectID) is not { } o)
                return;
            o.Imposter?.Destroy();
            o.Imposter = null;
            o.SetVisible(true);
            if (ImposterRenderCamera is { } camera)
                o.Imposter = new ObjectImposter(command.objectID!, o, material, camera);
            o.SetVisible(false);
        });
        AddLandingLerp(timeline, command.id, command.startTime, command.time, t => GetObject(command.objectID)?.Imposter?.SetProgress(Eased(t)));
        timeline.AddEvent(null, command.startTime + command.time, _ =>
        {
            if (GetObject(command.objectID) is not { } o)
                return;
            if (o.Imposter is not null)
            {
                o.Imposter.Destroy();
                o.Imposter = null;
            }

            if (!isOut)
                o.SetVisible(true);
        });
    }

    private Material? Wipe(Vector4 direction)
    {
        var material = CreateMaterial(SceneShaders.Wipe);
        material?.SetVector("_direction", direction);
        return material;
    }

    private Material? FadeMaterial()
    {
        var shader = ObjectFadeShader ?? findShader(SceneShaders.Fade);
        return shader is null ? null : new Material(shader) { Name = shader.Name };
    }

    /// <summary>A new material of the shader of that name, found once per name; null when there is no such shader.</summary>
    public Material? CreateMaterial(string name)
    {
        _shaderCache ??= new Dictionary<string, Shader?>(StringComparer.Ordinal);
        if (!_shaderCache.TryGetValue(name, out var shader))
        {
            shader = findShader(name);
            _shaderCache[name] = shader;
        }

        return shader is null ? null : new Material(shader) { Name = name };
    }

    /// <summary>
    /// Holds the object off its place by its own size (in scene units) plus <paramref name="margin"/>
    /// along <paramref name="direction"/>: at direction 0 it stands in its place, at −1 or 1 just
    /// outside the scene on that side.
    /// </summary>
    public void PopObject(SceneObject o, Vector2 direction, Vector2 margin)
    {
        var size = o.Root.GetBounds(out var bounds) ? bounds.Size : Vector3.Zero;
        var view = MainCamera?.OrthographicSize ?? SceneStage.ViewSize;
        var k = SceneHeight / (2f * view);
        o.Root.Offset = new Vector3(direction.X * (margin.X + k * size.X), direction.Y * (margin.Y + k * size.Y), 0);
        o.Root.ApplyPosition();
    }

    // ---- spawns ----

    private void SpawnParticles(Particles command, string objectId, IResourceLookup resources)
    {
        if (_objects is null || _objects.ContainsKey(objectId))
            return;
        if (MediaSpawner is not { } spawner)
        {
            Log.WarningOnce("Scene: no particle node type is installed; particle effects are not shown");
            return;
        }

        if (!spawner.HasParticleBundle(resources, command))
            return;
        var o = new SceneObject(objectId, _cameraRoot);
        _objects[objectId] = o;
        if (o.Root.GetLayerTransform(command.layer) is not { } layerTransform)
            return;
        if (spawner.SpawnParticles(resources, command, objectId, o.Root, layerTransform) is null)
            return;
        BringToFront(o);
    }

    private void SpawnVideo(Video command, string objectId, IResourceLookup resources)
    {
        if (_objects is null || _objects.ContainsKey(objectId))
            return;
        if (MediaSpawner is not { } spawner)
        {
            Log.WarningOnce("Scene: no video node type is installed; videos are not shown");
            return;
        }

        var o = new SceneObject(objectId, _cameraRoot);
        _objects[objectId] = o;
        if (o.Root.GetLayerTransform(command.layer) is null)
            return;
        // Width 0: the video node takes it from the video's aspect and centres the picture on x, so
        // the video fills the scene's height, centred.
        var description = spawner.MakeVideoDescription(Command.NewId(), command, SceneWidth / 2, 0, 0, SceneHeight);
        BuildNodes(resources, description, o.Root, new Dictionary<string, string>(StringComparer.Ordinal));
        UpdateZORder(o.Root, ObjectZSpacing);
        BringToFront(o);
    }

    private void BringToFront(SceneObject o)
    {
        o.Order = NextFrontOrder();
        UpdateDrawOrder();
        foreach (var layer in _layers)
            ApplyLayerColour(layer);
    }
}
