using System.Numerics;
using Novaro.Runtime.Objects;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Menus;

/// <summary>An effect a <see cref="GraphicRaycasterFX"/> plays where a tap lands.</summary>
public interface ITapEffect
{
    void Play();
}

/// <summary>
/// A canvas raycaster that also plays an effect at every new tap: a copy of <see cref="Effect"/> placed at the
/// tap, whose <see cref="ITapEffect"/> components play. The raycasts of one tap (one press time) play one effect.
/// </summary>
public sealed class GraphicRaycasterFX : Raycaster
{
    private double _lastClickTime = double.NegativeInfinity;

    /// <summary>The effect's template; none plays when unset.</summary>
    public RectTransform? Effect { get; set; }

    public bool EffectEnabled { get; set; }

    public double LastClickTime => _lastClickTime;

    public override EngineObject? Raycast(Vector2 canvasPoint, PointerEventData? pointer)
    {
        var hit = base.Raycast(canvasPoint, pointer);
        if (pointer is null || !(pointer.ClickTime > _lastClickTime))
            return hit;
        if (EffectEnabled && Effect is not null && Object is not null)
        {
            var copy = Effect.Copy(Rect);
            copy.Owner.SetLayerRecursively(Owner.Layer);
            copy.Place(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), canvasPoint, copy.SizeDelta);
            foreach (var c in copy.Owner.Components)
                if (c is ITapEffect effect)
                    effect.Play();
        }
        _lastClickTime = pointer.ClickTime;
        return hit;
    }
}
