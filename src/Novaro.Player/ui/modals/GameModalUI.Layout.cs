using Novaro.Runtime.Frames;
using Novaro.Runtime.Objects;

namespace Novaro.Player.UI.Modals;

public sealed partial class GameModalUI
{
    /// <summary>Above the story's own interface.</summary>
    public const int DefaultSortOrder = 500;

    /// <summary>Builds the story's dialog host, hidden, for a portrait or a landscape story.</summary>
    public static GameModalUI Create(FrameLoop? loop, bool landscape, int sortOrder = DefaultSortOrder) => Create(loop, null, landscape, sortOrder);

    /// <summary>Builds the host under <paramref name="parent"/> (a canvas of its own inside another tree).</summary>
    public static GameModalUI Create(EngineObject parent, bool landscape, int sortOrder = DefaultSortOrder) => Create(null, parent, landscape, sortOrder);

    private static GameModalUI Create(FrameLoop? loop, EngineObject? parent, bool landscape, int sortOrder)
    {
        var layout = new ModalLayout(landscape);
        var host = CreateHost(nameof(GameModalUI), loop, parent, layout, sortOrder, new GameModalUI());
        var root = host.Rect;
        host._confirm = ModalConfirm.Create(root, layout);
        host._chapterEnd = ModalChapterEnd.Create(root, layout);
        host._gameEnd = ModalGameEnd.Create(root, layout);
        host._banner = ModalAd.Create(root, layout);
        host.FinishLayout();
        return host;
    }
}
