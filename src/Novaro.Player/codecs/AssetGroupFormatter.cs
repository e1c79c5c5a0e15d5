using MessagePack;
using MessagePack.Formatters;

namespace Novaro.Player.Codecs;

/// <summary>Writes an <see cref="AssetGroup"/> as its integer; reads any integer without a range check.</summary>
public sealed class AssetGroupFormatter : IMessagePackFormatter<AssetGroup>
{
    public void Serialize(ref MessagePackWriter writer, AssetGroup value, MessagePackSerializerOptions options) =>
        writer.Write((int)value);

    public AssetGroup Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
        (AssetGroup)reader.ReadInt32();
}
