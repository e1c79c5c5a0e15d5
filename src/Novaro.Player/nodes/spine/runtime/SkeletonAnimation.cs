using Novaro.Player.Nodes.Skeletal;
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Spine.Runtime;

/// <summary>
/// A skeleton on its engine object: each frame it advances its animation state by the frame's step,
/// poses the skeleton, and after every component has updated rebuilds its one mesh (the after-update
/// step), so commands of the same frame show at once. Needs a <see cref="MeshRenderer"/> on its object.
/// </summary>
public sealed class SkeletonAnimation : Component
{
    private readonly SkeletonMeshBuilder _builder = new();
    private readonly Mesh _mesh = new() { Name = "skeleton" };
    private float[] _world = new float[64];
    private FrameLoop? _subscribed;
    private bool _meshDirty = true;

    public SkeletonAnimation(SkeletonData data)
    {
        Skeleton = new Skeleton(data);
        State = new AnimationState();
    }

    public Skeleton Skeleton { get; }

    public AnimationState State { get; }

    public MeshRenderer? Renderer { get; private set; }

    public Mesh Mesh => _mesh;

    /// <summary>Advances the state by <paramref name="delta"/> seconds and poses the skeleton from the setup pose; the mesh follows in <see cref="AfterUpdate"/>.</summary>
    public void Advance(float delta)
    {
        State.Update(delta);
        Pose();
    }

    /// <summary>Poses the skeleton from the setup pose with the tracks as they stand.</summary>
    public void Pose()
    {
        Skeleton.SetToSetupPose();
        State.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
        _meshDirty = true;
    }

    /// <summary>Rebuilds the mesh from the posed skeleton when it changed since the last build.</summary>
    public void AfterUpdate()
    {
        if (!_meshDirty)
            return;
        _meshDirty = false;
        Renderer ??= Object?.GetComponent<MeshRenderer>();
        if (Renderer is null)
            return;
        if (!ReferenceEquals(Renderer.Mesh, _mesh))
            Renderer.Mesh = _mesh;
        BuildMesh(Skeleton, _builder, ref _world);
        _builder.End(_mesh, Renderer);
    }

    /// <summary>Adds every drawn slot of <paramref name="skeleton"/> to <paramref name="builder"/> in draw order (after <see cref="SkeletonMeshBuilder.Begin"/>).</summary>
    public static void BuildMesh(Skeleton skeleton, SkeletonMeshBuilder builder, ref float[] world)
    {
        builder.Begin();
        var skeletonColour = skeleton.Color;
        foreach (var slot in skeleton.DrawOrder)
        {
            var attachment = slot.Attachment;
            if (attachment?.Region?.Page.Material is not { } material)
                continue;
            var c = skeletonColour * slot.Color * attachment.Color;
            if (c.A <= 0f)
                continue;
            var colour = c.ToColor32();
            switch (attachment)
            {
                case RegionAttachment region:
                {
                    var t = slot.Bone.World;
                    if (world.Length < 8)
                        world = new float[8];
                    for (var i = 0; i < 4; i++)
                    {
                        var (x, y) = t.Apply(region.Corners[2 * i], region.Corners[2 * i + 1]);
                        world[2 * i] = x;
                        world[2 * i + 1] = y;
                    }

                    builder.Add(material, world.AsSpan(0, 8), region.Uvs, RegionAttachment.QuadTriangles, colour);
                    break;
                }

                case MeshAttachment mesh:
                {
                    var n = mesh.VertexCount * 2;
                    if (world.Length < n)
                        world = new float[Math.Max(n, world.Length * 2)];
                    mesh.ComputeWorldVertices(slot, slot.DeformSpan, world);
                    builder.Add(material, world.AsSpan(0, n), mesh.Uvs, mesh.Triangles, colour);
                    break;
                }
            }
        }
    }

    protected override void OnEnable()
    {
        Renderer ??= Object?.GetComponent<MeshRenderer>();
        Subscribe();
    }

    protected override void Update()
    {
        Subscribe();
        Advance(Time.DeltaTime);
    }

    protected override void OnDisable()
    {
        if (_subscribed is not null)
            _subscribed.FrameUpdate -= AfterUpdate;
        _subscribed = null;
    }

    protected override void OnDestroy() => _mesh.Destroy();

    private void Subscribe()
    {
        var loop = Loop;
        if (ReferenceEquals(loop, _subscribed))
            return;
        if (_subscribed is not null)
            _subscribed.FrameUpdate -= AfterUpdate;
        _subscribed = loop;
        if (loop is not null)
            loop.FrameUpdate += AfterUpdate;
    }
}
