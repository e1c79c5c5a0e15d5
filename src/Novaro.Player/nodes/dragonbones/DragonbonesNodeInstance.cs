using System.Numerics;
using Novaro.Player.Nodes.Dragonbones.Runtime;
using Novaro.Player.Nodes.Skeletal;
using Novaro.Player.Scene;
using Novaro.Runtime.Input;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Dragonbones;

/// <summary>
/// A live armature in a scene tree. It owns the armature and its atlas materials, plays and poses
/// animations, tints, answers bounds and pixel-exact hits, takes queued slot displays and skins from the
/// other armature nodes, and moves its draggable bones from pointer input in <see cref="Update"/>.
/// </summary>
public sealed class DragonbonesNodeInstance : NodeInstance
{
    private static readonly int SaturationId = Shader.PropertyToID("_Saturation");
    private readonly Dictionary<string, string?> _pendingDisplays = new(StringComparer.Ordinal);
    private Dictionary<string, List<string?>>? _slotDisplays;
    private bool _saturationEnabled;
    private bool _displaysDirty;

    public DragonbonesNodeInstance(TransformNodeInstance? parent, ArmatureObject armature, List<Material> materials, DragonbonesNode.Description description) : base(description.id)
    {
        parent?.AddChild(this);
        Materials = materials;
        ArmatureObject = armature;
        Layer = description.layer;
        Description = description;
        if (description.interactions is { } list)
        {
            Interactions = [];
            foreach (var i in list)
            {
                if (i is null || armature.Armature.GetBone(i.bone) is not { } bone)
                    continue;
                bone.OffsetMode = OffsetMode.Additive;
                Interactions.Add(new BoneInteraction(bone, i));
            }

            // The one declared last is tried first.
            Interactions.Reverse();
        }
    }

    public DragonbonesNode.Description Description { get; }

    public List<Material> Materials { get; }

    /// <summary>The armature; null after <see cref="Destroy"/>.</summary>
    public ArmatureObject? ArmatureObject { get; private set; }

    public AnimationState? AnimationState { get; private set; }

    public string? Layer { get; }

    public List<BoneInteraction>? Interactions { get; }

    public bool SaturationEnabled => _saturationEnabled;

    /// <summary>Puts the armature's objects on render layer <paramref name="layer"/>.</summary>
    public void SetLayer(int layer)
    {
        if (ArmatureObject?.Object is { } obj)
            SetLayer(obj, layer);
    }

    private static void SetLayer(EngineObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Children)
            SetLayer(child, layer);
    }

    public override void SetZ(float z)
    {
        if (ArmatureObject?.Object is { } obj)
            obj.LocalPosition = obj.LocalPosition with { Z = z };
    }

    public override void SetVisible(bool visible) => ArmatureObject?.Object.SetActive(visible);

    /// <summary>For this node's layer: every material takes the colour's red, green and blue (keeping its alpha) and the saturation.</summary>
    public override void SetColor(string? layer, Color colour, float saturation)
    {
        if (!string.Equals(layer, Layer, StringComparison.Ordinal))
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

    /// <summary>
    /// An empty name stops all animations. For an animation the armature has: <paramref name="t"/> below 0
    /// plays it with its stored play count; 0 and above holds a play-once state at that fraction of its length.
    /// </summary>
    public override void Animate(string? animation, float t)
    {
        if (ArmatureObject is not { } obj)
            return;
        var armature = obj.Armature;
        if (string.IsNullOrEmpty(animation))
        {
            armature.Animation.Stop();
            return;
        }

        if (!armature.Animation.HasAnimation(animation) || float.IsNaN(t))
            return;
        if (t < 0f)
        {
            AnimationState = armature.Animation.Play(animation, -1);
            armature.AdvanceTime(0f);
            return;
        }

        if (AnimationState is not { } state || state.Name != animation || state.PlayTimes < 1 || !ReferenceEquals(armature.Animation.State, state))
            AnimationState = state = armature.Animation.Play(animation, 1)!;
        var target = state.Duration * t;
        if (state.CurrentTime > target)
        {
            state.CurrentTime = target;
            armature.AdvanceTime(0f);
        }
        else
        {
            armature.AdvanceTime(target - state.CurrentTime);
        }
    }

    /// <summary>The renderers' world bounds merged; false with zero bounds when hidden or nothing draws.</summary>
    public override bool GetBounds(out Bounds bounds)
    {
        bounds = default;
        if (ArmatureObject?.Object is not { ActiveInHierarchy: true } obj)
            return false;
        var found = false;
        foreach (var child in obj.Children)
        {
            if (child.GetComponent<Renderer>() is not { } renderer)
                continue;
            bounds = found ? bounds.Encapsulate(renderer.Bounds) : renderer.Bounds;
            found = true;
        }

        return found;
    }

    /// <summary>Whether the armature draws an opaque pixel at the world point: the bounds first, then a one-pixel render of it alone.</summary>
    public override bool HitTest(Vector2 point)
    {
        if (!GetBounds(out var b) || !b.Contains(new Vector3(point.X, point.Y, b.Center.Z)))
            return false;
        Update(0f);
        if (DragonbonesNode.HitTestCamera is not { Object: { } camObject } camera || ArmatureObject is not { } armature)
            return true;
        var savedPosition = camObject.WorldPosition;
        var savedSize = camera.OrthographicSize;
        var pixelHeight = Math.Max(1, camera.PixelHeight);
        var target = RenderTexturePool.Get(1, 1);
        if (target is null)
            return true;
        var savedLayer = armature.Object.Layer;
        try
        {
            camObject.WorldPosition = new Vector3(point.X, point.Y, savedPosition.Z);
            camera.OrthographicSize = 0.5f / (2f * pixelHeight / savedSize);
            camera.TargetTexture = target;
            SetLayer(camObject.Layer);
            camera.Render();
            return target.GetPixel(0, 0).A > 0;
        }
        finally
        {
            SetLayer(savedLayer);
            camera.TargetTexture = null;
            camera.OrthographicSize = savedSize;
            camObject.WorldPosition = savedPosition;
            RenderTexturePool.Release(target);
        }
    }

    public override List<string>? GetLayers() => Layer is null ? null : [Layer];

    /// <summary>Queues a display for a slot (null shows none), applied at the next <see cref="Update"/>; a later call for the slot replaces it.</summary>
    public void SetSlotDisplay(string slotName, string? displayName)
    {
        _pendingDisplays[slotName] = displayName;
        _displaysDirty = true;
    }

    /// <summary>Each slot's display names in the default skin, in slot order; null without a default skin. Built once.</summary>
    public Dictionary<string, List<string?>>? SlotDisplays()
    {
        if (_slotDisplays is not null)
            return _slotDisplays;
        if (ArmatureObject?.Armature is not { Data.DefaultSkin: { } skin } armature)
            return null;
        _slotDisplays = new Dictionary<string, List<string?>>(StringComparer.Ordinal);
        foreach (var slot in armature.Slots)
        {
            if (skin.GetDisplays(slot.Name) is { } list)
                _slotDisplays[slot.Name] = [.. list.Select(d => d?.Name)];
        }

        return _slotDisplays;
    }

    /// <summary>The bone's place in world space as last posed; (0, 0) for a bone the armature lacks.</summary>
    public Vector2 BonePosition(string? boneName)
    {
        if (ArmatureObject is not { } obj || obj.Armature.GetBone(boneName) is not { } bone)
            return Vector2.Zero;
        var w = obj.ToWorld(bone.GlobalX, -bone.GlobalY);
        return new Vector2(w.X, w.Y);
    }

    /// <summary>Dresses the armature in the first armature's default skin of <paramref name="data"/>, its materials joining this node's.</summary>
    public void ApplySkin(DragonBonesData? data)
    {
        if (Materials.Count == 0 || data is null || ArmatureObject is not { } obj)
            return;
        Update(0f);
        var factory = DragonBonesFactory.Shared;
        const string skinId = "_tmpSkinID";
        try
        {
            var added = DragonbonesNode.CreateMaterials(skinId, Materials[0].Shader, data.Atlases);
            if (_saturationEnabled)
            {
                foreach (var m in added)
                    m.EnableKeyword(SkeletonShader.SaturationKeyword);
            }

            Materials.AddRange(added);
            var skeleton = factory.ParseDragonBonesData(data.Armature, skinId);
            if (skeleton.ArmatureNames.Count > 0 && skeleton.Armatures[skeleton.ArmatureNames[0]].DefaultSkin is { } skin)
            {
                factory.ReplaceSkin(obj.Armature, skin, skinId);
                obj.Armature.AdvanceTime(0f);
            }
        }
        catch (DragonBonesFormatException e)
        {
            Novaro.Runtime.Logging.Log.Error($"DragonBones skin: {e.Message}");
        }
        finally
        {
            factory.RemoveTextureAtlasData(skinId);
            factory.RemoveDragonBonesData(skinId);
        }
    }

    public override void Update(float dt)
    {
        if (ArmatureObject is not { } obj)
            return;
        var armature = obj.Armature;
        if (_displaysDirty)
            ApplyPendingDisplays(armature);
        if (AnimationState is { PlayTimes: < 1 } && ReferenceEquals(armature.Animation.State, AnimationState))
            armature.AdvanceTime(dt);
        if (Interactions is not null)
        {
            ReadInput(obj);
            foreach (var i in Interactions)
                i.Spring(dt);
            armature.AdvanceTime(0f);
        }
    }

    private void ApplyPendingDisplays(Armature armature)
    {
        var changed = false;
        var table = SlotDisplays();
        foreach (var (slotName, display) in _pendingDisplays)
        {
            if (armature.GetSlot(slotName) is not { } slot || table?.GetValueOrDefault(slotName) is not { } names)
                continue;
            slot.DisplayIndex = names.FindIndex(n => n == display);
            changed = true;
        }

        _pendingDisplays.Clear();
        _displaysDirty = false;
        if (!changed)
            return;
        if (AnimationState is not { } state)
        {
            armature.AdvanceTime(1f);
            return;
        }

        var c = state.CurrentTime;
        if (c > 0.01f)
        {
            state.CurrentTime = 0f;
            armature.AdvanceTime(0f);
        }
        else
        {
            armature.AdvanceTime(state.Duration * 0.5f);
        }

        state.CurrentTime = c;
        if (state.PlayTimes >= 1)
            armature.AdvanceTime(0f);
    }

    /// <summary>Touches when the frame has them, else the mouse as pointer 0.</summary>
    private void ReadInput(ArmatureObject obj)
    {
        if (obj.Object.Loop?.Input is not { } input)
            return;
        if (input.Touches.Count > 0)
        {
            foreach (var touch in input.Touches)
            {
                if (touch.Phase == TouchPhase.Stationary)
                    continue;
                if (touch.Phase == TouchPhase.Began)
                    TouchStart(touch.Id, touch.Position);
                var held = Interactions!.Find(i => i.PointerId == touch.Id);
                if (held is null)
                    continue;
                if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                    held.PointerId = -1;
                else
                    held.Move(PointerPoint(touch.Position));
            }

            return;
        }

        var mouse = input.PointerPosition;
        if (input.PointerPressed && mouse.X >= 0 && mouse.X < input.ScreenWidth && mouse.Y >= 0 && mouse.Y < input.ScreenHeight)
            TouchStart(0, mouse);
        if (input.PointerReleased)
        {
            foreach (var i in Interactions!)
                i.PointerId = -1;
        }

        var p = PointerPoint(mouse);
        foreach (var i in Interactions!)
            i.Move(p);
    }

    /// <summary>A pointer going down grabs the first free bone it hits; a pointer already holding one grabs nothing more.</summary>
    public void TouchStart(int pointerId, Vector2 screen)
    {
        if (Interactions is null || Interactions.Exists(i => i.PointerId == pointerId))
            return;
        var p = PointerPoint(screen);
        foreach (var i in Interactions)
        {
            if (i.PointerId >= 0 || !i.Hits(p))
                continue;
            i.PointerId = pointerId;
            i.LastPoint = p;
            return;
        }
    }

    /// <summary>A screen point in the armature object's space.</summary>
    public Vector2 PointerPoint(Vector2 screen)
    {
        if (ArmatureObject is not { } obj)
            return Vector2.Zero;
        var world = Scene2D.ScreenToWorld(screen);
        var local = Vector3.Transform(new Vector3(world, 0f), obj.Object.WorldToLocalMatrix);
        return new Vector2(local.X, local.Y);
    }

    public override void Destroy()
    {
        if (ArmatureObject is { } obj)
        {
            obj.Object.SetActive(false);
            obj.Dispose(destroyObject: true);
            DragonBonesFactory.Shared.AdvanceTime(0f);
        }

        ArmatureObject = null;
        DragonbonesNode.DestroyMaterials(Materials);
    }
}
