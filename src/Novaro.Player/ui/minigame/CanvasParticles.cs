using System.Numerics;
using Novaro.Player.Nodes.Particles;
using Novaro.Runtime.Objects;
using Novaro.Runtime.Randomness;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Minigame;

/// <summary>
/// A particle effect drawn on an interface canvas: particle units are reference units, the effect's origin
/// the centre of this graphic's rectangle. <see cref="Play"/> starts the effect afresh, <see cref="Stop"/>
/// drops it; while its object is active it steps once a frame.
/// </summary>
public sealed class CanvasParticles : Graphic, IParticleRenderer
{
    private BundleData? _bundle;
    private AtlasData? _atlas;
    private Texture? _texture;
    private IRandomSource? _random;
    private int _emitterId;
    private ParticleEffect? _effect;
    private List<EffectParticle>? _drawn;
    private EngineObject? _holder;

    /// <summary>The running effect, or null.</summary>
    public ParticleEffect? Effect => _effect;

    public void Init(BundleData bundle, AtlasData atlas, Texture? texture, int emitterId, IRandomSource? random)
    {
        _bundle = bundle;
        _atlas = atlas;
        _texture = texture;
        _emitterId = emitterId;
        _random = random;
    }

    public void Play()
    {
        Stop();
        if (_bundle is null || _atlas is null)
            return;
        // The effect's object only anchors it; it lives outside the interface tree.
        _holder ??= new EngineObject(Owner.Name + " particles");
        _effect = new ParticleEffect(_emitterId, _bundle, _atlas, _texture, _holder, _random, Owner.Name, this);
    }

    public void Stop()
    {
        _effect?.Destroy();
        _effect = null;
        _drawn = null;
    }

    protected override void Update() => _effect?.Update(Time.DeltaTime);

    protected override void OnDestroy()
    {
        Stop();
        _holder?.Destroy();
    }

    void IParticleRenderer.UpdateParticles(List<EffectParticle> particles) => _drawn = particles;

    void IParticleRenderer.SetVisible(bool visible) { }

    void IParticleRenderer.SetColor(Color colour, float saturation) => Color = colour;

    void IParticleRenderer.Destroy() { }

    protected internal override void Draw(UIDrawList list)
    {
        if (_drawn is not { Count: > 0 } particles)
            return;
        var texture = _texture ?? Texture.White;
        float tw = Math.Max(1, texture.Width), th = Math.Max(1, texture.Height);
        var r = Rect.CanvasRect;
        var origin = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        var tint = Color * Tint;
        foreach (var p in particles)
        {
            var q = p.Sprite.GetQuad();
            var uv = p.Sprite.GetUVRect(p.age, out var rotated);
            var (sin, cos) = MathF.SinCos(p.rotation);
            float ox = q.Z * p.scale.X, oy = q.W * p.scale.Y;
            var centre = origin + new Vector2(p.position.X + cos * ox - sin * oy, p.position.Y + sin * ox + cos * oy);
            var size = rotated
                ? new Vector2(2f * q.Y * p.scale.Y, 2f * q.X * p.scale.X)
                : new Vector2(2f * q.X * p.scale.X, 2f * q.Y * p.scale.Y);
            // Atlas frames are measured from the picture's top-left corner; texture coordinates run up.
            var uvMin = new Vector2(uv.Z / tw, 1f - (uv.W + uv.Y) / th);
            var uvMax = new Vector2((uv.Z + uv.X) / tw, 1f - uv.W / th);
            var c = p.colour * tint;
            list.AddTurnedQuad(texture, centre, size, rotated ? p.rotation + MathF.PI / 2f : p.rotation, uvMin, uvMax, c);
        }
    }
}
