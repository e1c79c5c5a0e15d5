using System.Numerics;

namespace Novaro.Runtime.Objects;

public sealed partial class EngineObject
{
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private Vector3 _localEuler;
    private Quaternion _localRotation = Quaternion.Identity;
    private Matrix4x4 _localMatrix = Matrix4x4.Identity;
    private bool _localMatrixStale;

    /// <summary>Position in the parent's space (scene units).</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            _localMatrixStale = true;
        }
    }

    /// <summary>Scale in the parent's space; negative components mirror (a flip is x = -1).</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            _localMatrixStale = true;
        }
    }

    /// <summary>Rotation in Euler degrees, applied z first, then x, then y. Reads back what was set.</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set
        {
            _localEuler = value;
            _localRotation = RotationMath.FromEulerDegrees(value);
            _localMatrixStale = true;
        }
    }

    /// <summary>The local rotation as a quaternion; setting it rewrites <see cref="LocalEulerAngles"/>.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            _localEuler = RotationMath.ToEulerDegrees(_localRotation);
            _localMatrixStale = true;
        }
    }

    /// <summary>Scale, then rotation, then translation (kept until one of them changes).</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (_localMatrixStale)
            {
                var m = Matrix4x4.CreateFromQuaternion(_localRotation);
                // Scaling the rotation's rows is the same as CreateScale × rotation, without the multiply.
                m.M11 *= _localScale.X; m.M12 *= _localScale.X; m.M13 *= _localScale.X;
                m.M21 *= _localScale.Y; m.M22 *= _localScale.Y; m.M23 *= _localScale.Y;
                m.M31 *= _localScale.Z; m.M32 *= _localScale.Z; m.M33 *= _localScale.Z;
                m.Translation = _localPosition;
                _localMatrix = m;
                _localMatrixStale = false;
            }
            return _localMatrix;
        }
    }

    /// <summary>Local to world: the local matrix followed by every parent's, up to the root.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p is not null; p = p.Parent)
                m *= p.LocalMatrix;
            return m;
        }
    }

    /// <summary>World to local; all zeros when a scale of zero makes the world matrix singular.</summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(WorldMatrix, out var inverse) ? inverse : default;

    /// <summary>The object's origin in world space. Setting it moves the local position accordingly.</summary>
    public Vector3 WorldPosition
    {
        get => WorldMatrix.Translation;
        set => LocalPosition = Parent is null ? value : Parent.WorldToLocalPoint(value);
    }

    /// <summary>The product of the local rotations up to the root (mirroring scales are not folded in).</summary>
    public Quaternion WorldRotation
    {
        get
        {
            var q = _localRotation;
            for (var p = Parent; p is not null; p = p.Parent)
                q = Quaternion.Concatenate(q, p._localRotation);
            return q;
        }
    }

    /// <summary>
    /// The component-wise product of the local scales up to the root, signs kept. Exact unless a parent
    /// combines rotation with non-uniform scale, where no single scale describes the skew.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = LocalScale;
            for (var p = Parent; p is not null; p = p.Parent)
                s *= p.LocalScale;
            return s;
        }
    }

    /// <summary>A point in this object's space to world space.</summary>
    public Vector3 LocalToWorldPoint(Vector3 point) => Vector3.Transform(point, WorldMatrix);

    /// <summary>A world point to this object's space; zero when the world matrix is singular.</summary>
    public Vector3 WorldToLocalPoint(Vector3 point) =>
        Matrix4x4.Invert(WorldMatrix, out var inverse) ? Vector3.Transform(point, inverse) : Vector3.Zero;

    /// <summary>
    /// Sets position, rotation and scale from a local matrix without skew. A mirrored matrix (negative
    /// determinant) becomes a negative x scale.
    /// </summary>
    public void SetLocalMatrix(Matrix4x4 m)
    {
        var rowX = new Vector3(m.M11, m.M12, m.M13);
        var rowY = new Vector3(m.M21, m.M22, m.M23);
        var rowZ = new Vector3(m.M31, m.M32, m.M33);
        var scale = new Vector3(rowX.Length(), rowY.Length(), rowZ.Length());
        if (Vector3.Dot(Vector3.Cross(rowX, rowY), rowZ) < 0)
            scale.X = -scale.X;

        LocalPosition = m.Translation;
        LocalScale = scale;
        if (scale.X == 0 || scale.Y == 0 || scale.Z == 0)
            return; // no rotation can be read from a flattened matrix: keep the current one
        rowX /= scale.X;
        rowY /= scale.Y;
        rowZ /= scale.Z;
        var rotation = new Matrix4x4(
            rowX.X, rowX.Y, rowX.Z, 0,
            rowY.X, rowY.Y, rowY.Z, 0,
            rowZ.X, rowZ.Y, rowZ.Z, 0,
            0, 0, 0, 1);
        LocalRotation = Quaternion.CreateFromRotationMatrix(rotation);
    }
}
