using System.Globalization;
using System.Text;

namespace Novaro.Player.App.Analytics;

/// <summary>
/// Writes the analytics upload's JSON objects with no spaces and a fixed escaping, so an event's length in
/// UTF-16 units (which the upload limit counts) never depends on a library's choices: quote, backslash and
/// control characters are escaped, everything else is written as it stands.
/// </summary>
internal sealed class CompactJsonWriter
{
    private readonly StringBuilder _text = new(128);
    private bool _first = true;

    public void Begin() => _text.Append('{');

    public void End() => _text.Append('}');

    public void Member(string name, int value)
    {
        Name(name);
        _text.Append(value.ToString(CultureInfo.InvariantCulture));
    }

    public void Member(string name, string? value)
    {
        Name(name);
        if (value == null)
            _text.Append("null");
        else
            String(value);
    }

    public override string ToString() => _text.ToString();

    private void Name(string name)
    {
        if (!_first)
            _text.Append(',');
        _first = false;
        String(name);
        _text.Append(':');
    }

    private void String(string value)
    {
        _text.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"':
                    _text.Append("\\\"");
                    break;
                case '\\':
                    _text.Append("\\\\");
                    break;
                case '\n':
                    _text.Append("\\n");
                    break;
                case '\r':
                    _text.Append("\\r");
                    break;
                case '\t':
                    _text.Append("\\t");
                    break;
                default:
                    if (c < 0x20)
                        _text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        _text.Append(c);
                    break;
            }
        }
        _text.Append('"');
    }
}
