using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Modals;

/// <summary>The lack-of-tickets view: the ruby view's behaviour with its own texts.</summary>
public sealed class ModalNotEnoughTicket : ModalNotEnoughRuby
{
    internal static ModalNotEnoughTicket Create(RectTransform parent, ModalLayout layout, Action onClose) =>
        Create(parent, layout, TicketButtonKey, onClose, new ModalNotEnoughTicket());
}
