using System.Numerics;
using Novaro.Player.Scene;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Randomness;
using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Legacy;

/// <summary>
/// A live breath: binds its target picture when shown (trying again each time it is shown while the
/// target is missing) and writes the four waves' offsets to the picture's materials each step.
/// Destroying it leaves the picture breathing as it last stood.
/// </summary>
public sealed class BreathNodeInstance : NodeInstance
{
    private static readonly int HeightTexId = Shader.PropertyToID("_HeightTex");
    private static readonly int OffsetRGId = Shader.PropertyToID("_OffsetRG");
    private static readonly int OffsetBAId = Shader.PropertyToID("_OffsetBA");
    private static readonly int SaturationId = Shader.PropertyToID("_Saturation");

    private readonly TransformNodeInstance _root;
    private readonly Texture _heightmap;
    private readonly Shader _shader;
    private readonly Vector4 _weightsRG;
    private readonly Vector4 _weightsBA;
    private readonly Vector4 _phases;
    private readonly Vector4 _speeds;
    private List<Material>? _materials;
    private float _time;

    /// <summary>
    /// Takes the description's key, draws the four phases (each in 0 to 10) from <paramref name="random"/>,
    /// joins <paramref name="parent"/>'s children and shows itself, which binds a target already there.
    /// </summary>
    public BreathNodeInstance(TransformNodeInstance parent, BreathNode.Description description, Texture heightmap, Shader shader, IRandomSource random) : base(description.id)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(random);
        Description = description;
        _root = parent.Root;
        _heightmap = heightmap;
        _shader = shader;
        var d = description;
        _weightsRG = new Vector4(F(d.weightRX), F(d.weightRY), F(d.weightGX), F(d.weightGY));
        _weightsBA = new Vector4(F(d.weightBX), F(d.weightBY), F(d.weightAX), F(d.weightAY));
        _phases = new Vector4(random.Range(0f, 10f), random.Range(0f, 10f), random.Range(0f, 10f), random.Range(0f, 10f));
        _speeds = 2f * new Vector4(F(d.speedR), F(d.speedG), F(d.speedB), F(d.speedA));
        parent.AddChild(this);
        SetVisible(true);

        float F(float v)
        {
            if (float.IsFinite(v))
                return v;
            Log.WarningOnce($"Scene: breath \"{d.id}\" has a weight or speed of {v}; it counts as 0");
            return 0f;
        }
    }

    public BreathNode.Description Description { get; }

    /// <summary>The target's materials once bound; null before.</summary>
    public IReadOnlyList<Material>? Materials => _materials;

    /// <summary>Binds the target on showing while none is bound; hiding changes nothing.</summary>
    public override void SetVisible(bool visible)
    {
        if (visible && _materials is null)
            Bind();
    }

    /// <summary>Advances the waves and writes their offsets; nothing until a target is bound.</summary>
    public override void Update(float dt)
    {
        if (_materials is null)
            return;
        if (float.IsFinite(dt))
            _time += dt;
        var a = _phases + _time * _speeds;
        var s = new Vector4(MathF.Sin(a.X), MathF.Sin(a.Y), MathF.Sin(a.Z), MathF.Sin(a.W));
        var rg = s * _weightsRG;
        var ba = s * _weightsBA;
        foreach (var m in _materials)
        {
            m.SetVector(OffsetRGId, rg);
            m.SetVector(OffsetBAId, ba);
        }
    }

    private void Bind()
    {
        if (_root.FindNode(Description.target) is not ImageNodeInstance image)
            return;
        // A new shader starts from plain materials; the picture keeps the tint and fade it had.
        var before = image.Materials().Select(m => (m.Color, m.GetFloat(SaturationId))).ToArray();
        image.ReplaceShader(_shader);
        var materials = image.Materials();
        _materials = materials;
        for (var i = 0; i < materials.Count; i++)
        {
            var m = materials[i];
            if (i < before.Length)
            {
                m.Color = before[i].Color;
                m.SetFloat(SaturationId, before[i].Item2);
            }

            m.SetTexture(HeightTexId, _heightmap);
        }
    }
}
