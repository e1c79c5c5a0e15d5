/*
 * Keys attachments by slot index and name together, so one name can give different attachments in
 * different slots.
 */
namespace Novaro.Player.Nodes.Spine.Runtime;

/// <summary>A named set of attachments by (slot, attachment name).</summary>
public sealed class Skin(string name)
{
    private readonly Dictionary<(int Slot, string Name), Attachment> _attachments = [];

    public string Name { get; } = name;

    public int Count => _attachments.Count;

    /// <summary>
    /// Setting the same pair again replaces its attachment.
    /// </summary>
    public void Set(int slot, string name, Attachment attachment) => _attachments[(slot, name)] = attachment;

    /// <summary>
    /// A missing pair gives null rather than throwing.
    /// </summary>
    public Attachment? Get(int slot, string name) => _attachments.GetValueOrDefault((slot, name));

    public IEnumerable<Attachment> Attachments => _attachments.Values;
}
