namespace Novaro.Runtime.UI;

/// <summary>
/// Settings for an object and everything below it: an alpha multiplied into their colours, whether their
/// widgets can be used, and whether they take the pointer at all (a fading dialog turns these off).
/// </summary>
public sealed class CanvasGroup : UIComponent
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(UIMath.Finite(value, "alpha"), 0f, 1f);
    }

    /// <summary>When false, the widgets below can't be pressed, focused or changed by the reader.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, nothing below takes the pointer (hits fall through to what is behind).</summary>
    public bool BlocksRaycasts { get; set; } = true;

    protected internal override void CopyFrom(UIComponent source, UICopyMap map)
    {
        base.CopyFrom(source, map);
        var s = (CanvasGroup)source;
        _alpha = s._alpha;
        Interactable = s.Interactable;
        BlocksRaycasts = s.BlocksRaycasts;
    }
}
