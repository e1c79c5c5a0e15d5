using System.Numerics;
using Novaro.Player.Nodes.Dragonbones.Runtime;

namespace Novaro.Player.Nodes.Dragonbones;

/// <summary>
/// The touch state of one draggable bone: which pointer holds it, the pointer's last place (in the
/// armature object's space) and the spring that pulls the bone's offset back when it is let go. Offsets are
/// in the data's space (y down), so the pointer's y movement enters negated.
/// </summary>
public sealed class BoneInteraction(Bone bone, DragonbonesNode.Description.Interaction interaction)
{
    public const float SpringStep = 1f / 60f;

    public Bone Bone { get; } = bone;

    public DragonbonesNode.Description.Interaction Interaction { get; } = interaction;

    /// <summary>Spring velocity per step: x, y and rotation.</summary>
    public Vector3 Velocity;

    public float StepTime;

    public int PointerId { get; set; } = -1;

    public Vector2 LastPoint;

    /// <summary>The bone's place in the armature object's space (y up).</summary>
    public Vector2 BonePoint => new(Bone.GlobalX, -Bone.GlobalY);

    /// <summary>Whether <paramref name="p"/> (armature object space) lies in the grab rectangle or radius.</summary>
    public bool Hits(Vector2 p)
    {
        Bone.Parent?.UpdateGlobalTransform();
        Bone.ComputeGlobal();
        var g = BonePoint;
        var i = Interaction;
        if (i.interactArea is { } a)
        {
            var left = g.X + a.x - a.w * 0.5f;
            var bottom = g.Y + a.y - a.h * 0.5f;
            if (p.X >= left && p.X < left + a.w && p.Y >= bottom && p.Y < bottom + a.h)
                return true;
        }

        return i.interactRadius > 0.01f && (p.X - g.X) * (p.X - g.X) + (p.Y - g.Y) * (p.Y - g.Y) < i.interactRadius * i.interactRadius;
    }

    /// <summary>Follows the pointer at <paramref name="p"/>: translation within the limits along the parent's axes, then rotation.</summary>
    public void Move(Vector2 p)
    {
        if (PointerId < 0)
            return;
        Bone.Parent?.UpdateGlobalTransform();
        var i = Interaction;
        if (i.limitX > 0.01f || i.limitY > 0.01f)
        {
            var (s, c) = MathF.SinCos(Bone.Parent?.GlobalRotation ?? 0f);
            var (ox, oy) = (Bone.OffsetX, Bone.OffsetY);
            var lx = c * ox + s * oy;
            var ly = c * oy - s * ox;
            var w = i.weight * 0.3f;
            var ax = i.limitX > 0f ? 1f - MathF.Abs(lx / i.limitX) : 0f;
            lx = Math.Clamp(lx + ax * (p.X - LastPoint.X) * w, -i.limitX, i.limitX);
            var ay = i.limitY > 0f ? 1f - MathF.Abs(ly / i.limitY) : 0f;
            ly = Math.Clamp(ly - ay * (p.Y - LastPoint.Y) * w, -i.limitY, i.limitY);
            Bone.OffsetX = c * lx - s * ly;
            Bone.OffsetY = s * lx + c * ly;
        }

        if (i.limitR > 0.01f)
        {
            Bone.ComputeGlobal();
            var g = BonePoint;
            var a = MathF.Atan2(p.X - g.X, -(p.Y - g.Y));
            var a0 = MathF.Atan2(LastPoint.X - g.X, -(LastPoint.Y - g.Y));
            var r = NormalizeAngle(Bone.OffsetRotation - i.weight * (a - a0));
            var limit = i.limitR * MathF.PI / 180f;
            Bone.OffsetRotation = Math.Clamp(r, -limit, limit);
        }

        Sanitise();
        LastPoint = p;
    }

    /// <summary>Runs the spring for a free bone: whole steps of 1/60 s, at most one second of frame time a frame.</summary>
    public void Spring(float dt)
    {
        if (PointerId >= 0)
            return;
        StepTime += float.IsFinite(dt) ? Math.Clamp(dt, 0f, 1f) : 0f;
        var f = Interaction.wobbleFactor;
        var k = Interaction.wobbleSpeed;
        while (StepTime > SpringStep)
        {
            Velocity = new Vector3(Velocity.X * f - Bone.OffsetX * k, Velocity.Y * f - Bone.OffsetY * k, Velocity.Z * f - Bone.OffsetRotation * k);
            Bone.OffsetX += Velocity.X;
            Bone.OffsetY += Velocity.Y;
            Bone.OffsetRotation += Velocity.Z;
            StepTime -= SpringStep;
        }

        Sanitise();
    }

    /// <summary>m + (−π when m ≥ 0, else +π), m = fmod(a + π, 2π): an angle in [−π, π).</summary>
    public static float NormalizeAngle(float a)
    {
        var m = (a + MathF.PI) % (2f * MathF.PI);
        return m + (m >= 0f ? -MathF.PI : MathF.PI);
    }

    /// <summary>Arithmetic that went non-finite puts the bone back at rest instead of losing it.</summary>
    private void Sanitise()
    {
        if (!float.IsFinite(Bone.OffsetX) || !float.IsFinite(Bone.OffsetY) || !float.IsFinite(Bone.OffsetRotation)
            || !float.IsFinite(Velocity.X) || !float.IsFinite(Velocity.Y) || !float.IsFinite(Velocity.Z))
        {
            Bone.OffsetX = Bone.OffsetY = Bone.OffsetRotation = 0f;
            Velocity = Vector3.Zero;
        }
    }
}
