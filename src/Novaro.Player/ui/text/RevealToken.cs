using System.Text;

namespace Novaro.Player.UI.Text;

/// <summary>
/// One token of a parsed rich-text line: a run of visible characters or a markup tag.
/// Counts and positions are in UTF-16 code units of visible text.
/// </summary>
public abstract class RevealToken
{
    protected RevealToken(string text, int position)
    {
        Text = text;
        Position = position;
    }

    /// <summary>
    /// A run: the visible index of its first character. An opening tag: the visible count where it
    /// stands. A closing tag: −1 until paired, then its opening tag's position.
    /// </summary>
    public int Position { get; internal set; }

    /// <summary>The run's characters, or the whole tag with its angle brackets.</summary>
    public string Text { get; }

    /// <summary>Appends what shows of this token when <paramref name="count"/> characters are revealed.</summary>
    public virtual void AppendShown(StringBuilder buffer, int count)
    {
        if (Position < count)
            buffer.Append(Text);
    }

    /// <summary>Appends the not yet revealed characters of this token (tags have none).</summary>
    public virtual void AppendHidden(StringBuilder buffer, int count)
    {
    }
}

/// <summary>A run of visible characters between tags.</summary>
public sealed class RevealTextRun : RevealToken
{
    public RevealTextRun(string text, int position)
        : base(text, position)
    {
        End = position + text.Length;
    }

    /// <summary>The visible index just after the run.</summary>
    public int End { get; }

    public override void AppendShown(StringBuilder buffer, int count)
    {
        var n = count - Position;
        if (n <= 0)
            return;
        if (Text.Length < n)
            buffer.Append(Text);
        else
            buffer.Append(Text, 0, Split(n));
    }

    public override void AppendHidden(StringBuilder buffer, int count)
    {
        var a = End - count;
        if (a <= 0)
            return;
        a = Math.Min(a, Text.Length);
        var from = Split(Text.Length - a);
        buffer.Append(Text, from, Text.Length - from);
    }

    /// <summary>
    /// Where the run is cut after <paramref name="n"/> units: a cut between the two halves of a
    /// surrogate pair moves after the pair, so a half character is never drawn or hidden.
    /// </summary>
    private int Split(int n) =>
        n > 0 && n < Text.Length && char.IsHighSurrogate(Text[n - 1]) && char.IsLowSurrogate(Text[n]) ? n + 1 : n;
}

/// <summary>An opening tag such as &lt;b&gt; or &lt;color=#ff0000&gt;.</summary>
public sealed class RevealOpenTag : RevealToken
{
    public RevealOpenTag(string text, int position)
        : base(text, position)
    {
        var n = 0;
        // Letters and digits after "<", stopping before the closing ">".
        for (var i = 1; i < text.Length - 1 && char.IsLetterOrDigit(text[i]); i++)
            n++;
        NameLength = n;
    }

    /// <summary>The number of letters or digits of the tag's name.</summary>
    public int NameLength { get; }

    /// <summary>
    /// Whether <paramref name="close"/> closes this tag: the names compare case-sensitively over
    /// the longer of the two name lengths, so &lt;b&gt; does not pair with &lt;/bo&gt;.
    /// </summary>
    public bool Matches(RevealCloseTag close)
    {
        var length = Math.Max(NameLength, close.Text.Length - 3);
        var open = Text.AsSpan(1, Math.Min(length, Text.Length - 1));
        var closing = close.Text.AsSpan(2, Math.Min(length, close.Text.Length - 2));
        return open.SequenceEqual(closing);
    }
}

/// <summary>A closing tag such as &lt;/b&gt;; paired once its position is 0 or more.</summary>
public sealed class RevealCloseTag : RevealToken
{
    public RevealCloseTag(string text)
        : base(text, -1)
    {
    }

    public bool IsPaired => Position >= 0;
}
