namespace Novaro.Player.UI.Modals;

/// <summary>One prize request; it behaves as a message in the prize view's layout.</summary>
public sealed class ModalPrizeController(ModalPrize view, string? caption, string? message, Action? callback)
    : ModalMessageController(view, caption, message, callback);
