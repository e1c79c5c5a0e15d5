using System.Numerics;
using Novaro.Player.Nodes.Skeletal;
using Novaro.Player.Nodes.Spine.Runtime;
using Novaro.Player.Scene;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Spine;

/// <summary>
/// A live skeletal character in a scene tree: it plays and poses animations, changes skins, tints the
/// skeleton's page materials (shared with every node of the same cached skeleton) and answers bounds for
/// taps. The skeleton steps itself every frame, so <see cref="NodeInstance.Update"/> does nothing.
/// </summary>
public sealed class SpineNodeInstance : NodeInstance
{
    public const string SkinFailure = "Unable to set spine skin ";
    public const string AnimationFailure = "Unable to set spine animation: ";

    private static readonly int SaturationId = Shader.PropertyToID("_Saturation");

    private SkeletonAnimation? _skeleton;
    private TrackEntry? _posedEntry;
    private bool _saturationEnabled;

    /// <summary>Takes the description's key, joins <paramref name="parent"/>'s children and keeps the skeleton and its materials.</summary>
    public SpineNodeInstance(TransformNodeInstance? parent, SkeletonAnimation skeleton, List<Material> materials, SpineNode.Description description) : base(description.id)
    {
        parent?.AddChild(this);
        _skeleton = skeleton;
        Description = description;
        Materials = materials;
    }

    /// <summary>The skeleton; null after <see cref="Destroy"/>.</summary>
    public SkeletonAnimation? Skeleton => _skeleton;

    public SpineNode.Description Description { get; }

    /// <summary>Every page material of the skeleton's atlases, in atlas order.</summary>
    public List<Material> Materials { get; }

    /// <summary>The entry the posing form of <see cref="Animate(string?, float)"/> last set on track 0.</summary>
    public TrackEntry? PosedEntry => _posedEntry;

    /// <summary>
    /// Shows the skin at once: setup pose, the animation state applied, a step of 0.001 s and the mesh
    /// rebuilt. A skin the skeleton lacks is logged and changes nothing.
    /// </summary>
    public void SetSkin(string? skin)
    {
        if (_skeleton is not { } s)
            return;
        try
        {
            s.Skeleton.SetSkin(skin);
        }
        catch (ArgumentException ex)
        {
            Log.Error(SkinFailure + skin + " " + ex.Message);
            return;
        }

        s.Skeleton.SetSlotsToSetupPose();
        s.Pose();
        s.Advance(0.001f);
        s.AfterUpdate();
    }

    /// <summary>
    /// An empty name clears every track. Otherwise, for an animation the skeleton has: <paramref name="t"/>
    /// below 0 loops it on track 0; 0 to 1 holds it, frozen, at that fraction of its length (reusing the
    /// frozen entry when it already plays that animation). A non-finite <paramref name="t"/> does nothing.
    /// </summary>
    public override void Animate(string? animation, float t)
    {
        if (_skeleton is not { } s || !float.IsFinite(t))
            return;
        if (string.IsNullOrEmpty(animation))
        {
            s.State.ClearTracks();
            _posedEntry = null;
            s.Advance(0f);
            return;
        }

        if (s.Skeleton.Data.FindAnimation(animation) is not { } anim)
            return;
        if (t < 0f)
        {
            try
            {
                _posedEntry = s.State.SetAnimation(0, anim, loop: true);
            }
            catch (ArgumentException ex)
            {
                Log.Error(AnimationFailure + ex.Message);
            }

            s.Advance(0f);
            return;
        }

        if (_posedEntry is not { Loop: false } entry || !ReferenceEquals(entry.Animation, anim) || !ReferenceEquals(s.State.GetCurrent(0), entry))
        {
            try
            {
                entry = s.State.SetAnimation(0, anim, loop: false);
                entry.TimeScale = 0f;
                _posedEntry = entry;
            }
            catch (ArgumentException ex)
            {
                Log.Error(AnimationFailure + ex.Message);
                if (_posedEntry is null)
                    return;
                entry = _posedEntry;
            }
        }

        entry.TrackTime = anim.Duration * t;
        s.Advance(0f);
    }

    /// <summary>
    /// Plays an animation on a track: with <paramref name="loop"/>, an entry already playing it there only
    /// takes the new speed and mix; otherwise it is set, fading in over <paramref name="mix"/> seconds.
    /// <paramref name="weight"/> has no effect. A negative or non-finite mix counts as 0, a non-finite speed as 1.
    /// </summary>
    public void Animate(string? animation, int track, float weight, float speed, float mix, bool loop)
    {
        _ = weight;
        if (_skeleton is not { } s || string.IsNullOrEmpty(animation) || s.Skeleton.Data.FindAnimation(animation) is not { } anim)
            return;
        if (loop && s.State.GetCurrent(track) is { } running && ReferenceEquals(running.Animation, anim))
        {
            running.MixDuration = mix;
            running.TimeScale = speed;
            running.Loop = true;
            s.Advance(0f);
            return;
        }

        try
        {
            var entry = s.State.SetAnimation(track, anim, loop);
            entry.MixDuration = mix;
            entry.TimeScale = speed;
        }
        catch (ArgumentException ex)
        {
            Log.Error(AnimationFailure + ex.Message);
        }

        s.Advance(0f);
    }

    public override void SetZ(float z)
    {
        if (_skeleton?.Object is { } obj)
            obj.LocalPosition = obj.LocalPosition with { Z = z };
    }

    public override void SetVisible(bool visible) => _skeleton?.Object?.SetActive(visible);

    /// <summary>Tints the materials for this node's layer: the colour's red, green and blue with each material's own alpha, and the saturation.</summary>
    public override void SetColor(string? layer, Color colour, float saturation)
    {
        if (!string.Equals(layer, Description.layer, StringComparison.Ordinal))
            return;
        if (MathF.Abs(saturation - 1f) > 0.001f && !_saturationEnabled)
        {
            foreach (var m in Materials)
                m.EnableKeyword(SkeletonShader.SaturationKeyword);
            _saturationEnabled = true;
        }

        foreach (var m in Materials)
        {
            m.Color = colour with { A = m.Color.A };
            m.SetFloat(SaturationId, saturation);
        }
    }

    public override bool GetBounds(out Bounds bounds)
    {
        if (_skeleton?.Object is { ActiveInHierarchy: true } && _skeleton.Renderer is { } renderer)
        {
            _skeleton.AfterUpdate();
            bounds = renderer.Bounds;
            return true;
        }

        bounds = default;
        return false;
    }

    public override bool HitTest(Vector2 point)
    {
        if (!GetBounds(out var b))
            return false;
        return point.X >= b.Min.X && point.X <= b.Max.X && point.Y >= b.Min.Y && point.Y <= b.Max.Y;
    }

    public override List<string>? GetLayers() => Description.layer is null ? null : [Description.layer];

    public override void Destroy()
    {
        if (_skeleton?.Object is { } obj)
        {
            obj.SetActive(false);
            obj.Destroy();
        }

        _skeleton = null;
    }
}
