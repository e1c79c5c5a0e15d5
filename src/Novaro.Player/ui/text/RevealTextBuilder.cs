using System.Text;
using Novaro.Runtime.Logging;

namespace Novaro.Player.UI.Text;

/// <summary>
/// Parses one rich-text line once, then gives for any count of revealed characters a string of
/// the same layout: the first characters shown with their tags, the rest present but fully
/// transparent, so the line never re-flows while it grows. Counts are UTF-16 code units outside
/// tags. Never throws: a line it can't handle is answered with its source.
/// </summary>
public sealed class RevealTextBuilder
{
    /// <summary>Longer lines are shown whole: pairing tags costs the square of their number.</summary>
    public const int MaxRevealLength = 10_000;

    /// <summary>Lines with more tags are shown whole.</summary>
    public const int MaxRevealTags = 500;

    private const string HiddenOpen = "<color=#00000000>";
    private const string HiddenClose = "</color>";

    private readonly string _source;
    private readonly List<RevealToken>? _tokens;
    private readonly bool _revealable;
    private readonly StringBuilder _buffer = new();

    public RevealTextBuilder(string? text)
    {
        _source = text ?? "";
        if (_source.Length == 0)
            return;
        try
        {
            var tokens = new List<RevealToken>();
            var tags = Parse(tokens);
            _revealable = _source.Length <= MaxRevealLength && tags <= MaxRevealTags;
            if (_revealable)
                Pair(tokens);
            else
                Log.WarningOnce($"A line of {_source.Length} characters and {tags} tags is shown whole, without the letter-by-letter reveal.");
            _tokens = tokens;
        }
        catch (Exception e)
        {
            // The line is then shown whole, as it stands.
            _tokens = null;
            VisibleLength = 0;
            Faults.Contain(e, "RevealTextBuilder");
        }
    }

    /// <summary>The text given to the constructor ("" for null).</summary>
    public string Source => _source;

    /// <summary>The parsed runs and tags, or null when the text was empty or could not be parsed.</summary>
    public IReadOnlyList<RevealToken>? Tokens => _tokens;

    /// <summary>The number of characters outside tags.</summary>
    public int VisibleLength { get; private set; }

    /// <summary>
    /// The line with <paramref name="count"/> characters revealed: "" below 1, the source itself
    /// at or past <see cref="VisibleLength"/>. Reuses one buffer; allocates only the result.
    /// </summary>
    public string Build(int count)
    {
        if (count < 1)
            return "";
        if (count >= VisibleLength || _tokens == null || !_revealable)
            return _source;
        try
        {
            _buffer.Clear();
            foreach (var token in _tokens)
                token.AppendShown(_buffer, count);
            _buffer.Append(HiddenOpen);
            foreach (var token in _tokens)
                token.AppendHidden(_buffer, count);
            _buffer.Append(HiddenClose);
            return _buffer.ToString();
        }
        catch (Exception e)
        {
            Faults.Contain(e, "RevealTextBuilder.Build");
            return _source;
        }
    }

    /// <summary>The line without its recognised tags; "" when it has no visible characters.</summary>
    public string PlainText()
    {
        if (VisibleLength <= 0 || _tokens == null)
            return "";
        try
        {
            _buffer.Clear();
            foreach (var token in _tokens)
            {
                if (token is RevealTextRun run)
                    _buffer.Append(run.Text);
            }

            return _buffer.ToString();
        }
        catch (Exception e)
        {
            Faults.Contain(e, "RevealTextBuilder.PlainText");
            return "";
        }
    }

    /// <summary>Splits the source into runs and tags; answers the number of tags.</summary>
    private int Parse(List<RevealToken> tokens)
    {
        var text = _source;
        var start = 0;
        var mark = -1;
        var tags = 0;
        // The next ">" and the next white space are remembered, so a line of many "<" stays linear.
        var nextGt = -1;
        var nextSpace = -1;
        while (start < text.Length)
        {
            var lt = mark + 1 < text.Length ? text.IndexOf('<', mark + 1) : -1;
            if (lt >= 0)
            {
                mark = lt;
                if (nextGt <= lt)
                    nextGt = Find(text.IndexOf('>', lt + 1));
            }

            if (lt < 0 || nextGt == int.MaxValue)
            {
                AddRun(tokens, text.Substring(start));
                break;
            }

            var gt = nextGt;
            if (nextSpace <= lt)
                nextSpace = Find(text.AsSpan(lt + 1).IndexOfAny(" \t\n\r"), lt + 1);
            if (nextSpace < gt)
                continue;

            if (start < lt)
                AddRun(tokens, text.Substring(start, lt - start));
            start = gt + 1;
            mark = gt;
            var tag = text.Substring(lt, gt - lt + 1);
            tokens.Add(tag.Length > 1 && tag[1] == '/' ? new RevealCloseTag(tag) : new RevealOpenTag(tag, VisibleLength));
            tags++;
        }

        return tags;
    }

    private static int Find(int index, int offset = 0) => index < 0 ? int.MaxValue : index + offset;

    private void AddRun(List<RevealToken> tokens, string run)
    {
        tokens.Add(new RevealTextRun(run, VisibleLength));
        VisibleLength += run.Length;
    }

    /// <summary>
    /// From the last opening tag to the first, each takes the first unpaired closing tag after it
    /// that it matches, so nested tags of one name pair innermost first.
    /// </summary>
    private static void Pair(List<RevealToken> tokens)
    {
        for (var i = tokens.Count - 1; i >= 0; i--)
        {
            if (tokens[i] is not RevealOpenTag open)
                continue;
            for (var j = i + 1; j < tokens.Count; j++)
            {
                if (tokens[j] is RevealCloseTag { IsPaired: false } close && open.Matches(close))
                {
                    close.Position = open.Position;
                    break;
                }
            }
        }
    }
}
