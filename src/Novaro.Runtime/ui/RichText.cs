/*
 * Turns marked-up interface text into a flat list of code points, each carrying its own style.
 * Parse cuts the text to the character limit, Tokenise splits it into text runs and well-formed
 * tags, Pair marks the tags that match, and a last pass tracks the current style while Emit writes
 * the characters. Tokens hold offsets into the cut text, so these steps must share that same
 * string and run in this order. No state is kept between calls.
 */
using System.Globalization;
using Novaro.Runtime.Rendering;
using Novaro.Runtime.Text;

namespace Novaro.Runtime.UI;

/// <summary>One character of a parsed text with its style: the code point, where it starts in the source, and the style.</summary>
internal readonly record struct StyledChar(int CodePoint, int Index, bool Bold, bool Italic, int Size, Color32? Color);

/// <summary>
/// Reads the markup of interface texts: &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; (pixels, 1 to 512) and
/// &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt; or a colour name, each closed by its "/" form. A tag counts only
/// when it is well formed, known and paired with its closing tag, at most 32 open at once; anything else is
/// text and is drawn as written (an underline tag stays visible).
/// </summary>
internal static class RichText
{
    public const int MaxOpenTags = 32;
    /// <summary>
    /// Limits how far past a "&lt;" the search for "&gt;" goes, so a tag's body holds at most 63
    /// characters.
    /// </summary>
    private const int MaxTagLength = 64;

    private static readonly Dictionary<string, Color32> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0), ["white"] = new(255, 255, 255), ["red"] = new(255, 0, 0),
        ["green"] = new(0, 128, 0), ["lime"] = new(0, 255, 0), ["blue"] = new(0, 0, 255),
        ["yellow"] = new(255, 255, 0), ["cyan"] = new(0, 255, 255), ["aqua"] = new(0, 255, 255),
        ["magenta"] = new(255, 0, 255), ["grey"] = new(128, 128, 128), ["gray"] = new(128, 128, 128),
        ["orange"] = new(255, 165, 0), ["purple"] = new(128, 0, 128), ["brown"] = new(165, 42, 42),
        ["navy"] = new(0, 0, 128), ["silver"] = new(192, 192, 192), ["teal"] = new(0, 128, 128),
        ["olive"] = new(128, 128, 0), ["maroon"] = new(128, 0, 0),
    };

    private enum Kind { Text, Open, Close }

    /// <summary>
    /// Start and End are a half-open range in the text, brackets included for a tag, so an unpaired
    /// tag can be emitted whole.
    /// </summary>
    private readonly record struct Token(Kind Kind, int Start, int End, string Name, int Size, Color32 Color)
    {
        public bool Paired { get; init; }
    }

    /// <summary>Appends the characters of <paramref name="text"/> with their styles.</summary>
    public static void Parse(string text, bool rich, int size, List<StyledChar> output)
    {
        // The limit counts markup too. Cutting comes before pairing, so an opening tag whose
        // closing tag is cut off is drawn as text.
        if (text.Length > TextLayout.MaxCharacters)
            text = text[..TextLayout.MaxCharacters];
        if (!rich || text.IndexOf('<') < 0)
        {
            Emit(text, 0, text.Length, false, false, size, null, output);
            return;
        }

        var tokens = Tokenise(text);
        Pair(tokens);
        int bold = 0, italic = 0;
        // Stacks let a closing tag bring back the enclosing value: with base size 20,
        // "<size=30>a<size=40>b</size>c</size>d" gives 30, 40, 30 and 20. Pop can't meet an empty
        // stack, because Pair marks a closing tag only together with an earlier opening tag of the
        // same name.
        var sizes = new Stack<int>();
        var colors = new Stack<Color32>();
        foreach (var t in tokens)
        {
            if (t.Kind == Kind.Text || !t.Paired)
            {
                Emit(text, t.Start, t.End, bold > 0, italic > 0, sizes.Count > 0 ? sizes.Peek() : size, colors.Count > 0 ? colors.Peek() : null, output);
                continue;
            }
            var open = t.Kind == Kind.Open;
            switch (t.Name)
            {
                case "b": bold += open ? 1 : -1; break;
                case "i": italic += open ? 1 : -1; break;
                case "size":
                    if (open)
                        sizes.Push(t.Size);
                    else
                        sizes.Pop();
                    break;
                case "color":
                    if (open)
                        colors.Push(t.Color);
                    else
                        colors.Pop();
                    break;
            }
        }
    }

    private static void Emit(string text, int start, int end, bool bold, bool italic, int size, Color32? color, List<StyledChar> output)
    {
        for (var i = start; i < end; i++)
        {
            int cp = text[i];
            // Kept before i skips the low surrogate, so Index points at the start of the pair; a
            // character after a pair at 1 gets index 3. An unpaired surrogate is emitted as its
            // own value.
            var index = i;
            if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            output.Add(new StyledChar(cp, index, bold, italic, size, color));
        }
    }

    private static List<Token> Tokenise(string text)
    {
        var tokens = new List<Token>();
        var runStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] != '<')
            {
                i++;
                continue;
            }
            var gt = -1;
            for (var j = i + 1; j < text.Length && j - i <= MaxTagLength; j++)
            {
                // A second "<" ends the search, so in "a < <b>" the first stays text and the
                // second is tried as a tag of its own.
                if (text[j] == '<')
                    break;
                if (text[j] == '>')
                {
                    gt = j;
                    break;
                }
            }
            if (gt < 0 || !TryTag(text.AsSpan(i + 1, gt - i - 1), out var kind, out var name, out var size, out var color))
            {
                // runStart stays put, so the rejected "<" joins the text run around it.
                i++;
                continue;
            }
            if (runStart < i)
                tokens.Add(new Token(Kind.Text, runStart, i, "", 0, default));
            tokens.Add(new Token(kind, i, gt + 1, name, size, color));
            i = runStart = gt + 1;
        }
        if (runStart < text.Length)
            tokens.Add(new Token(Kind.Text, runStart, text.Length, "", 0, default));
        return tokens;
    }

    /// <summary>
    /// Matches each closing tag with the innermost open one only. In
    /// "&lt;b&gt;&lt;i&gt;x&lt;/b&gt;&lt;/i&gt;" the "&lt;/b&gt;" meets "i" and stays unpaired,
    /// then "&lt;/i&gt;" pairs, so x is italic and both bold tags are drawn.
    /// </summary>
    private static void Pair(List<Token> tokens)
    {
        var open = new List<int>();
        for (var k = 0; k < tokens.Count; k++)
        {
            var t = tokens[k];
            if (t.Kind == Kind.Open)
            {
                // An opening tag past the limit is not recorded, so it stays unpaired and becomes
                // text.
                if (open.Count < MaxOpenTags)
                    open.Add(k);
            }
            else if (t.Kind == Kind.Close && open.Count > 0 && tokens[open[^1]].Name == t.Name)
            {
                tokens[open[^1]] = tokens[open[^1]] with { Paired = true };
                tokens[k] = t with { Paired = true };
                open.RemoveAt(open.Count - 1);
            }
        }
    }

    /// <summary>
    /// Tag names must match exactly, in lower case and without spaces; "&lt;B&gt;" and
    /// "&lt;/size=3&gt;" are refused.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> body, out Kind kind, out string name, out int size, out Color32 color)
    {
        kind = Kind.Open;
        name = "";
        size = 0;
        color = default;
        if (body.Length > 0 && body[0] == '/')
        {
            kind = Kind.Close;
            body = body[1..];
            name = body switch
            {
                "b" => "b",
                "i" => "i",
                "size" => "size",
                "color" => "color",
                _ => "",
            };
            return name.Length > 0;
        }
        if (body is "b" or "i")
        {
            name = body.ToString();
            return true;
        }
        if (body.StartsWith("size="))
        {
            var v = body[5..];
            // Digits only, with no sign or space, and at most six of them, so the number can't
            // overflow. Zero passes here and is raised to 1 below.
            if (v.Length is 0 or > 6 || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out size))
                return false;
            size = Math.Clamp(size, 1, TextLayout.MaxPixelSize);
            name = "size";
            return true;
        }
        if (body.StartsWith("color="))
        {
            var v = body[6..];
            // One pair of double quotes around the colour is accepted and removed.
            if (v.Length > 1 && v[0] == '"' && v[^1] == '"')
                v = v[1..^1];
            if (!TryColor(v, out color))
                return false;
            name = "color";
            return true;
        }
        return false;
    }

    public static bool TryColor(ReadOnlySpan<char> v, out Color32 color)
    {
        color = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var n))
                return false;
            // Six digits get full alpha: FF8000 becomes FF8000FF, which splits into 255, 128, 0,
            // 255.
            if (hex.Length == 6)
                n = (n << 8) | 0xFF;
            color = new Color32((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n);
            return true;
        }
        // Names are matched in any case; an unknown or empty name returns false, which makes the
        // tag plain text.
        return Names.TryGetValue(v.ToString(), out color);
    }
}
