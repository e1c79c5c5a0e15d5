using Novaro.Runtime.Objects;

namespace Novaro.Runtime.UI;

/// <summary>
/// Base of the interface components. Adds what copying a tree from a template needs
/// (<see cref="RectTransform.Copy"/>): a copy is made with the parameterless constructor, then
/// <see cref="CopyFrom"/> takes the template's settings, with references to objects and components of
/// the copied tree mapped to their copies. Event listeners added in code are not copied.
/// </summary>
public abstract class UIComponent : Component
{
    private RectTransform? _rect;

    /// <summary>The rectangle of this component's object (every interface object has one).</summary>
    public RectTransform Rect => _rect is { IsDestroyed: false } r && ReferenceEquals(r.Object, Object)
        ? r
        : _rect = Owner.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"\"{Owner.Name}\" has no RectTransform.");

    /// <summary>
    /// Takes the settings of <paramref name="source"/>, a component of the same type on the template.
    /// Overrides call the base first; references into the template map through <paramref name="map"/>.
    /// </summary>
    protected internal virtual void CopyFrom(UIComponent source, UICopyMap map) => Enabled = source.Enabled;
}

/// <summary>The objects and components of a template mapped to their copies, for <see cref="UIComponent.CopyFrom"/>.</summary>
public sealed class UICopyMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object source, object copy) => _map[source] = copy;

    /// <summary>The copy of a template object or component; anything outside the template maps to itself.</summary>
    public T? Map<T>(T? source) where T : class =>
        source is null ? null : _map.TryGetValue(source, out var copy) ? (T)copy : source;
}
