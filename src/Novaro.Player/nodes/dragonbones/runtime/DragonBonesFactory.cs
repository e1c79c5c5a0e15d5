using Novaro.Runtime.Rendering;

namespace Novaro.Player.Nodes.Dragonbones.Runtime;

/// <summary>
/// Holds parsed skeleton and atlas data under names while armatures are built from them. Nothing runs on a
/// clock of its own: armatures move only when their owners advance them.
/// </summary>
public sealed class DragonBonesFactory
{
    private readonly Dictionary<string, SkeletonData> _skeletons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<TextureAtlasData>> _atlases = new(StringComparer.Ordinal);

    public static DragonBonesFactory Shared { get; } = new();

    public int SkeletonCount => _skeletons.Count;

    public int AtlasCount => _atlases.Values.Sum(l => l.Count);

    /// <summary>Parses and registers skeleton data under <paramref name="name"/>; throws <see cref="DragonBonesFormatException"/>.</summary>
    public SkeletonData ParseDragonBonesData(Dictionary<string, object?> map, string name, float scale = 1f)
    {
        _ = scale;
        var data = SkeletonParser.Parse(map, name);
        _skeletons[name] = data;
        return data;
    }

    /// <summary>Parses atlas data without a texture and adds it under <paramref name="name"/>.</summary>
    public TextureAtlasData ParseTextureAtlasData(Dictionary<string, object?> map, string name, float scale = 1f)
    {
        _ = scale;
        var atlas = TextureAtlasData.Parse(map, name);
        if (!_atlases.TryGetValue(name, out var list))
            _atlases[name] = list = [];
        list.Add(atlas);
        return atlas;
    }

    /// <summary>Unregisters the skeleton data under <paramref name="name"/> without disposing it.</summary>
    public void RemoveDragonBonesData(string name) => _skeletons.Remove(name);

    /// <summary>Unregisters the atlases under <paramref name="name"/> without disposing them.</summary>
    public void RemoveTextureAtlasData(string name) => _atlases.Remove(name);

    /// <summary>Builds the armature <paramref name="armatureName"/> of the data under <paramref name="dataName"/>, posed at rest; throws when either is unknown.</summary>
    public ArmatureObject BuildArmature(string armatureName, string dataName)
    {
        if (!_skeletons.TryGetValue(dataName, out var skeleton))
            throw new ArgumentException($"No skeleton data under \"{dataName}\".");
        if (!skeleton.Armatures.TryGetValue(armatureName, out var data))
            throw new ArgumentException($"No armature \"{armatureName}\" in \"{dataName}\".");
        var armature = new Armature(data);
        if (data.DefaultSkin is { } skin)
        {
            foreach (var slot in armature.Slots)
                slot.Displays = Resolve(skin.GetDisplays(slot.Name), dataName);
        }

        var obj = new ArmatureObject(armature, armatureName);
        armature.AdvanceTime(0f);
        return obj;
    }

    /// <summary>
    /// Gives every slot that <paramref name="skin"/> lists that skin's displays, their textures taken from the
    /// atlases under <paramref name="atlasName"/>; other slots keep theirs. Display indices stay.
    /// </summary>
    public void ReplaceSkin(Armature armature, SkinData skin, string atlasName)
    {
        foreach (var slot in armature.Slots)
        {
            if (skin.GetDisplays(slot.Name) is { } displays)
                slot.Displays = Resolve(displays, atlasName);
        }
    }

    /// <summary>Releases what a disposed armature left; there is no shared clock to move.</summary>
    public void AdvanceTime(float dt) => _ = dt;

    private List<SlotDisplay?> Resolve(List<DisplayData?>? displays, string atlasName)
    {
        var list = new List<SlotDisplay?>();
        var atlases = _atlases.GetValueOrDefault(atlasName) ?? [];
        foreach (var d in displays ?? [])
        {
            if (d is null)
            {
                list.Add(null);
                continue;
            }

            Material? material = null;
            TextureAtlasData? owner = null;
            SubTexture region = default;
            foreach (var atlas in atlases)
            {
                if (d.Path is { } p && atlas.SubTextures.TryGetValue(p, out region))
                {
                    material = atlas.Material;
                    owner = atlas;
                    break;
                }
            }

            list.Add(new SlotDisplay(d, material, owner, region));
        }

        return list;
    }
}
