using System.Numerics;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Dragonbones.Runtime;

/// <summary>An armature with its engine object; the mesh hangs on a child object so bounds come from the children.</summary>
public sealed class ArmatureObject
{
    internal ArmatureObject(Armature armature, string name)
    {
        Armature = armature;
        Object = new EngineObject(name);
        var meshObject = new EngineObject("mesh", Object);
        armature.Renderer = meshObject.AddComponent(new MeshRenderer());
        armature.Mesh = new Mesh { Name = name };
        armature.Renderer.Mesh = armature.Mesh;
    }

    public Armature Armature { get; }

    public EngineObject Object { get; }

    public AnimationController Animation => Armature.Animation;

    public bool IsDisposed { get; private set; }

    /// <summary>The armature's point (y up) in world space through the object's transform.</summary>
    public Vector3 ToWorld(float x, float y) => Vector3.Transform(new Vector3(x, y, 0f), Object.WorldMatrix);

    /// <summary>Frees the mesh, and the engine object too when <paramref name="destroyObject"/>.</summary>
    public void Dispose(bool destroyObject)
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        Armature.Mesh?.Destroy();
        if (destroyObject)
            Object.Destroy();
    }
}
