/*
 * Builds the menus' dialog host through one private method that both public overloads reach, one
 * passing a null parent and the other a null loop.
 */
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;

namespace Novaro.Player.UI.Modals;

public sealed partial class MenuModalUI
{
    /// <summary>Above the menu screens.</summary>
    public const int DefaultSortOrder = 600;

    /// <summary>Builds the menus' dialog host, hidden.</summary>
    public static MenuModalUI Create(FrameLoop? loop, bool landscape = false, int sortOrder = DefaultSortOrder) => Create(loop, null, landscape, sortOrder);

    public static MenuModalUI Create(EngineObject parent, bool landscape = false, int sortOrder = DefaultSortOrder) => Create(null, parent, landscape, sortOrder);

    private static MenuModalUI Create(FrameLoop? loop, EngineObject? parent, bool landscape, int sortOrder)
    {
        var layout = new ModalLayout(landscape);
        var host = CreateHost(nameof(MenuModalUI), loop, parent, layout, sortOrder, new MenuModalUI());
        var root = host.Rect;
        // Each view goes into the field its property reads, and a property whose field is still
        // null throws, so a new dialog needs its Create call here as well as its field.
        host._list = ModalList.Create(root, layout);
        host._input = ModalInput.Create(root, layout);
        host._prizeRuby = ModalPrize.Create(root, layout);
        // The lambda finds the topmost dialog when it is called, not when the view is built.
        host._notEnoughRuby = ModalNotEnoughRuby.Create(root, layout, ModalNotEnoughRuby.RubyButtonKey, () => host.CloseTopmost(), new ModalNotEnoughRuby());
        host._notEnoughTicket = ModalNotEnoughTicket.Create(root, layout, () => host.CloseTopmost());
        host._review = ModalReview.Create(root, layout);
        host._confirm = ModalConfirm.Create(root, layout);
        host._ad = ModalAd.Create(root, layout);
        host.FinishLayout();
        return host;
    }
}
