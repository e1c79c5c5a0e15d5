namespace Novaro.Player.Engine;

/// <summary>
/// The numbered easing curves that story commands store by number (0 to 22). Any other number
/// plays as <see cref="Linear"/>. The particle engine's named easing curves are a separate family.
/// </summary>
public enum EaseType
{
    Linear = 0,
    InQuad = 1,
    OutQuad = 2,
    InOutQuad = 3,
    InCubic = 4,
    OutCubic = 5,
    InOutCubic = 6,
    InExpo = 7,
    OutExpo = 8,
    InOutExpo = 9,
    InBack = 10,
    OutBack = 11,
    InOutBack = 12,
    InSine = 13,
    OutSine = 14,
    InOutSine = 15,
    InElastic = 16,
    OutElastic = 17,
    InOutElastic = 18,
    InBounce = 19,
    OutBounce = 20,
    InOutBounce = 21,
    Spring = 22,
}
