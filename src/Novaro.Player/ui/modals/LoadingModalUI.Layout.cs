/*
 * Builds the dialog host of the loading overlay: both public overloads pass into the private
 * Create, which makes the host, gives it its one list view and finishes the layout last.
 */
using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;

namespace Novaro.Player.UI.Modals;

public sealed partial class LoadingModalUI
{
    /// <summary>Above the loading overlay, itself above the menus.</summary>
    public const int DefaultSortOrder = 800;

    public static LoadingModalUI Create(FrameLoop? loop, bool landscape = false, int sortOrder = DefaultSortOrder) => Create(loop, null, landscape, sortOrder);

    public static LoadingModalUI Create(EngineObject parent, bool landscape = false, int sortOrder = DefaultSortOrder) => Create(null, parent, landscape, sortOrder);

    private static LoadingModalUI Create(FrameLoop? loop, EngineObject? parent, bool landscape, int sortOrder)
    {
        var layout = new ModalLayout(landscape);
        var host = CreateHost(nameof(LoadingModalUI), loop, parent, layout, sortOrder, new LoadingModalUI());
        // List throws until this is assigned, so ShowList needs a host built here.
        host._list = ModalList.Create(host.Rect, layout);
        host.FinishLayout();
        return host;
    }
}
