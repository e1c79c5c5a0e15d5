using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Modals;

/// <summary>The prize view: a message in the bonus layout, its button collecting the prize.</summary>
public sealed class ModalPrize : ModalMessage
{
    public const string CollectKey = "BUTTON_COLLECT";

    internal static new ModalPrize Create(RectTransform parent, ModalLayout layout)
    {
        var view = Create(parent, layout, nameof(ModalPrize), CollectKey, new ModalPrize());
        // A gold panel edge marks a gift apart from plain messages.
        view.Owner.GetComponent<Image>()!.Color = ModalLayout.StarOn;
        return view;
    }
}
