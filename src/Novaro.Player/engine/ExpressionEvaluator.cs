using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml;
using System.Xml.XPath;

namespace Novaro.Player.Engine;

/// <summary>
/// The story's variables and constants, and the evaluation of the conditions, expressions and
/// statements that chapter scripts carry. Every value is a string; arithmetic is done by an XPath 1.0
/// number() evaluation and ends as a 32-bit integer. Texts are cut at operator strings by plain search,
/// exactly as the stored scripts were written against, so odd inputs give odd but stable answers.
/// Malformed text never throws: it yields "", 0 or false. Main thread only, one call at a time.
/// </summary>
public sealed partial class ExpressionEvaluator
{
    // Compiled XPath expressions by their text; stories repeat a few hundred conditions all the time.
    private const int ExpressionCacheLimit = 1024;

    // XPath's parser recurses per parenthesis; deeper texts than this are not story conditions.
    private const int MaxParenthesisDepth = 256;

    private const string ArithmeticCharacters = "*+-/%|&()";

    private readonly XPathNavigator _emptyDocument;
    private readonly Dictionary<string, XPathExpression?> _compiled = new(StringComparer.Ordinal);

    public ExpressionEvaluator()
    {
        using var reader = XmlReader.Create(new StringReader("<r/>"), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit });
        _emptyDocument = new XPathDocument(reader).CreateNavigator();
    }

    /// <summary>Story variables, written by <see cref="Execute"/> and by the application; names are case-sensitive.</summary>
    public Dictionary<string, string> Variables { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Values scripts read and never write; a constant hides a variable of the same name.</summary>
    public Dictionary<string, string> Constants { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The value of a name: "1" for the truth spellings, then constants, then variables, else "".</summary>
    public string Lookup(string? name)
    {
        if (name is null)
            return "";
        if (name is "true" or "True" or "TRUE")
            return "1";
        if (name.Length > 0 && Constants.TryGetValue(name, out var constant) && constant is not null)
            return constant;
        if (Variables.TryGetValue(name, out var variable) && variable is not null)
            return variable;
        return "";
    }

    /// <summary>The truth of a condition; an empty or missing text is false.</summary>
    public bool Compare(string? condition)
    {
        var t = condition ?? "";
        while (true)
        {
            if (t.Length == 0)
                return false;
            if (t.Contains('(') && !t.Contains('"'))
                return MathCompare(t);

            var or = t.IndexOf("||", StringComparison.Ordinal);
            if (or >= 1)
            {
                if (Compare(Before(t, or)))
                    return true;
                t = From(t, or + 2);
                continue;
            }

            var and = t.IndexOf("&&", StringComparison.Ordinal);
            if (and >= 1)
            {
                if (!Compare(Before(t, and)))
                    return false;
                t = From(t, and + 2);
                continue;
            }

            var eq = t.IndexOf("==", StringComparison.Ordinal);
            var ne = t.IndexOf("!=", StringComparison.Ordinal);
            if (eq < 1 && ne < 1)
                return MathCompare(t);
            if (eq >= 1 && (ne == -1 || eq < ne))
                return IsEquals(Eval(Before(t, eq)), Eval(From(t, eq + 2)));
            return !IsEquals(Eval(Before(t, ne)), Eval(From(t, ne + 2)));
        }
    }

    /// <summary>The value of an expression as a string: concatenation with "..", quoted literals, arithmetic, numbers and names.</summary>
    public string Eval(string? expression)
    {
        var t = (expression ?? "").Trim();

        // A ".." outside a literal splits the text and the right side is evaluated the same way; the
        // cut is a scan over offsets rather than a recursion, so a long chain costs neither stack nor copies.
        StringBuilder? joined = null;
        var start = 0;
        while (true)
        {
            var cut = FindConcatenation(t, start);
            if (cut < 0)
                break;
            joined ??= new StringBuilder();
            joined.Append(EvalSingle(t[start..cut]));
            start = cut + 2;
            while (start < t.Length && char.IsWhiteSpace(t[start]))
                start++;
        }

        var last = EvalSingle(start == 0 ? t : t[start..]);
        return joined is null ? last : joined.Append(last).ToString();
    }

    /// <summary>An arithmetic expression that may hold names, as a 32-bit integer (0 for malformed text).</summary>
    public int EvalInt(string? expression)
    {
        if (string.IsNullOrEmpty(expression))
            return EvaluateNumber("");
        var replaced = NamePattern().Replace(expression, m => ReadInt(Lookup(m.Value)).ToString(CultureInfo.InvariantCulture));
        return EvaluateNumber(replaced);
    }

    /// <summary>
    /// Applies one statement to <see cref="Variables"/>: "name = expression", "name++" or "name--".
    /// Answers true when a value was stored.
    /// </summary>
    public bool Execute(string? statement)
    {
        if (string.IsNullOrEmpty(statement))
            return false;

        var assign = statement.IndexOf('=');
        if (assign >= 1)
        {
            var name = Before(statement, assign).Trim();
            if (name.Length == 0)
                return false;
            Variables[name] = Eval(From(statement, assign + 1));
            return true;
        }

        var t = statement.Trim();
        int delta;
        if (t.EndsWith("++", StringComparison.Ordinal))
            delta = 1;
        else if (t.EndsWith("--", StringComparison.Ordinal))
            delta = -1;
        else
            return false;

        var target = t[..^2].TrimEnd();
        if (target.Length == 0)
            return false;
        var value = unchecked(ReadInt(Lookup(target)) + delta);
        Variables[target] = value.ToString(CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>
    /// An arithmetic text without names, through XPath 1.0 number(): "/" is division, "%" the truncated
    /// remainder. Errors and not-a-number give 0, both infinities int.MinValue, other values truncate and saturate.
    /// </summary>
    public int EvaluateNumber(string? text)
    {
        var source = text ?? "";
        if (ParenthesisDepth(source) > MaxParenthesisDepth)
            return 0;

        var xpath = new StringBuilder(source.Length + 16).Append("number(");
        foreach (var c in source)
        {
            switch (c)
            {
                case '+' or '-' or '*':
                    xpath.Append(' ').Append(c).Append(' ');
                    break;
                case '/':
                    xpath.Append(" div ");
                    break;
                case '%':
                    xpath.Append(" mod ");
                    break;
                default:
                    xpath.Append(c);
                    break;
            }
        }
        xpath.Append(')');

        var compiled = Compile(xpath.ToString());
        if (compiled is null)
            return 0;

        double number;
        try
        {
            number = _emptyDocument.Evaluate(compiled) is double d ? d : double.NaN;
        }
        catch (Exception e) when (e is XPathException or ArgumentException or InvalidOperationException)
        {
            return 0;
        }
        return NumberToInt32(number);
    }

    /// <summary>The XPath result as a story integer: NaN → 0, ±∞ → int.MinValue, else truncated and clamped.</summary>
    internal static int NumberToInt32(double number)
    {
        if (double.IsNaN(number))
            return 0;
        if (double.IsInfinity(number))
            return int.MinValue;
        var truncated = Math.Truncate(number);
        if (truncated >= int.MaxValue)
            return int.MaxValue;
        if (truncated <= int.MinValue)
            return int.MinValue;
        return (int)truncated;
    }

    private XPathExpression? Compile(string xpath)
    {
        if (_compiled.TryGetValue(xpath, out var cached))
            return cached;
        XPathExpression? compiled;
        try
        {
            compiled = XPathExpression.Compile(xpath);
        }
        catch (Exception e) when (e is XPathException or ArgumentException)
        {
            compiled = null;
        }
        if (_compiled.Count >= ExpressionCacheLimit)
            _compiled.Clear();
        _compiled[xpath] = compiled;
        return compiled;
    }

    private string EvalSingle(string t)
    {
        t = t.Trim();
        if (t.Length > 0 && t[0] == '"' && t[^1] == '"')
            return t.Length <= 2 ? "" : t[1..^1].Replace("\\\"", "\"", StringComparison.Ordinal);
        if (t.AsSpan().IndexOfAny(ArithmeticCharacters) >= 0)
            return EvalInt(t).ToString(CultureInfo.InvariantCulture);
        if (IsAllNumeric(t))
            return t;
        return Lookup(t);
    }

    // The first ".." at or after start whose preceding text (from start) is not inside a string literal, or -1.
    // The quote parity is carried forward: a backslash-quote pair never spans a ".." position.
    private static int FindConcatenation(string t, int start)
    {
        var quotes = 0;
        var scanned = start;
        var at = t.IndexOf("..", start, StringComparison.Ordinal);
        while (at >= 0)
        {
            for (; scanned < at; scanned++)
            {
                if (t[scanned] == '\\' && scanned + 1 < at && t[scanned + 1] == '"')
                    scanned++;
                else if (t[scanned] == '"')
                    quotes++;
            }
            if ((quotes & 1) == 0)
                return at;
            at = t.IndexOf("..", at + 2, StringComparison.Ordinal);
        }
        return -1;
    }

    private bool MathCompare(string t)
    {
        var replaced = t.Replace("||", "+", StringComparison.Ordinal)
            .Replace("&&", "*", StringComparison.Ordinal)
            .Replace("==", "=", StringComparison.Ordinal);
        return EvalInt(replaced) > 0;
    }

    private static bool IsEquals(string a, string b) =>
        string.Equals(a, b, StringComparison.Ordinal) || (a.Length == 0 && b == "0") || (b.Length == 0 && a == "0");

    private static bool IsAllNumeric(string t)
    {
        foreach (var c in t)
        {
            if (!char.IsNumber(c))
                return false;
        }
        return true;
    }

    private static int ReadInt(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out var value) ? value : 0;

    private static int ParenthesisDepth(string text)
    {
        int depth = 0, max = 0;
        foreach (var c in text)
        {
            if (c == '(')
                max = Math.Max(max, ++depth);
            else if (c == ')')
                depth--;
        }
        return max;
    }

    /// <summary>The first <paramref name="p"/> characters; empty when p is below 1.</summary>
    internal static string Before(string text, int p) => p < 1 ? "" : text[..Math.Min(p, text.Length)];

    /// <summary>Everything from position <paramref name="p"/> on; empty when p is below 1 or past the end.</summary>
    internal static string From(string text, int p) => p < 1 || p >= text.Length ? "" : text[p..];

    [GeneratedRegex("[a-zA-Z_][a-zA-Z0-9_]*", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();
}
