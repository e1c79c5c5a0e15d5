using Novaro.Runtime.UI;

namespace Novaro.Player.UI.Text;

/// <summary>A label that shows the translation of the key it held when it was registered.</summary>
public sealed class I18NTextBinding
{
    public I18NTextBinding(Label text, I18NTextRegistry key)
    {
        Text = text;
        Key = key;
    }

    public Label Text { get; }

    public I18NTextRegistry Key { get; }
}
