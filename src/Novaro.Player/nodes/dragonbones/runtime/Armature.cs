/*
 * Turns armature data into live bones and slots, and their pose into triangles. AdvanceTime moves
 * the clock, Pose resets the bones to rest, applies the animation, computes global transforms and
 * solves IK, and BuildMesh then turns each visible slot's display into vertices. Each stage reads
 * what the one before left, so the order matters. The sampling and vertex buffers are fields
 * reused across calls, so one instance must not be advanced from two threads at once.
 */
using Novaro.Player.Nodes.Skeletal;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Dragonbones.Runtime;

/// <summary>
/// A live armature: bones in parent-first order, slots in draw order and the animation controller. It moves
/// only when advanced; each advance poses it (animation, offsets, IK) and rebuilds its one mesh.
/// </summary>
public sealed class Armature
{
    private static readonly ushort[] QuadTriangles = [0, 1, 2, 0, 2, 3];
    private readonly SkeletonMeshBuilder _builder = new();
    private readonly Bone[] _ordered;
    private readonly float[] _values = new float[4];
    private float[] _positions = new float[64];
    private float[] _uvs = new float[64];

    internal Armature(ArmatureData data)
    {
        Data = data;
        var bones = new Bone?[data.Bones.Count];
        // Each bone takes its parent object at construction, so the walk follows BoneOrder; a
        // child met before its parent would get a null parent and behave as a root.
        foreach (var i in data.BoneOrder)
        {
            var d = data.Bones[i];
            bones[i] = new Bone(d, d.Parent >= 0 ? bones[d.Parent] : null);
        }

        // Bones keeps the data's index order, because slots, timelines and IK constraints refer to
        // bones by index; _ordered holds the same objects with parents first. BoneOrder must name
        // each bone, or an entry here stays null.
        Bones = [.. bones.Select(b => b!)];
        _ordered = [.. data.BoneOrder.Select(i => Bones[i])];
        Slots = [.. data.Slots.Select(s => new Slot(s, Bones[s.Bone]))];
        Animation = new AnimationController(data);
    }

    public ArmatureData Data { get; }

    public List<Bone> Bones { get; }

    public List<Slot> Slots { get; }

    public AnimationController Animation { get; }

    /// <summary>The mesh the armature draws into; set by its engine object.</summary>
    public Mesh? Mesh { get; internal set; }

    public MeshRenderer? Renderer { get; internal set; }

    public Bone? GetBone(string? name) => name is null ? null : Bones.Find(b => b.Name == name);

    public Slot? GetSlot(string? name) => name is null ? null : Slots.Find(s => s.Name == name);

    /// <summary>Moves the animation by <paramref name="dt"/> seconds (negative or non-finite counts as 0), poses the bones and rebuilds the mesh.</summary>
    public void AdvanceTime(float dt)
    {
        Animation.Advance(float.IsFinite(dt) && dt > 0f ? dt : 0f);
        Pose();
        BuildMesh();
    }

    /// <summary>Poses the bones and slots from the rest pose and the playing animation.</summary>
    public void Pose()
    {
        // Apply adds to and multiplies the pose, so without this reset each call would stack on
        // the last.
        foreach (var b in Bones)
            b.Pose = b.Data.Transform;
        foreach (var s in Slots)
            s.Colour = s.Data.Colour;
        if (Animation.State is { } state)
            Apply(state.Data, state.CurrentTime);
        // ComputeGlobal reads the parent's Global, hence parents first; the IK below reads these
        // globals in turn.
        foreach (var b in _ordered)
            b.ComputeGlobal();
        foreach (var ik in Data.IkConstraints)
            ApplyIk(ik);
    }

    private void Apply(AnimationData animation, float time)
    {
        Span<float> v = _values;
        foreach (var (index, timeline) in animation.Bones)
        {
            var bone = Bones[index];
            if (timeline.Translate is { } t)
            {
                t.Sample(time, v);
                bone.Pose.X += v[0];
                bone.Pose.Y += v[1];
            }

            if (timeline.Rotate is { } r)
            {
                // With sampled values of 30 and 10, SkY gains 30 degrees and SkX gains 40: both
                // share the rotation, and the skew goes to SkX alone.
                r.Sample(time, v);
                bone.Pose.SkY += v[0];
                bone.Pose.SkX += v[0] + v[1];
            }

            if (timeline.Scale is { } s)
            {
                s.Sample(time, v);
                bone.Pose.ScX *= v[0];
                bone.Pose.ScY *= v[1];
            }
        }

        foreach (var (index, timeline) in animation.Slots)
        {
            var slot = Slots[index];
            if (timeline.Display is { } d)
            {
                d.Sample(time, v);
                slot.DisplayIndex = (int)v[0];
            }

            if (timeline.Colour is { } c)
            {
                c.Sample(time, v);
                slot.Colour = new SlotColour(v[0], v[1], v[2], v[3]);
            }
        }
    }

    /// <summary>Aims the bone (and with a chain of 1 its parent, bending as asked) at the target, by the constraint's weight.</summary>
    private void ApplyIk(IkConstraintData ik)
    {
        var bone = Bones[ik.Bone];
        var target = Bones[ik.Target];
        var tx = target.Global.X;
        var ty = target.Global.Y;
        if (ik.Chain == 1 && bone.Parent is { } parent)
        {
            var px = parent.Global.X;
            var py = parent.Global.Y;
            var l1 = MathF.Sqrt(Sq(bone.Global.X - px) + Sq(bone.Global.Y - py));
            var l2 = bone.Data.Length * bone.Global.ScaleX;
            var d = MathF.Sqrt(Sq(tx - px) + Sq(ty - py));
            if (l1 > 1e-4f && d > 1e-4f)
            {
                // Law of cosines for the angle at the parent: l1 of 3, d of 4 and l2 of 5 give cos
                // 0, a right angle. A target out of reach, such as l1 and l2 of 1 with d of 3,
                // gives 1.5; clamped to 1, it points the chain straight at the target, where Acos
                // would otherwise return NaN.
                var cos = Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2f * l1 * d), -1f, 1f);
                var bend = MathF.Acos(cos) * (ik.BendPositive ? -1f : 1f);
                var wanted = MathF.Atan2(ty - py, tx - px) + bend;
                var current = MathF.Atan2(bone.Global.Y - py, bone.Global.X - px);
                Turn(parent, Angle(wanted - current) * ik.Weight);
            }
        }

        // The parent's turn has moved this bone and refreshed its Global, so the aim must be
        // measured after it.
        var aim = MathF.Atan2(ty - bone.Global.Y, tx - bone.Global.X);
        Turn(bone, Angle(aim - bone.GlobalRotation) * ik.Weight);
    }

    /// <summary>Turns a bone's local pose by a global angle (radians) and recomputes it and every bone after it.</summary>
    private void Turn(Bone bone, float radians)
    {
        if (!float.IsFinite(radians) || radians == 0f)
            return;
        // A mirrored parent reverses the sense of a local rotation, so the sign flips to get the
        // wanted global turn.
        var sign = bone.Parent is { } p && p.Global.Determinant < 0f ? -1f : 1f;
        var deg = radians * sign / TransformData.Deg;
        bone.Pose.SkX += deg;
        bone.Pose.SkY += deg;
        // Descendants stand after the bone in _ordered, so recomputing from there refreshes them
        // all; a bone not found gives −1, raised to 0, which recomputes everything.
        var from = Array.IndexOf(_ordered, bone);
        for (var i = Math.Max(0, from); i < _ordered.Length; i++)
            _ordered[i].ComputeGlobal();
    }

    private static float Sq(float v) => v * v;

    /// <summary>
    /// Wraps an angle to between −π and π so that a weighted turn takes the short way: 350 degrees
    /// becomes −10, and at weight 0.5 the bone turns −5, not 175.
    /// </summary>
    private static float Angle(float a)
    {
        a %= 2f * MathF.PI;
        if (a > MathF.PI)
            a -= 2f * MathF.PI;
        else if (a < -MathF.PI)
            a += 2f * MathF.PI;
        return a;
    }

    /// <summary>Rebuilds the mesh from the posed slots, in the armature object's space (y up).</summary>
    public void BuildMesh()
    {
        if (Mesh is null || Renderer is null)
            return;
        _builder.Begin();
        foreach (var slot in Slots)
        {
            // A display whose path matched no atlas has neither material nor atlas, and is skipped
            // like an empty slot.
            if (slot.CurrentDisplay is not { Material: { } material, Atlas: { } atlas } display)
                continue;
            var c = slot.Colour;
            if (c.A <= 0f)
                continue;
            var colour = new Color32(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
            var (rx, ry, rw, rh) = atlas.Clamped(display.Region);
            float aw = Math.Max(1u, atlas.Width), ah = Math.Max(1u, atlas.Height);
            var data = display.Data;
            if (data.Type == DisplayType.Image)
            {
                var r = display.Region;
                var m = data.Transform.ToMatrix().Under(slot.Bone.Global);
                // The pivot is a fraction of the whole frame, and the frame offset places the
                // region within it: pivot 0.5, FrameWidth 100 and FrameX −10 give a left edge of
                // −40.
                var left = -data.PivotX * r.FrameWidth - r.FrameX;
                var top = -data.PivotY * r.FrameHeight - r.FrameY;
                var (w, h) = (r.Width, r.Height);
                Reserve(8);
                Put(m, 0, left, top);
                Put(m, 1, left + w, top);
                Put(m, 2, left + w, top + h);
                Put(m, 3, left, top + h);
                // Atlas rows count downwards but v counts upwards: ry 64 and rh 32 in an atlas 256
                // high give vt 0.75 and vb 0.625.
                float u0 = rx / aw, u1 = (rx + rw) / aw, vt = 1f - ry / ah, vb = 1f - (ry + rh) / ah;
                if (r.Rotated)
                {
                    // Stored a quarter turn clockwise: the image's top edge runs down the region's right side.
                    SetUv(0, u1, vt); SetUv(1, u1, vb); SetUv(2, u0, vb); SetUv(3, u0, vt);
                }
                else
                {
                    SetUv(0, u0, vt); SetUv(1, u1, vt); SetUv(2, u1, vb); SetUv(3, u0, vb);
                }

                _builder.Add(material, _positions.AsSpan(0, 8), _uvs.AsSpan(0, 8), QuadTriangles, colour);
            }
            else if (data.Type == DisplayType.Mesh)
            {
                var n = data.Vertices.Length / 2;
                Reserve(2 * n);
                var m = data.Transform.ToMatrix().Under(slot.Bone.Global);
                for (var v = 0; v < n; v++)
                {
                    float x = data.Vertices[2 * v], y = data.Vertices[2 * v + 1];
                    // Weighted vertices skip the display's transform and blend their positions
                    // under each bone: x 10 at weight 0.75 and x 20 at 0.25 give 12.5. The sum is
                    // not divided by the total, so the weights must add up to 1.
                    if (data.Weights is { } weights && v < weights.Length)
                    {
                        float wx = 0f, wy = 0f;
                        foreach (var (b, weight) in weights[v])
                        {
                            // A bone without an inverse bind matrix takes the vertex as if it were
                            // already in that bone's space.
                            var bind = data.InverseBindPoses!.TryGetValue(b, out var inv) ? inv.Under(Bones[b].Global) : Bones[b].Global;
                            var (px, py) = bind.Apply(x, y);
                            wx += px * weight;
                            wy += py * weight;
                        }

                        _positions[2 * v] = wx;
                        _positions[2 * v + 1] = -wy;
                    }
                    else
                    {
                        Put(m, v, x, y);
                    }

                    var uu = 2 * v + 1 < data.Uvs.Length ? data.Uvs[2 * v] : 0f;
                    var vv = 2 * v + 1 < data.Uvs.Length ? data.Uvs[2 * v + 1] : 0f;
                    SetUv(v, (rx + uu * rw) / aw, 1f - (ry + vv * rh) / ah);
                }

                _builder.Add(material, _positions.AsSpan(0, 2 * n), _uvs.AsSpan(0, 2 * n), data.Triangles, colour);
            }
        }

        _builder.End(Mesh, Renderer);
    }

    /// <summary>Vertices the last mesh holds.</summary>
    public int VertexCount => _builder.VertexCount;

    /// <summary>
    /// Bone space has y down and the mesh y up, so y is negated here, after the bone transform.
    /// </summary>
    private void Put(BoneTransform m, int i, float x, float y)
    {
        var (px, py) = m.Apply(x, y);
        _positions[2 * i] = px;
        _positions[2 * i + 1] = -py;
    }

    private void SetUv(int i, float u, float v)
    {
        _uvs[2 * i] = u;
        _uvs[2 * i + 1] = v;
    }

    /// <summary>
    /// The count is in floats, two per vertex. Growing drops the old contents, so this must run
    /// before a display's first Put; both buffers keep equal lengths, so one check covers both.
    /// </summary>
    private void Reserve(int n)
    {
        if (_positions.Length < n)
        {
            _positions = new float[Math.Max(n, _positions.Length * 2)];
            _uvs = new float[_positions.Length];
        }
    }

    /// <summary>
    /// Clamps before the cast so that overbright values do not wrap: 0.5 gives 128, and 1.2 gives
    /// 306, held to 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
