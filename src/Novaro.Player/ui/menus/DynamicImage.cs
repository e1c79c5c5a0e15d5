using System.Numerics;
using Novaro.Player.Resources;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Menus;

/// <summary>
/// Shows a built-in picture, loaded by path while the component is enabled and freed when it is disabled. A
/// missing picture shows black; the shared black texture is never destroyed.
/// </summary>
public sealed class DynamicImage : UIComponent
{
    private static ResourcesResProvider? _resources;

    internal string? _path;
    internal bool _keepAspect;
    private Image? _image;
    private Texture? _texture;

    /// <summary>The provider every dynamic image loads through: the player's built-in pictures unless set (tests).</summary>
    public static ResourcesResProvider Resources
    {
        get => _resources ??= new ResourcesResProvider();
        set => _resources = value;
    }

    public string? Path { get => _path; set => _path = value; }

    public bool KeepAspect { get => _keepAspect; set => _keepAspect = value; }

    /// <summary>The picture loaded for this component, or null.</summary>
    public Texture? Texture => _texture;

    public Image Image => _image is { IsDestroyed: false } i ? i : _image = Owner.GetComponent<Image>() ?? Owner.AddComponent(new Image());

    /// <summary>Shows the whole texture (black for null), centred, one pixel a unit.</summary>
    public void SetTexture(Texture? texture)
    {
        texture ??= Novaro.Runtime.Rendering.Texture.Black;
        Image.Sprite = new Sprite(texture, new RectangleF(0, 0, texture.Width, texture.Height), new Vector2(0.5f));
        Image.PreserveAspect = _keepAspect;
    }

    protected override void OnEnable()
    {
        if (_texture is not null)
            return;
        TextureResource.Load(_path, t => _texture = t, Resources);
        SetTexture(_texture);
    }

    protected override void OnDisable()
    {
        if (_texture is null)
            return;
        SetTexture(null);
        TextureResource.Unload(_texture);
        _texture = null;
    }

    protected internal override void CopyFrom(UIComponent source, UICopyMap map)
    {
        base.CopyFrom(source, map);
        var s = (DynamicImage)source;
        _path = s._path;
        _keepAspect = s._keepAspect;
    }

    internal static void Reset() => _resources = null;
}
