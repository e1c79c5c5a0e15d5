/*
 * Shows one banner at a time in a panel whose height follows the picture. A controller's Show sets
 * the texture and the callback, then makes the view visible; both SetTexture and SetVisible end in
 * FitImage, which sizes the image, its rectangle and the panel. The button handlers only pass true
 * or false to the current callback, and closing the dialog is left to whoever supplied it.
 */
using System.Numerics;
using Novaro.Player.UI.Text;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Modals;

/// <summary>The advert view: one banner image across the dialog's width, OK answering true and close false.</summary>
public sealed class ModalAd : ModalView
{
    public const string ButtonKey = "BUTTON_OK";
    private const float ImageTop = 84;
    /// <summary>
    /// Room for the gap under the banner, the button row and its bottom margin; the 32 matches the
    /// Row call in Create, so change both together.
    /// </summary>
    private const float Below = 28 + ModalLayout.ButtonHeight + 32;

    private Action<bool>? _callback;
    private RectTransform? _rect;
    private RawImage? _image;
    private ModalLayout? _layout;

    public RawImage? Image => _image;

    public Button? CloseButton { get; private set; }

    /// <summary>The tallest a banner is shown, in reference units: the panel's room less its controls.</summary>
    public float MaxImageHeight => _layout is null ? float.PositiveInfinity : _layout.MaxPanelHeight - ImageTop - Below;

    public void SetTexture(Texture? texture)
    {
        if (_image is not null)
            _image.Texture = texture;
        FitImage();
    }

    /// <summary>Sizes the image to the banner's ratio across the rectangle's width (capped in height) and the panel around it.</summary>
    public void FitImage()
    {
        if (_image?.Texture is not { } texture || _rect is null)
            return;
        // Width drives height: at 600 wide, a 1200×500 texture gives 600×250, while a 1200×1600
        // one would be 800 high, which a cap of 700 turns into 525×700.
        var size = BannerFit.Size(_rect.Size.X, texture.Width, texture.Height, MaxImageHeight);
        _image.Rect.SetSize(Axis.Horizontal, size.X);
        _image.Rect.SetSize(Axis.Vertical, size.Y);
        // Only the height changes here: the width is the input of the next fit, so a banner
        // narrowed by the cap does not shrink later ones.
        _rect.SetSize(Axis.Vertical, size.Y);
        Rect.SetSize(Axis.Vertical, ImageTop + size.Y + Below);
    }

    public override void SetVisible(bool visible)
    {
        base.SetVisible(visible);
        FitImage();
    }

    public void SetCallback(Action<bool>? callback) => _callback = callback;

    public void OnOK() => _callback?.Invoke(true);

    public void OnClose() => _callback?.Invoke(false);

    internal static ModalAd Create(RectTransform parent, ModalLayout layout)
    {
        var view = new ModalAd { _layout = layout };
        layout.Panel(parent, nameof(ModalAd), ImageTop + 300 + Below, view);
        var panel = view.Rect;
        view._rect = RectTransform.Create("Banner", panel);
        ModalLayout.FromTop(view._rect, ImageTop, 300);
        var image = RectTransform.Create("Image", view._rect);
        // Anchored at the top centre, so a banner narrowed by the height cap stays centred.
        image.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(layout.ContentWidth, 300));
        view._image = image.Owner.AddComponent(new RawImage { RaycastTarget = true });
        var ok = ModalLayout.Button(panel, "BtnOK", ButtonKey, primary: true, view.OnOK);
        ModalLayout.Row(32, ok);
        I18NTextRegistry.Register(ModalLayout.ButtonLabel(ok));
        view.CloseButton = ModalLayout.CornerButton(panel, "BtnClose", "×", right: true, view.OnClose);
        view.DefaultButton = ok;
        view.StartUp();
        return view;
    }
}
