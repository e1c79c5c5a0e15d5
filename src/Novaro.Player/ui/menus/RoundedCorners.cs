using Novaro.Runtime.Rendering;
using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Menus;

/// <summary>
/// Draws the image of its object with rounded corners through the "UI/RoundedCorners/Texture" shader (or one set
/// in <see cref="Shader"/>), keeping the shader's size and radius in step with the rectangle. Without an image it
/// does nothing.
/// </summary>
public sealed class RoundedCorners : UIComponent
{
    internal float _radius;
    internal Shader? _shader;
    private Material? _material;
    private RectTransform? _rect;
    private int _widthId, _heightId, _radiusId;
    private bool _awake;
    private Shader? _lastShader;
    private float _lastRadius = float.NaN;
    private int _lastWidth = -1, _lastHeight = -1;

    public float Radius { get => _radius; set => _radius = value; }

    /// <summary>The shader used; a change takes effect on the next frame with a new material.</summary>
    public Shader? Shader { get => _shader; set => _shader = value; }

    public Material? Material => _material;

    protected override void OnEnable()
    {
        if (_awake)
            return;
        _awake = true;
        _widthId = Novaro.Runtime.Rendering.Shader.PropertyToID("_Width");
        _heightId = Novaro.Runtime.Rendering.Shader.PropertyToID("_Height");
        _radiusId = Novaro.Runtime.Rendering.Shader.PropertyToID("_Radius");
        Refresh();
        Remember();
    }

    /// <summary>Makes the material when there is none (and an image to take it), then applies radius and size.</summary>
    public new void Refresh()
    {
        var image = Owner.GetComponent<Image>();
        if (_material is null && image is not null)
        {
            if (_shader is null)
            {
                MenuShaders.Register();
                _shader = Novaro.Runtime.Rendering.Shader.Find(MenuShaders.RoundedCorners);
                if (_shader is null)
                    return;
            }
            _material = new Material(_shader) { Name = "rounded corners" };
            if (image.Sprite?.Texture is { } texture)
                _material.MainTexture = texture;
            image.Material = _material;
        }
        _rect ??= Owner.GetComponent<RectTransform>();
        if (_material is null || _rect is null)
            return;
        var size = _rect.Size;
        _material.SetFloat(_radiusId, _radius);
        _material.SetFloat(_widthId, size.X);
        _material.SetFloat(_heightId, size.Y);
    }

    protected override void Update()
    {
        var size = _rect?.Size ?? default;
        bool sizeChanged = _rect is not null && ((_rect.HasChanged && (int)size.X != _lastWidth) || (int)size.Y != _lastHeight);
        if (ReferenceEquals(_shader, _lastShader) && _radius == _lastRadius && !sizeChanged)
            return;
        if (!ReferenceEquals(_shader, _lastShader) && _material is not null)
        {
            if (Owner.GetComponent<Image>() is { } image && ReferenceEquals(image.Material, _material))
                image.Material = null;
            _material.Destroy();
            _material = null;
        }
        Refresh();
        Remember();
    }

    private void Remember()
    {
        _lastShader = _shader;
        _lastRadius = _radius;
        var size = _rect?.Size ?? default;
        _lastWidth = (int)size.X;
        _lastHeight = (int)size.Y;
    }
}
