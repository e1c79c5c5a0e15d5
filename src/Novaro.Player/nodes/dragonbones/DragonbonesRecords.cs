/*
 * Ties each armature node description class to the type name stored in scene files, through the
 * binary format's registry. Register reads a lazy value whose first read runs the whole list;
 * later calls add nothing more.
 */
using Novaro.Player.Engine.Binary;

namespace Novaro.Player.Nodes.Dragonbones;

/// <summary>Stored type names of the armature node descriptions; scene files carry them.</summary>
public static class DragonbonesRecords
{
    /// <summary>
    /// The stored names start with this text, which differs from the classes' C# namespace, so
    /// renaming or moving a class must leave its string alone.
    /// </summary>
    private const string Prefix = "Novaro.Player.Scene2DNodes.";

    /// <summary>
    /// Lazy's default mode lets one thread run RegisterAll while others wait; an exception thrown
    /// there would be kept and rethrown on later reads.
    /// </summary>
    private static readonly Lazy<bool> Registered = new(RegisterAll);

    /// <summary>Registers the descriptions with the binary format; safe to call any number of times, from any thread.</summary>
    public static void Register() => _ = Registered.Value;

    private static bool RegisterAll()
    {
        RecordTypeRegistry.Register<DragonbonesNode.Description>(Prefix + "DragonbonesNode+Description");
        RecordTypeRegistry.Register<DragonbonesNode.Description.Interaction>(Prefix + "DragonbonesNode+Description+Interaction");
        RecordTypeRegistry.Register<DragonbonesNode.Description.Interaction.Area>(Prefix + "DragonbonesNode+Description+Interaction+Area");
        RecordTypeRegistry.Register<DragonbonesSkinNode.Description>(Prefix + "DragonbonesSkinNode+Description");
        RecordTypeRegistry.Register<DragonbonesVariantsNode.Description>(Prefix + "DragonbonesVariantsNode+Description");
        RecordTypeRegistry.Register<DragonbonesVariantsNode.Conditions>(Prefix + "DragonbonesVariantsNode+Conditions");
        RecordTypeRegistry.Register<DragonbonesVariantsNode.Condition>(Prefix + "DragonbonesVariantsNode+Condition");
        RecordTypeRegistry.Register<DragonbonesAnchorNode.Description>(Prefix + "DragonbonesAnchorNode+Description");
        RecordTypeRegistry.Register<DragonbonesTagsNode.Description>(Prefix + "Legacy.DragonbonesTagsNode+Description");
        return true;
    }
}
