using Novaro.Runtime.Rendering;

namespace Novaro.Player.UI.Modals;

/// <summary>One banner request: OK answers true, closing false.</summary>
public sealed class ModalAdController : IModal
{
    private readonly ModalAd _view;
    private readonly Texture _texture;
    private readonly Action<bool>? _callback;

    public ModalAdController(ModalAd view, Texture texture, Action<bool>? callback)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(texture);
        _view = view;
        _texture = texture;
        _callback = callback;
    }

    public void Show()
    {
        _view.SetTexture(_texture);
        _view.SetCallback(_callback);
        _view.SetVisible(true);
    }

    /// <summary>The hidden view holds the shared black texture, so the banner can be destroyed once answered.</summary>
    public void Hide()
    {
        _view.SetTexture(Texture.Black);
        _view.SetVisible(false);
    }

    public void Cancel() => _callback?.Invoke(false);
}
