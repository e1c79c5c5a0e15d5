using MessagePack;
using MessagePack.Formatters;

namespace Novaro.Player.Codecs;

/// <summary>Writes an <see cref="AudienceSex"/> as its integer; reads any integer without a range check.</summary>
public sealed class AudienceSexFormatter : IMessagePackFormatter<AudienceSex>
{
    public void Serialize(ref MessagePackWriter writer, AudienceSex value, MessagePackSerializerOptions options) =>
        writer.Write((int)value);

    public AudienceSex Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
        (AudienceSex)reader.ReadInt32();
}
