namespace Novaro.Player.Nodes.Dragonbones.Runtime;

/// <summary>A slot of an armature's data: its bone, the display shown at rest and its colour.</summary>
public sealed class SlotData(string name, int index, int bone)
{
    public string Name { get; } = name;

    public int Index { get; } = index;

    public int Bone { get; } = bone;

    public int DisplayIndex { get; internal set; }

    public SlotColour Colour { get; internal set; } = SlotColour.White;
}

/// <summary>A slot colour: channel multipliers plus offsets, resolved to 0..1 values.</summary>
public readonly record struct SlotColour(float R, float G, float B, float A)
{
    public static SlotColour White => new(1f, 1f, 1f, 1f);

    /// <summary>From a stored colour: multipliers in percent (default 100), offsets in 0..255 steps (default 0).</summary>
    public static SlotColour Read(Dictionary<string, object?>? map) => map is null ? White : new(
        Channel(map, "rM", "rO"), Channel(map, "gM", "gO"), Channel(map, "bM", "bO"), Channel(map, "aM", "aO"));

    private static float Channel(Dictionary<string, object?> map, string multiplier, string offset) =>
        Math.Clamp(map.Num(multiplier, 100f) / 100f + map.Num(offset) / 255f, 0f, 1f);

    public static SlotColour Lerp(SlotColour a, SlotColour b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
