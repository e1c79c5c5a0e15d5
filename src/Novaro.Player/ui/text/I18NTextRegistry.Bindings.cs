using Novaro.Runtime.Objects;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Text;

public sealed partial class I18NTextRegistry
{
    private static readonly List<I18NTextBinding> Bindings = [];

    /// <summary>The registered labels, in registration order.</summary>
    internal static IReadOnlyList<I18NTextBinding> RegisteredBindings => Bindings;

    /// <summary>
    /// Binds <paramref name="text"/> to the key it shows now and shows the key's translation; every later table
    /// shows it again. A null or destroyed label is ignored.
    /// </summary>
    public static void Register(Label? text)
    {
        if (text is null || text.IsDestroyed)
            return;
        var binding = new I18NTextBinding(text, new I18NTextRegistry(text.Text));
        Bindings.Add(binding);
        text.Text = Translate(binding.Key);
    }

    /// <summary>Drops the bindings of every label on <paramref name="transform"/>'s object and below it (a whole screen at once).</summary>
    public static void Unregister(RectTransform? transform) => Unregister(transform?.Object);

    /// <summary>Drops the bindings of every label on <paramref name="root"/> and below it.</summary>
    public static void Unregister(EngineObject? root)
    {
        if (root is null || Bindings.Count == 0)
            return;
        var labels = new HashSet<Label>(ReferenceEqualityComparer.Instance);
        Collect(root, labels);
        if (labels.Count > 0)
            Bindings.RemoveAll(b => labels.Contains(b.Text));
    }

    private static void Collect(EngineObject o, HashSet<Label> labels)
    {
        foreach (var c in o.Components)
            if (c is Label label)
                labels.Add(label);
        foreach (var child in o.Children)
            Collect(child, labels);
    }

    static partial void RetranslateBindings()
    {
        // A label destroyed without being unregistered would be written after its death: drop it instead.
        Bindings.RemoveAll(b => b.Text.IsDestroyed);
        for (int i = 0; i < Bindings.Count; i++)
            Bindings[i].Text.Text = Translate(Bindings[i].Key);
    }

    static partial void ResetBindings() => Bindings.Clear();
}
